namespace Game;

/// <summary>The Java helper class "com.game.tools.Tools": made with its parameterless constructor, asked for the Wi-Fi level.</summary>
public interface IAndroidWifiTools
{
    int GetWifiLevel(int numberOfLevels);
}

namespace Game;

/// <summary>Stands for the text input control of web builds; it has no members on this build.</summary>
public class GTextInputEx_WebGL
{
}

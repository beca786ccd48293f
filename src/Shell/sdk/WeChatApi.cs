namespace Game;

/// <summary>The WeChat mini-game host's services; no effect on this non-web build.</summary>
public static class WeChatApi
{
    public static void InitGame()
    {
    }
}

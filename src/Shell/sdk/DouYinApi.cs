namespace Game;

/// <summary>The Douyin mini-game host's services; on this non-web build they have no effect and answer "".</summary>
public static class DouYinApi
{
    /// <summary>Called by the Douyin host when the game shows again; nothing sets or calls it on non-web builds.</summary>
    public static OnGameShowWithParam? m_OnGameShow;

    public static void InitGame()
    {
    }

    public static void OnShowOneParam(Dictionary<string, object> param)
    {
    }

    public static string GetLaunchFrom() => string.Empty;

    public static string GetLocation() => string.Empty;
}

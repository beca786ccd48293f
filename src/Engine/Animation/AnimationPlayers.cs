namespace Tarn.Engine;

/// <summary>The enabled clip players of the running host, advanced in the order they were enabled.</summary>
internal static class AnimationPlayers
{
    private static readonly List<IAnimatedPlayer> s_players = new();

    public static void Add(IAnimatedPlayer player) => s_players.Add(player);

    public static void Remove(IAnimatedPlayer player) => s_players.Remove(player);

    /// <summary>Advances every player by the frame's time; an exception is logged and skips only its player.</summary>
    public static void AdvanceAll(float deltaTime)
    {
        for (int i = 0; i < s_players.Count; i++)
        {
            try
            {
                s_players[i].Advance(deltaTime);
            }
            catch (Exception e)
            {
                Debug.LogException(e, $"{s_players[i].GetType().FullName}.Advance");
            }
        }
    }

    internal static void Reset() => s_players.Clear();
}

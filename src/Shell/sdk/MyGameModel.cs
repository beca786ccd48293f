namespace Game;

/// <summary>The run mode, set on the SDK facade in the scene.</summary>
public enum MyGameModel
{
    /// <summary>The game.</summary>
    游戏 = 0,

    /// <summary>The battle editor.</summary>
    战斗编辑器 = 1,
}

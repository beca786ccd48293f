namespace Game;

/// <summary>The Douyin host's game-show notification, with its JSON text.</summary>
public delegate void OnGameShowWithParam(string jsonStr);

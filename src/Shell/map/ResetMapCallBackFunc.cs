namespace Game;

/// <summary>A new map object has been created (its navigation data may still be on its way).</summary>
public delegate void ResetMapCallBackFunc();

namespace Game;

/// <summary>A load's answer: the caller's token, the path exactly as the caller gave it, and the asset or null.</summary>
public delegate void ResLoadBackFunc(object? data, string path, object? obj);

namespace Game;

/// <summary>A key went down; the argument is the key's name.</summary>
public delegate void onKeyDown(string key);

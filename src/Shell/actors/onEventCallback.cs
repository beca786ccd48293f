namespace Game;

/// <summary>An event of an actor or effect toward the scripts: what happened (<c>action</c>) and its detail (<c>eve</c>).</summary>
public delegate void onEventCallback(string action, string eve);

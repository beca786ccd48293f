namespace Game;

/// <summary>An error or exception was logged, with its stack trace.</summary>
public delegate void onErrorLog(string msg, string stackTrace);

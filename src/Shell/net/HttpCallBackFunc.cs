namespace Game;

/// <summary>
/// The completion of a request of <see cref="GameHttpManager"/>: the caller's value back, the URL, 0 on success and
/// 1 otherwise, and the body text on success or the error description otherwise.
/// </summary>
public delegate void HttpCallBackFunc(object? obj, string url, int status, string back_str);

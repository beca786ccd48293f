/*
 * Funnels the public logging calls into the private Write, which passes the entry to the attached
 * LogSink or, with none attached, prints it to the console. Attach and Detach swap that one shared
 * sink under s_sync. Errors and failed assertions capture the caller's stack, exceptions bring
 * their own, and other entries carry none.
 */
using System.Diagnostics;

namespace Tarn.Engine;

/// <summary>
/// Logging. Every entry goes to the console, to "Player.log" in the persistent data folder, and to
/// <see cref="Application.logMessageReceived"/>, which is always raised on the main thread: entries written on
/// other threads reach it at the next frame.
/// </summary>
public static class Debug
{
    private static readonly object s_sync = new();
    private static LogSink? s_sink;

    public static void Log(object? message) => Write(LogType.Log, ToText(message), string.Empty);

    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));

    public static void LogWarning(object? message) => Write(LogType.Warning, ToText(message), string.Empty);

    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(format, args));

    public static void LogError(object? message) => Write(LogType.Error, ToText(message), CallerStack());

    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));

    public static void LogException(Exception exception) => LogException(exception, where: null);

    internal static void LogException(Exception exception, string? where)
    {
        var stack = exception.StackTrace ?? string.Empty;
        // An exception that was never thrown has no stack trace, so the text would begin with a
        // line break; the trim leaves just "(in Foo.Awake)".
        if (where is not null) stack = $"{stack}\n(in {where})".TrimStart('\n');
        Write(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", stack);
    }

    public static void Assert(bool condition, string? message = null)
    {
        if (!condition) Write(LogType.Assert, message ?? "Assertion failed", CallerStack());
    }

    internal static void Attach(LogSink sink)
    {
        lock (s_sync) s_sink = sink;
    }

    internal static void Detach(LogSink sink)
    {
        lock (s_sync)
        {
            // Clears the current sink only, so a late Detach of an older one leaves its successor
            // in place.
            if (s_sink == sink) s_sink = null;
        }
    }

    private static void Write(LogType type, string message, string stackTrace)
    {
        LogSink? sink;
        // The lock covers just the read, so other threads do not wait here while the sink writes.
        lock (s_sync) sink = s_sink;
        if (sink is null)
        {
            Console.Out.WriteLine(LogSink.Format(type, message, stackTrace));
            return;
        }
        sink.Write(type, message, stackTrace);
    }

    private static string ToText(object? message) => message?.ToString() ?? "Null";

    /// <summary>
    /// Skips two frames, this method and LogError or Assert, so the trace starts at their caller;
    /// another call level in between would shift it.
    /// </summary>
    private static string CallerStack() => new StackTrace(2, fNeedFileInfo: false).ToString();
}

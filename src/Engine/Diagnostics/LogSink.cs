/*
 * Writes each entry to the console and file on the calling thread, then raises the log event at
 * once on the main thread or posts it there from another. The constructor sets the old log file
 * aside and opens a new one; Dispose closes it. Without a path, or when opening fails with an I/O
 * or access error, the sink works with no file.
 */
namespace Tarn.Engine;

/// <summary>Where one engine host's log entries go: the console, the log file, and the main-thread log event.</summary>
internal sealed class LogSink : IDisposable
{
    private readonly object _fileLock = new();
    private readonly StreamWriter? _file;
    private readonly bool _toConsole;
    private readonly MainThreadContext _mainThread;

    public LogSink(string? logFilePath, bool toConsole, MainThreadContext mainThread)
    {
        _toConsole = toConsole;
        _mainThread = mainThread;
        _file = OpenLogFile(logFilePath);
    }

    public void Write(LogType type, string message, string stackTrace)
    {
        var line = Format(type, message, stackTrace);
        if (_toConsole) Console.Out.WriteLine(line);
        if (_file is not null)
        {
            // Keeps lines from several threads whole, as StreamWriter is not thread-safe.
            lock (_fileLock) _file.WriteLine(line);
        }
        if (_mainThread.IsCurrent) Application.RaiseLog(message, stackTrace, type);
        else _mainThread.Post(_ => Application.RaiseLog(message, stackTrace, type), null);
    }

    /// <summary>
    /// The exception entry is the one form that prints the stack; TrimEnd drops the line break left
    /// when the stack is empty.
    /// </summary>
    public static string Format(LogType type, string message, string stackTrace) => type switch
    {
        LogType.Log => message,
        LogType.Warning => $"[Warning] {message}",
        LogType.Exception => $"[Exception] {message}\n{stackTrace}".TrimEnd(),
        _ => $"[{type}] {message}",
    };

    public void Dispose()
    {
        lock (_fileLock) _file?.Dispose();
    }

    private static StreamWriter? OpenLogFile(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Keeps one earlier log: Player.log becomes Player-prev.log, replacing the one before.
            var previous = Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path) + "-prev" + Path.GetExtension(path));
            if (File.Exists(path)) File.Move(path, previous, overwrite: true);
            // AutoFlush hands each line on as it is written, so entries do not sit in the writer's
            // buffer if the process ends abruptly.
            return new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] The log file {path} could not be opened: {e.Message}");
            return null;
        }
    }
}

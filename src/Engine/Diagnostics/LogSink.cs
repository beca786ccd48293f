namespace Tarn.Engine;

/// <summary>Where one engine host's log entries go: the console, the log file, and the main-thread log event.</summary>
internal sealed class LogSink : IDisposable
{
    private readonly object _fileLock = new();
    private readonly string? _filePath;
    private StreamWriter? _file;
    private readonly bool _toConsole;
    private readonly MainThreadContext _mainThread;

    public LogSink(string? logFilePath, bool toConsole, MainThreadContext mainThread)
    {
        _toConsole = toConsole;
        _mainThread = mainThread;
        _filePath = logFilePath;
        _file = OpenLogFile(logFilePath);
    }

    public void Write(LogType type, string message, string stackTrace)
    {
        var line = Format(type, message, stackTrace);
        if (_toConsole) Console.Out.WriteLine(line);
        WriteToFile(line);
        if (_mainThread.isCurrent) Application.RaiseLog(message, stackTrace, type);
        else _mainThread.Post(_ => Application.RaiseLog(message, stackTrace, type), null);
    }

    // A full disk or a vanished folder must not take the process down with it: the console keeps the log.
    private void WriteToFile(string line)
    {
        lock (_fileLock)
        {
            if (_file is null) return;
            try
            {
                _file.WriteLine(line);
            }
            catch (IOException e)
            {
                CloseQuietly(_file);
                _file = null;
                Console.Error.WriteLine($"[Warning] The log file {_filePath} could not be written ({e.Message}); the log goes to the console only.");
            }
        }
    }

    private static void CloseQuietly(StreamWriter file)
    {
        try
        {
            file.Dispose();
        }
        catch (IOException)
        {
            // The buffered rest of the line is lost with the disk that refused it.
        }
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
        lock (_fileLock)
        {
            if (_file is not null) CloseQuietly(_file);
            _file = null;
        }
    }

    private static StreamWriter? OpenLogFile(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var previous = Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path) + "-prev" + Path.GetExtension(path));
            // A log path that is a link (to another disk, a pipe or a device) is written where it points, not moved.
            if (File.Exists(path) && new FileInfo(path).LinkTarget is null) File.Move(path, previous, overwrite: true);
            return new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[Warning] The log file {path} could not be opened: {e.Message}");
            return null;
        }
    }
}

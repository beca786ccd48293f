/*
 * Starts python3 as a child process, learns its port from the first line it prints, and kills it
 * on Dispose.
 */
using System.Diagnostics;

namespace Tarn.Testing;

/// <summary>A static file server that nobody here wrote, Python's http.server, serving one folder on loopback.</summary>
public sealed class PythonStaticServer : IDisposable
{
    private readonly Process _process;

    private PythonStaticServer(Process process, string baseUrl)
    {
        _process = process;
        this.baseUrl = baseUrl;
    }

    /// <summary>The server's address, ending in "/".</summary>
    public string baseUrl { get; }

    public static PythonStaticServer Start(string directory)
    {
        // Port 0 lets the system pick a free port; -u turns off output buffering, without which
        // the line read below could stay inside Python and leave Start waiting.
        var start = new ProcessStartInfo("python3", ["-u", "-m", "http.server", "0", "--bind", "127.0.0.1", "--directory", directory])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("python3 could not be started.");
        // "Serving HTTP on 127.0.0.1 port 40123 (http://127.0.0.1:40123/) ..."
        var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("python3 http.server printed nothing.");
        // Takes the word after "port", which is 40123 in the sample line.
        var port = line.Split(' ').SkipWhile(w => w != "port").Skip(1).First();
        return new PythonStaticServer(process, $"http://127.0.0.1:{port}/");
    }

    public void Dispose()
    {
        _process.Kill();
        // Kill returns before the process has ended, so the wait is what makes it gone when
        // Dispose returns.
        _process.WaitForExit();
        _process.Dispose();
    }
}

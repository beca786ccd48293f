using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Tarn.Client.Tests;

/// <summary>
/// The built client running as its own process in a window, read line by line while it runs, and driven through
/// the X server's own input (xdotool) the way a person's mouse would.
/// </summary>
internal sealed class RunningClient : IDisposable
{
    private readonly Process _process;
    private readonly IAsyncEnumerator<string> _lines;

    public RunningClient(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarn.Client.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        _process = Process.Start(start)!;
        _lines = ReadLines().GetAsyncEnumerator();
    }

    /// <summary>Everything the client has written so far.</summary>
    public StringBuilder output { get; } = new();

    /// <summary>Reads the client's output until a line contains the text; fails when the client ends first or time is up.</summary>
    public async Task WaitFor(string text, double seconds = 40)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        while (true)
        {
            var next = _lines.MoveNextAsync().AsTask();
            var finished = await Task.WhenAny(next, Task.Delay(Timeout.Infinite, timeout.Token).ContinueWith(_ => false));
            if (finished != next) Assert.Fail($"the client did not log \"{text}\" within {seconds} s:\n{output}");
            if (!await next) Assert.Fail($"the client ended without logging \"{text}\":\n{output}");
            if (_lines.Current.Contains(text)) return;
        }
    }

    /// <summary>
    /// Moves the pointer over a point of the window's client area and clicks the primary button with no delay between
    /// press and release, so both reach the client between two of its frames, as a quick click of a person's does.
    /// </summary>
    public Task<string> Click(float windowX, float windowY) =>
        Xdotool("mousemove", "--window", "%1", $"{windowX:F0}", $"{windowY:F0}", "mousedown", "1", "mouseup", "1");

    /// <summary>Resizes the client's window through the X server, as a person dragging its corner would.</summary>
    public Task<string> Resize(int width, int height) => Xdotool("windowsize", "%1", width.ToString(), height.ToString());

    /// <summary>The window's title, as the desktop shows it.</summary>
    public async Task<string> Title() => (await Xdotool("getwindowname", "%1")).Trim();

    /// <summary>Sends a POSIX signal (SIGINT 2, SIGTERM 15) to the client, as a terminal or a service manager would.</summary>
    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0) Assert.Fail($"kill({_process.Id}, {signal}) failed with errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Ends the client at once (SIGKILL): its connections drop without a word, as when a machine dies.</summary>
    public void Kill() => _process.Kill(entireProcessTree: true);

    /// <summary>
    /// Waits for the client to quit by itself (a --seconds or --frames run); returns its exit code. The time limit
    /// covers reading the rest of its output too, so a client that never quits fails the test instead of hanging it.
    /// </summary>
    public async Task<int> WaitForExit(double seconds = 60)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            while (await _lines.MoveNextAsync().AsTask().WaitAsync(timeout.Token)) { }
            await _process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"the client did not quit within {seconds} s:\n{output}");
        }
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    // Finds the client's window by its process, then runs the commands on it ("%1"); returns what xdotool printed.
    private async Task<string> Xdotool(params string[] commands)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true, StandardOutputEncoding = Encoding.UTF8 };
        foreach (var arg in new[] { "search", "--sync", "--onlyvisible", "--pid", _process.Id.ToString(), "--name", "Tarn" }.Concat(commands))
            start.ArgumentList.Add(arg);
        using var xdotool = Process.Start(start)!;
        var output = xdotool.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await xdotool.WaitForExitAsync(timeout.Token);
        Assert.True(xdotool.ExitCode == 0, $"xdotool failed: {await xdotool.StandardError.ReadToEndAsync()}");
        return await output;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private async IAsyncEnumerable<string> ReadLines()
    {
        while (await _process.StandardOutput.ReadLineAsync() is { } line)
        {
            output.AppendLine(line);
            yield return line;
        }
    }
}

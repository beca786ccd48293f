/*
 * The client runs as a separate process, because its exit code and console output are what the
 * tests examine. Run starts the assembly that lies beside the tests, RunAt any given one, and both
 * return once the process has exited and its two output streams are read to the end.
 */
using System.Diagnostics;
using System.Text;

namespace Tarn.Client.Tests;

/// <summary>Starts the built client as its own process and collects its exit code and output.</summary>
internal static class ClientProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Task<Result> Run(IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        RunAt(Path.Combine(AppContext.BaseDirectory, "Tarn.Client.dll"), environment, args);

    /// <summary>Runs the client assembly at <paramref name="clientDll"/>, for a client published elsewhere.</summary>
    public static async Task<Result> RunAt(string clientDll, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        // The SDK sets DOTNET_HOST_PATH to the host it runs under; using it starts the client on
        // the same installation, with the one on the PATH as the alternative.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(clientDll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            // The child inherits this process's environment, so a null value is the way to take a
            // variable away from it.
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Processes the client started are ended too, so they cannot outlive the test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The client did not exit within 90 seconds.");
        }
        return new Result(process.ExitCode, await output, await errors);
    }
}

using Tarn.Engine;

namespace Tarn.Client;

/// <summary>One run of the client: an engine host, the boot scene, then frames until a limit is reached or quit is asked.</summary>
public static class ClientRunner
{
    public static int Run(ClientOptions options)
    {
        using var host = new EngineHost(HostOptions(options));
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            host.RequestQuit();
        };
        if (!BootScene.Load()) return 1;
        RunFrames(host, options);
        return 0;
    }

    private static EngineHostOptions HostOptions(ClientOptions options) => new()
    {
        persistentDataPath = options.DataDirectory,
        resourcesPath = BootScene.ResourcesFolder(),
        graphics = new NullGraphics(),
        logToConsole = true,
    };

    private static void RunFrames(EngineHost host, ClientOptions options)
    {
        if (options.Frames is int frames)
        {
            host.RunFrames(frames);
            return;
        }
        if (options.Seconds is double seconds)
        {
            host.RunFor(seconds);
            return;
        }
        host.RunWhile(static () => true);
    }
}

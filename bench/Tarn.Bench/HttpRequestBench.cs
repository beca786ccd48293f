/*
 * Times one small GET three ways against a server running in the benchmark's own process. Setup
 * starts the server, then the engine host, then the manager component; the two engine benchmarks
 * start a request and step the host's frames until it has finished, while the baseline awaits
 * HttpClient without any frames.
 */
extern alias devserver;

using BenchmarkDotNet.Attributes;
using Game;
using devserver::Tarn.DevServer;
using Tarn.Engine;

namespace Tarn.Bench;

/// <summary>
/// One GET against the development server on loopback: a plain HttpClient call (the baseline), the engine's
/// WebRequest completed on the main thread by the frame loop, and GameHttpManager's routine with its callback.
/// </summary>
[MemoryDiagnoser]
public class HttpRequestBench
{
    private devserver::Tarn.DevServer.DevServer? _server;
    private EngineHost? _host;
    private GameHttpManager? _manager;
    private string _url = "";
    /// <summary>
    /// Running total of callbacks, never reset between invocations; only its change matters.
    /// </summary>
    private int _answers;
    private string _dataPath = "";

    [GlobalSetup]
    public void Setup()
    {
        _server = devserver::Tarn.DevServer.DevServer.StartAsync(new DevServerOptions()).GetAwaiter().GetResult();
        _url = new Uri(_server.BaseUri, "http/text?text=" + new string('x', 512)).AbsoluteUri;
        var dataPath = _dataPath = BenchFolders.Fresh("http-request");
        _host = new EngineHost(EngineHostOptions.ForTests(dataPath, frameStep: 1d / 1000d) with { logFileName = null });
        _manager = new GameObject("http").AddComponent<GameHttpManager>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes before the server it talks to, and the data folder last, once the host is
        // done with it.
        _host?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        BenchFolders.Delete(_dataPath);
    }

    [Benchmark(Baseline = true)]
    public async Task<int> PlainHttpClient()
    {
        using var response = await WebRequest.httpClient.GetAsync(_url).ConfigureAwait(false);
        var body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        return body.Length;
    }

    [Benchmark]
    public int EngineWebRequest()
    {
        using var request = WebRequest.Get(_url);
        var operation = request.SendWebRequest();
        _host!.RunUntil(() => operation.isDone, 10);
        // The text is read before the using disposes the request.
        return request.text.Length;
    }

    [Benchmark]
    public int GameHttpManagerGet()
    {
        // Taken before the request starts, so no callback is missed: from 7, the loop ends once
        // the count is 8.
        int before = _answers;
        _manager!.Get(_url, 10, (_, _, _, _) => _answers++, null);
        _host!.RunUntil(() => _answers != before, 10);
        return _answers;
    }
}

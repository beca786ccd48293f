// The engine's web requests: a request is prepared on the main thread, sent as an operation that a routine can
// yield or async code can await, and runs in the background over one shared HttpClient. Its results are set on the
// main thread (through the host's MainThreadContext), so frame code never sees a request change under it.
// Relies on System.Net.Http and the code-page encodings of the base library; nothing here blocks a frame.
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Tarn.Engine;

public sealed class WebRequest : IDisposable
{
    private static readonly Lazy<HttpClient> s_client = new(CreateClient);

    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private readonly CancellationTokenSource _abort = new();
    private Dictionary<string, string>? _responseHeaders;
    private string? _charset;
    private WebRequestOperation? _operation;
    private bool _disposed;

    static WebRequest() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    public WebRequest(string url, string method = "GET")
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.method = method ?? throw new ArgumentNullException(nameof(method));
    }

    /// <summary>The one HttpClient every request of the process goes through (connection pooling, no time limit of its own).</summary>
    public static HttpClient httpClient => s_client.Value;

    public string url { get; set; }

    public string method { get; set; }

    /// <summary>Seconds after which the request is given up; 0 or less means no limit.</summary>
    public int timeout { get; set; }

    /// <summary>The request body, or null to send none.</summary>
    public byte[]? uploadData { get; set; }

    public bool isDone => _operation?.isDone ?? false;

    public WebRequestResult result { get; private set; }

    /// <summary>What went wrong, in words; null while running and after a success.</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status code of the response, or 0 when none arrived.</summary>
    public long responseCode { get; private set; }

    /// <summary>The bytes of the response body received (all of them after a success).</summary>
    public byte[] data { get; private set; } = Array.Empty<byte>();

    /// <summary>The body decoded with the charset of the response's content type, UTF-8 when it names none.</summary>
    public string text => ResponseText.Decode(data, _charset);

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Post(string url, byte[]? body, string contentType)
    {
        var request = new WebRequest(url, "POST") { uploadData = body };
        request.SetRequestHeader("Content-Type", contentType);
        return request;
    }

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        _requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value));
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var header in _requestHeaders)
            if (string.Equals(header.Key, name, StringComparison.OrdinalIgnoreCase)) return header.Value;
        return null;
    }

    /// <summary>A response header (several values joined by ", "), or null.</summary>
    public string? GetResponseHeader(string name) =>
        _responseHeaders is not null && _responseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>Starts the transfer in the background; a request is sent once.</summary>
    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException("This web request has already been sent.");
        _operation = new WebRequestOperation(this);
        var mainThread = EngineHost.current?.mainThread;
        var message = BuildMessage(out var buildError);
        if (message is null)
        {
            Deliver(mainThread, WebRequestOutcome.Failed(WebRequestResult.ConnectionError, buildError!));
            return _operation;
        }
        _ = RunAsync(message, mainThread);
        return _operation;
    }

    /// <summary>Abandons a transfer still running and releases the request; its operation then ends as aborted.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _abort.Cancel();
        _abort.Dispose();
    }

    private HttpRequestMessage? BuildMessage(out string? failure)
    {
        failure = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            failure = $"Malformed URL: {url}";
            return null;
        }
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (uploadData is not null) message.Content = new ByteArrayContent(uploadData);
        foreach (var (name, value) in _requestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private async Task RunAsync(HttpRequestMessage message, MainThreadContext? mainThread)
    {
        WebRequestOutcome outcome;
        using (message)
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token))
        {
            if (timeout > 0) limit.CancelAfter(TimeSpan.FromSeconds(timeout));
            try
            {
                outcome = await Transfer(message, limit.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the operation must end, or a routine waiting on it would wait forever.
                outcome = WebRequestOutcome.Failed(WebRequestResult.ConnectionError, e.Message);
            }
        }
        Deliver(mainThread, outcome);
    }

    private async Task<WebRequestOutcome> Transfer(HttpRequestMessage message, CancellationToken token)
    {
        HttpResponseMessage response;
        try
        {
            response = await httpClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return WebRequestOutcome.Failed(WebRequestResult.ConnectionError, DescribeSendFailure(e));
        }
        using (response)
        {
            var outcome = WebRequestOutcome.FromResponse(response);
            try
            {
                outcome.data = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                outcome.result = WebRequestResult.DataProcessingError;
                outcome.error = token.IsCancellationRequested ? DescribeCancel() : $"Receiving data failed: {e.Message}";
                return outcome;
            }
            if ((int)response.StatusCode >= 400)
            {
                outcome.result = WebRequestResult.ProtocolError;
                outcome.error = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase ?? ((HttpStatusCode)response.StatusCode).ToString()}";
            }
            return outcome;
        }
    }

    private string DescribeSendFailure(Exception e) =>
        e is OperationCanceledException ? DescribeCancel() : $"Cannot connect to destination host: {e.Message}";

    private string DescribeCancel() => _disposed ? "Request aborted" : "Request timeout";

    private void Deliver(MainThreadContext? mainThread, WebRequestOutcome outcome)
    {
        if (mainThread is null || mainThread.isCurrent)
        {
            Apply(outcome);
            return;
        }
        mainThread.Post(static state =>
        {
            var (request, value) = ((WebRequest, WebRequestOutcome))state!;
            request.Apply(value);
        }, (this, outcome));
    }

    private void Apply(WebRequestOutcome outcome)
    {
        result = outcome.result;
        error = outcome.error;
        responseCode = outcome.responseCode;
        data = outcome.data;
        _charset = outcome.charset;
        _responseHeaders = outcome.headers;
        _operation!.Complete();
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false,
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Tarn", "1.0"));
        return client;
    }
}

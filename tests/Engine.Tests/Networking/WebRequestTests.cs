/*
 * Runs WebRequest against a local development server and checks results, error texts, decoding,
 * time limits and the ways to wait for an answer. A request only makes progress for the test while
 * its host is run, so most tests go through Finish, which sends and then runs the host until the
 * operation is done. The coroutine and await tests run the host themselves. Query values such as
 * fault.status and fault.delay ask the server to misbehave, and the server is shared by the tests
 * of the class.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Tarn.Engine.Tests.Networking;

public class WebRequestTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;

    public WebRequestTests(DevServerFixture server) => _server = server;

    /// <summary>
    /// Returns the same request it was given, so the caller can put it in a using declaration. The
    /// limit of 20 turns a request that never completes into a failed assertion instead of a
    /// hanging test run.
    /// </summary>
    private static WebRequest Finish(HeadlessHost h, WebRequest request)
    {
        var operation = request.SendWebRequest();
        Assert.True(h.host.RunUntil(() => operation.isDone, 20), "the request never ended");
        return request;
    }

    [Fact]
    public void A_get_succeeds_with_code_and_body()
    {
        using var h = new HeadlessHost();
        using var request = Finish(h, WebRequest.Get(_server.Url("http/text?text=hello")));
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("hello", request.text);
        Assert.Equal("text/plain", request.GetResponseHeader("content-type"));
    }

    /// <summary>
    /// An error status still counts as a complete answer, hence ProtocolError with the code in the
    /// text. A body that is cut off fails later, while data is being received, and gets its own
    /// result.
    /// </summary>
    [Theory]
    [InlineData("http/echo?fault.status=404", WebRequestResult.ProtocolError, "404")]
    [InlineData("http/echo?fault.status=500", WebRequestResult.ProtocolError, "500")]
    [InlineData("http/echo?fault.truncate=5", WebRequestResult.DataProcessingError, "Receiving data failed")]
    public void Failures_are_told_apart(string path, WebRequestResult expected, string errorPart)
    {
        using var h = new HeadlessHost();
        using var request = Finish(h, WebRequest.Get(_server.Url(path)));
        Assert.Equal(expected, request.result);
        Assert.Contains(errorPart, request.error);
    }

    [Fact]
    public void A_closed_port_is_a_connection_error()
    {
        using var h = new HeadlessHost();
        using var request = Finish(h, WebRequest.Get($"http://127.0.0.1:{ClosedPort()}/"));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        // No response ever arrived, so the code stays 0.
        Assert.Equal(0, request.responseCode);
        Assert.StartsWith("Cannot connect to destination host", request.error);
    }

    /// <summary>
    /// The last two are well-formed addresses with other schemes, and must be refused just like
    /// text that is no address. The refusal comes through the normal result: the operation still
    /// ends, and nothing is thrown at the sender.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    public void Only_http_addresses_are_sent(string url)
    {
        using var h = new HeadlessHost();
        using var request = Finish(h, WebRequest.Get(url));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith("Malformed URL", request.error);
    }

    [Fact]
    public void A_time_limit_gives_up_after_its_seconds()
    {
        using var h = new HeadlessHost();
        var watch = Stopwatch.StartNew();
        using var request = Finish(h, new WebRequest(_server.Url("http/echo?fault.delay=3000")) { timeout = 1 });
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
        // The upper bound lies under the 3 seconds the server is told to wait, so the limit must
        // have ended the request, not a late answer.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 2.5);
    }

    /// <summary>
    /// The query itself is always escaped as UTF-8; charset only governs the bytes of the answer.
    /// In iso-8859-1 the "é" is a single byte that is not valid UTF-8 on its own, so a fixed UTF-8
    /// decoder would fail here. With an empty charset, UTF-8 is expected.
    /// </summary>
    [Theory]
    [InlineData("gbk", "中文和English")]
    [InlineData("iso-8859-1", "café")]
    [InlineData("utf-16", "ünïcode")]
    [InlineData("", "默认是UTF-8")]
    public void The_body_text_uses_the_charset_of_the_response(string charset, string text)
    {
        using var h = new HeadlessHost();
        var url = _server.Url($"http/text?text={Uri.EscapeDataString(text)}&charset={charset}");
        using var request = Finish(h, WebRequest.Get(url));
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(text, request.text);
    }

    [Fact]
    public void Method_headers_and_body_arrive_as_prepared()
    {
        using var h = new HeadlessHost();
        var request = new WebRequest(_server.Url("http/echo"), "PUT") { uploadData = Encoding.UTF8.GetBytes("{\"k\":1}") };
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("X-Tarn-Test", "first");
        // Header names ignore case, so this replaces the value above and the server must see just
        // "second", not both.
        request.SetRequestHeader("x-tarn-test", "second");
        using var done = Finish(h, request);
        var echo = JsonNode.Parse(done.text)!;
        Assert.Equal("PUT", (string?)echo["method"]);
        Assert.Equal("application/json", (string?)echo["contentType"]);
        Assert.Equal("{\"k\":1}", (string?)echo["body"]);
        Assert.Equal("second", (string?)echo["headers"]!["x-tarn-test"]);
    }

    [Fact]
    public void A_routine_resumes_once_the_request_has_ended()
    {
        using var h = new HeadlessHost();
        var runner = new GameObject("runner").AddComponent<Runner>();
        // The routine yields the operation and reads the text only after being resumed, so the
        // text is filled in only if the wait really lasted until the end.
        var routine = runner.StartCoroutine(runner.Fetch(_server.Url("http/text?text=routine")));
        Assert.True(h.host.RunUntil(() => routine.isDone, 20));
        Assert.Equal("routine", runner.received);
    }

    [Fact]
    public async Task An_awaited_request_continues_on_the_main_thread()
    {
        using var h = new HeadlessHost();
        int mainThreadId = Environment.CurrentManagedThreadId;
        int continuedOn = -1;
        string? text = null;
        async Task Fetch()
        {
            using var request = WebRequest.Get(_server.Url("http/text?text=awaited"));
            await request.SendWebRequest();
            continuedOn = Environment.CurrentManagedThreadId;
            text = request.text;
        }
        // Fetch runs on this thread up to its await. The thread then runs the host, and the
        // continuation has to come back through that loop for the two thread ids to match.
        var fetch = Fetch();
        Assert.True(h.host.RunUntil(() => fetch.IsCompleted, 20));
        // The task is also completed when it has failed; awaiting it brings its exception out
        // before the less telling comparisons below.
        await fetch;
        Assert.Equal(mainThreadId, continuedOn);
        Assert.Equal("awaited", text);
    }

    [Fact]
    public void A_request_is_sent_once_and_not_after_dispose()
    {
        using var h = new HeadlessHost();
        var request = WebRequest.Get(_server.Url("http/text?text=x"));
        request.SendWebRequest();
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        request.Dispose();
        // Disposal is reported ahead of the earlier send: the same call that threw
        // InvalidOperationException now throws ObjectDisposedException.
        Assert.Throws<ObjectDisposedException>(() => request.SendWebRequest());
    }

    [Fact]
    public void Disposing_a_running_request_aborts_it()
    {
        using var h = new HeadlessHost();
        var request = new WebRequest(_server.Url("http/echo?fault.delay=5000"));
        var operation = request.SendWebRequest();
        request.Dispose();
        // Code waiting on the operation must be released by Dispose. The limit of 3 is shorter
        // than the requested delay, so waiting for the server would fail, and the error stays
        // readable on the disposed request.
        Assert.True(h.host.RunUntil(() => operation.isDone, 3));
        Assert.Equal("Request aborted", request.error);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, known only after Start. The listener is disposed
    /// on return, which leaves the port with nobody listening.
    /// </summary>
    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private sealed class Runner : Behaviour
    {
        public string? received;

        public IEnumerator Fetch(string url)
        {
            using var request = WebRequest.Get(url);
            yield return request.SendWebRequest();
            received = request.text;
        }
    }
}

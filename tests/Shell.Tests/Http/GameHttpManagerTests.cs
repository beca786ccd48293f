/*
 * Exercises GameHttpManager against a real development server shared by the class, with a fresh
 * engine host and manager for each test. A request is started with a recording callback, then
 * Await steps the host until an answer arrives, because requests run as routines that advance with
 * frames. In the answers, status 0 means success with the body as text, and status 1 means failure
 * with an error description. The server's http/echo path returns what it received as JSON, which
 * lets tests check the request as sent.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Http;

public class GameHttpManagerTests : IClassFixture<DevServerFixture>
{
    private readonly DevServerFixture _server;

    public GameHttpManagerTests(DevServerFixture server) => _server = server;

    /// <summary>
    /// Record equality compares all four values at once. A plain object as obj equals only itself,
    /// so comparing answers also proves that the caller's own value came back.
    /// </summary>
    private sealed record Answer(object? obj, string url, int status, string text);

    /// <summary>A host with a manager on a scene object, and a way to wait for one callback.</summary>
    private sealed class Fixture : IDisposable
    {
        private readonly HeadlessHost _host = new();
        private readonly List<Answer> _answers = new();

        public Fixture() => manager = new GameObject("http").AddComponent<GameHttpManager>();

        public GameHttpManager manager { get; }

        public EngineHost host => _host.host;

        /// <summary>
        /// Each read makes a new delegate, but all of them add to the same list, so Await sees the
        /// answer to whichever request used it.
        /// </summary>
        public HttpCallBackFunc callback => (obj, url, status, text) => _answers.Add(new Answer(obj, url, status, text));

        public IReadOnlyList<Answer> answers => _answers;

        /// <summary>
        /// Fails if no answer comes within the limit or if more than one has been recorded, so a
        /// test expecting several answers can't use it as it is.
        /// </summary>
        public Answer Await(double maxSeconds = 20)
        {
            Assert.True(host.RunUntil(() => _answers.Count > 0, maxSeconds), "the callback was never called");
            Assert.Single(_answers);
            return _answers[0];
        }

        public void Dispose() => _host.Dispose();
    }

    /// <summary>
    /// The second manager replaces the first as Instance even though the first still exists.
    /// </summary>
    [Fact]
    public void Creation_sets_the_instance_to_the_newest_manager()
    {
        using var f = new Fixture();
        Assert.Same(f.manager, GameHttpManager.Instance);
        var second = new GameObject("http2").AddComponent<GameHttpManager>();
        Assert.Same(second, GameHttpManager.Instance);
    }

    [Fact]
    public void Get_hands_back_the_body_the_url_and_the_callers_value()
    {
        using var f = new Fixture();
        var url = _server.Url("http/text?text=ok");
        var token = new object();
        f.manager.Get(url, 0, f.callback, token);
        var answer = f.Await();
        Assert.Equal(new Answer(token, url, 0, "ok"), answer);
    }

    /// <summary>
    /// A limit of 1 second against a 3-second delay must fail after about 1 second. Zero and
    /// negative limits mean no limit, so those rows wait out the 1.5-second delay and succeed.
    /// </summary>
    [Theory]
    [InlineData(1, 3000, 1)]
    [InlineData(0, 1500, 0)]
    [InlineData(-5, 1500, 0)]
    public void Get_gives_up_only_with_a_positive_time_limit(int timeout, int delayMs, int expectedStatus)
    {
        using var f = new Fixture();
        var watch = Stopwatch.StartNew();
        f.manager.Get(_server.Url($"http/text?text=late&fault.delay={delayMs}"), timeout, f.callback, null);
        var answer = f.Await();
        Assert.Equal(expectedStatus, answer.status);
        double expectedSeconds = expectedStatus == 1 ? timeout : delayMs / 1000d;
        // Measured in real time, since the delay happens on the server. For the first row the
        // range is 0.9 to 2.5 seconds, which ends before the 3-second answer could arrive.
        Assert.InRange(watch.Elapsed.TotalSeconds, expectedSeconds - 0.1, expectedSeconds + 1.5);
    }

    [Theory]
    [InlineData("http/echo?fault.status=404", "404")]
    [InlineData("http/echo?fault.status=503", "503")]
    [InlineData("http/echo?fault.truncate=3", "Receiving data failed")]
    public void Failures_report_status_1_with_the_error_description(string path, string errorPart)
    {
        using var f = new Fixture();
        f.manager.Get(_server.Url(path), 10, f.callback, null);
        var answer = f.Await();
        Assert.Equal(1, answer.status);
        Assert.Contains(errorPart, answer.text);
        Assert.DoesNotContain("injected", answer.text);
    }

    /// <summary>
    /// Relies on nothing listening on port 1 of the local machine.
    /// </summary>
    [Fact]
    public void A_refused_connection_reports_status_1()
    {
        using var f = new Fixture();
        f.manager.Get("http://127.0.0.1:1/", 5, f.callback, null);
        Assert.Equal(1, f.Await().status);
    }

    /// <summary>
    /// The body is encoded as one value, so "=" and "&amp;" are escaped too and "a=1&amp;b=2" does
    /// not arrive as form fields, despite the form content type. A space becomes %20 rather than
    /// "+", hex digits are lower case, and other characters are escaped as UTF-8 bytes: "中" gives
    /// %e4%b8%ad.
    /// </summary>
    [Theory]
    [InlineData("a=1&b=2", "a%3d1%26b%3d2")]
    [InlineData("a b", "a%20b")]
    [InlineData("x&;:<>=?\"'/\\!#%+$,{}|^[]@`", "x%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%40%60")]
    [InlineData("keep-_.~*()", "keep-_.~*()")]
    [InlineData("中\n", "%e4%b8%ad%0a")]
    public void Post_percent_encodes_the_whole_body(string body, string onTheWire)
    {
        using var f = new Fixture();
        f.manager.Post(_server.Url("http/echo"), body, 10, f.callback, null);
        var echo = JsonNode.Parse(f.Await().text)!;
        Assert.Equal("POST", (string?)echo["method"]);
        Assert.Equal("application/x-www-form-urlencoded", (string?)echo["contentType"]);
        Assert.Equal(onTheWire, (string?)echo["body"]);
    }

    [Fact]
    public void Post_with_an_empty_body_sends_no_body()
    {
        using var f = new Fixture();
        f.manager.Post(_server.Url("http/echo"), "", 10, f.callback, null);
        var echo = JsonNode.Parse(f.Await().text)!;
        Assert.Equal("", (string?)echo["body"]);
        // A missing content length and a length of zero both count as no body.
        Assert.True(echo["contentLength"] is null || (long)echo["contentLength"]! == 0, "an empty form post must not carry a body");
    }

    [Fact]
    public void PostJson_sends_its_body_unchanged_as_utf8_json()
    {
        using var f = new Fixture();
        const string body = "{\"name\":\"玩家 1\",\"a\":\"x=1&y\"}";
        f.manager.PostJson(_server.Url("http/echo"), body, 10, f.callback, null);
        var echo = JsonNode.Parse(f.Await().text)!;
        Assert.Equal("application/json", (string?)echo["contentType"]);
        // The echo gives each received byte as one character. Latin-1 turns those characters back
        // into bytes, which are then decoded as UTF-8 to compare with the text sent.
        Assert.Equal(body, Encoding.UTF8.GetString(Encoding.Latin1.GetBytes((string)echo["body"]!)));
    }

    /// <summary>
    /// The same text must come back intact under each charset, and also when the charset value is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("gbk")]
    [InlineData("gb18030")]
    [InlineData("")]
    public void The_body_is_decoded_with_the_charset_of_its_content_type(string charset)
    {
        using var f = new Fixture();
        const string text = "中文内容";
        f.manager.Get(_server.Url($"http/text?charset={charset}&text={Uri.EscapeDataString(text)}"), 10, f.callback, null);
        Assert.Equal(text, f.Await().text);
    }

    /// <summary>
    /// The callback gets the request's own url, as SendWeb takes no separate one, and the method
    /// and header set beforehand must reach the server unchanged.
    /// </summary>
    [Fact]
    public void SendWeb_sends_the_prepared_request_and_passes_its_own_url()
    {
        using var f = new Fixture();
        var web = new WebRequest(_server.Url("http/echo?prepared=1"), "DELETE");
        web.SetRequestHeader("X-Script", "yes");
        f.manager.SendWeb(web, f.callback, "mine");
        var answer = f.Await();
        Assert.Equal(web.url, answer.url);
        Assert.Equal("mine", answer.obj);
        var echo = JsonNode.Parse(answer.text)!;
        Assert.Equal("DELETE", (string?)echo["method"]);
        Assert.Equal("yes", (string?)echo["headers"]!["X-Script"]);
    }

    /// <summary>
    /// The second send can't succeed, but the caller learns of it through the callback with status
    /// 1, not through an exception.
    /// </summary>
    [Fact]
    public void SendWeb_of_a_request_already_sent_reports_status_1()
    {
        using var f = new Fixture();
        var web = WebRequest.Get(_server.Url("http/text?text=twice"));
        web.SendWebRequest();
        f.manager.SendWeb(web, f.callback, null);
        var answer = f.Await();
        Assert.Equal(1, answer.status);
        Assert.Contains("already been sent", answer.text);
    }

    /// <summary>
    /// OnGet only builds the routine. Five frames pass without an answer, and the request goes out
    /// once the caller starts the routine.
    /// </summary>
    [Fact]
    public void The_on_forms_return_the_routine_without_starting_it()
    {
        using var f = new Fixture();
        var routine = f.manager.OnGet(_server.Url("http/text?text=later"), 10, f.callback, null);
        f.host.RunFrames(5);
        Assert.Empty(f.answers);
        f.manager.StartCoroutine(routine);
        Assert.Equal("later", f.Await().text);
    }

    /// <summary>
    /// The answer is held back for 300 ms, so the manager is destroyed while its request is still
    /// open. RunUntil returning false means that no callback came.
    /// </summary>
    [Fact]
    public void A_destroyed_manager_never_calls_back()
    {
        using var f = new Fixture();
        f.manager.Get(_server.Url("http/text?text=gone&fault.delay=300"), 10, f.callback, null);
        Tarn.Engine.Object.Destroy(f.manager.gameObject);
        f.host.RunFor(1.0);
        Assert.False(f.host.RunUntil(() => f.answers.Count > 0, 1.0));
    }

    [Fact]
    public void A_callback_that_throws_ends_its_routine_and_nothing_else()
    {
        using var f = new Fixture();
        using var log = new LogRecorder();
        int calls = 0;
        f.manager.Get(_server.Url("http/text?text=x"), 10, (_, _, _, _) => { calls++; throw new InvalidOperationException("script failed"); }, null);
        f.manager.Get(_server.Url("http/text?text=y"), 10, f.callback, null);
        Assert.Equal("y", f.Await().text);
        // The two requests may finish in either order, and Await only watches the second, so this
        // waits for the throwing callback too before its single call and logged exception are
        // checked.
        f.host.RunUntil(() => calls > 0, 5);
        Assert.Equal(1, calls);
        Assert.Contains(log.Texts(LogType.Exception), t => t.Contains("script failed"));
    }
}

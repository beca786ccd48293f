/*
 * Exercises the HTTP side of the development server with real requests: platform settings, review
 * check, error reports, analytics, scores, access log and injected faults. InitializeAsync starts
 * a server around an HttpServerState that the test also holds, so a test can change settings or
 * arm faults before a request and read stored reports and scores after it. GetAsync and
 * PostScoreAsync reduce a response to its status and body. The last two tests need no requests and
 * check how HttpSettings loads its file.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Tarn.DevServer;

namespace Tarn.Tools.Tests.DevServerHttp;

public sealed class HttpEndpointsTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates the class anew for each test, so reports, scores and armed faults do not carry
    /// over between tests.
    /// </summary>
    private readonly HttpServerState _state = new(new HttpSettings());
    private readonly HttpClient _client = new();
    /// <summary>
    /// The server adds lines while it handles requests and the test reads from its own thread,
    /// hence a concurrent queue.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _accessLog = new();
    private DevServer.DevServer? _server;

    public async Task InitializeAsync() => _server = await DevServer.DevServer.StartAsync(new DevServerOptions { Http = _state, AccessLog = _accessLog.Enqueue });

    /// <summary>
    /// The client closes its connections before the server stops. The server is null until its
    /// start has succeeded, which is why it is checked.
    /// </summary>
    public async Task DisposeAsync()
    {
        _client.Dispose();
        if (_server is not null) await _server.DisposeAsync();
    }

    private Uri Url(string path) => new(_server!.BaseUri, path);

    private async Task<(HttpStatusCode Status, string Body)> GetAsync(string path)
    {
        using var response = await _client.GetAsync(Url(path));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("file/json/h5-001/001/gm-default/a.json?uuid=AbC12345")]
    [InlineData("file/json/h5-01/nbtest/gm-default/a.json?uuid=x")]
    [InlineData("file/json/web-game/gm-default/a.json")]
    public async Task Every_game_url_serves_the_platform_settings(string path)
    {
        // On the way out {server} is replaced by the server's own address, so "{server}cdn/"
        // becomes the base address plus "cdn/". Other entries pass through unchanged, and the
        // number 3 stays a number.
        _state.Settings.PlatformSettings = new JsonObject { ["resourceUpdateUrl"] = "{server}cdn/", ["resourceVer"] = "105", ["extra"] = 3 };
        var (status, body) = await GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, status);
        var document = JsonNode.Parse(body)!;
        Assert.Equal(_server!.BaseUri.AbsoluteUri + "cdn/", (string?)document["resourceUpdateUrl"]);
        Assert.Equal("105", (string?)document["resourceVer"]);
        Assert.Equal(3, (int)document["extra"]!);
    }

    [Fact]
    public async Task Other_files_under_a_game_url_are_not_found()
    {
        Assert.Equal(HttpStatusCode.NotFound, (await GetAsync("file/json/h5-001/001/gm-default/b.json")).Status);
    }

    [Fact]
    public async Task The_review_check_answers_success_and_data()
    {
        _state.Settings.ReviewAnswer = new JsonObject { ["success"] = true, ["data"] = 12 };
        var (status, body) = await GetAsync("api/getIosVersion/21/douyin");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("{\"success\":true,\"data\":12}", body);
        // The game id in this route has to be a number: 21 is answered, abc is not found.
        Assert.Equal(HttpStatusCode.NotFound, (await GetAsync("api/getIosVersion/abc/douyin")).Status);
    }

    [Fact]
    public async Task Error_reports_and_analytics_are_kept_in_order()
    {
        await _client.PostAsync(Url("api/clientStack/33"), new StringContent("stack one", Encoding.UTF8, "text/plain"));
        await _client.PostAsync(Url("clientStack/21"), new StringContent("stack two"));
        await _client.PostAsync(Url("assist"), new StringContent("{\"event\":\"login\"}", Encoding.UTF8, "application/json"));
        // The address with api/ and the one without it feed the same list, in order of arrival,
        // with the game id taken from the path. Analytics are kept apart from errors.
        Assert.Equal([("33", "stack one"), ("21", "stack two")], _state.Reports.Errors.Select(r => (r.GameId, r.Body)));
        Assert.Equal("{\"event\":\"login\"}", Assert.Single(_state.Reports.Analytics).Body);
    }

    [Fact]
    public async Task Error_reports_are_listed_with_id_time_and_first_line_and_read_whole_by_id()
    {
        // The body starts with an empty line and an indent to show that the list gives the first
        // line with text, trimmed, while reading by id returns the body untouched.
        await _client.PostAsync(Url("api/clientStack/33"), new StringContent("\n  NullReferenceException: boom\n  at main.lua:12\n"));
        // A report sent by GET has no body, so its query string is kept in place of one.
        await _client.GetAsync(Url("clientStack/21?msg=two"));

        var list = JsonNode.Parse((await GetAsync("api/clientStack")).Body)!.AsArray();
        // Ids count from 1 in order of arrival.
        Assert.Equal([(1, "33", "NullReferenceException: boom"), (2, "21", "?msg=two")], list.Select(r => ((int)r!["id"]!, (string?)r["gameId"], (string?)r["firstLine"])));
        // The five minutes leave room for a slow run and still catch a time in the wrong zone or a
        // default value.
        Assert.True(DateTimeOffset.TryParse((string?)list[0]!["time"], out var time) && Math.Abs((DateTimeOffset.UtcNow - time).TotalMinutes) < 5, $"the report's time {list[0]!["time"]} is not now");

        var (status, body) = await GetAsync("api/clientStack?id=1");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("\n  NullReferenceException: boom\n  at main.lua:12\n", (string?)JsonNode.Parse(body)!["body"]);
        Assert.Equal(HttpStatusCode.NotFound, (await GetAsync("api/clientStack?id=9")).Status);
    }

    [Fact]
    public async Task Every_request_is_one_access_log_line_with_method_path_status_bytes_and_time()
    {
        var (_, settings) = await GetAsync("file/json/h5-001/001/gm-default/a.json?uuid=secret123");
        await GetAsync("no/such/path");
        await _client.PostAsync(Url("api/clientStack/33"), new StringContent("stack"));

        var lines = await AccessLines(3);
        // The logged size is the body's length in UTF-8 bytes, and the path stands without its
        // query, so the uuid sent above must not turn up in any line.
        Assert.Matches($@"^\[DevServer\] GET /file/json/h5-001/001/gm-default/a\.json 200 {Encoding.UTF8.GetByteCount(settings)} B \d+ ms$", lines[0]);
        Assert.Matches(@"^\[DevServer\] GET /no/such/path 404 0 B \d+ ms$", lines[1]);
        Assert.Matches(@"^\[DevServer\] POST /api/clientStack/33 200 \d+ B \d+ ms$", lines[2]);
        Assert.DoesNotContain(lines, l => l.Contains("secret123"));
    }

    // A line is written once its response is complete, which may be just after the client has read it.
    private async Task<string[]> AccessLines(int count)
    {
        // Waits at most 100 x 50 ms, about five seconds, and then returns what there is, so a line
        // that is not written fails the caller's checks and does not hang the run.
        for (int i = 0; i < 100 && _accessLog.Count < count; i++) await Task.Delay(50);
        return _accessLog.ToArray();
    }

    [Fact]
    public async Task Scores_keep_each_names_best_and_list_the_highest_first_earlier_ahead_on_a_tie()
    {
        // For ann, 5 is stored, 3 is ignored and 9 replaces 5. The post of 3 is still answered OK,
        // as a lower score is not an error. Bob and cy tie at 8, and bob posted first, which gives
        // ann 9, bob 8, cy 8.
        foreach (var (name, score) in new[] { ("ann", 5), ("bob", 8), ("ann", 3), ("cy", 8), ("ann", 9) })
            Assert.Equal(HttpStatusCode.OK, (await PostScoreAsync($$"""{"name": "{{name}}", "score": {{score}}}""")).Status);

        var (status, body) = await GetAsync("api/scores");

        Assert.Equal(HttpStatusCode.OK, status);
        var listed = JsonNode.Parse(body)!["scores"]!.AsArray().Select(e => $"{e!["name"]} {e["score"]}");
        Assert.Equal(["ann 9", "bob 8", "cy 8"], listed);
    }

    /// <summary>
    /// The cases cover text that is not JSON, JSON that is not an object, a lacking score, an empty
    /// name, a negative score, a fraction, a name that is a number and a name that is too long.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1]")]
    [InlineData("{\"name\": \"ann\"}")]
    [InlineData("{\"name\": \"\", \"score\": 3}")]
    [InlineData("{\"name\": \"ann\", \"score\": -1}")]
    [InlineData("{\"name\": \"ann\", \"score\": 2.5}")]
    [InlineData("{\"name\": 7, \"score\": 3}")]
    [InlineData("{\"name\": \"a name far longer than thirty-two characters\", \"score\": 3}")]
    public async Task A_score_that_is_not_a_name_and_a_whole_number_is_refused_and_not_kept(string body)
    {
        Assert.Equal(HttpStatusCode.BadRequest, (await PostScoreAsync(body)).Status);
        // The status alone would not show whether the entry was stored before it was refused.
        Assert.Empty(_state.Scores.Best());
    }

    private async Task<(HttpStatusCode Status, string Body)> PostScoreAsync(string json)
    {
        using var response = await _client.PostAsync(Url("api/scores"), new StringContent(json, Encoding.UTF8, "application/json"));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task An_oversized_report_is_refused()
    {
        // One byte more than 1 MiB: 1 << 20 is 1,048,576, so 1,048,577 bytes are sent.
        using var response = await _client.PostAsync(Url("clientStack/21"), new ByteArrayContent(new byte[(1 << 20) + 1]));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Empty(_state.Reports.Errors);
    }

    /// <summary>
    /// The status 418 is taken over, while 99 lies below the range of HTTP status codes and leaves
    /// the normal answer. The nonjson fault keeps status 200 and spoils just the body.
    /// </summary>
    [Theory]
    [InlineData("fault.status=418", (HttpStatusCode)418)]
    [InlineData("fault.status=99", HttpStatusCode.OK)]
    [InlineData("fault.nonjson=1", HttpStatusCode.OK)]
    public async Task Faults_in_the_query_change_the_answer(string fault, HttpStatusCode expected)
    {
        var (status, body) = await GetAsync("api/getIosVersion/21/douyin?" + fault);
        Assert.Equal(expected, status);
        if (fault.Contains("nonjson")) Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonNode.Parse(body));
    }

    [Fact]
    public async Task A_truncated_body_announces_more_than_it_sends()
    {
        // Returning after the headers is needed here: by default the client reads the body inside
        // GetAsync, which would throw before the announced length could be checked.
        using var response = await _client.GetAsync(Url("api/getIosVersion/21/douyin?fault.truncate=4"), HttpCompletionOption.ResponseHeadersRead);
        Assert.True(response.Content.Headers.ContentLength > 4);
        // The body ends before the announced length is reached, so reading it fails; the exact
        // exception type is left open.
        await Assert.ThrowsAnyAsync<Exception>(() => response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_delay_holds_the_answer_back()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var (status, _) = await GetAsync("api/getIosVersion/21/douyin?fault.delay=400");
        Assert.Equal(HttpStatusCode.OK, status);
        // The bound is 10 ms under the delay to allow for timer inaccuracy. There is no upper
        // bound, so a slow machine does not fail the test.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(390), $"answered after {watch.Elapsed}");
    }

    [Fact]
    public async Task An_armed_rule_applies_its_count_then_disarms()
    {
        // With a count of 2 the first two requests under this path get 503 and the third gets the
        // normal answer.
        _state.Faults.Set("/file/json/", new HttpFault { Status = 503 }, count: 2);
        const string path = "file/json/h5-001/001/gm-default/a.json";
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await GetAsync(path)).Status);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await GetAsync(path)).Status);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(path)).Status);
        Assert.Equal(HttpStatusCode.OK, (await GetAsync("api/getIosVersion/21/douyin")).Status);
    }

    [Fact]
    public void The_settings_file_of_the_repository_names_the_resource_keys()
    {
        var settings = HttpSettings.Load(RepositoryRoot.Find());
        // Just the presence of the keys is checked, so the values in the repository's file can be
        // edited freely.
        Assert.NotNull(settings.PlatformSettings["resourceUpdateUrl"]);
        Assert.NotNull(settings.PlatformSettings["resourceVer"]);
        Assert.NotNull(settings.ReviewAnswer["success"]);
    }

    [Fact]
    public void A_broken_settings_file_is_a_clear_error()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "{ not json");
            var error = Assert.Throws<InvalidDataException>(() => HttpSettings.LoadFile(path));
            // The message must name the file, so that whoever edited it knows where to look.
            Assert.Contains(path, error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}

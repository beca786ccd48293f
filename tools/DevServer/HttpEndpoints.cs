// The HTTP side of the servers the client talks to: the platform settings document under every game URL, the
// review check, error reports (kept, listed and read back) and analytics, the demo game's best scores, two endpoints that tests read back (echo,
// encoded text), and the fault injection that every path of this server honours.
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Tarn.DevServer;

/// <summary>
/// MapHttpEndpoints registers the routes, whose handlers share one HttpServerState: settings,
/// faults, reports and scores. Handlers that store something read it through ReadBodyAsync, where
/// null means too large and becomes a 413.
/// </summary>
public static class HttpEndpoints
{
    private const int MaxReportBytes = 1 << 20;
    /// <summary>
    /// 1024 bytes leave ample room for a 32-character name, even with each character written as a
    /// six-character JSON escape (192 bytes).
    /// </summary>
    private const int MaxScoreBytes = 1 << 10;
    /// <summary>
    /// Inclusive. The error text in AddScore spells this limit out, so change both together.
    /// </summary>
    private const int MaxScore = 1_000_000;

    public static void MapHttpEndpoints(this WebApplication app, DevServerOptions options)
    {
        // A caller that passes its own state keeps a reference to it, and can arm faults or read
        // reports while the server runs.
        var state = options.Http ?? new HttpServerState(HttpSettings.Load(options.RepositoryRoot));
        // Middleware runs before the endpoint handlers below, so a fault can take the place of any
        // of their answers.
        app.Use((context, next) => HttpFaultInjection.Apply(context, next, state.Faults));
        app.MapGet("/file/json/{**rest}", (HttpContext context, string rest) => PlatformSettings(context, rest, state.Settings));
        // Game and platform only shape the route: each game gets the same answer, and an id that
        // is not an integer does not match.
        app.MapGet("/api/getIosVersion/{gameId:int}/{platform}", () => Results.Text(state.Settings.ReviewAnswer.ToJsonString(), "application/json"));
        app.MapGet("/api/clientStack", (int? id) => ErrorReports(state.Reports, id));
        app.MapMethods("/api/clientStack/{gameId}", ["GET", "POST"], (HttpContext context, string gameId) => Report(context, gameId, state.Reports.AddError));
        app.MapMethods("/clientStack/{gameId}", ["GET", "POST"], (HttpContext context, string gameId) => Report(context, gameId, state.Reports.AddError));
        // The cast to Delegate matters: a lambda from HttpContext to a task also fits
        // RequestDelegate, and that overload would discard the IResult and leave the response
        // empty.
        app.MapMethods("/assist", ["GET", "POST"], (Delegate)((HttpContext context) => Report(context, null, state.Reports.AddAnalytics)));
        app.MapGet("/api/scores", () => BestScores(state.Scores));
        app.MapPost("/api/scores", (Delegate)((HttpContext context) => AddScore(context, state.Scores)));
        app.MapMethods("/http/echo", ["GET", "POST", "PUT", "DELETE", "PATCH"], (Delegate)Echo);
        app.MapGet("/http/text", (Delegate)EncodedText);
    }

    private static IResult PlatformSettings(HttpContext context, string rest, HttpSettings settings)
    {
        // The catch-all takes any depth of folders, so "12/x/a.json" matches. Case counts:
        // "A.json" gets a 404.
        if (!rest.EndsWith("a.json", StringComparison.Ordinal)) return Results.NotFound();
        // Built from the address the client used, so it holds for a port picked at start as well.
        var serverBase = $"{context.Request.Scheme}://{context.Request.Host}/";
        return Results.Text(settings.PlatformSettingsText(serverBase), "application/json", Encoding.UTF8);
    }

    /// <summary>Every kept error report (id, time, game, path and first line), or with an id that one report whole.</summary>
    private static IResult ErrorReports(HttpReports reports, int? id)
    {
        if (id is int wanted)
        {
            if (reports.FindError(wanted) is not { } report) return Results.NotFound($"no error report {wanted}");
            return Results.Json(new { report.Id, report.Time, report.GameId, report.Path, report.ContentType, report.Body });
        }
        // The list leaves out the bodies; the client fetches one by its id. The web JSON defaults
        // turn FirstLine into "firstLine".
        return Results.Json(reports.Errors.Select(r => new { r.Id, r.Time, r.GameId, r.Path, r.FirstLine }));
    }

    private static IResult BestScores(ScoreBoard scores) =>
        Results.Json(new { scores = scores.Best().Select(e => new { name = e.Name, score = e.Score, time = e.Time }) });

    /// <summary>A score as JSON, {"name": text, "score": whole number}; answers with the best scores, this one counted.</summary>
    private static async Task<IResult> AddScore(HttpContext context, ScoreBoard scores)
    {
        // Two refusals stay apart: a body over the limit gets 413, one that is not a valid score
        // gets 400.
        var body = await ReadBodyAsync(context.Request, MaxScoreBytes);
        if (body is null) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        if (ReadScore(body) is not var (name, score)) return Results.BadRequest("a score is {\"name\": text of 1 to 32 characters, \"score\": a whole number from 0 to 1000000}");
        scores.Add(name, score);
        return BestScores(scores);
    }

    /// <summary>
    /// Null for any body that does not fit: broken or empty JSON, a value that is not an object, or
    /// a missing or mistyped field.
    /// </summary>
    private static (string Name, int Score)? ReadScore(string body)
    {
        try
        {
            if (JsonNode.Parse(body) is not JsonObject score) return null;
            if (score["name"] is not JsonValue nameValue || !nameValue.TryGetValue(out string? name)) return null;
            // Takes only a JSON number that fits an int, so 12.5, "12" in quotes and 3000000000
            // are all refused.
            if (score["score"] is not JsonValue scoreValue || !scoreValue.TryGetValue(out int points)) return null;
            if (name.Length is 0 or > ScoreBoard.MaxNameLength || points is < 0 or > MaxScore) return null;
            return (name, points);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Serves errors and analytics alike; store decides where the report goes, and gameId is null
    /// for analytics. A GET keeps the raw query with its question mark and escapes, such as
    /// "?msg=a%20b", or an empty text without a query.
    /// </summary>
    private static async Task<IResult> Report(HttpContext context, string? gameId, Action<string, string?, string?, string> store)
    {
        // A report sent as a GET carries its text in the query.
        var body = HttpMethods.IsGet(context.Request.Method)
            ? context.Request.QueryString.Value ?? string.Empty
            : await ReadBodyAsync(context.Request, MaxReportBytes);
        if (body is null) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        store(context.Request.Path, gameId, context.Request.ContentType, body);
        return Results.Text("{\"success\":true}", "application/json");
    }

    /// <summary>What arrived: method, content type, whether a body came, and the body's bytes as Latin-1 text.</summary>
    private static async Task<IResult> Echo(HttpContext context)
    {
        var request = context.Request;
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer, context.RequestAborted);
        var headers = new JsonObject();
        // A header sent several times becomes one text, its values joined by commas.
        foreach (var (name, values) in request.Headers) headers[name] = values.ToString();
        var answer = new JsonObject
        {
            ["method"] = request.Method,
            ["path"] = request.Path.Value,
            ["query"] = request.QueryString.Value,
            ["contentType"] = request.ContentType,
            ["contentLength"] = request.ContentLength,
            ["body"] = Encoding.Latin1.GetString(buffer.ToArray()),
            ["headers"] = headers,
        };
        return Results.Text(answer.ToJsonString(), "application/json");
    }

    /// <summary>The query's "text" encoded in its "charset", with that charset named in the content type (none when absent).</summary>
    private static IResult EncodedText(HttpContext context)
    {
        string text = context.Request.Query["text"].ToString();
        string? charset = context.Request.Query["charset"];
        // Without a charset the text goes out as UTF-8 and the content type does not say so, which
        // lets a test see what the client assumes.
        if (string.IsNullOrEmpty(charset)) return Results.Bytes(Encoding.UTF8.GetBytes(text), "text/plain");
        Encoding encoding;
        try
        {
            // Must come before GetEncoding: .NET knows code pages such as windows-1251 only
            // through this provider. Registering it again on later requests changes nothing.
            Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
            encoding = Encoding.GetEncoding(charset);
        }
        catch (ArgumentException)
        {
            return Results.BadRequest($"unknown charset {charset}");
        }
        return Results.Bytes(encoding.GetBytes(text), $"text/plain; charset={charset}");
    }

    /// <summary>
    /// Enforces the limit, in bytes, in two ways: a declared length above it is refused unread, and
    /// a body without a declared length is cut off by the server while it is read. A body of
    /// exactly the limit passes.
    /// </summary>
    private static async Task<string?> ReadBodyAsync(HttpRequest request, int limit)
    {
        if (request.ContentLength > limit) return null;
        var sizeFeature = request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // Has to precede the first read, since the feature becomes read-only once reading has
        // begun. Exceeding the limit then throws the BadHttpRequestException caught below.
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = limit;
        using var reader = new StreamReader(request.Body, Encoding.UTF8);
        try
        {
            return await reader.ReadToEndAsync(request.HttpContext.RequestAborted);
        }
        catch (BadHttpRequestException)
        {
            return null;
        }
    }
}

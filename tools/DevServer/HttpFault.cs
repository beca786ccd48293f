namespace Tarn.DevServer;

/// <summary>
/// A fault the HTTP side injects into a response: a delay before answering, a status code instead of the answer, a
/// body cut short (its full length announced, then the connection dropped), or a body that is not JSON.
/// </summary>
public sealed record HttpFault
{
    public TimeSpan Delay { get; init; }

    public int? Status { get; init; }

    /// <summary>Bytes of the real body sent before the connection is dropped.</summary>
    public int? TruncateAfter { get; init; }

    public bool NonJsonBody { get; init; }

    /// <summary>
    /// Reads a fault from the query of a request: fault.delay (milliseconds), fault.status, fault.truncate (bytes)
    /// and fault.nonjson (1 or true). Null when the query names none.
    /// </summary>
    public static HttpFault? FromQuery(Microsoft.AspNetCore.Http.IQueryCollection query)
    {
        int? delay = IntOf(query["fault.delay"]);
        int? status = IntOf(query["fault.status"]);
        int? truncate = IntOf(query["fault.truncate"]);
        string? nonJson = query["fault.nonjson"];
        bool isNonJson = nonJson is "1" or "true";
        if (delay is null && status is null && truncate is null && !isNonJson) return null;
        return new HttpFault
        {
            Delay = TimeSpan.FromMilliseconds(Math.Clamp(delay ?? 0, 0, 600_000)),
            Status = status is >= 100 and <= 599 ? status : null,
            TruncateAfter = truncate is >= 0 ? truncate : null,
            NonJsonBody = isNonJson,
        };
    }

    private static int? IntOf(string? text) => int.TryParse(text, out var value) ? value : null;
}

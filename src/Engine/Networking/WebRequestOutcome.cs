/*
 * Carries one transfer's results from the background to WebRequest.Apply, which copies them onto
 * the request; Transfer starts from FromResponse, then adds the body or overwrites result and
 * error.
 */
namespace Tarn.Engine;

/// <summary>What a transfer produced, gathered on the background side and handed to the main thread in one piece.</summary>
internal sealed class WebRequestOutcome
{
    /// <summary>
    /// Success is the starting value, so an outcome from FromResponse stays a success unless
    /// Transfer changes it.
    /// </summary>
    public WebRequestResult result = WebRequestResult.Success;
    public string? error;
    public long responseCode;
    public byte[] data = Array.Empty<byte>();
    public string? charset;
    public Dictionary<string, string>? headers;

    public static WebRequestOutcome Failed(WebRequestResult result, string error) => new() { result = result, error = error };

    public static WebRequestOutcome FromResponse(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers) headers[name] = string.Join(", ", values);
        // Content headers are a separate collection; written second, they replace a response
        // header of the same name, ignoring case.
        foreach (var (name, values) in response.Content.Headers) headers[name] = string.Join(", ", values);
        return new WebRequestOutcome
        {
            responseCode = (long)response.StatusCode,
            charset = response.Content.Headers.ContentType?.CharSet,
            headers = headers,
        };
    }
}

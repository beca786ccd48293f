using Microsoft.AspNetCore.Http;

namespace Tarn.DevServer;

/// <summary>Applies the fault a request asks for (in its query) or a test armed (by path) around the real answer.</summary>
internal static class HttpFaultInjection
{
    private const string NonJsonBody = "<html><body>502 Bad Gateway: not JSON</body></html>";

    public static async Task Apply(HttpContext context, RequestDelegate next, HttpFaultRules rules)
    {
        var fault = HttpFault.FromQuery(context.Request.Query) ?? rules.Take(context.Request.Path.Value ?? "/");
        if (fault is null)
        {
            await next(context);
            return;
        }
        if (!await DelayAsync(fault.Delay, context.RequestAborted)) return;
        if (fault.Status is int status)
        {
            context.Response.StatusCode = status;
            await context.Response.WriteAsync($"injected status {status}", context.RequestAborted);
            return;
        }
        if (fault.NonJsonBody)
        {
            context.Response.ContentType = "text/html";
            await context.Response.WriteAsync(NonJsonBody, context.RequestAborted);
            return;
        }
        if (fault.TruncateAfter is int keep)
        {
            await TruncatedAsync(context, next, keep);
            return;
        }
        await next(context);
    }

    private static async Task<bool> DelayAsync(TimeSpan delay, CancellationToken aborted)
    {
        if (delay <= TimeSpan.Zero) return true;
        try
        {
            await Task.Delay(delay, aborted);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Lets the endpoint answer into a buffer, announces the full length, sends a part and drops the connection.</summary>
    private static async Task TruncatedAsync(HttpContext context, RequestDelegate next, int keep)
    {
        var original = context.Response.Body;
        using var buffer = new MemoryStream();
        context.Response.Body = buffer;
        await next(context);
        context.Response.Body = original;
        var body = buffer.ToArray();
        int announced = Math.Max(body.Length, keep + 1);
        int sent = Math.Min(keep, Math.Max(body.Length - 1, 0));
        context.Response.ContentLength = announced;
        await original.WriteAsync(body.AsMemory(0, sent), context.RequestAborted);
        await original.FlushAsync(context.RequestAborted);
        // Give the transport time to put the part on the wire: an abort at once can overtake it.
        await Task.Delay(TimeSpan.FromMilliseconds(200), context.RequestAborted);
        context.Abort();
    }
}

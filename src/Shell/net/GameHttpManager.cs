// HTTP for the scripts and the patch flow: GET, form POST, JSON POST and prepared requests, each run as a routine
// of this component over the engine's WebRequest, so no frame waits on the network; the callback runs once, on the
// main thread. Relies on the engine's routines and WebRequest, and on the web host bridge for opening URLs.
using System.Collections;
using System.Text;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

[ScriptVisible(AllMembers = true)]
public class GameHttpManager : Behaviour
{
    private const string FormContentType = "application/x-www-form-urlencoded";
    private const string JsonContentType = "application/json";

    /// <summary>The component created last.</summary>
    public static GameHttpManager? Instance;

    protected override void Awake() => Instance = this;

    public void Get(string url, int timeout, HttpCallBackFunc? callBackFunc, object? obj) =>
        StartCoroutine(OnGet(url, timeout, callBackFunc, obj));

    public void Post(string url, string body, int timeout, HttpCallBackFunc? callBackFunc, object? obj) =>
        StartCoroutine(onPost(url, body, timeout, callBackFunc, obj));

    public void PostJson(string url, string body, int timeout, HttpCallBackFunc? callBackFunc, object? obj) =>
        StartCoroutine(onPostJson(url, body, timeout, callBackFunc, obj));

    public void SendWeb(WebRequest web, HttpCallBackFunc? callBackFunc, object? obj) =>
        StartCoroutine(OnSendWeb(web, callBackFunc, obj));

    public IEnumerator OnGet(string url, int timeout, HttpCallBackFunc? callBackFunc, object? obj) =>
        Run(Limited(WebRequest.Get(url), timeout), url, callBackFunc, obj);

    /// <summary>A form POST: the body is percent-encoded as a whole; an empty body sends no body.</summary>
    public IEnumerator onPost(string url, string body, int timeout, HttpCallBackFunc? callBackFunc, object? obj)
    {
        var payload = string.IsNullOrEmpty(body) ? null : FormBodyEncoding.Encode(body);
        return Run(Limited(WebRequest.Post(url, payload, FormContentType), timeout), url, callBackFunc, obj);
    }

    public IEnumerator onPostJson(string url, string body, int timeout, HttpCallBackFunc? callBackFunc, object? obj)
    {
        var payload = Encoding.UTF8.GetBytes(body ?? string.Empty);
        return Run(Limited(WebRequest.Post(url, payload, JsonContentType), timeout), url, callBackFunc, obj);
    }

    /// <summary>Sends a request the script prepared, with its own method, headers, body and time limit.</summary>
    public IEnumerator OnSendWeb(WebRequest web, HttpCallBackFunc? callBackFunc, object? obj)
    {
        ArgumentNullException.ThrowIfNull(web);
        return Run(web, web.url, callBackFunc, obj);
    }

    public void OpenURL(string url) => WebApi.OpenURL(url);

    private static WebRequest Limited(WebRequest request, int timeout)
    {
        request.timeout = timeout > 0 ? timeout : 0;
        return request;
    }

    private static IEnumerator Run(WebRequest web, string url, HttpCallBackFunc? callBackFunc, object? obj)
    {
        try
        {
            var operation = TrySend(web, out var refusal);
            if (operation is null)
            {
                callBackFunc?.Invoke(obj, url, 1, refusal!);
                yield break;
            }
            yield return operation;
            bool succeeded = web.result == WebRequestResult.Success;
            var text = succeeded ? web.text : web.error ?? string.Empty;
            callBackFunc?.Invoke(obj, url, succeeded ? 0 : 1, text);
        }
        finally
        {
            web.Dispose();
        }
    }

    /// <summary>Sends the request; a prepared request that was already sent or released is a failure for the callback.</summary>
    private static WebRequestOperation? TrySend(WebRequest web, out string? refusal)
    {
        refusal = null;
        try
        {
            return web.SendWebRequest();
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            refusal = e.Message;
            return null;
        }
    }
}

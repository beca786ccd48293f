using Tarn.Engine;

namespace Game;

/// <summary>
/// Opens a URL outside the game with the system handler, for http and https only: a script must not be able to
/// launch a program or open a local file through it.
/// </summary>
internal static class ExternalUrl
{
    public static void Open(string? url)
    {
        if (!IsWebAddress(url))
        {
            Debug.LogError("OpenURL refused, only http and https addresses can be opened: " + url);
            return;
        }
        Application.OpenURL(url!);
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

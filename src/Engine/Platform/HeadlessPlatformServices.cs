namespace Tarn.Engine;

/// <summary>The platform of a headless run: an in-memory clipboard, and URLs recorded instead of opened.</summary>
public sealed class HeadlessPlatformServices : IPlatformServices
{
    private readonly List<string> _openedUrls = new();

    public string clipboard { get; set; } = string.Empty;

    public NetworkReachability reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public IReadOnlyList<string> openedUrls => _openedUrls;

    public bool OpenUrl(string url)
    {
        _openedUrls.Add(url);
        return true;
    }
}

namespace Tarn.Engine;

/// <summary>What the host operating system offers the application: the clipboard and opening URLs.</summary>
public interface IPlatformServices
{
    string clipboard { get; set; }

    /// <summary>Opens the URL in the system's browser; returns false when it could not.</summary>
    bool OpenUrl(string url);

    NetworkReachability reachability { get; }
}

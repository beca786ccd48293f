namespace Tarn.Assets;

/// <summary>Turns a package file name into the URLs it is downloaded from.</summary>
public interface IRemoteServices
{
    string GetRemoteMainURL(string fileName);

    string GetRemoteFallbackURL(string fileName);
}

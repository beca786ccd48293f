namespace Tarn.Assets;

/// <summary>Tells which package files ship inside the application.</summary>
public interface IBuildinQueryServices
{
    bool QueryStreamingAssets(string fileName);
}

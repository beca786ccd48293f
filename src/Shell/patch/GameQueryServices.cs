using Tarn.Assets;

namespace Game;

/// <summary>Tells the resource package which files ship inside the application.</summary>
public sealed class GameQueryServices : IBuildinQueryServices
{
    public bool QueryStreamingAssets(string fileName) => StreamingAssetsHelper.FileExists(fileName);
}

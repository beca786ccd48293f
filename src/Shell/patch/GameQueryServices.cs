using Tarn.Assets;
using Tarn.Scripting;

namespace Game;

/// <summary>Tells the resource package which files ship inside the application.</summary>
[ScriptVisible]
public sealed class GameQueryServices : IBuildinQueryServices
{
    public bool QueryStreamingAssets(string fileName) => StreamingAssetsHelper.FileExists(fileName);
}

using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

// The local resource folder of the build constants: the streaming-assets folder's "data", computed on first read.
public static partial class GameConst
{
    private static string? _ResPath;

    [ScriptVisible]
    public static string ResPath => _ResPath ??= Util.PathCombine(Application.streamingAssetsPath, "data");
}

using Tarn.Scripting;

namespace Game;

/// <summary>The names of the resource files that ship inside the application, read once from "BuildinFileManifest".</summary>
[ScriptVisible]
public static class StreamingAssetsHelper
{
    private static readonly HashSet<string> _cacheData = new(StringComparer.Ordinal);
    private static bool _isInit;

    public static void Init()
    {
        if (_isInit) return;
        _isInit = true;
        var manifest = BuildinFileManifest.Load();
        if (manifest is null) return;
        foreach (var file in manifest.BuildinFiles) _cacheData.Add(file);
    }

    /// <summary>Whether the file ships inside the application; the match is exact and case-sensitive.</summary>
    public static bool FileExists(string fileName)
    {
        if (!_isInit) Init();
        return _cacheData.Contains(fileName);
    }

    /// <summary>Forgets the list, so that a test host reads its own built-in resources.</summary>
    internal static void Reset()
    {
        _isInit = false;
        _cacheData.Clear();
    }
}

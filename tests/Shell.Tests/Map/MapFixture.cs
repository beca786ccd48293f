using System.Numerics;
using Game;
using Tarn.Engine;
using Tarn.Shell.Tests.Resources;

namespace Tarn.Shell.Tests.Map;

/// <summary>
/// A 10 x 10 map of 8 x 8 blocks (block set 7) in a real package, on a 1080 x 1920 screen whose main camera has an
/// orthographic size of 10 (a window of 3 x 5 blocks), with a follower that is placed block by block. Without
/// blocks there is no package and nothing streams in: enough for the camera and the queries.
/// </summary>
public sealed class MapFixture : IDisposable
{
    public const int ResId = 7;
    public const int Rows = 10;
    public const int Cols = 10;
    public const float BlockSize = 8f;

    private readonly PackageFixture? _package;

    public MapFixture(int screenWidth = 1080, int screenHeight = 1920, int[]? missingBlocks = null, float scale = 1f, bool withBlocks = true)
    {
        if (withBlocks) _package = new PackageFixture(writeContent: content => WriteBlocks(content, missingBlocks ?? []));
        shell = _package?.shell ?? new ShellHost();
        Screen.SetSize(screenWidth, screenHeight);
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0, 20, 0);
        camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 10;
        var mapObject = new GameObject("Map");
        mapObject.transform.localScale = new Vector3(scale);
        map = mapObject.AddComponent<Game.Map>();
        map.m_ResId = ResId;
        map.m_MapRowCnt = Rows;
        map.m_MapColCnt = Cols;
        map.m_BlockSize = new Vector3(BlockSize / scale, 0, BlockSize / scale);
        map.m_Size = new Vector3(Cols * BlockSize / scale, 0, Rows * BlockSize / scale);
        follower = new GameObject("Follower").transform;
    }

    public EngineHost host => shell.host;

    public ShellHost shell { get; }

    public Camera camera { get; }

    public Game.Map map { get; }

    public Transform follower { get; }

    public static string PathOf(int block) => $"Map/{ResId}/Blocks/{ResId}_{block}.prefab";

    /// <summary>Puts the follower in the middle of the block, runs one frame and waits for every requested block.</summary>
    public void StandIn(int block, int unloadable = 0)
    {
        follower.position = new Vector3((block % Cols + 0.5f) * BlockSize, 0, (block / Cols + 0.5f) * BlockSize);
        if (map.m_Follower != follower) map.m_Follower = follower;
        host.Step();
        Assert.True(host.RunUntil(() => map.RequestedBlocks.Count(i => !map.Blocks.ContainsKey(i)) == unloadable, 5), "the requested blocks did not arrive");
        host.Step();
    }

    public ObjectTemplate LoadTemplate(int block)
    {
        ObjectTemplate? loaded = null;
        _package!.resMgr.LoadAssetWithType<ObjectTemplate>(PathOf(block), (_, _, obj) => loaded = (ObjectTemplate?)obj, null);
        Assert.True(host.RunUntil(() => loaded is not null, 5), "the template did not load");
        return loaded!;
    }

    public void Dispose()
    {
        if (_package is null) shell.Dispose();
        else _package.Dispose();
    }

    private static void WriteBlocks(string content, int[] missing)
    {
        var folder = Path.Combine(content, "Assets", "Res", "Map", ResId.ToString(), "Blocks");
        Directory.CreateDirectory(folder);
        for (int i = 0; i < Rows * Cols; i++)
            if (!missing.Contains(i)) File.WriteAllText(Path.Combine(folder, $"{ResId}_{i}.prefab"), $$"""{"objects": [ {"name": "Block{{i}}"} ]}""");
    }
}

extern alias devserver;

using System.Numerics;
using devserver::Tarn.DevServer;
using Game;
using Tarn.Assets;
using Tarn.ContentBuilder.Navigation;
using Tarn.Engine;

namespace Tarn.Bench.Map;

/// <summary>
/// A headless host at 60 frames a second on a 720 x 1280 screen for the map benchmarks; when blocks stream, with the
/// demo map's package, ResMgr and the main camera the demo map uses (straight down, orthographic size 10).
/// </summary>
public sealed class MapBenchWorld : IDisposable
{
    private readonly string _dataPath;

    public MapBenchWorld(string name, bool streaming)
    {
        _dataPath = BenchFolders.Fresh(name);
        ShellStatics.Reset();
        Host = new EngineHost(EngineHostOptions.ForTests(_dataPath) with { logFileName = null });
        Screen.SetSize(720, 1280);
        if (!streaming) return;
        OpenPackage();
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.SetPositionAndRotation(new Vector3(0, 20, 0), MathEx.Euler(90, 0, 0));
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 10;
        // The map places the camera, but nothing is drawn: what is measured is the frame's own work.
        camera.enabled = false;
    }

    public EngineHost Host { get; }

    /// <summary>The demo map's walkable ground, baked from its description as the content build bakes it.</summary>
    public static NavMeshData DemoGround() =>
        NavMeshDataCodec.Decode(NavMeshBaker.BakeFile(Path.Combine(RepositoryRoot.Find(), "content", "Assets", "Res", "Map", "1", "NavMesh.ground.json")), "NavMesh.asset");

    /// <summary>The demo map's template from the package, placed as the area map places it.</summary>
    public Game.Map InstantiateMap()
    {
        var handle = AssetSystem.GetPackage(GameConst.GamePackage).LoadAssetAsync<ObjectTemplate>("Assets/Res/Map/1/Map1.prefab");
        Host.RunUntil(() => handle.IsDone, 30);
        var map = Tarn.Engine.Object.Instantiate((ObjectTemplate)handle.AssetObject!);
        map.transform.position = new Vector3(0, -5, 0);
        return map.GetComponent<Game.Map>()!;
    }

    public void Dispose()
    {
        Host.Dispose();
        AssetSystem.Destroy();
        ShellStatics.Reset();
        BenchFolders.Delete(_dataPath);
    }

    private void OpenPackage()
    {
        var (result, key) = AssetBenchContent.BuildDemoMap();
        AssetSystem.Destroy();
        AssetSystem.Initialize();
        var package = AssetSystem.CreatePackage(GameConst.GamePackage);
        AssetSystem.SetDefaultPackage(package);
        var init = package.InitializeAsync(new OfflinePlayModeParameters { ManifestPublicKey = key, BuildinRootDirectory = result.CdnDirectory });
        Host.RunUntil(() => init.IsDone, 30);
        if (init.Status != OperationStatus.Succeed) throw new InvalidOperationException("The demo map's package did not open: " + init.Error);
        UpdateManager.Instance.UseAssetSystem = true;
        new GameObject("ResMgr").AddComponent<ResMgr>();
    }
}

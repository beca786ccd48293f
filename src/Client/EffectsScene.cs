using System.Numerics;
using Game;
using Tarn.Assets;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// The demo's effect templates from content/, built and read from the built-in bundles (--effects-scene): a hit
/// spark in front of the camera, set off again shortly after each finish, the coin turning in the top-right corner,
/// the click and the looping ambience.
/// </summary>
public static class EffectsScene
{
    public const string Spark = "Assets/Res/Effects/HitSpark.prefab";
    public static readonly Vector3 SparkPosition = new(0, 0, 0);
    public static readonly Vector3 CameraPosition = new(0, 1, -6);
    public static readonly Color Background = new(0.05f, 0.05f, 0.08f, 1f);
    private static readonly string[] s_once = ["Assets/Res/Effects/CoinFlip.prefab", "Assets/Res/Sounds/Click.prefab", "Assets/Res/Sounds/Ambience.prefab"];

    /// <summary>The camera the scene is seen through; a headless copy of it tells a test where the spark lands.</summary>
    public static Camera AddCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = CameraPosition;
        var camera = go.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Background;
        return camera;
    }

    /// <summary>Builds the scene; false (with the reason in the log) when the content cannot be read.</summary>
    public static bool Load(EngineHost host, string buildinDirectory, string resourcesDirectory)
    {
        AddCamera();
        AssetSystem.Initialize();
        var package = AssetSystem.CreatePackage(GameConst.GamePackage);
        AssetSystem.SetDefaultPackage(package);
        var key = File.ReadAllText(Path.Combine(resourcesDirectory, AssetSystem.PublicKeyResourceName + ".txt"));
        var init = package.InitializeAsync(new OfflinePlayModeParameters { BuildinRootDirectory = buildinDirectory, ManifestPublicKey = ManifestSignature.ParsePublicKey(key) });
        if (!host.RunUntil(() => init.IsDone, 30) || init.Status != OperationStatus.Succeed)
        {
            Debug.LogError($"[EffectsScene] the content could not be read: {init.Error}");
            return false;
        }
        var spark = LoadTemplate(host, package, Spark);
        if (spark is null) return false;
        foreach (var path in s_once)
            if (LoadTemplate(host, package, path) is { } template) Tarn.Engine.Object.Instantiate(template);
        new GameObject("[Sparker]").AddComponent<Sparker>().Template = spark;
        return true;
    }

    private static ObjectTemplate? LoadTemplate(EngineHost host, ResourcePackage package, string path)
    {
        var handle = package.LoadAssetAsync<ObjectTemplate>(path);
        host.RunUntil(() => handle.IsDone, 10);
        if (handle.AssetObject is ObjectTemplate template) return template;
        Debug.LogError($"[EffectsScene] no template at {path}: {handle.LastError}");
        return null;
    }

    /// <summary>Keeps one spark going: a new one a moment after the last one reports its finish.</summary>
    private sealed class Sparker : Behaviour
    {
        private const float Pause = 0.4f;
        private float _nextAt;
        private GameObject? _current;

        public ObjectTemplate? Template { get; set; }

        protected override void Update()
        {
            if (Template is null || _current.IsAlive() || Time.time < _nextAt) return;
            _current = Instantiate(Template);
            _current.transform.position = SparkPosition;
            var effect = _current.GetComponent<ParticleAutoDestruction>()!;
            var spark = _current;
            effect.m_onEventCallback = (_, _) =>
            {
                Destroy(spark);
                _nextAt = Time.time + Pause;
            };
        }
    }
}

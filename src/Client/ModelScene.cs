using System.Numerics;
using Game;
using Tarn.ContentBuilder.Models;
using Tarn.Engine;
using Object = Tarn.Engine.Object;

namespace Tarn.Client;

/// <summary>
/// The demo's characters in a lit scene (--model-scene): the robot walking and a greenman idling with its hat,
/// sword and shield on their sockets, both facing the camera, each driven by a <see cref="Model"/>. The models are
/// imported from the repository's content in the process, as a development build does before it packs them.
/// </summary>
public static class ModelScene
{
    public const string RobotClip = "Robot_Walking";
    public const string GreenmanClip = "1_idle";
    public static readonly Color Background = new(0.25f, 0.3f, 0.38f);
    public static readonly Vector3 RobotPosition = new(-1f, 0, 0);
    public static readonly Vector3 GreenmanPosition = new(1f, 0, 0);

    /// <summary>Builds the scene and returns its two characters.</summary>
    public static (GameObject robot, GameObject greenman) Load()
    {
        var folder = Path.Combine(Tarn.DevServer.RepositoryRoot.Find(), "content", "Assets", "Res", "Models");
        string[] names = ["robot", "greenman", "greenman_hat", "greenman_sword", "greenman_shield"];
        var assets = ModelAssets.Import(names.Select(n => Path.Combine(folder, n + ".glb")).ToArray());

        AddCamera();
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = MathEx.Euler(50, -30, 0);
        RenderSettings.ambientLight = new Color(0.45f, 0.45f, 0.5f);

        var robot = Place(assets.Template("robot"), RobotPosition, 0.35f);
        robot.AddComponent<Model>().Play(RobotClip, 1f, 0f);

        var greenman = Place(assets.Template("greenman"), GreenmanPosition, 0.45f);
        Attach(assets.Template("greenman_hat"), greenman, "Armature/root/body_low/body_up/socket_hat");
        Attach(assets.Template("greenman_sword"), greenman, "Armature/socket_hand_R");
        Attach(assets.Template("greenman_shield"), greenman, "Armature/socket_hand_L");
        greenman.AddComponent<Model>().Play(GreenmanClip, 1f, 0f);
        return (robot, greenman);
    }

    /// <summary>The camera the scene is seen through; a headless copy of it tells a test where things land.</summary>
    public static Camera AddCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 1.8f, -10);
        go.transform.LookAt(new Vector3(0, 1f, 0));
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 40;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Background;
        return camera;
    }

    // Models face +z; turned round they face the camera, which looks along +z.
    private static GameObject Place(ObjectTemplate template, Vector3 position, float scale)
    {
        var go = Object.Instantiate(template);
        go.transform.position = position;
        go.transform.rotation = MathEx.Euler(0, 180, 0);
        go.transform.localScale = Vector3.One * scale;
        return go;
    }

    private static void Attach(ObjectTemplate prop, GameObject model, string socketPath)
    {
        var socket = model.transform.Find(socketPath) ?? throw new InvalidOperationException($"'{model.name}' has no node '{socketPath}'.");
        Object.Instantiate(prop, socket);
    }
}

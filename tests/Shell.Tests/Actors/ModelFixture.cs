using System.Numerics;
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Actors;

/// <summary>
/// A model "Actor" with renderer-bearing children "Body" and "Cape", two configured materials (red, green), a
/// texture on the body, and clips "idle" (loops, 1 s) and "attack" (once, 0.5 s) on its clip player; on its own host
/// with 0.1 s frames, or on the host given (which it leaves running).
/// </summary>
internal sealed class ModelFixture : IDisposable
{
    private readonly ShellHost _host;
    private readonly bool _ownsHost;

    public ModelFixture(Action<Model>? configure = null, ShellHost? shell = null)
    {
        _ownsHost = shell is null;
        _host = shell ?? new ShellHost(frameStep: 0.1);
        using (host.DeferActivation())
        {
            actor = new GameObject("Actor");
            body = Child("Body", Color.white);
            cape = Child("Cape", Color.blue);
            bodyTexture = new Texture2D(2, 2) { name = "skin" };
            bodySource = body.sharedMaterial!;
            bodySource.mainTexture = bodyTexture;
            animation = actor.AddComponent<Tarn.Engine.Animation>();
            animation.AddClip(Clip("idle", WrapMode.Loop, 1f), "idle");
            animation.AddClip(Clip("attack", WrapMode.Once, 0.5f), "attack");
            model = actor.AddComponent<Model>();
            model.m_ConfigMaterials = [Lit(Color.red, "red"), Lit(Color.green, "green")];
            model.m_TransRenderers = [cape];
            model.m_DyeRenderers = [cape];
            configure?.Invoke(model);
        }
    }

    public EngineHost host => _host.host;

    public GameObject actor { get; }

    public MeshRenderer body { get; }

    public MeshRenderer cape { get; }

    public Texture2D bodyTexture { get; }

    /// <summary>The body's material as the template gave it, before the model took its own copy.</summary>
    public Material bodySource { get; }

    public Tarn.Engine.Animation animation { get; }

    public Model model { get; }

    public static Material Lit(Color color, string name) => new(Shader.Find("Lit/Diffuse")!) { color = color, name = name };

    public void Dispose()
    {
        if (_ownsHost) _host.Dispose();
    }

    private MeshRenderer Child(string name, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(actor.transform, worldPositionStays: false);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = Lit(color, name.ToLowerInvariant());
        return renderer;
    }

    private static AnimationClip Clip(string name, WrapMode wrapMode, float length)
    {
        var clip = new AnimationClip { name = name, wrapMode = wrapMode };
        clip.AddCurve(new TransformCurve("Body", AnimatedProperty.LocalPosition, CurveInterpolation.Linear, [0f, length], [0, 0, 0, 1, 0, 0]));
        return clip;
    }
}

using System.Numerics;

namespace Tarn.Engine.Tests;

/// <summary>A headless host (0.1 s frames) with an object "Actor" whose child "Bone" two clips move along x and y.</summary>
internal sealed class ClipFixture : IDisposable
{
    private readonly HeadlessHost _host = new(frameStep: 0.1);

    public ClipFixture()
    {
        actor = new GameObject("Actor");
        bone = new GameObject("Bone").transform;
        bone.SetParent(actor.transform, worldPositionStays: false);
        walk = Move("walk", new Vector3(10, 0, 0), WrapMode.Loop);
        wave = Move("wave", new Vector3(0, 10, 0), WrapMode.Once);
    }

    public EngineHost host => _host.host;

    public GameObject actor { get; }

    public Transform bone { get; }

    /// <summary>Moves the bone from the origin to (10, 0, 0) over one second, looping.</summary>
    public AnimationClip walk { get; }

    /// <summary>Moves the bone from the origin to (0, 10, 0) over one second, once.</summary>
    public AnimationClip wave { get; }

    public Animation AddAnimation()
    {
        var animation = actor.AddComponent<Animation>();
        animation.AddClip(walk, "walk");
        animation.AddClip(wave, "wave");
        return animation;
    }

    public static AnimationClip Move(string name, Vector3 to, WrapMode wrapMode)
    {
        var clip = new AnimationClip { name = name, wrapMode = wrapMode };
        clip.AddCurve(new TransformCurve("Bone", AnimatedProperty.LocalPosition, CurveInterpolation.Linear, [0f, 1f], [0, 0, 0, to.X, to.Y, to.Z]));
        return clip;
    }

    public void Dispose() => _host.Dispose();
}

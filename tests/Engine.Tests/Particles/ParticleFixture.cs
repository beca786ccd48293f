using System.Numerics;

namespace Tarn.Engine.Tests.Particles;

/// <summary>A headless host stepping 0.05 s a frame, a camera looking along +z, and systems set up before they wake.</summary>
internal sealed class ParticleFixture : IDisposable
{
    public const float FrameStep = 0.05f;
    private readonly HeadlessHost _headless = new(frameStep: FrameStep);

    public ParticleFixture()
    {
        var go = new GameObject("Camera");
        go.transform.position = new Vector3(0, 0, -10);
        camera = go.AddComponent<Camera>();
    }

    public EngineHost host => _headless.host;

    public Camera camera { get; }

    public FrameDrawList lastFrame => ((NullGraphics)host.graphics).lastFrame!;

    /// <summary>
    /// A system with a fixed seed, long-lived still particles from a point and no steady rate unless
    /// <paramref name="configure"/> says otherwise; it starts playing when the object activates.
    /// </summary>
    public ParticleSystem System(string name, Action<ParticleSystem>? configure = null, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);
        var system = go.AddComponent<ParticleSystem>();
        system.useAutoRandomSeed = false;
        system.randomSeed = 7;
        system.main.startLifetime = 10f;
        system.main.startSpeed = 0f;
        system.emission.rateOverTime = 0f;
        system.shape.enabled = false;
        configure?.Invoke(system);
        go.SetActive(true);
        return system;
    }

    public static ParticleBurst Burst(float time, int count, int cycles = 1, float interval = 0f) => new(time, count, cycles, interval);

    public void Dispose() => _headless.Dispose();
}

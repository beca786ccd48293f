/*
 * Checks when ParticleAutoDestruction reports that an effect has finished, and how its speed and
 * scale setters spread to the children. Effect builds the object inactive and hooks its callback
 * to _reports, AddSystem hangs particle systems below it, and activating the root then starts the
 * component. Children must be added before that activation to be watched. The host moves 0.05 s a
 * frame.
 */
using System.Numerics;
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Actors;

public sealed class ParticleAutoDestructionTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameStep: 0.05);
    /// <summary>
    /// Collects the reports in the order they arrive. xUnit creates a new instance for each test,
    /// so the list starts empty.
    /// </summary>
    private readonly List<(string Action, string Eve)> _reports = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void With_one_system_still_emitting_nothing_is_reported_and_once_both_stop_exactly_one_report_comes()
    {
        var effect = Effect(out var root);
        var shortBurst = AddSystem(root, "Sparks", loop: false);
        var stream = AddSystem(root, "Smoke", loop: true);
        root.gameObject.SetActive(true);

        // The burst emits for 0.2 s and its particles live 0.3 s, so it is over after about 0.5 s.
        // The looping system alone holds the report back.
        _host.host.RunFor(1.0);
        Assert.True(shortBurst.isStopped, "the one-shot burst should be over by now");
        Assert.Empty(_reports);

        stream.Stop();
        _host.host.RunFor(1.0);
        // The first second lets the last particles die and the report arrive. The further second
        // shows that it is not repeated.
        _host.host.RunFor(1.0);
        Assert.Equal([("effect", "finish")], _reports);
    }

    [Theory]
    [InlineData(0.985f, false)]
    [InlineData(0.99f, true)]
    public void An_animator_short_of_the_end_holds_the_report_back(float normalizedTime, bool reported)
    {
        var effect = Effect(out var root);
        var animator = root.gameObject.AddComponent<Animator>();
        animator.AddState("flash", new AnimationClip { length = 1f });
        animator.Play("flash", 0, normalizedTime);
        // Speed 0 freezes the animator at the given point, so the three frames can't carry it past
        // the limit. The two cases show that 0.985 still counts as running and 0.99 as finished.
        animator.speed = 0f;
        root.gameObject.SetActive(true);

        _host.host.RunFrames(3);

        Assert.Equal(reported, _reports.Count == 1);
    }

    [Fact]
    public void An_effect_with_neither_finishes_at_once_and_a_system_added_later_is_not_watched()
    {
        var effect = Effect(out var root);
        root.gameObject.SetActive(true);
        // A looping system never ends by itself, so the report can come only if systems added
        // after activation are ignored.
        AddSystem(root, "Late", loop: true);

        _host.host.Step();

        Assert.Single(_reports);
    }

    [Fact]
    public void SetSpeed_reaches_every_system_and_animator_and_SetScaleX_scales_all_three_axes()
    {
        var effect = Effect(out var root);
        var system = AddSystem(root, "Sparks", loop: true);
        var child = system.transform;
        child.localPosition = new Vector3(1, 2, 3);
        var animator = root.gameObject.AddComponent<Animator>();
        root.gameObject.SetActive(true);

        effect.SetSpeed(2.5f);
        effect.SetScaleX(2f);

        Assert.Equal((2.5f, 2.5f), (system.main.simulationSpeed, animator.speed));
        // The child's local position stays (1, 2, 3). Its world position doubles on all axes
        // because the root at the origin is scaled, so the world position is what gets compared.
        Assert.Equal(new Vector3(2, 4, 6), child.position);
    }

    private ParticleAutoDestruction Effect(out Transform root)
    {
        var go = new GameObject("Effect");
        // The object is inactive before the component is added, so the callback and the children
        // are in place when it wakes.
        go.SetActive(false);
        root = go.transform;
        var effect = go.AddComponent<ParticleAutoDestruction>();
        effect.m_onEventCallback = (action, eve) => _reports.Add((action, eve));
        return effect;
    }

    private static ParticleSystem AddSystem(Transform root, string name, bool loop)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root, worldPositionStays: false);
        var system = go.AddComponent<ParticleSystem>();
        system.main.loop = loop;
        system.main.duration = 0.2f;
        system.main.startLifetime = 0.3f;
        system.emission.rateOverTime = 20f;
        return system;
    }
}

/*
 * Checks how a particle system emits, ages, moves, stops and replays by running it in a headless
 * host and reading its state. Each test has the fixture build a system, whose configure callback
 * runs while the object is still inactive, then advances the host and asserts on counts, flags,
 * positions or the last frame's draws. The fixture's defaults (seed 7, 10 s lifetime, no speed,
 * rate or shape) hold unless a test overrides them, so many expected numbers rest on them.
 */
using System.Numerics;

namespace Tarn.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no system or clock carries
    /// over between them.
    /// </summary>
    private readonly ParticleFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Each row holds a label, the setup, the seconds to run and the expected count. Unless a row
    /// sets the lifetime, nothing dies during a run, so the count equals what was emitted. The
    /// looping burst fires at 0, 0.5 and 1.0 s within 1.2 s, giving 3 x 4 = 12. The 3 ms burst
    /// fires at 0 and 183 more times by 0.55 s (0.55 / 0.003 = 183.3), giving 184 although a frame
    /// lasts 50 ms. The rows expecting 1000 rely on the default maximum.
    /// </summary>
    public static TheoryData<string, Action<ParticleSystem>, double, int> Emissions => new()
    {
        { "a burst of 20 at the start", s => s.emission.bursts = [ParticleFixture.Burst(0, 20)], 0.05, 20 },
        { "10 a second for a second", s => s.emission.rateOverTime = 10f, 1.0, 10 },
        { "a burst repeated three times 0.1 s apart", s => s.emission.bursts = [ParticleFixture.Burst(0, 5, cycles: 3, interval: 0.1f)], 0.5, 15 },
        { "a burst over the maximum", s => { s.main.maxParticles = 20; s.emission.bursts = [ParticleFixture.Burst(0, 50)]; }, 0.05, 20 },
        { "a start delay not yet over", s => { s.main.startDelay = 0.5f; s.emission.bursts = [ParticleFixture.Burst(0, 8)]; }, 0.45, 0 },
        { "a start delay just over", s => { s.main.startDelay = 0.5f; s.emission.bursts = [ParticleFixture.Burst(0, 8)]; }, 0.55, 8 },
        { "a looping burst in each of three cycles", s => { s.main.duration = 0.5f; s.emission.bursts = [ParticleFixture.Burst(0, 4)]; }, 1.2, 12 },
        { "a rate that ends with a cycle that does not loop", s => { s.main.duration = 1f; s.main.loop = false; s.emission.rateOverTime = 10f; }, 3.0, 10 },
        { "a burst with emission turned off", s => { s.emission.enabled = false; s.emission.bursts = [ParticleFixture.Burst(0, 20)]; }, 0.5, 0 },
        { "a burst repeated every 3 ms", s => s.emission.bursts = [ParticleFixture.Burst(0, 1, cycles: 1000, interval: 0.003f)], 0.55, 184 },
        { "a burst of countless repeats without an interval", s => s.emission.bursts = [ParticleFixture.Burst(0, 5, cycles: int.MaxValue)], 0.05, 1000 },
        { "a rate far beyond what can live", s => s.emission.rateOverTime = 1e12f, 0.05, 1000 },
        { "particles of no lifetime", s => { s.main.startLifetime = float.NaN; s.emission.bursts = [ParticleFixture.Burst(0, 20)]; }, 0.05, 0 },
    };

    [Theory]
    [MemberData(nameof(Emissions))]
    public void A_seeded_system_emits_the_expected_number_of_particles(string what, Action<ParticleSystem> configure, double seconds, int expected)
    {
        var system = _fx.System("Sparks", configure);

        _fx.host.RunFor(seconds);

        Assert.True(expected == system.particleCount, $"{what}: {system.particleCount} particles after {seconds} s, expected {expected}");
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_a_finished_system_counts_as_stopped()
    {
        var system = _fx.System("Sparks", s =>
        {
            s.main.loop = false;
            s.main.duration = 0.1f;
            s.main.startLifetime = 0.5f;
            s.emission.bursts = [ParticleFixture.Burst(0, 5)];
        });

        // The burst at time 0 lives until 0.5 s while emission ends at 0.1 s, so 0.45 s falls in
        // the span where the system still plays but no longer emits. The next run reaches 0.6 s,
        // past the last death.
        _fx.host.RunFor(0.45);
        Assert.Equal((5, true, false, false), (system.particleCount, system.isPlaying, system.isEmitting, system.isStopped));

        _fx.host.RunFor(0.15);
        Assert.Equal((0, false, true), (system.particleCount, system.isPlaying, system.isStopped));
    }

    [Fact]
    public void Stop_lets_the_live_particles_finish_and_only_then_counts_as_stopped()
    {
        var system = _fx.System("Sparks", s =>
        {
            s.main.startLifetime = 0.3f;
            s.emission.rateOverTime = 40f;
        });
        _fx.host.RunFor(0.5);

        system.Stop();
        _fx.host.Step();
        // One frame is shorter than the 0.3 s lifetime, so particles emitted just before the stop
        // must still be alive here. The further 0.4 s outlasts the youngest of them.
        Assert.True(system.particleCount > 0 && !system.isEmitting && !system.isStopped, "stopping emission killed the live particles or counted as stopped at once");

        _fx.host.RunFor(0.4);
        Assert.Equal((0, true), (system.particleCount, system.isStopped));
    }

    [Fact]
    public void Stop_and_clear_removes_every_particle_at_once_and_Play_starts_afresh()
    {
        var system = _fx.System("Sparks", s => s.emission.bursts = [ParticleFixture.Burst(0, 6)]);
        _fx.host.RunFor(0.2);

        system.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        // No frame runs between the stop and this check, so the clearing has to happen inside the
        // call.
        Assert.Equal((0, true), (system.particleCount, system.isStopped));

        system.Play();
        _fx.host.Step();
        // The burst is set for time 0, so getting 6 again shows that Play restarted the system's
        // clock and did not resume it at 0.2 s.
        Assert.Equal(6, system.particleCount);
    }

    [Fact]
    public void Clear_removes_the_particles_and_emission_goes_on()
    {
        var system = _fx.System("Sparks", s => s.emission.rateOverTime = 20f);
        _fx.host.RunFor(0.5);

        system.Clear();
        Assert.Equal(0, system.particleCount);
        _fx.host.RunFor(0.5);

        // 20 a second for 0.5 s gives 10. A clear that failed would leave 20, and one that also
        // stopped emission would leave 0.
        Assert.Equal(10, system.particleCount);
        Assert.True(system.isEmitting);
    }

    [Fact]
    public void Pause_freezes_the_system_until_Play_resumes_it()
    {
        var system = _fx.System("Sparks", s => s.emission.rateOverTime = 20f);
        _fx.host.RunFor(0.5);

        system.Pause();
        _fx.host.RunFor(0.5);
        Assert.Equal((10, true, 0.5f), (system.particleCount, system.isPaused, MathF.Round(system.time, 3)));

        system.Play();
        _fx.host.RunFor(0.5);
        // Ten from before the pause and ten from after it. Had the paused 0.5 s been caught up on
        // resuming, there would be 30.
        Assert.Equal(20, system.particleCount);
    }

    [Fact]
    public void Double_simulation_speed_covers_the_same_ground_in_half_the_time()
    {
        static void Configure(ParticleSystem s, float speed)
        {
            s.main.simulationSpeed = speed;
            s.main.startSpeed = 2f;
            s.shape.enabled = true;
            s.emission.rateOverTime = 10f;
        }
        var normal = _fx.System("Normal", s => Configure(s, 1f));
        var fast = _fx.System("Fast", s => Configure(s, 2f));

        _fx.host.RunFor(0.5);
        // Taken before the host runs on, since the fast system has covered 1 s of its own time
        // here and would reach 2 s by the time the normal one reaches 1 s.
        var fastAtHalf = (fast.particleCount, fast.time, Positions(fast));
        _fx.host.RunFor(0.5);

        Assert.Equal(10, normal.particleCount);
        Assert.Equal((normal.particleCount, normal.time), (fastAtHalf.particleCount, fastAtHalf.time));
        // Positions are rounded because the two systems reach the same time through steps of
        // different simulated length, which can leave small floating-point differences.
        Assert.Equal(Rounded(Positions(normal)), Rounded(fastAtHalf.Item3));
    }

    [Fact]
    public void The_same_seed_replays_the_same_effect_and_another_seed_does_not()
    {
        static void Spray(ParticleSystem s)
        {
            s.main.startSpeed = new MinMaxCurve(1f, 4f);
            s.shape.enabled = true;
            s.shape.shapeType = ParticleSystemShapeType.Sphere;
            s.emission.bursts = [ParticleFixture.Burst(0, 30)];
        }
        var first = _fx.System("First", Spray);
        var second = _fx.System("Second", Spray);
        // The callback runs after the fixture has set seed 7, so 8 takes effect here, and the seed
        // is the only difference from the other two.
        var other = _fx.System("Other", s => { Spray(s); s.randomSeed = 8; });

        _fx.host.RunFor(0.5);
        var firstRun = Positions(first);

        // The positions are compared exactly, without rounding, because equal seeds and equal
        // steps must give identical results.
        Assert.Equal(firstRun, Positions(second));
        Assert.NotEqual(firstRun, Positions(other));

        first.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        first.Play();
        _fx.host.RunFor(0.5);
        Assert.Equal(firstRun, Positions(first));
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.Local, 10f)]
    [InlineData(ParticleSystemSimulationSpace.World, 0f)]
    public void Under_a_moving_parent_local_particles_move_along_and_world_particles_stay(ParticleSystemSimulationSpace space, float expectedX)
    {
        var parent = new GameObject("Parent").transform;
        var system = _fx.System("Sparks", s =>
        {
            s.main.simulationSpace = space;
            s.emission.bursts = [ParticleFixture.Burst(0, 1)];
        }, parent);
        // Far enough back to see both where the parent starts and where it goes.
        _fx.camera.transform.position = new Vector3(5, 0, -30);
        // The particle has to be emitted while the parent is still at the origin. Moving the
        // parent first would put both kinds at x = 10 and hide the difference.
        _fx.host.Step();

        parent.position = new Vector3(10, 0, 0);
        _fx.host.Step();

        var draw = _fx.lastFrame.passes[0].draws.Single();
        Assert.Equal(expectedX, draw.mesh.bounds.center.X, 3);
    }

    /// <summary>
    /// Each predicate takes a particle's position and velocity and says whether they fit the shape.
    /// The cone emits from a flat disc at z = 0 with directions up to 30 degrees from +z, the
    /// sphere straight outwards, the box along +z and the circle within its own plane. The box
    /// limits 1, 2 and 3 are half its size, and the small margins absorb rounding.
    /// </summary>
    public static TheoryData<ParticleSystemShapeType, Func<Vector3, Vector3, bool>> Shapes => new()
    {
        // Radius 2, angle 30, box 2 x 4 x 6, all from the origin of a system at rest.
        { ParticleSystemShapeType.Cone, (p, v) => MathF.Abs(p.Z) < 1e-5f && p.Length() <= 2.0001f && AngleFromForward(v) <= 30.01f },
        { ParticleSystemShapeType.Sphere, (p, v) => p.Length() <= 2.0001f && Vector3.Dot(Vector3.Normalize(p), Vector3.Normalize(v)) > 0.9999f },
        { ParticleSystemShapeType.Box, (p, v) => MathF.Abs(p.X) <= 1 && MathF.Abs(p.Y) <= 2 && MathF.Abs(p.Z) <= 3 && AngleFromForward(v) < 0.01f },
        { ParticleSystemShapeType.Circle, (p, v) => MathF.Abs(p.Z) < 1e-5f && MathF.Abs(v.Z) < 1e-5f && p.Length() <= 2.0001f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_emits_inside_itself_in_its_direction(ParticleSystemShapeType type, Func<Vector3, Vector3, bool> fits)
    {
        var system = _fx.System("Shape", s =>
        {
            // The speed must not be zero, because the predicates read the direction from the
            // velocity and a zero vector has none.
            s.main.startSpeed = 1f;
            s.shape.enabled = true;
            s.shape.shapeType = type;
            s.shape.radius = 2f;
            s.shape.angle = 30f;
            s.shape.boxSize = new Vector3(2, 4, 6);
            s.emission.bursts = [ParticleFixture.Burst(0, 200)];
        });
        // Emitted at the end of the first frame, the particles have not moved yet.
        _fx.host.Step();

        var outside = system.liveParticles.ToArray().Where(p => !fits(p.position, p.velocity)).ToArray();
        // The message is built even when the test passes, so FirstOrDefault is used where First
        // would throw on the empty array.
        Assert.True(outside.Length == 0, $"{type}: {outside.Length} of 200 particles outside the shape, first at {outside.FirstOrDefault().position} going {outside.FirstOrDefault().velocity}");
    }

    [Fact]
    public void Gravity_pulls_down_in_the_world_even_when_the_system_is_turned()
    {
        var system = _fx.System("Falling", s =>
        {
            s.main.gravityModifier = 1f;
            s.emission.bursts = [ParticleFixture.Burst(0, 1)];
        });
        // Turned by 90 degrees about z, the system's own down axis lies along world x. Gravity
        // applied in local space would therefore show up in X and leave Y at 0.
        system.transform.rotation = MathEx.Euler(0, 0, 90);
        _fx.host.Step();

        _fx.host.RunFor(1.0);

        var fallen = _fx.lastFrame.passes[0].draws.Single().mesh.bounds.center;
        // With a gravity of 9.81 the exact fall after 1 s is about 4.9. Summing in 0.05 s steps
        // gives about 4.66 or 5.15, depending on whether position or velocity is updated first,
        // and the range admits both.
        Assert.InRange(fallen.Y, -5.2f, -4.5f);
        Assert.Equal(0f, fallen.X, 3);
    }

    [Fact]
    public void Simulate_fast_forwards_and_leaves_the_system_paused()
    {
        var system = _fx.System("Sparks", s => s.emission.rateOverTime = 10f);

        system.Simulate(2f);

        // The host never steps here, so all 20 particles (10 a second for 2 s) come from the
        // Simulate call itself.
        Assert.Equal((20, true), (system.particleCount, system.isPaused));
        Assert.Equal(2f, system.time, 3);
    }

    /// <summary>
    /// Copies the positions out, so a snapshot stays as it was while the host runs on.
    /// </summary>
    private static Vector3[] Positions(ParticleSystem system) => system.liveParticles.ToArray().Select(p => p.position).ToArray();

    private static Vector3[] Rounded(Vector3[] points) => points.Select(p => new Vector3(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4))).ToArray();

    /// <summary>
    /// The z of a unit vector is the cosine of its angle to +z. Rounding can push it just past 1,
    /// where Acos returns NaN and each comparison with it fails, hence the clamp. The result is in
    /// degrees.
    /// </summary>
    private static float AngleFromForward(Vector3 v) => MathF.Acos(Math.Clamp(Vector3.Normalize(v).Z, -1f, 1f)) / MathEx.Deg2Rad;
}

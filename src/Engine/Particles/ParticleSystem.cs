// Particle effects: systems that emit, move and age camera-facing quads, and the renderer that turns each system's
// live particles into one mesh per camera per frame, drawn with the transparent queue. Settings are plain
// serialised fields, so templates author them. Relies on the object model, the frame clock and the rendering model.

using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Emits particles from a shape over cycles of <see cref="MainModule.duration"/> seconds, at a rate and in bursts,
/// and moves and ages them every frame. A system plays, may be paused, and counts as stopped once it emits no more
/// and its last particle has died. Every system has its own random stream: with <see cref="useAutoRandomSeed"/> off,
/// each fresh start from <see cref="randomSeed"/> replays the same effect exactly. Drawn by the
/// <see cref="ParticleSystemRenderer"/> on the same object, added when the system wakes if there is none.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    /// <summary>One mesh's 16-bit indices reach 65,536 vertices: 16,384 quads.</summary>
    public const int MostParticles = 16384;

    // Simulate advances in steps of this many seconds at most, so a long fast-forward still ages and emits smoothly.
    private const float SimulateStep = 1f / 60f;
    private const double ShortestDuration = 1e-4;
    private static readonly Vector3 s_gravity = new(0f, -9.81f, 0f);

    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public ColorOverLifetimeModule colorOverLifetime = new();
    public SizeOverLifetimeModule sizeOverLifetime = new();

    /// <summary>The seed of every fresh start while <see cref="useAutoRandomSeed"/> is off.</summary>
    public uint randomSeed;

    /// <summary>A new seed for every fresh start, so that repeated effects differ.</summary>
    public bool useAutoRandomSeed = true;

    private Particle[] _particles = [];
    private int _count;
    private PlayState _state;
    private bool _emitting;
    private double _time;
    private double _emitCarry;
    private ParticleRandom _random;

    private enum PlayState
    {
        Stopped,
        Playing,
        Paused,
    }

    public bool isPlaying => _state == PlayState.Playing;

    public bool isPaused => _state == PlayState.Paused;

    /// <summary>True before the first play, after a stop that cleared, and once emission ended and the last particle died.</summary>
    public bool isStopped => _state == PlayState.Stopped;

    /// <summary>Playing and still making particles (start delay included).</summary>
    public bool isEmitting => _state == PlayState.Playing && _emitting;

    public int particleCount => _count;

    /// <summary>Seconds into the current cycle, the start delay left out.</summary>
    public float time
    {
        get
        {
            double t = Math.Max(0d, _time - main.startDelay);
            return (float)(main.loop ? t % CycleLength : Math.Min(t, CycleLength));
        }
    }

    /// <summary>Changes every time the particles change, so a renderer knows when its mesh is out of date.</summary>
    internal int version { get; private set; }

    internal ReadOnlySpan<Particle> liveParticles => _particles.AsSpan(0, _count);

    private double CycleLength => Math.Max(main.duration, ShortestDuration);

    /// <summary>Starts a stopped system afresh, resumes a paused one, and restarts emission of one that was stopping.</summary>
    public void Play(bool withChildren = true) => Apply(withChildren, static s => s.PlayOne());

    /// <summary>Stops emitting; the live particles finish their lives, or are removed at once with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/>.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var system in Targets(withChildren)) system.StopOne(clear: stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    /// <summary>Freezes a playing system, particles and emission alike, until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true) => Apply(withChildren, static s =>
    {
        if (s._state == PlayState.Playing) s._state = PlayState.Paused;
    });

    /// <summary>Removes every live particle; emission goes on as before.</summary>
    public void Clear(bool withChildren = true) => Apply(withChildren, static s => s.ClearParticles());

    /// <summary>
    /// Fast-forwards by <paramref name="t"/> seconds of the system's own time (from a fresh start unless
    /// <paramref name="restart"/> is false), then pauses, as an effect seen in mid-play.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        foreach (var system in Targets(withChildren))
        {
            if (restart || system._state == PlayState.Stopped) system.StartFresh();
            system._state = PlayState.Playing;
            for (float left = t; left > 0f; left -= SimulateStep) system.Advance(Math.Min(left, SimulateStep));
            if (system._state == PlayState.Playing) system._state = PlayState.Paused;
        }
    }

    protected override void Awake()
    {
        if (GetComponent<ParticleSystemRenderer>() is null) gameObject.AddComponent<ParticleSystemRenderer>();
    }

    protected override void OnEnable()
    {
        if (main.playOnAwake) PlayOne();
    }

    protected override void OnDisable() => StopOne(clear: true);

    protected override void Update()
    {
        if (_state == PlayState.Playing) Advance(Time.deltaTime * main.simulationSpeed);
    }

    /// <summary>Ages and moves the live particles, then emits, by <paramref name="seconds"/> of the system's own time.</summary>
    internal void Advance(float seconds)
    {
        if (seconds > 0f)
        {
            AgeParticles(seconds);
            if (_emitting) EmitOver(seconds);
            version++;
        }
        if (!_emitting && _count == 0) _state = PlayState.Stopped;
    }

    private void PlayOne()
    {
        switch (_state)
        {
            case PlayState.Paused:
                _state = PlayState.Playing;
                break;
            case PlayState.Stopped:
                StartFresh();
                break;
            case PlayState.Playing when !_emitting:
                RestartEmission();
                break;
        }
    }

    private void StopOne(bool clear)
    {
        _emitting = false;
        if (clear) ClearParticles();
        if (_count == 0) _state = PlayState.Stopped;
    }

    private void ClearParticles()
    {
        _count = 0;
        version++;
    }

    private void StartFresh()
    {
        ClearParticles();
        _random = new ParticleRandom(useAutoRandomSeed ? (uint)Random.Shared.Next() : randomSeed);
        RestartEmission();
    }

    private void RestartEmission()
    {
        _time = 0d;
        _emitCarry = 0d;
        _emitting = true;
        _state = PlayState.Playing;
    }

    private void AgeParticles(float seconds)
    {
        var pull = Gravity() * seconds;
        var particles = _particles;
        int n = _count;
        int i = 0;
        while (i < n)
        {
            ref var p = ref particles[i];
            p.age += seconds;
            if (p.age >= p.lifetime)
            {
                p = particles[--n];
                continue;
            }
            p.velocity += pull;
            p.position += p.velocity * seconds;
            i++;
        }
        _count = n;
    }

    private Vector3 Gravity()
    {
        var pull = s_gravity * main.gravityModifier;
        return main.simulationSpace == ParticleSystemSimulationSpace.Local ? transform.InverseTransformDirection(pull) : pull;
    }

    // Emission covers the half-open span [start, end) of time after the delay: spans of consecutive frames tile the
    // timeline, so a burst fires exactly once and a steady rate loses nothing to rounding.
    private void EmitOver(float seconds)
    {
        double start = _time - main.startDelay;
        _time += seconds;
        double end = _time - main.startDelay;
        if (end <= 0d) return;
        start = Math.Max(start, 0d);
        double cycle = CycleLength;
        if (!main.loop) end = Math.Min(end, cycle);
        if (emission.enabled && end > start)
        {
            EmitAtRate(start, end, cycle);
            EmitBursts(start, end, cycle);
        }
        if (!main.loop && end >= cycle) _emitting = false;
    }

    // What a rate owes beyond what can live is dropped, not carried: a burst of it later would look wrong.
    private void EmitAtRate(double start, double end, double cycle)
    {
        float cycleTime = (float)(start % cycle / cycle);
        float rate = Pick(emission.rateOverTime, cycleTime);
        double owed = _emitCarry + (rate > 0f ? rate * (end - start) : 0d);
        int due = (int)Math.Min(Math.Floor(owed + 1e-6), MostParticles);
        _emitCarry = Math.Clamp(owed - due, 0d, 1d);
        Spawn(due, cycleTime);
    }

    private void EmitBursts(double start, double end, double cycle)
    {
        long first = (long)Math.Floor(start / cycle), last = (long)Math.Floor(end / cycle);
        foreach (var burst in emission.bursts)
            for (long c = first; c <= last; c++) EmitBurst(burst, c * cycle, start, end, cycle);
    }

    // Repeats that fall due together (no interval) fire as one; otherwise only the repeats inside [start, end) are
    // visited, so a long or dense burst costs nothing in the frames between its repeats.
    private void EmitBurst(in ParticleBurst burst, double cycleStart, double start, double end, double cycle)
    {
        double interval = burst.repeatInterval;
        int repeats = interval > 0d ? burst.cycles : 1;
        int together = interval > 0d ? 1 : burst.cycles;
        long k = interval > 0d ? Math.Max(0L, (long)Math.Ceiling((start - cycleStart - burst.time) / interval)) : 0L;
        for (; k < repeats; k++)
        {
            double offset = burst.time + k * Math.Max(interval, 0d);
            double at = cycleStart + offset;
            if (offset >= cycle || at >= end) break;
            if (at < start) continue;
            float cycleTime = (float)(offset / cycle);
            double count = Math.Round(Pick(burst.count, cycleTime)) * together;
            Spawn((int)Math.Clamp(count, 0d, MostParticles), cycleTime);
        }
    }

    private void Spawn(int wanted, float cycleTime)
    {
        int room = Math.Clamp(main.maxParticles, 0, MostParticles) - _count;
        int n = Math.Min(wanted, room);
        if (n <= 0) return;
        EnsureCapacity(_count + n);
        bool world = main.simulationSpace == ParticleSystemSimulationSpace.World;
        var toWorld = world ? transform.localToWorldMatrix : Matrix4x4.Identity;
        for (int i = 0; i < n; i++)
        {
            float lifetime = Pick(main.startLifetime, cycleTime);
            // A lifetime that is not a positive number makes no particle (NaN would make one that never dies).
            if (!(lifetime > 0f)) continue;
            shape.Sample(ref _random, out var position, out var direction);
            var velocity = direction * Pick(main.startSpeed, cycleTime);
            if (world)
            {
                position = Vector3.Transform(position, toWorld);
                velocity = Vector3.TransformNormal(velocity, toWorld);
            }
            _particles[_count++] = new Particle
            {
                position = position,
                velocity = velocity,
                lifetime = lifetime,
                startSize = Pick(main.startSize, cycleTime),
                rotation = Pick(main.startRotation, cycleTime) * MathEx.Deg2Rad,
                startColor = main.startColor.Evaluate(main.startColor.mode == ParticleColorMode.TwoColors ? _random.Next() : 0f),
                random = _random.Next(),
            };
        }
    }

    // Only values that are random draw from the stream, so an effect of constants replays the same at any frame rate.
    private float Pick(in MinMaxCurve value, float cycleTime) =>
        value.Evaluate(cycleTime, value.mode == ParticleCurveMode.TwoConstants ? _random.Next() : 0f);

    // Grows by doubling up to the most the system may hold, so a warmed-up system never allocates again.
    private void EnsureCapacity(int needed)
    {
        if (needed <= _particles.Length) return;
        int most = Math.Clamp(main.maxParticles, 1, MostParticles);
        var grown = new Particle[Math.Min(Math.Max(needed, Math.Max(16, _particles.Length * 2)), Math.Max(most, needed))];
        _particles.AsSpan(0, _count).CopyTo(grown);
        _particles = grown;
    }

    private ParticleSystem[] Targets(bool withChildren) => withChildren ? GetComponentsInChildren<ParticleSystem>(includeInactive: true) : [this];

    private void Apply(bool withChildren, Action<ParticleSystem> action)
    {
        foreach (var system in Targets(withChildren)) action(system);
    }
}

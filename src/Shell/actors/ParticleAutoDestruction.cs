using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// Watches an effect's particle systems and animators, found once when the component is created, and reports once
/// when all of them have finished, so the scripts can remove the effect; it removes and hides nothing itself.
/// It also sets the effect's playback speed and size.
/// </summary>
public sealed class ParticleAutoDestruction : Behaviour
{
    // An animator counts as done this close to the end of its state: a clip that holds its last frame stops
    // advancing its normalised time just short of 1 at some frame rates.
    private const float AnimatorDone = 0.99f;

    private ParticleSystem[] particleSystems = [];
    private Animator[] animators = [];
    private bool _bEnd;

    /// <summary>Receives ("effect", "finish") once.</summary>
    [ScriptVisible] public onEventCallback? m_onEventCallback;

    /// <summary>The simulation speed of every watched particle system and the playback speed of every watched animator.</summary>
    [ScriptVisible]
    public void SetSpeed(float speed)
    {
        foreach (var system in particleSystems) system.main.simulationSpeed = speed;
        foreach (var animator in animators) animator.speed = speed;
    }

    /// <summary>Scales the effect uniformly, despite the name: (scale, scale, scale).</summary>
    [ScriptVisible]
    public void SetScaleX(float scale) => transform.localScale = new System.Numerics.Vector3(scale, scale, scale);

    protected override void Awake()
    {
        particleSystems = GetComponentsInChildren<ParticleSystem>();
        animators = GetComponentsInChildren<Animator>();
    }

    protected override void Update()
    {
        if (_bEnd || !IsFinished()) return;
        _bEnd = true;
        m_onEventCallback?.Invoke("effect", "finish");
    }

    private bool IsFinished()
    {
        foreach (var system in particleSystems)
            if (!system.isStopped) return false;
        foreach (var animator in animators)
            if (animator.GetCurrentAnimatorStateInfo(0) is not { length: > 0f, normalizedTime: >= AnimatorDone }) return false;
        return true;
    }
}

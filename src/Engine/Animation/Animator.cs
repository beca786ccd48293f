namespace Tarn.Engine;

/// <summary>
/// A minimal state-machine player: a list of named states, each playing one clip, and one current state on layer 0
/// that plays until another is chosen with <see cref="Play(string, int, float)"/>. A clip whose wrap mode is Loop
/// repeats; any other holds its last frame. The host advances and samples it once per frame after Update, scaled by
/// <see cref="speed"/>.
/// </summary>
public sealed class Animator : Behaviour, IAnimatedPlayer
{
    [SerializeField] private List<AnimatorState> m_States = new();
    [SerializeField] private string m_DefaultState = string.Empty;
    [SerializeField] private float m_Speed = 1f;

    private AnimatorState? _current;
    private ClipBinding? _binding;
    private float _time;
    private bool _defaultEntered;

    /// <summary>The playback speed of every state (1 normal, 0 paused).</summary>
    public float speed
    {
        get => m_Speed;
        set => m_Speed = value;
    }

    public IReadOnlyList<AnimatorState> states => m_States;

    public int layerCount => 1;

    /// <summary>The default state's name; empty plays the first state.</summary>
    public string defaultState
    {
        get => m_DefaultState;
        set => m_DefaultState = value ?? string.Empty;
    }

    public static int StringToHash(string name)
    {
        // FNV-1a over UTF-16 code units: stable across runs, unlike string.GetHashCode.
        uint hash = 2166136261;
        foreach (char c in name) hash = (hash ^ c) * 16777619;
        return (int)hash;
    }

    public AnimatorState AddState(string name, AnimationClip clip)
    {
        var state = new AnimatorState { name = name, clip = clip };
        m_States.Add(state);
        return state;
    }

    public bool HasState(int layer, int stateNameHash) => layer == 0 && FindState(stateNameHash) is not null;

    /// <summary>Switches layer 0 (or -1, the same) to the named state at a normalised time (negative infinity: from the start).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (layer > 0) return;
        var state = FindState(stateNameHash);
        if (state is null)
        {
            Debug.LogWarning($"Animator on '{name}' has no state with hash {stateNameHash}.");
            return;
        }
        Enter(state, float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime);
    }

    /// <summary>The current state of layer 0; an empty info when there is no state.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        EnterDefault();
        if (layerIndex != 0 || _current?.clip is not { } clip) return default;
        float length = clip.length;
        return new AnimatorStateInfo(_current.name, length > 0f ? _time / length : 0f, length, _current.speed * m_Speed, clip.wrapMode == WrapMode.Loop);
    }

    void IAnimatedPlayer.Advance(float deltaTime)
    {
        EnterDefault();
        if (_current?.clip is not { } clip) return;
        _time += deltaTime * m_Speed * _current.speed;
        float length = clip.length;
        float sampleTime = length <= 0f ? 0f
            : clip.wrapMode == WrapMode.Loop ? Wrap(_time, length)
            : Math.Clamp(_time, 0f, length);
        BindingOf(clip).Sample(sampleTime);
    }

    protected override void OnEnable() => AnimationPlayers.Add(this);

    protected override void OnDisable() => AnimationPlayers.Remove(this);

    private static float Wrap(float time, float length)
    {
        float wrapped = time % length;
        return wrapped < 0f ? wrapped + length : wrapped;
    }

    private void EnterDefault()
    {
        if (_defaultEntered) return;
        _defaultEntered = true;
        if (_current is not null || m_States.Count == 0) return;
        var state = m_DefaultState.Length > 0 ? FindState(StringToHash(m_DefaultState)) : null;
        Enter(state ?? m_States[0], 0f);
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        _defaultEntered = true;
        _current = state;
        _time = normalizedTime * (state.clip?.length ?? 0f);
    }

    private AnimatorState? FindState(int hash)
    {
        foreach (var state in m_States)
            if (state.nameHash == hash) return state;
        return null;
    }

    private ClipBinding BindingOf(AnimationClip clip)
    {
        if (_binding is { } bound && bound.clip == clip && bound.version == clip.version) return bound;
        _binding = ClipBinding.Bind(clip, transform);
        return _binding;
    }
}

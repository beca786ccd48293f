namespace Tarn.Engine;

/// <summary>What an <see cref="Animator"/> plays on a layer: the state, its normalised time, length and speed.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        Name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    /// <summary>0 at the start of the state's clip, 1 at its end; beyond 1 once the clip has played through (looping or not).</summary>
    public float normalizedTime { get; }

    /// <summary>The clip's length in seconds (0 without a state).</summary>
    public float length { get; }

    /// <summary>The state's speed times the animator's.</summary>
    public float speed { get; }

    public bool loop { get; }

    public int shortNameHash => Animator.StringToHash(Name ?? string.Empty);

    private string Name { get; }

    public bool IsName(string stateName) => Name is { Length: > 0 } && Name == stateName;
}

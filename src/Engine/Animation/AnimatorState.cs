namespace Tarn.Engine;

/// <summary>One named state of an <see cref="Animator"/>: the clip it plays and its own speed.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = string.Empty;

    public AnimationClip? clip;

    public float speed = 1f;

    /// <summary>The state's name as <see cref="Animator.StringToHash"/> gives it.</summary>
    public int nameHash => Animator.StringToHash(name);
}

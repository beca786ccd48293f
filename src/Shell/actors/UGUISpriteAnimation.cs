using Tarn.Engine;

namespace Game;

/// <summary>
/// A flip-book on the raw image of the same object: a list of textures shown at a fixed rate, forward or backward,
/// once or looping. Templates configure it; the scripts never see it.
/// </summary>
public sealed class UGUISpriteAnimation : Behaviour
{
    private RawImage? ImageSource;
    private int mCurFrame;
    private float mDelta;

    /// <summary>Frames per second.</summary>
    public float Speed = 20f;

    public List<Texture> SpriteFrames = new();

    public bool IsPlaying;

    /// <summary>True plays forward, false backward.</summary>
    public bool Foward = true;

    /// <summary>Start playing on the first frame and whenever enabled.</summary>
    public bool AutoPlay = true;

    /// <summary>Wrap around at either end instead of stopping.</summary>
    public bool Loop;

    /// <summary>Resize the image to each frame's texture.</summary>
    public bool NativeSize;

    /// <summary>The frame that play, stop and rewind start from.</summary>
    public int mStartFrame;

    /// <summary>Keep the image visible after a forward run ends.</summary>
    public bool KeepLastFrame;

    public int FrameCount => SpriteFrames.Count;

    /// <summary>Shows the image and plays forward from the start frame; the image changes at the next frame step.</summary>
    public void Play() => PlayFromStart(forward: true);

    public void PlayReverse() => PlayFromStart(forward: false);

    public void Pause() => IsPlaying = false;

    public void Resume()
    {
        if (!IsPlaying) IsPlaying = true;
    }

    public void Stop()
    {
        mCurFrame = mStartFrame;
        Show(mCurFrame);
        IsPlaying = false;
    }

    public void Rewind()
    {
        mCurFrame = mStartFrame;
        Show(mCurFrame);
        Play();
    }

    protected override void Awake()
    {
        ImageSource = GetComponent<RawImage>();
        if (FrameCount > 0) Show(0);
    }

    protected override void OnEnable() => PlayIfAuto();

    protected override void Start() => PlayIfAuto();

    // The time left over after a frame change is dropped, so frames are always at least one rendering frame apart.
    protected override void Update()
    {
        if (!IsPlaying || FrameCount == 0) return;
        mDelta += Time.deltaTime;
        if (mDelta <= 1f / Speed) return;
        mCurFrame += Foward ? 1 : -1;
        mDelta = 0f;
        if (mCurFrame >= FrameCount) PassedTheEnd();
        else if (mCurFrame < 0) PassedTheStart();
        else Show(mCurFrame);
    }

    private void PassedTheEnd()
    {
        if (Loop)
        {
            mCurFrame = 0;
            Show(mCurFrame);
            return;
        }
        IsPlaying = false;
        if (!KeepLastFrame && ImageSource is not null) ImageSource.enabled = false;
    }

    private void PassedTheStart()
    {
        if (Loop)
        {
            mCurFrame = FrameCount - 1;
            Show(mCurFrame);
            return;
        }
        IsPlaying = false;
    }

    private void PlayIfAuto()
    {
        if (AutoPlay) Play();
        else IsPlaying = false;
    }

    private void PlayFromStart(bool forward)
    {
        if (ImageSource is not null) ImageSource.enabled = true;
        IsPlaying = true;
        Foward = forward;
        mCurFrame = mStartFrame;
    }

    private void Show(int frame)
    {
        if (ImageSource is null || frame < 0 || frame >= FrameCount) return;
        ImageSource.texture = SpriteFrames[frame];
        if (NativeSize) ImageSource.SetNativeSize();
    }
}

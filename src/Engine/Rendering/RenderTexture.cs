namespace Tarn.Engine;

/// <summary>
/// A texture that cameras draw into. Its GPU storage is made when first used and freed by <see cref="Release"/>
/// or destruction. Short-lived textures come from the temporary pool (<see cref="GetTemporary"/>), which reuses
/// textures of the same size and format and frees those left unused for a few frames.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int _antiAliasing = 1;

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format = RenderTextureFormat.Default)
        : base("RenderTexture", width, height)
    {
        this.depth = depth;
        this.format = format;
    }

    /// <summary>Bits of the depth buffer: 0 (none: nothing is depth-tested), 16 or 24.</summary>
    public int depth { get; }

    public RenderTextureFormat format { get; }

    /// <summary>
    /// Samples per pixel: 1, 2, 4 or 8. A multisampled texture is drawn into at that many samples and resolved to
    /// one sample per pixel when the pass ends, before anything samples it.
    /// </summary>
    public int antiAliasing
    {
        get => _antiAliasing;
        set
        {
            if (value is not (1 or 2 or 4 or 8)) throw new ArgumentOutOfRangeException(nameof(value), value, "A render texture takes 1, 2, 4 or 8 samples per pixel.");
            if (value == _antiAliasing) return;
            _antiAliasing = value;
            version++;
        }
    }

    /// <summary>True while the texture belongs to the temporary pool.</summary>
    public bool isTemporary { get; internal set; }

    /// <summary>False until first drawn into or after <see cref="Release"/>.</summary>
    public bool isCreated { get; private set; }

    public bool IsCreated() => isCreated;

    public bool Create()
    {
        if (isDestroyed) return false;
        isCreated = true;
        return true;
    }

    /// <summary>Frees the GPU storage (at the end of the frame); the texture is made again, empty, when next drawn into.</summary>
    public void Release()
    {
        isCreated = false;
        version++;
    }

    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default, int antiAliasing = 1) =>
        RenderTexturePool.shared.Get(width, height, depthBuffer, format, antiAliasing);

    public static void ReleaseTemporary(RenderTexture? texture) => RenderTexturePool.shared.Release(texture);
}

namespace Tarn.Engine;

/// <summary>
/// The temporary render textures: a texture given back is kept for reuse by a request of the same size, depth,
/// format and sample count, and destroyed when no request has taken it for <see cref="framesKept"/> frames.
/// </summary>
public sealed class RenderTexturePool
{
    private readonly record struct Key(int width, int height, int depth, RenderTextureFormat format, int antiAliasing);

    private readonly List<(RenderTexture Texture, int ReleasedFrame)> _free = new();
    private readonly HashSet<RenderTexture> _inUse = new();

    public static RenderTexturePool shared { get; private set; } = new();

    public int framesKept { get; set; } = 15;

    public int freeCount => _free.Count;

    public int inUseCount => _inUse.Count;

    public RenderTexture Get(int width, int height, int depthBuffer, RenderTextureFormat format, int antiAliasing)
    {
        var key = new Key(width, height, depthBuffer, format, Math.Max(1, antiAliasing));
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var candidate = _free[i].Texture;
            if (candidate.isDestroyed || KeyOf(candidate) != key) continue;
            _free.RemoveAt(i);
            _inUse.Add(candidate);
            return candidate;
        }
        var created = new RenderTexture(width, height, depthBuffer, format) { name = "TempBuffer", antiAliasing = key.antiAliasing, isTemporary = true };
        _inUse.Add(created);
        return created;
    }

    public void Release(RenderTexture? texture)
    {
        if (texture is null || texture.isDestroyed) return;
        if (!_inUse.Remove(texture))
        {
            Debug.LogWarning($"RenderTexture.ReleaseTemporary was given '{texture.name}', which is not a temporary texture in use.");
            return;
        }
        _free.Add((texture, Time.frameCount));
    }

    /// <summary>Destroys free textures that have not been reused for <see cref="framesKept"/> frames.</summary>
    public void Trim(int currentFrame)
    {
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            if (currentFrame - _free[i].ReleasedFrame < framesKept) continue;
            Object.DestroyImmediate(_free[i].Texture);
            _free.RemoveAt(i);
        }
    }

    internal static void Reset() => shared = new RenderTexturePool();

    private static Key KeyOf(RenderTexture t) => new(t.width, t.height, t.depth, t.format, t.antiAliasing);
}

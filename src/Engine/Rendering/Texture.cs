namespace Tarn.Engine;

/// <summary>
/// The base of every texture. The graphics backend keeps the GPU copy and compares <see cref="version"/> to know
/// when to upload again; destroying the texture frees the GPU copy at the next frame.
/// </summary>
public abstract class Texture : Object
{
    private FilterMode _filterMode = FilterMode.Bilinear;
    private TextureWrapMode _wrapMode = TextureWrapMode.Repeat;

    private protected Texture(string name, int width, int height) : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width} x {height}.");
        this.width = width;
        this.height = height;
    }

    public int width { get; private protected set; }

    public int height { get; private protected set; }

    public FilterMode filterMode
    {
        get => _filterMode;
        set
        {
            _filterMode = value;
            samplerVersion++;
        }
    }

    public TextureWrapMode wrapMode
    {
        get => _wrapMode;
        set
        {
            _wrapMode = value;
            samplerVersion++;
        }
    }

    /// <summary>Changes whenever the contents or the size change.</summary>
    public int version { get; private protected set; }

    /// <summary>Changes whenever the filter or wrap mode change.</summary>
    public int samplerVersion { get; private set; }
}

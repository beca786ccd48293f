using Raylib_cs;

namespace Tarn.Engine.Raylib;

/// <summary>
/// The GPU side of one render texture: a framebuffer with a colour texture (8-bit RGBA, or one 8-bit channel that
/// reads back as grey) and a depth renderbuffer only when the texture asks for one. A multisampled texture is drawn
/// into a second framebuffer of multisampled renderbuffers, which <see cref="Resolve"/> copies into the texture.
/// </summary>
internal sealed unsafe class GpuTarget
{
    private uint _textureFramebuffer;
    private uint _samplesFramebuffer;
    private uint _colorSamples;

    private GpuTarget(Raylib_cs.Texture2D texture) => this.texture = texture;

    /// <summary>The texture that materials sample.</summary>
    public Raylib_cs.Texture2D texture { get; }

    /// <summary>The framebuffer a pass draws into.</summary>
    public uint drawFramebuffer => _samplesFramebuffer != 0 ? _samplesFramebuffer : _textureFramebuffer;

    public int sampler { get; set; }

    /// <summary>The storage of the texture's size, format, depth buffer and samples; null (logged by the caller) when the driver refuses it.</summary>
    public static GpuTarget? Create(RenderTexture source, out string problem)
    {
        bool oneChannel = source.format == RenderTextureFormat.R8;
        int w = source.width, h = source.height;
        uint textureId = Rlgl.LoadTexture(null, w, h, oneChannel ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8, 1);
        var target = new GpuTarget(new Raylib_cs.Texture2D { Id = textureId, Width = w, Height = h, Mipmaps = 1, Format = oneChannel ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8 });
        target._textureFramebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(target._textureFramebuffer, textureId, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (source.antiAliasing > 1) target.AddSamples(source.antiAliasing, oneChannel ? GlNative.R8 : GlNative.Rgba8, source.depth > 0, w, h);
        else if (source.depth > 0)
        {
            uint depth = Rlgl.LoadTextureDepth(w, h, true);
            Rlgl.FramebufferAttach(target._textureFramebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        problem = !Rlgl.FramebufferComplete(target._textureFramebuffer) ? "its framebuffer is incomplete"
            : target._samplesFramebuffer != 0 && !Rlgl.FramebufferComplete(target._samplesFramebuffer) ? $"its {source.antiAliasing}-sample framebuffer is incomplete"
            : string.Empty;
        if (problem.Length == 0) return target;
        target.Unload();
        return null;
    }

    /// <summary>Copies a multisampled texture's samples into the texture, one colour per pixel; nothing for one sample.</summary>
    public void Resolve()
    {
        if (_samplesFramebuffer != 0) GlNative.BlitColor(_samplesFramebuffer, _textureFramebuffer, texture.Width, texture.Height);
    }

    // Unloading a framebuffer deletes its depth attachment with it; the colour attachments are deleted here.
    public void Unload()
    {
        Rlgl.UnloadFramebuffer(_textureFramebuffer);
        if (_samplesFramebuffer != 0) Rlgl.UnloadFramebuffer(_samplesFramebuffer);
        GlNative.DeleteRenderbuffer(_colorSamples);
        Rlgl.UnloadTexture(texture.Id);
    }

    private void AddSamples(int samples, uint colorFormat, bool withDepth, int w, int h)
    {
        _samplesFramebuffer = Rlgl.LoadFramebuffer();
        _colorSamples = GlNative.CreateMultisampleRenderbuffer(samples, colorFormat, w, h);
        Rlgl.FramebufferAttach(_samplesFramebuffer, _colorSamples, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        if (!withDepth) return;
        uint depth = GlNative.CreateMultisampleRenderbuffer(samples, GlNative.DepthComponent24, w, h);
        Rlgl.FramebufferAttach(_samplesFramebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
    }
}

namespace Tarn.Engine;

/// <summary>
/// The headless backend: draws nothing, but builds each frame's draw lists exactly as a window would and keeps
/// the last one, so tests can check what would be drawn and in which order.
/// </summary>
public sealed class NullGraphics : IGraphicsBackend
{
    private readonly List<CameraPass> _immediate = new();
    private readonly List<SkinnedDraw> _skinned = new();

    public int framesRendered { get; private set; }

    /// <summary>The draw lists of the last frame, or null before the first.</summary>
    public FrameDrawList? lastFrame { get; private set; }

    /// <summary>Passes drawn through <see cref="Camera.Render"/> during the last frame, before its own cameras.</summary>
    public IReadOnlyList<CameraPass> lastImmediatePasses { get; private set; } = Array.Empty<CameraPass>();

    /// <summary>The skinned draws of the last frame's passes, each with a copy of the joint matrices it was drawn with.</summary>
    public IReadOnlyList<SkinnedDraw> lastSkinnedDraws => _skinned;

    /// <summary>Screenshot files asked for; headless, none is written.</summary>
    public List<string> screenshotRequests { get; } = new();

    public void RenderFrame(EngineHost host)
    {
        var frame = new FrameDrawList();
        RenderPipeline.BuildFrame(host, frame);
        RecordSkinned(frame);
        lastFrame = frame;
        lastImmediatePasses = _immediate.ToArray();
        _immediate.Clear();
        framesRendered++;
    }

    // The pipeline reuses the pass it hands over, so the record keeps a copy.
    public void RenderCamera(CameraPass pass) => _immediate.Add(pass.Copy());

    public void CaptureScreenshot(string path) => screenshotRequests.Add(path);

    private void RecordSkinned(FrameDrawList frame)
    {
        _skinned.Clear();
        foreach (var pass in frame.passes)
            foreach (var draw in pass.draws)
                if (draw.skinned is { } renderer) _skinned.Add(new SkinnedDraw(renderer, draw.mesh, renderer.jointMatrices.ToArray(), draw.localToWorld));
    }
}

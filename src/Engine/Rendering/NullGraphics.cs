namespace Tarn.Engine;

/// <summary>
/// The headless backend: draws nothing, but builds each frame's draw lists exactly as a window would and keeps
/// the last one, so tests can check what would be drawn and in which order.
/// </summary>
public sealed class NullGraphics : IGraphicsBackend
{
    private readonly FrameDrawList _frame = new();
    private readonly List<SkinnedDraw> _skinned = new();
    private readonly List<SkinnedDraw> _skinnedRecords = new();
    private readonly Stack<CameraPass> _spareImmediate = new();
    private List<CameraPass> _immediate = new();
    private List<CameraPass> _lastImmediate = new();

    public int framesRendered { get; private set; }

    /// <summary>The draw lists of the last frame (one list, refilled every frame), or null before the first.</summary>
    public FrameDrawList? lastFrame { get; private set; }

    /// <summary>Passes drawn through <see cref="Camera.Render"/> during the last frame, before its own cameras.</summary>
    public IReadOnlyList<CameraPass> lastImmediatePasses => _lastImmediate;

    /// <summary>The skinned draws of the last frame's passes, each with a copy of the joint matrices it was drawn with.</summary>
    public IReadOnlyList<SkinnedDraw> lastSkinnedDraws => _skinned;

    /// <summary>Screenshot files asked for; headless, none is written.</summary>
    public List<string> screenshotRequests { get; } = new();

    public void RenderFrame(EngineHost host)
    {
        RenderPipeline.BuildFrame(host, _frame);
        RecordSkinned(_frame);
        lastFrame = _frame;
        foreach (var pass in _lastImmediate) _spareImmediate.Push(pass);
        _lastImmediate.Clear();
        (_lastImmediate, _immediate) = (_immediate, _lastImmediate);
        framesRendered++;
    }

    // The pipeline reuses the pass it hands over, so the record keeps a copy (in a pass of its own, reused).
    public void RenderCamera(CameraPass pass) => _immediate.Add(pass.CopyInto(_spareImmediate.Count > 0 ? _spareImmediate.Pop() : new CameraPass()));

    public void CaptureScreenshot(string path) => screenshotRequests.Add(path);

    // The records and their joint arrays are reused from frame to frame: a record holds for the frame it was made in.
    private void RecordSkinned(FrameDrawList frame)
    {
        _skinned.Clear();
        foreach (var pass in frame.passes)
            foreach (var draw in pass.draws)
            {
                if (draw.skinned is not { } renderer) continue;
                if (_skinned.Count == _skinnedRecords.Count) _skinnedRecords.Add(new SkinnedDraw());
                var record = _skinnedRecords[_skinned.Count];
                record.Record(renderer, draw.mesh, draw.localToWorld);
                _skinned.Add(record);
            }
    }
}

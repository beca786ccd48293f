using Tarn.Engine;

namespace Tarn.Bench.World;

/// <summary>
/// A backend that builds every frame's draw lists as the window's does, into one reused list, and sends nothing to a
/// GPU: the engine's own share of drawing, without the test backend's records of each frame. Off, it builds nothing.
/// </summary>
internal sealed class PipelineGraphics : IGraphicsBackend
{
    private readonly FrameDrawList _frame = new();

    public bool Enabled { get; set; } = true;

    /// <summary>The last frame's camera passes and their draws.</summary>
    public (int Passes, int Draws) LastFrame() => (_frame.passes.Count, _frame.passes.Sum(p => p.draws.Count));

    public void RenderFrame(EngineHost host)
    {
        if (Enabled) RenderPipeline.BuildFrame(host, _frame);
    }

    public void RenderCamera(CameraPass pass)
    {
    }

    public void CaptureScreenshot(string path)
    {
    }
}

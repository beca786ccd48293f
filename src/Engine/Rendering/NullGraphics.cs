namespace Tarn.Engine;

/// <summary>The headless backend: draws nothing and counts the frames it was asked to draw.</summary>
public sealed class NullGraphics : IGraphicsBackend
{
    public int framesRendered { get; private set; }

    public void RenderFrame(EngineHost host) => framesRendered++;
}

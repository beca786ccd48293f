namespace Tarn.Engine;

/// <summary>Draws the engine's frames: the Raylib window in the client, nothing at all headless.</summary>
public interface IGraphicsBackend
{
    /// <summary>Draws one frame: every camera pass of <see cref="RenderPipeline.BuildFrame"/>, then the 2D layer.</summary>
    void RenderFrame(EngineHost host);

    /// <summary>Draws one camera's pass now (<see cref="Camera.Render"/>), into its target.</summary>
    void RenderCamera(CameraPass pass);

    /// <summary>Writes the next drawn frame to a PNG file (written whole or not at all).</summary>
    void CaptureScreenshot(string path);
}

namespace Tarn.Engine;

/// <summary>Draws a frame of the engine's scenes: the Raylib window in the client, nothing at all headless.</summary>
public interface IGraphicsBackend
{
    void RenderFrame(EngineHost host);
}

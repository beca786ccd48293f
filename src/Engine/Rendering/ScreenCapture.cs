namespace Tarn.Engine;

public static class ScreenCapture
{
    /// <summary>Saves the next drawn frame of the window as a PNG file.</summary>
    public static void CaptureScreenshot(string path) => EngineHost.RequireCurrent().graphics.CaptureScreenshot(path);
}

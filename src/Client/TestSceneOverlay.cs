using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// The 2D part of the test scene, submitted every frame: a bar, a line of Chinese and Latin text, and from the third
/// frame on a second line whose characters join the glyph atlas after it first reached the GPU.
/// </summary>
public sealed class TestSceneOverlay : Behaviour
{
    protected override void LateUpdate()
    {
        Graphics2D.DrawRect(TestScene.Bar, TestScene.BarColor);
        Graphics2D.DrawText(TestScene.Text, TestScene.TextPosition, TestScene.TextSize, Color.white);
        if (Time.frameCount >= 3) Graphics2D.DrawText(TestScene.LateText, TestScene.LateTextPosition, TestScene.LateTextSize, Color.white);
    }
}

using Tarn.Engine;

namespace Tarn.Client;

/// <summary>The 2D part of the test scene: a bar and a line of Chinese and Latin text, submitted every frame.</summary>
public sealed class TestSceneOverlay : Behaviour
{
    protected override void LateUpdate()
    {
        Graphics2D.DrawRect(TestScene.Bar, TestScene.BarColor);
        Graphics2D.DrawText(TestScene.Text, TestScene.TextPosition, TestScene.TextSize, Color.white);
    }
}

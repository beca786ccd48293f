using Tarn.UI;

namespace Game;

/// <summary>
/// Steps the delayed release of unused UI package textures once per frame, for a game scene without a Lua host
/// (which steps it itself).
/// </summary>
public class UiReleaseStep : Tarn.Engine.Behaviour
{
    protected override void Update() => UiPackage.RunReleaseStep();
}

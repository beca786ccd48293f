using Tarn.Engine;

namespace Tarn.Assets;

/// <summary>The hidden component that gives the package system its per-frame step.</summary>
internal sealed class AssetSystemDriver : Behaviour
{
    protected override void Update() => OperationSystem.Update();
}

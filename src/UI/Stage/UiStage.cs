using Tarn.Engine;

namespace Tarn.UI;

/// <summary>The engine component that drives the UI root: input every frame, the draw list after all updates.</summary>
internal sealed class UiStage : Behaviour
{
    protected override void Update() => UiRoot.current?.ProcessInput();

    protected override void LateUpdate()
    {
        var root = UiRoot.current;
        if (root is null) return;
        root.BuildDrawList();
        UiRenderer.Submit(root.drawList, root.contentScale, root.marginX, root.marginY);
    }

    protected override void OnDestroy() => UiRoot.OnStageDestroyed();
}

using Tarn.Engine;
using Tarn.Scripting;
using Tarn.UI;

namespace Game;

/// <summary>Sends every press that does not land on the UI to the area map's tap routing, once per frame.</summary>
[ScriptVisible]
public sealed class UITouchDetect : Behaviour
{
    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || UiRoot.current?.IsPointerOverUi() == true) return;
        var map = AreaMap.Instance;
        if (map.IsAlive()) map!.DispatchMapTouch();
    }
}

using Game;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>For unattended runs: presses the update window's message box button whenever the box shows.</summary>
internal sealed class AutoConfirm : Behaviour
{
    protected override void Update()
    {
        var window = GameObject.Find("UpdateWnd")?.GetComponent<UpdateWnd>();
        var box = window.IsAlive() ? window!.messageBox : null;
        if (box is null || !box.isShowing) return;
        Debug.Log("[AutoConfirm] " + box.text);
        box.OnClickYes();
    }
}

using Game;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>For unattended runs: presses the update window's message box button whenever the box shows.</summary>
internal sealed class AutoConfirm : Behaviour
{
    protected override void Update()
    {
        var window = GameObject.Find("UpdateWnd")?.GetComponent<UpdateWnd>();
        var box = window.IsAlive() ? window!.ShownMessageBox : null;
        if (box is null || !box.IsShowing) return;
        Debug.Log("[AutoConfirm] " + box.Text);
        box.OnClickYes();
    }
}

using Game;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>For headless runs: quits once the patch flow has loaded the game scene.</summary>
internal sealed class QuitWhenGameLoads : Behaviour
{
    protected override void Update()
    {
        if (!GameSceneMarker.Current.IsAlive()) return;
        Debug.Log("The game scene is loaded; the headless run ends.");
        Application.Quit();
    }
}

using System.Collections;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>The logo splash: it shows for 2 seconds of game time, announces that it hides, and removes itself.</summary>
[ScriptVisible]
public sealed class SplashWnd : Behaviour
{
    private const float ShowSeconds = 2f;

    protected override void Start() => StartCoroutine(HideAfterShowing());

    private IEnumerator HideAfterShowing()
    {
        yield return new WaitForSeconds(ShowSeconds);
        GameEventDefine.SplashWndHide.SendEventMessage();
        Destroy(gameObject);
    }
}

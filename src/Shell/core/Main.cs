using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// The entry component of the boot scene: it prepares the application, starts the patch flow on its first frame and
/// ticks the patch state machine every frame until the game scene replaces the boot scene.
/// </summary>
[ScriptVisible]
public sealed class Main : Behaviour
{
    private const int TargetFrameRate = 60;
    private const string SplashTemplate = "Update/SplashWnd";

    [ScriptVisible]
    public int PlayMode => GameConst.PlayMode;

    protected override void Awake()
    {
        GameDriver.Initialize();
        Debug.Log(string.Format("资源系统运行模式：{0}", PlayMode));
        Application.targetFrameRate = TargetFrameRate;
        Application.runInBackground = true;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
    }

    protected override void Start()
    {
        AssetSystemSetup.Run();
        UpdateManager.Instance.Run(PlayMode);
    }

    protected override void Update() => UpdateManager.Instance.OnUpdate();

    protected override void OnDestroy() => UpdateManager.Instance.OnDestroy();

    /// <summary>Shows the logo splash from its built-in template; it hides itself after its time.</summary>
    public void ShowLogoWnd()
    {
        var template = Resources.Load<ObjectTemplate>(SplashTemplate);
        if (template is null)
        {
            Debug.LogError($"The splash template \"{SplashTemplate}\" is not among the built-in resources.");
            return;
        }
        Instantiate(template);
    }

    /// <summary>The listener shape of <see cref="GameEventDefine.SplashWndHide"/>; nothing registers it.</summary>
    public void OnSplashWndHide(IEventMessage message) => UpdateManager.Instance.Run(PlayMode);

    public void DontDestroy()
    {
    }
}

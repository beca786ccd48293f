/*
 * Covers the boot path from creating Main to the running patch flow, plus the GameDriver object
 * that carries routines across scenes. Most tests open a ShellHost, create Main or initialise the
 * driver directly, step frames by hand, then check log lines and object state. Creating Main
 * already initialises the driver, while UpdateManager gets its Machine only in the first frame.
 * The driver, update manager and event bus are static, so these tests must not run in parallel
 * with others.
 */
using System.Collections;
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests;

public class BootTests
{
    private static Main CreateMain() => new GameObject("Main").AddComponent<Main>();

    /// <summary>
    /// The full log is compared before the first step, so any extra line logged during creation
    /// fails the test. After the step only the first three lines are compared, because the flow may
    /// go on logging in the same frame. Machine is null before the step and set after it.
    /// </summary>
    [Fact]
    public void Creating_Main_prepares_the_application_and_the_first_frame_starts_the_patch_flow()
    {
        using var shell = new ShellHost();

        CreateMain();
        Assert.Equal(["资源系统运行模式：2"], shell.Messages(LogType.Log));
        Assert.True(GameObject.Find("[GameDriver]").IsAlive(), "the driver object was not created");
        Assert.Equal((60, true, SleepTimeout.NeverSleep), (Application.targetFrameRate, Application.runInBackground, Screen.sleepTimeout));
        Assert.Null(UpdateManager.Instance.Machine);

        shell.host.Step();

        Assert.Equal(["资源系统运行模式：2", "开启补丁更新流程...", "Game.FsmPatchPrepare --> Game.FsmFetchConfig"], shell.Messages(LogType.Log).Take(3));
        Assert.Equal(2, UpdateManager.Instance.PlayMode);
        Assert.NotNull(UpdateManager.Instance.Machine);
    }

    /// <summary>
    /// The first frame has already started the flow, so calling the splash handler by hand acts as
    /// a second start. It must leave the same Machine in place and add a warning, not a second
    /// start line.
    /// </summary>
    [Fact]
    public void A_second_Run_only_warns_and_the_flow_starts_once()
    {
        using var shell = new ShellHost();
        var main = CreateMain();
        shell.host.Step();
        var machine = UpdateManager.Instance.Machine;

        main.OnSplashWndHide(new GameEventDefine.SplashWndHide());

        Assert.Same(machine, UpdateManager.Instance.Machine);
        Assert.Single(shell.Messages(LogType.Warning), "补丁更新已经正在进行中!");
        Assert.Single(shell.Messages(LogType.Log), "开启补丁更新流程...");
    }

    [Fact]
    public void Destroying_Main_removes_the_update_managers_listeners()
    {
        using var shell = new ShellHost();
        var main = CreateMain();
        shell.host.Step();

        // The full name is needed because Object alone could also mean System.Object. The step
        // after it lets the destruction take effect before the event is sent.
        Tarn.Engine.Object.Destroy(main.gameObject);
        shell.host.Step();
        UserEventDefine.UserTryInitialize.SendEventMessage();

        Assert.DoesNotContain(shell.Messages(LogType.Error), m => m.Contains("FsmInitialize"));
    }

    /// <summary>
    /// The second call must throw before it creates or replaces anything: the lookup by name still
    /// returns the first object, which lives in the DontDestroyOnLoad scene.
    /// </summary>
    [Fact]
    public void A_second_driver_initialisation_fails_and_keeps_the_first_driver()
    {
        using var shell = new ShellHost();
        GameDriver.Initialize();
        var driver = GameObject.Find("[GameDriver]");

        var error = Assert.Throws<InvalidOperationException>(GameDriver.Initialize);

        Assert.Equal("GameDriver is initialized !", error.Message);
        Assert.Same(driver, GameObject.Find("[GameDriver]"));
        Assert.Equal("DontDestroyOnLoad", driver!.scene.name);
    }

    [Fact]
    public void Driver_routines_before_initialisation_fail_clearly()
    {
        using var shell = new ShellHost();

        Assert.Throws<InvalidOperationException>(() => GameDriver.StartCoroutine(Ticks(new List<int>())));
        Assert.Throws<InvalidOperationException>(GameDriver.StopAllCoroutines);
    }

    /// <summary>
    /// A routine runs to its first yield inside StartCoroutine, which records 0, and two frames add
    /// 1 and 2. Stopping the first handle leaves the second routine to add 3 and 4, and after
    /// StopAllCoroutines neither list grows.
    /// </summary>
    [Fact]
    public void Routines_started_through_the_driver_run_each_frame_until_stopped()
    {
        using var shell = new ShellHost();
        GameDriver.Initialize();
        var first = new List<int>();
        var second = new List<int>();

        var handle = GameDriver.StartCoroutine(Ticks(first));
        GameDriver.StartCoroutine(Ticks(second));
        shell.host.RunFrames(2);
        GameDriver.StopCoroutine(handle);
        shell.host.RunFrames(2);
        GameDriver.StopAllCoroutines();
        shell.host.RunFrames(2);

        Assert.Equal([0, 1, 2], first);
        Assert.Equal([0, 1, 2, 3, 4], second);
    }

    [Fact]
    public void The_splash_shown_from_its_template_hides_after_two_seconds_of_game_time()
    {
        using var shell = new ShellHost(resourcesPath: ShellHost.BuiltInResources);
        var main = CreateMain();
        int hidden = 0;
        GameEvent.AddListener<GameEventDefine.SplashWndHide>(_ => hidden++);
        main.ShowLogoWnd();
        var splash = GameObject.Find("SplashWnd");
        Assert.NotNull(splash?.GetComponent<SplashWnd>());
        shell.host.Step();

        // The checks sit on both sides of the limit: at 1.9 seconds the splash must still live,
        // and at 1.9 + 0.11 = 2.01 it must be gone with the hide event sent exactly once.
        shell.host.RunFor(1.9);
        Assert.True(splash.IsAlive(), "the splash went away before its 2 seconds");
        Assert.Equal(0, hidden);

        shell.host.RunFor(0.11);
        Assert.False(splash.IsAlive(), "the splash is still there after 2 seconds");
        Assert.Equal(1, hidden);
    }

    /// <summary>
    /// This host gets no resources path, so the template is not found. The failure must be logged
    /// with the template's path and must not keep the next frame from starting the flow.
    /// </summary>
    [Fact]
    public void Without_its_template_the_splash_is_an_error_and_the_boot_goes_on()
    {
        using var shell = new ShellHost();
        var main = CreateMain();

        main.ShowLogoWnd();
        shell.host.Step();

        Assert.Contains(shell.Messages(LogType.Error), m => m.Contains("Update/SplashWnd"));
        Assert.Contains("开启补丁更新流程...", shell.Messages(LogType.Log));
    }

    /// <summary>
    /// Both routines record 0 at once and 1 in the first step. The load then destroys Main and its
    /// routine, while the driver's routine adds 2, 3 and 4 over the next three frames.
    /// </summary>
    [Fact]
    public void A_driver_routine_keeps_running_when_the_boot_scene_is_replaced()
    {
        using var shell = new ShellHost(resourcesPath: ShellHost.BuiltInResources);
        SceneManager.LoadScene("Scenes/boot");
        var main = GameObject.Find("Main")!.GetComponent<Main>()!;
        var onDriver = new List<int>();
        var onMain = new List<int>();
        GameDriver.StartCoroutine(Ticks(onDriver));
        main.StartCoroutine(Ticks(onMain));
        shell.host.Step();

        SceneManager.LoadScene(SceneDocument.Parse("""{"objects": [{"name": "Game"}]}""", "Assets/Scenes/game.unity"));
        shell.host.RunFrames(3);

        Assert.False(main.IsAlive(), "the boot scene's Main outlived the load");
        Assert.True(GameObject.Find("[GameDriver]").IsAlive(), "the driver did not survive the load");
        Assert.Equal([0, 1, 2, 3, 4], onDriver);
        Assert.Equal([0, 1], onMain);
    }

    private static IEnumerator Ticks(List<int> frames)
    {
        // An iterator body runs only when first advanced, so the start frame is the one in which
        // the routine is started, and the recorded numbers are offsets from it.
        int start = Time.frameCount;
        while (true)
        {
            frames.Add(Time.frameCount - start);
            yield return null;
        }
    }
}

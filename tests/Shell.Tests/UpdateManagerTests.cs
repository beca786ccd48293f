/*
 * Runs the patch-update flow of UpdateManager inside a ShellHost and judges it by the logged
 * transitions, the machine's current node and the UseAssetSystem flag. RunningFlow sets up what
 * the tests need: the host first, then GameDriver, then Run, and it returns the host for the test
 * to dispose. The manager is a shared instance, so its state is reached through
 * UpdateManager.Instance and not through the host. Requests and results are sent as event
 * messages, which the manager turns into state changes or flag changes.
 */
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests;

public class UpdateManagerTests
{
    /// <summary>
    /// Implements the message interface and nothing more, so the manager has no case for it; its
    /// short class name is the text the error must carry.
    /// </summary>
    private sealed class Stray : IEventMessage;

    private static ShellHost RunningFlow()
    {
        var shell = new ShellHost();
        GameDriver.Initialize();
        UpdateManager.Instance.Run(2);
        return shell;
    }

    [Fact]
    public void Run_announces_the_flow_and_enters_the_preparation_state_which_moves_on_at_once()
    {
        using var shell = RunningFlow();

        // Two lines are taken because the flow moves on within Run and may log further transitions
        // after these.
        Assert.Equal(["开启补丁更新流程...", "Game.FsmPatchPrepare --> Game.FsmFetchConfig"], shell.Messages(LogType.Log).Take(2));
        Assert.NotEqual("Game.FsmPatchPrepare", UpdateManager.Instance.Machine!.CurrentNode);
        Assert.Same(UpdateManager.Instance, UpdateManager.Instance.Machine.Owner);
    }

    [Fact]
    public void The_machine_holds_the_patch_states_in_the_order_of_the_flow()
    {
        using var shell = RunningFlow();
        string[] flow =
        [
            "FsmPatchPrepare", "FsmFetchConfig", "FsmPlatformSettings", "FsmInitialize", "FsmUpdateVersion", "FsmUpdateManifest",
            "FsmCreateDownloader", "FsmDownloadFiles", "FsmDownloadOver", "FsmClearCache", "FsmLoadLua", "FsmPatchDone",
        ];

        Assert.Equal(flow.Select(state => "Game." + state), UpdateManager.Instance.Machine!.NodeNames);
    }

    public static TheoryData<Action, string> UserRequests => new()
    {
        { UserEventDefine.UserTryInitialize.SendEventMessage, "Game.FsmInitialize" },
        { UserEventDefine.UserBeginDownloadWebFiles.SendEventMessage, "Game.FsmDownloadFiles" },
        { UserEventDefine.UserTryUpdatePackageVersion.SendEventMessage, "Game.FsmUpdateVersion" },
        { UserEventDefine.UserTryUpdatePatchManifest.SendEventMessage, "Game.FsmUpdateManifest" },
        { UserEventDefine.UserTryDownloadWebFiles.SendEventMessage, "Game.FsmCreateDownloader" },
        { UserEventDefine.UserTryRequestPlatformSettings.SendEventMessage, "Game.FsmPlatformSettings" },
        { UserEventDefine.UserTryCheckReview.SendEventMessage, "Game.FsmFetchConfig" },
    };

    [Theory]
    [MemberData(nameof(UserRequests))]
    public void Each_user_request_asks_the_machine_for_its_state(Action send, string state)
    {
        using var shell = RunningFlow();

        // The transitions logged at start-up are counted first, so that Skip(before) leaves the
        // line caused by the request at the front. The state being left is not compared, just the
        // target after the arrow.
        int before = shell.Messages(LogType.Log).Count();

        send();

        Assert.EndsWith(" --> " + state, shell.Messages(LogType.Log).Skip(before).First());
    }

    [Fact]
    public void Only_a_successful_initialisation_turns_the_asset_system_on()
    {
        using var shell = RunningFlow();
        // The failure goes first to show that an initialisation event as such does not raise the
        // flag.
        UpdateEventDefine.InitializeFailed.SendEventMessage();
        Assert.False(UpdateManager.Instance.UseAssetSystem);

        UpdateEventDefine.InitializeSuccess.SendEventMessage();

        Assert.True(UpdateManager.Instance.UseAssetSystem);
    }

    [Fact]
    public void A_message_the_manager_does_not_handle_fails_naming_its_class()
    {
        using var shell = RunningFlow();

        // The message travels under the id of UserTryInitialize, which the manager listens to, so
        // it arrives at the handler with a class the handler does not know.
        var error = Assert.Throws<NotImplementedException>(() =>
            GameEvent.SendMessage(GameEvent.IdOf(typeof(UserEventDefine.UserTryInitialize)), new Stray()));

        Assert.Equal("Stray", error.Message);
    }

    [Fact]
    public void Leaving_the_download_state_goes_to_the_cache_clean_up()
    {
        using var shell = RunningFlow();

        UpdateManager.Instance.Machine!.ChangeState(typeof(FsmDownloadOver));

        Assert.Contains("Game.FsmDownloadOver --> Game.FsmClearCache", shell.Messages(LogType.Log));
    }

    [Fact]
    public void OnDestroy_removes_every_registration_and_the_flow_stays_started()
    {
        using var shell = RunningFlow();

        UpdateManager.Instance.OnDestroy();
        // With the registrations gone this event must leave the flag false. The second Run then
        // gives just the warning, because OnDestroy does not clear the mark that the flow has
        // started.
        UpdateEventDefine.InitializeSuccess.SendEventMessage();
        UpdateManager.Instance.Run(2);

        Assert.False(UpdateManager.Instance.UseAssetSystem);
        Assert.Equal(["补丁更新已经正在进行中!"], shell.Messages(LogType.Warning));
    }
}

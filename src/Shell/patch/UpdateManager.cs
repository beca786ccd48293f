// Patch flow: the hot-update sequence that runs before the game, as a state machine of patch states, one step each.
// It relies on the message bus and the state machine of core/; the states report progress and failures only as bus
// messages, and the update window answers with user messages that make the manager re-enter a state.

using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>Owns the patch flow: builds its state machine once, and re-enters states when the user asks for a retry.</summary>
[ScriptVisible]
public sealed class UpdateManager
{
    private static UpdateManager? _instance;

    // The requests the manager answers, in the order it registers for them: the retry requests re-enter a state.
    private static readonly MessageTable<UpdateManager> s_messages = new MessageTable<UpdateManager>()
        .On<UpdateEventDefine.InitializeSuccess>((manager, _) => manager.UseAssetSystem = true)
        .On<UserEventDefine.UserTryInitialize>((manager, _) => manager.ChangeState<FsmInitialize>())
        .On<UserEventDefine.UserBeginDownloadWebFiles>((manager, _) => manager.ChangeState<FsmDownloadFiles>())
        .On<UserEventDefine.UserTryUpdatePackageVersion>((manager, _) => manager.ChangeState<FsmUpdateVersion>())
        .On<UserEventDefine.UserTryUpdatePatchManifest>((manager, _) => manager.ChangeState<FsmUpdateManifest>())
        // A new downloader is made, so the user confirms the remaining files again.
        .On<UserEventDefine.UserTryDownloadWebFiles>((manager, _) => manager.ChangeState<FsmCreateDownloader>())
        .On<UserEventDefine.UserTryRequestPlatformSettings>((manager, _) => manager.ChangeState<FsmPlatformSettings>())
        .On<UserEventDefine.UserTryCheckReview>((manager, _) => manager.ChangeState<FsmFetchConfig>());

    private readonly EventGroup _eventGroup = new();
    private bool _isRun;
    private StateMachine? _machine;

    private UpdateManager()
    {
    }

    [ScriptVisible]
    public static UpdateManager Instance => _instance ??= new UpdateManager();

    /// <summary>True once the resource package is initialised; loads go through the package only then.</summary>
    [ScriptVisible]
    public bool UseAssetSystem { get; internal set; }

    /// <summary>The resource play mode given to <see cref="Run"/>.</summary>
    [ScriptVisible]
    public int PlayMode { get; private set; }

    /// <summary>The package version found by the version state; the manifest state asks for it.</summary>
    [ScriptVisible]
    public string? PackageVersion { get; set; }

    /// <summary>The resource package's downloader, created by the downloader state and driven by the download state.</summary>
    [ScriptVisible]
    public Tarn.Assets.ResourceDownloaderOperation? Downloader { get; set; }

    [ScriptVisible]
    public void Run(int playMode)
    {
        if (_isRun)
        {
            Debug.LogWarning("补丁更新已经正在进行中!");
            return;
        }
        PlayMode = playMode;
        _isRun = true;
        ListenForRequests();
        Debug.Log("开启补丁更新流程...");
        _machine = BuildMachine();
        _machine.Run<FsmPatchPrepare>();
    }

    [ScriptVisible]
    public void OnUpdate()
    {
        if (_isRun) _machine?.Update();
    }

    [ScriptVisible]
    public void OnDestroy() => _eventGroup.RemoveAllListener();

    /// <summary>The patch state machine, once <see cref="Run"/> has built it.</summary>
    internal StateMachine? Machine => _machine;

    /// <summary>The full name of the state the flow is in ("Game.FsmInitialize"), or null before it runs.</summary>
    public string? CurrentState => _machine?.CurrentNode;

    /// <summary>Forgets the process-wide instance, so that a test starts from a flow that never ran.</summary>
    internal static void Reset() => _instance = null;

    private void ListenForRequests() => s_messages.Register(_eventGroup, OnHandleEventMessage);

    private StateMachine BuildMachine()
    {
        var machine = new StateMachine(this);
        machine.AddNode<FsmPatchPrepare>();
        machine.AddNode<FsmFetchConfig>();
        machine.AddNode<FsmPlatformSettings>();
        machine.AddNode<FsmInitialize>();
        machine.AddNode<FsmUpdateVersion>();
        machine.AddNode<FsmUpdateManifest>();
        machine.AddNode<FsmCreateDownloader>();
        machine.AddNode<FsmDownloadFiles>();
        machine.AddNode<FsmDownloadOver>();
        machine.AddNode<FsmClearCache>();
        machine.AddNode<FsmLoadLua>();
        machine.AddNode<FsmPatchDone>();
        return machine;
    }

    private void OnHandleEventMessage(IEventMessage message)
    {
        if (!s_messages.Dispatch(this, message)) throw new NotImplementedException(message?.GetType().Name);
    }

    private void ChangeState<TNode>() where TNode : IStateNode => _machine?.ChangeState<TNode>();
}

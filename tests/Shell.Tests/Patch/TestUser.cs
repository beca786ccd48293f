using Game;

namespace Tarn.Shell.Tests.Patch;

/// <summary>
/// Plays the user of the update window on the bus: it answers each failure with its retry request and each offer of
/// files with the confirmation, a frame later as a pressed button would. It notes what it saw, and in which state.
/// </summary>
public sealed class TestUser : IDisposable
{
    private static readonly (Type Message, Func<IEventMessage> Answer)[] s_answers =
    {
        (typeof(UpdateEventDefine.CheckReviewFailed), () => new UserEventDefine.UserTryCheckReview()),
        (typeof(UpdateEventDefine.RequestPlatformSettingsFailed), () => new UserEventDefine.UserTryRequestPlatformSettings()),
        (typeof(UpdateEventDefine.InitializeFailed), () => new UserEventDefine.UserTryInitialize()),
        (typeof(UpdateEventDefine.PackageVersionUpdateFailed), () => new UserEventDefine.UserTryUpdatePackageVersion()),
        (typeof(UpdateEventDefine.ManifestUpdateFailed), () => new UserEventDefine.UserTryUpdatePatchManifest()),
        (typeof(UpdateEventDefine.WebFileDownloadFailed), () => new UserEventDefine.UserTryDownloadWebFiles()),
        (typeof(UpdateEventDefine.FoundUpdateFiles), () => new UserEventDefine.UserBeginDownloadWebFiles()),
    };

    private readonly List<(Type Type, Action<IEventMessage> Listener)> _listeners = new();

    public TestUser()
    {
        foreach (var (type, answer) in s_answers) Listen(type, m => OnAsked(m, answer));
        Listen(typeof(UpdateEventDefine.DownloadProgressUpdate), m => progress.Add((UpdateEventDefine.DownloadProgressUpdate)m));
        Listen(typeof(UpdateEventDefine.UpdateStatesChange), m => steps.Add(((UpdateEventDefine.UpdateStatesChange)m).Tips));
    }

    /// <summary>While false the user only watches: the flow stays in the failed state.</summary>
    public bool answers { get; set; } = true;

    /// <summary>Every question the flow asked, with the machine's state at that moment.</summary>
    public List<(IEventMessage Message, string State)> asked { get; } = new();

    public List<UpdateEventDefine.DownloadProgressUpdate> progress { get; } = new();

    public List<string> steps { get; } = new();

    public IEnumerable<T> Asked<T>() where T : IEventMessage => asked.Select(a => a.Message).OfType<T>();

    public void Dispose()
    {
        foreach (var (type, listener) in _listeners) GameEvent.RemoveListener(type, listener);
    }

    private void Listen(Type type, Action<IEventMessage> listener)
    {
        GameEvent.AddListener(type, listener);
        _listeners.Add((type, listener));
    }

    /// <summary>Presses the button of the box the flow showed for that question.</summary>
    public void Answer(IEventMessage question) => GameEvent.PostMessage(s_answers.First(a => a.Message == question.GetType()).Answer());

    private void OnAsked(IEventMessage message, Func<IEventMessage> answer)
    {
        asked.Add((message, UpdateManager.Instance.Machine?.CurrentNode ?? string.Empty));
        if (answers) GameEvent.PostMessage(answer());
    }
}

/*
 * Defines the messages by which the patch flow reports to its listeners. Each nested class is one
 * message, addressed by its own type, with a static SendEventMessage that builds a fresh object
 * and hands it to GameEvent.SendMessage. Delivery is synchronous: the listeners have run by the
 * time the call returns, and an exception from one of them reaches the sender. Nothing is queued,
 * so a listener registered later misses the message.
 */
using Tarn.Scripting;

namespace Game;

/// <summary>Progress and failures of the patch flow, sent by its states; the update window shows them.</summary>
[ScriptVisible]
public class UpdateEventDefine
{
    /// <summary>
    /// Carries no data; its class alone tells listeners what happened, so merging it with another
    /// empty message would make the two indistinguishable.
    /// </summary>
    [ScriptVisible(AllMembers = true)]
    public class InitializeSuccess : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new InitializeSuccess());
    }

    [ScriptVisible(AllMembers = true)]
    public class InitializeFailed : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new InitializeFailed());
    }

    [ScriptVisible(AllMembers = true)]
    public class RequestPlatformSettingsFailed : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new RequestPlatformSettingsFailed());
    }

    [ScriptVisible(AllMembers = true)]
    public class RequestPlatformSettingsSuccess : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new RequestPlatformSettingsSuccess());
    }

    [ScriptVisible(AllMembers = true)]
    public class UpdateStatesChange : IEventMessage
    {
        /// <summary>
        /// Starts as empty text, so a message created without the helper does not hand listeners a
        /// null.
        /// </summary>
        public string Tips = string.Empty;
        public float Progress;

        public static void SendEventMessage(string tips, float progress) =>
            GameEvent.SendMessage(new UpdateStatesChange { Tips = tips, Progress = progress });
    }

    [ScriptVisible(AllMembers = true)]
    public class FoundUpdateFiles : IEventMessage
    {
        public int TotalCount;
        /// <summary>
        /// A long, because a download above 2,147,483,647 bytes would overflow an int.
        /// </summary>
        public long TotalSizeBytes;

        public static void SendEventMessage(int totalCount, long totalSizeBytes) =>
            GameEvent.SendMessage(new FoundUpdateFiles { TotalCount = totalCount, TotalSizeBytes = totalSizeBytes });
    }

    [ScriptVisible(AllMembers = true)]
    public class DownloadProgressUpdate : IEventMessage
    {
        public int TotalDownloadCount;
        public int CurrentDownloadCount;
        public long TotalDownloadSizeBytes;
        public long CurrentDownloadSizeBytes;

        /// <summary>
        /// Totals come before current values in both pairs, and a swap within a pair still
        /// compiles. For example, (10, 3, 5000, 1200) reports 3 of 10 files and 1200 of 5000 bytes.
        /// </summary>
        public static void SendEventMessage(int totalDownloadCount, int currentDownloadCount, long totalDownloadSizeBytes, long currentDownloadSizeBytes) =>
            GameEvent.SendMessage(new DownloadProgressUpdate
            {
                TotalDownloadCount = totalDownloadCount,
                CurrentDownloadCount = currentDownloadCount,
                TotalDownloadSizeBytes = totalDownloadSizeBytes,
                CurrentDownloadSizeBytes = currentDownloadSizeBytes,
            });
    }

    [ScriptVisible(AllMembers = true)]
    public class PackageVersionUpdateFailed : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new PackageVersionUpdateFailed());
    }

    [ScriptVisible(AllMembers = true)]
    public class ManifestUpdateFailed : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new ManifestUpdateFailed());
    }

    [ScriptVisible(AllMembers = true)]
    public class WebFileDownloadFailed : IEventMessage
    {
        public string FileName = string.Empty;
        public string Error = string.Empty;

        /// <summary>
        /// Both arguments are strings, so the compiler cannot catch a swap: the file name goes
        /// first, then the error text.
        /// </summary>
        public static void SendEventMessage(string fileName, string error) =>
            GameEvent.SendMessage(new WebFileDownloadFailed { FileName = fileName, Error = error });
    }

    [ScriptVisible(AllMembers = true)]
    public class CheckReviewFailed : IEventMessage
    {
        /// <summary>The address that failed is named by the caller's own log; the message carries nothing.</summary>
        public static void SendEventMessage(string url) => GameEvent.SendMessage(new CheckReviewFailed());
    }
}

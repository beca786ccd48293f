/*
 * Gives each request a class of its own without fields, so the type alone tells a receiver what is
 * wanted; the static SendEventMessage in each passes a new instance to GameEvent.SendMessage, and
 * callers need not build one.
 */
namespace Game;

/// <summary>Requests of the user, sent by the update window's buttons; the update manager answers them.</summary>
public class UserEventDefine
{
    public class UserTryInitialize : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new UserTryInitialize());
    }

    public class UserTryRequestPlatformSettings : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new UserTryRequestPlatformSettings());
    }

    public class UserBeginDownloadWebFiles : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new UserBeginDownloadWebFiles());
    }

    public class UserTryUpdatePackageVersion : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new UserTryUpdatePackageVersion());
    }

    public class UserTryUpdatePatchManifest : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new UserTryUpdatePatchManifest());
    }

    /// <summary>
    /// Unrelated by inheritance to UserBeginDownloadWebFiles: the two share just IEventMessage, so
    /// a type test for one does not match the other, and code meant to react to both must name
    /// both.
    /// </summary>
    public class UserTryDownloadWebFiles : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new UserTryDownloadWebFiles());
    }

    public class UserTryCheckReview : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new UserTryCheckReview());
    }
}

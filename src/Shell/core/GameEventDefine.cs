namespace Game;

/// <summary>Messages of the boot sequence itself.</summary>
public class GameEventDefine
{
    /// <summary>The logo splash has shown its time and is going away.</summary>
    public class SplashWndHide : IEventMessage
    {
        public static void SendEventMessage() => GameEvent.SendMessage(new SplashWndHide());
    }
}

using Tarn.Scripting;

namespace Game;

/// <summary>Messages of the boot sequence itself.</summary>
[ScriptVisible]
public class GameEventDefine
{
    /// <summary>The logo splash has shown its time and is going away.</summary>
    [ScriptVisible]
    public class SplashWndHide : IEventMessage
    {
        [ScriptVisible]
        public static void SendEventMessage() => GameEvent.SendMessage(new SplashWndHide());
    }
}

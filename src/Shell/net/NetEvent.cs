using Tarn.Scripting;

namespace Game;

/// <summary>What happened on a connection; scripts receive the value as a number.</summary>
[ScriptVisible(AllMembers = true)]
public enum NetEvent
{
    Connect = 0,
    Exception = 1,
    Read = 2,
    Write = 3,
    Close = 4,
}

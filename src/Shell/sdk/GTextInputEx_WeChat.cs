using Tarn.Scripting;

namespace Game;

/// <summary>Stands for the text input control of WeChat builds; it has no members on this build.</summary>
[ScriptVisible]
public class GTextInputEx_WeChat
{
}

using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>Shape settings that the scripts read and write (a rectangle with two triangles); it does nothing itself.</summary>
public sealed class AutoRect : Behaviour
{
    [ScriptVisible] public float m_Width = 1f;
    [ScriptVisible] public float m_Hight = 1f;
    [ScriptVisible] public float m_Angle = 45f;
    [ScriptVisible] public Transform? m_Tri1;
    [ScriptVisible] public Transform? m_Tri2;
    [ScriptVisible] public Transform? m_Rect;
    [ScriptVisible] public Transform? m_Root;
    [ScriptVisible] public bool m_Filp;
    [ScriptVisible] public bool m_HideRoot = true;
}

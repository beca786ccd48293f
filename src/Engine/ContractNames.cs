// Members whose names break the naming rules of .editorconfig on purpose, each group with the reason. The build
// checks those rules (IDE1006); a member listed here keeps its name. Add a member only when something outside this
// code fixes its name (the game's scripts, stored documents, a protocol or an API); rename it otherwise.
using System.Diagnostics.CodeAnalysis;

// Scene and template documents name these serialised fields.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tarn.Engine.BoxCollider.m_Size")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tarn.Engine.Collider.m_Center")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tarn.Engine.SphereCollider.m_Radius")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tarn.Engine.Animation.m_Clip")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tarn.Engine.Animation.m_Clips")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tarn.Engine.Animation.m_PlayAutomatically")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tarn.Engine.Animation.m_WrapMode")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tarn.Engine.Animator.m_States")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tarn.Engine.Animator.m_DefaultState")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tarn.Engine.Animator.m_Speed")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tarn.Engine.Renderer.m_Materials")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tarn.Engine.MeshFilter.m_Mesh")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tarn.Engine.SkinnedMeshRenderer.m_Mesh")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tarn.Engine.SkinnedMeshRenderer.m_Bones")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tarn.Engine.SkinnedMeshRenderer.m_RootBone")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tarn.Engine.Light.m_Color")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~F:Tarn.Engine.Light.m_Intensity")]

// The await pattern asks for this name.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member", Target = "~P:Tarn.Engine.AsyncOperation.Awaiter.IsCompleted")]

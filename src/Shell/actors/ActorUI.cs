// Actors and visual effects: the components that actor and effect templates carry (the parts list of an actor,
// the character model, the finish watch of an effect, flip-books on on-screen images, shape settings for the
// scripts, and the shadows and depth texture). They rely on the engine's scene objects, particle systems,
// animators, raw-image elements, cameras, render textures, projectors and shaders only.

using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// The parts of an actor (model, name plate and the like) that other components and the scripts address by index,
/// and the actor's dissolve material. The parts go with the actor, even those that hang elsewhere in the scene.
/// </summary>
public sealed class ActorUI : Behaviour
{
    /// <summary>The actor's parts; object 0 is the model node the map walker turns.</summary>
    [ScriptVisible] public List<GameObject>? m_Objects = new();

    /// <summary>The material the scripts use for the actor's fade-out.</summary>
    [ScriptVisible] public Material? m_Dissolve;

    /// <summary>The part at that index, or null when there is no list or the index is outside it.</summary>
    [ScriptVisible]
    public GameObject? GetObject(int index) => m_Objects is not null && index >= 0 && index < m_Objects.Count ? m_Objects[index] : null;

    [ScriptVisible]
    public Material? GetDissolveMaterial() => m_Dissolve;

    protected override void OnDestroy()
    {
        m_Dissolve = null;
        if (m_Objects is null) return;
        foreach (var part in m_Objects)
            if (part.IsAlive()) Destroy(part);
        m_Objects.Clear();
        m_Objects = null;
    }
}

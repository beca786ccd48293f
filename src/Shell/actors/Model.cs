using Tarn.Engine;
using Tarn.Scripting;
using Object = Tarn.Engine.Object;

namespace Game;

/// <summary>
/// The scripts' handle on everything visual about an actor model, on the root of every model template: its
/// attachment nodes, switching the whole model between alternative materials, setting or tweening shader values on
/// all its renderers at once (always through each renderer's own material, never one shared with other models),
/// dyeing parts by hue, saturation and value through per-renderer overrides, switching its effects, and playing its
/// clips on the legacy clip player as queued copies. When destroyed it destroys the material copies it made.
/// </summary>
public sealed class Model : Behaviour
{
    private const int TransparentQueue = 3000;
    private const double ImmediatePlayBelow = 0.01;

    [ScriptVisible] public Transform? m_BackNode;
    [ScriptVisible] public Transform? m_BodyNode;
    [ScriptVisible] public Transform? m_HeadNode;
    [ScriptVisible] public Transform? m_WeaponNode;
    [ScriptVisible] public Transform? m_RideNode;
    [ScriptVisible] public Transform? m_AdornNode;
    [ScriptVisible] public Transform? m_LeaderNode;

    /// <summary>The alternative materials of <see cref="ChangeMaterial"/>; index 1 is the first element.</summary>
    [ScriptVisible] public Material?[]? m_ConfigMaterials;

    /// <summary>The renderers material operations act on; filled when the component is created if empty.</summary>
    [ScriptVisible] public List<Renderer?>? m_Renderers;

    [ScriptVisible] public Renderer?[]? m_DyeRenderers;
    [ScriptVisible] public SkinnedMeshRenderer? m_BodySkin;
    [ScriptVisible] public float m_AniSpeed = 1f;
    [ScriptVisible] public float m_SizeX = 1.2f;
    [ScriptVisible] public float m_SizeY = 2.4f;
    [ScriptVisible] public float m_SizeZ = 1.4f;

    /// <summary>Renderers drawn as transparent: <see cref="SetMaterialQueue"/> always puts them at queue 3000.</summary>
    [ScriptVisible] public List<Renderer?>? m_TransRenderers;

    [ScriptVisible] public Transform?[]? m_Effects;

    private AnimationState? m_State;
    private Material? m_DefaultMaterial;
    private int m_MatIndex;
    private MaterialPropertyBlock? m_PropertyBlock;

    /// <summary>Held for the scripts; the model itself never calls it.</summary>
    [ScriptVisible] public onEventCallback? m_onEventCallback;

    [ScriptVisible] public Animation? m_Animation;
    [ScriptVisible] public int m_Id;

    private string? m_AnimationName;

    /// <summary>A new array with each renderer's own material, one per renderer of <see cref="m_Renderers"/>.</summary>
    [ScriptVisible]
    public Material?[] m_Materials => Renderers().Select(r => r?.material).ToArray();

    /// <summary>Switches every renderer to a fresh copy of material set <paramref name="index"/>: 0 the default, k the k-th configured one.</summary>
    [ScriptVisible]
    public void ChangeMaterial(int index)
    {
        if (index == m_MatIndex) return;
        var source = index == 0 ? m_DefaultMaterial : ConfigMaterial(index - 1);
        if (source is null) return;
        foreach (var renderer in LiveRenderers())
        {
            DestroyIfLive(renderer.material);
            renderer.material = new Material(source);
        }
        m_MatIndex = index;
    }

    /// <summary>Gives every renderer a copy of the material that keeps the renderer's own main texture.</summary>
    [ScriptVisible]
    public void SetMaterial(Material meterial)
    {
        ArgumentNullException.ThrowIfNull(meterial);
        foreach (var renderer in LiveRenderers())
        {
            var own = renderer.material;
            Texture? texture = null;
            if (own.IsAlive())
            {
                texture = own!.mainTexture;
                Object.Destroy(own);
            }
            renderer.material = new Material(meterial) { mainTexture = texture };
        }
    }

    [ScriptVisible]
    public void SetMaterialInt(string name, int value)
    {
        foreach (var renderer in LiveRenderers()) renderer.material?.SetInt(name, value);
    }

    [ScriptVisible]
    public void SetMaterialFloat(string name, float value)
    {
        foreach (var renderer in LiveRenderers()) renderer.material?.SetFloat(name, value);
    }

    [ScriptVisible]
    public void SetMaterialColor(string name, Color value)
    {
        foreach (var renderer in LiveRenderers()) renderer.material?.SetColor(name, value);
    }

    /// <summary>Puts every renderer's own material at the queue, then every transparent renderer at 3000 whatever the queue.</summary>
    [ScriptVisible]
    public void SetMaterialQueue(int queue)
    {
        SetQueues(m_Renderers, queue);
        SetQueues(m_TransRenderers, TransparentQueue);
    }

    /// <summary>Dyes the dye renderers through their property overrides ("_Hue", "_Saturation", "_Value"); materials stay as they are.</summary>
    [ScriptVisible]
    public void SetDye(float h, float s, float v)
    {
        m_PropertyBlock ??= new MaterialPropertyBlock();
        m_PropertyBlock.SetFloat("_Hue", h);
        m_PropertyBlock.SetFloat("_Saturation", s);
        m_PropertyBlock.SetFloat("_Value", v);
        foreach (var renderer in Live(m_DyeRenderers)) renderer.SetPropertyBlock(m_PropertyBlock);
    }

    /// <summary>Tweens a float property of every own material of every renderer to the end value, with the default easing; returns at once.</summary>
    [ScriptVisible]
    public void DOMaterialFloat(float endValue, string property, float duration)
    {
        foreach (var renderer in LiveRenderers())
            foreach (var material in renderer.materials)
                if (material is not null) Tweening.MaterialFloat(material, property, endValue, duration);
    }

    [ScriptVisible]
    public void SetEffectActive(bool show)
    {
        if (m_Effects is null) return;
        foreach (var effect in m_Effects)
            if (effect.IsAlive()) effect!.gameObject.SetActive(show);
    }

    /// <summary>
    /// Starts the clip as a queued copy played at once: below 0.01 s of fade every clip stops first, else it cross-fades
    /// over <paramref name="time"/> seconds. The copy's state, at <paramref name="speed"/>; nothing when there is no such clip.
    /// </summary>
    [ScriptVisible]
    public AnimationState? Play(string animation, float speed, float time)
    {
        if (m_Animation is null || m_Animation.GetClip(animation) is null) return null;
        AnimationState? state;
        if ((double)time < ImmediatePlayBelow)
        {
            m_Animation.Stop();
            state = m_Animation.PlayQueued(animation, QueueMode.PlayNow);
        }
        else
        {
            state = m_Animation.CrossFadeQueued(animation, time, QueueMode.PlayNow);
        }
        if (state is null) return null;
        state.speed = speed;
        m_State = state;
        m_AnimationName = animation;
        return state;
    }

    /// <summary>The normalised time of the clip last started (beyond 1 while looping), or 0 without a live state.</summary>
    [ScriptVisible]
    public float GetAnimTime() => m_State is { isLive: true } state ? state.normalizedTime : 0f;

    [ScriptVisible]
    public float GetAnimMaxTime() => m_State is { isLive: true } state ? state.length : 0f;

    [ScriptVisible]
    public string? GetAnimName() => m_AnimationName;

    [ScriptVisible]
    public void setAnimSpeed(float speed)
    {
        if (m_State is { isLive: true } state) state.speed = speed;
    }

    [ScriptVisible]
    public void EnableAnimation(bool bEnable)
    {
        if (m_Animation.IsAlive()) m_Animation!.enabled = bEnable;
    }

    [ScriptVisible]
    public bool GetAnimationPlaying() => m_Animation.IsAlive() && m_Animation!.isPlaying;

    protected override void Awake()
    {
        m_Animation = GetComponent<Animation>();
        if (m_Renderers is not { Count: > 0 }) m_Renderers = FindRenderers();
        var first = m_Renderers.Count > 0 ? m_Renderers[0] : null;
        if (first.IsAlive() && first!.material is { } own) m_DefaultMaterial = new Material(own);
        else Debug.LogWarning($"[Model] '{name}' has no renderer; its material operations change nothing.");
        m_PropertyBlock = new MaterialPropertyBlock();
    }

    protected override void OnDestroy()
    {
        if (m_ConfigMaterials is not null)
        {
            foreach (var material in m_ConfigMaterials) DestroyIfLive(material);
            m_ConfigMaterials = null;
        }
        DestroyOwnMaterials(m_Renderers);
        m_Renderers = null;
        DestroyOwnMaterials(m_DyeRenderers);
        m_DyeRenderers = null;
        DestroyOwnMaterials(m_TransRenderers);
        m_TransRenderers = null;
        DestroyIfLive(m_DefaultMaterial);
        m_DefaultMaterial = null;
        if (m_Animation.IsAlive()) m_Animation!.Stop();
        m_Animation = null;
        Tweening.KillAll(complete: false);
        m_Effects = null;
    }

    // Each direct child's renderer in child order; failing that, the first renderer on an active object of the whole hierarchy.
    private List<Renderer?> FindRenderers()
    {
        var found = new List<Renderer?>();
        for (int i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i).GetComponent<Renderer>() is { } renderer) found.Add(renderer);
        if (found.Count == 0 && GetComponentInChildren<Renderer>() is { } deeper) found.Add(deeper);
        return found;
    }

    private Material? ConfigMaterial(int position) =>
        m_ConfigMaterials is not null && position >= 0 && position < m_ConfigMaterials.Length ? m_ConfigMaterials[position] : null;

    private IEnumerable<Renderer?> Renderers() => m_Renderers ?? Enumerable.Empty<Renderer?>();

    private IEnumerable<Renderer> LiveRenderers() => Live(m_Renderers);

    private static IEnumerable<Renderer> Live(IEnumerable<Renderer?>? renderers)
    {
        if (renderers is null) yield break;
        foreach (var renderer in renderers)
            if (renderer.IsAlive()) yield return renderer!;
    }

    // An actor's queue changes whenever it passes in front of or behind a building, so this walks the list itself
    // rather than through an iterator that would be allocated each time.
    private static void SetQueues(List<Renderer?>? renderers, int queue)
    {
        if (renderers is null) return;
        foreach (var renderer in renderers)
            if (renderer.IsAlive()) SetQueue(renderer!, queue);
    }

    private static void SetQueue(Renderer renderer, int queue)
    {
        if (renderer.material is { } own) own.renderQueue = queue;
    }

    // The built-in fallback material and its copies are never destroyed.
    private static void DestroyOwnMaterials(IEnumerable<Renderer?>? renderers)
    {
        foreach (var renderer in Live(renderers))
            foreach (var material in renderer.materials)
                if (material.IsAlive() && !material!.name.Contains("Default-Material", StringComparison.Ordinal)) Object.Destroy(material);
    }

    private static void DestroyIfLive(Material? material)
    {
        if (material.IsAlive()) Object.Destroy(material);
    }
}

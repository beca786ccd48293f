using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// A dynamic shadow on a surface: a small camera draws the shadow casters through a replacement shader into a
/// 256 x 256 texture from the temporary pool, and a target renderer (a quad on the ground, say) shows that texture
/// as the main texture of its own material. The texture goes back to the pool when the component is destroyed.
/// </summary>
public sealed class DynShadow : Behaviour
{
    private const int TextureSize = 256;
    private const int DepthBits = 16;

    /// <summary>The shadow camera; when empty, the camera on the same object.</summary>
    [ScriptVisible] public Camera? m_Camera;

    /// <summary>The shadow texture, taken from the temporary pool when the component is created.</summary>
    [ScriptVisible] public RenderTexture? m_RenderTexture;

    /// <summary>The replacement that draws the casters as shadow (by "RenderType"); none draws them as they are.</summary>
    [ScriptVisible] public Shader? ShadowReplaceOpaque;

    /// <summary>The renderer that shows the shadow texture.</summary>
    [ScriptVisible] public Renderer? m_TargetRenderer;

    protected override void Awake()
    {
        if (!m_Camera.IsAlive()) m_Camera = GetComponent<Camera>();
        if (m_Camera is null)
        {
            Debug.LogError($"DynShadow on '{name}' has no camera to draw the shadow with.");
            return;
        }
        m_RenderTexture = RenderTexture.GetTemporary(TextureSize, TextureSize, DepthBits, RenderTextureFormat.ARGB32);
        m_Camera.targetTexture = m_RenderTexture;
        m_Camera.SetReplacementShader(ShadowReplaceOpaque, "RenderType");
    }

    protected override void Start()
    {
        if (!m_TargetRenderer.IsAlive() || !m_TargetRenderer!.sharedMaterial.IsAlive())
        {
            Debug.LogError("Target Renderer or its material is not assigned.");
            return;
        }
        if (m_RenderTexture is not null) m_TargetRenderer.material!.SetTexture("_MainTex", m_RenderTexture);
    }

    // The target lets go of the texture before it goes back, so a later taker's shadow never shows here. Only a
    // material that shows this texture is touched: before the first frame the target's material is still shared.
    protected override void OnDestroy()
    {
        if (!m_RenderTexture.IsAlive()) return;
        if (m_TargetRenderer.IsAlive() && m_TargetRenderer!.sharedMaterial is { } shown && shown.IsAlive() && shown.GetTexture("_MainTex") == m_RenderTexture)
            shown.SetTexture("_MainTex", null);
        if (m_Camera.IsAlive()) m_Camera!.targetTexture = null;
        RenderTexture.ReleaseTemporary(m_RenderTexture);
        m_RenderTexture = null;
    }
}

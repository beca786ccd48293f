using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// Makes the camera on the same object draw everything through <see cref="replacementShader"/> (chosen by
/// "RenderType") while this component is enabled, and draw normally again when it is disabled.
/// </summary>
public sealed class ShadowShaderReplacement : Behaviour
{
    private Camera? mCam;

    /// <summary>Read when the component is enabled; none leaves the camera as it is.</summary>
    [ScriptVisible] public Shader? replacementShader;

    protected override void OnEnable()
    {
        mCam = GetComponent<Camera>();
        if (mCam is not null && replacementShader.IsAlive()) mCam.SetReplacementShader(replacementShader, "RenderType");
    }

    protected override void OnDisable()
    {
        if (mCam.IsAlive()) mCam!.ResetReplacementShader();
    }
}

using System.Numerics;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// A cheap blob shadow that follows a target: the camera on this object draws the caster layers into a
/// one-channel texture, and the projector on this object lays that texture (with a falloff, a colour and an
/// intensity) on the ground. After all per-frame updates the object stands <see cref="ProjectionSize"/> units back
/// from the target along the shadow direction, looking at it. Its set-up runs when it is created, from the fields as
/// they are then (a template's, or those set on an inactive object before it is activated).
/// </summary>
public sealed class MobileFastShadow : Behaviour
{
    /// <summary>Samples per pixel of the shadow texture (the value is the count).</summary>
    [ScriptVisible]
    public enum AntiAliasing
    {
        None = 1,
        Samples2 = 2,
        Samples4 = 4,
        Samples8 = 8,
    }

    private Camera? shadowCam;
    private Transform? shadowCamTrans;
    private Projector? projector;
    private Material? shadowMat;
    private RenderTexture? shadowRT;

    /// <summary>The node whose shadow is drawn; without one the shadow stays where it is.</summary>
    [ScriptVisible] public Transform? FollowTarget;

    /// <summary>The layers the shadow camera draws (a bit mask).</summary>
    [ScriptVisible] public int LayerCaster;

    /// <summary>The layers the projector does not fall on (a bit mask).</summary>
    [ScriptVisible] public int LayerIgnoreReceiver;

    /// <summary>Width and height of the shadow texture in pixels; their ratio is the projector's aspect ratio.</summary>
    [ScriptVisible] public Vector2 Size = new(1024, 1024);

    [ScriptVisible] public AntiAliasing RTAntiAliasing = AntiAliasing.None;

    [ScriptVisible] public Color Color = new(0, 0, 0, 1);

    /// <summary>How the shadow fades over the projector's depth; none, no fading.</summary>
    [ScriptVisible] public Texture2D? FalloffTex;

    [ScriptVisible] public float Intensity = 0.5f;

    /// <summary>Euler angles in degrees of the direction the shadow falls in.</summary>
    [ScriptVisible] public Vector3 Direction = new(50, -30, -20);

    /// <summary>Half the height of what the camera and the projector cover, and their distance from the target.</summary>
    [ScriptVisible] public float ProjectionSize = 10;

    /// <summary>The shader of the projector's material; none, the built-in "Projector/Shadow".</summary>
    [ScriptVisible] public Shader? ProjectorShadow;

    protected override void Awake()
    {
        projector = GetComponent<Projector>();
        if (projector is null)
        {
            Debug.LogError("Projector Component Missing!!");
            return;
        }
        SetUpProjector(projector);
        shadowCam = GetComponent<Camera>();
        if (shadowCam is null)
        {
            Debug.LogError("Camera Component Missing!!");
            return;
        }
        shadowCamTrans = shadowCam.transform;
        SetUpCamera(shadowCam);
        shadowRT = CreateTexture();
        if (shadowRT is null) return;
        shadowCam.targetTexture = shadowRT;
        shadowMat!.SetTexture("_ShadowTex", shadowRT);
    }

    protected override void LateUpdate()
    {
        if (!FollowTarget.IsAlive() || shadowCamTrans is null) return;
        shadowCamTrans.rotation = MathEx.Euler(Direction);
        shadowCamTrans.position = FollowTarget!.position - shadowCamTrans.forward * ProjectionSize;
    }

    // The texture and the material are this component's own: they go with it.
    protected override void OnDestroy()
    {
        if (shadowCam.IsAlive() && shadowCam!.targetTexture == shadowRT) shadowCam.targetTexture = null;
        if (projector.IsAlive() && projector!.material == shadowMat) projector.material = null;
        if (shadowRT.IsAlive()) Destroy(shadowRT);
        if (shadowMat.IsAlive()) Destroy(shadowMat);
        shadowRT = null;
        shadowMat = null;
    }

    private void SetUpProjector(Projector target)
    {
        target.orthographic = true;
        target.orthographicSize = ProjectionSize;
        target.aspectRatio = Size.X / Size.Y;
        shadowMat = new Material(ProjectorShadow.IsAlive() ? ProjectorShadow! : Shader.Find("Projector/Shadow")!);
        target.material = shadowMat;
        shadowMat.SetColor("_Color", Color);
        shadowMat.SetTexture("_FalloffTex", FalloffTex);
        shadowMat.SetFloat("_Intensity", Intensity);
        target.ignoreLayers = LayerIgnoreReceiver;
    }

    private void SetUpCamera(Camera camera)
    {
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0, 0, 0, 0);
        camera.orthographic = true;
        camera.orthographicSize = ProjectionSize;
        camera.depth = int.MinValue;
        camera.cullingMask = LayerCaster;
    }

    private RenderTexture? CreateTexture()
    {
        int width = (int)Size.X, height = (int)Size.Y;
        int samples = (int)RTAntiAliasing;
        if (width < 1 || height < 1 || samples is not (1 or 2 or 4 or 8))
        {
            Debug.LogError($"MobileFastShadow on '{name}': a shadow texture of {Size.X} x {Size.Y} pixels at {samples} samples cannot be made.");
            return null;
        }
        return new RenderTexture(width, height, 0, RenderTextureFormat.R8)
        {
            name = "ShadowRT",
            antiAliasing = samples,
            filterMode = FilterMode.Bilinear,
            wrapMode = TextureWrapMode.Clamp,
        };
    }
}

using System.Numerics;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

/// <summary>
/// The depth texture that actors' shaders read their shadows from. On its first frame it makes a child camera
/// "DepthCamera" that sees the "Player" layer from a fixed light direction and draws it with the depth replacement
/// shader "Shader/DeapthTextureShader" into a 1024 x 1024 texture; every frame it draws that camera once and
/// publishes the texture as "dorun_DepthTexture" and the matrix from world space to its texture coordinates and
/// depth as "dorun_ProjectionMatrix".
/// </summary>
/// <remarks>
/// Matrices are System.Numerics' row-vector form, so the product written sm x P x V for column vectors is
/// <c>V * P * sm</c> here; shaders get it as sm x P x V.
/// </remarks>
public sealed class DepthTextureCamera : Behaviour
{
    private const string DepthShaderResource = "Shader/DeapthTextureShader";
    private const int TextureSize = 1024;
    private const float ViewHalfSize = 10f;
    private static readonly Vector3 s_lightAngles = new(37.2f, -46.109f, -90.489f);

    private Camera? _camera;
    private RenderTexture? _rt;

    // Clip space [-1, 1] to texture space [0, 1] in x, y and depth.
    private Matrix4x4 sm;

    /// <summary>Kept for the scripts; the component itself does not use it.</summary>
    [ScriptVisible] public Transform? lightTrans;

    protected override void Start()
    {
        var go = new GameObject("DepthCamera");
        _camera = go.AddComponent<Camera>();
        _camera.depth = 2;
        _camera.clearFlags = CameraClearFlags.SolidColor;
        _camera.backgroundColor = new Color(1, 1, 1, 0);
        _camera.cullingMask = 1 << LayerMask.NameToLayer("Player");
        _camera.aspect = 1;
        go.transform.position = transform.position;
        go.transform.rotation = transform.rotation;
        go.transform.SetParent(transform, worldPositionStays: true);
        _camera.orthographic = true;
        _camera.orthographicSize = ViewHalfSize;
        // Drawn explicitly once a frame below; the frame's own camera order would draw it a second time.
        _camera.enabled = false;
        sm = new Matrix4x4(
            0.5f, 0, 0, 0,
            0, 0.5f, 0, 0,
            0, 0, 0.5f, 0,
            0.5f, 0.5f, 0.5f, 1);
        _rt = new RenderTexture(TextureSize, TextureSize, 0) { wrapMode = TextureWrapMode.Clamp };
        _camera.targetTexture = _rt;
        var depthShader = Resources.Load<Shader>(DepthShaderResource);
        if (depthShader is not null) _camera.SetReplacementShader(depthShader, "RenderType");
    }

    protected override void Update()
    {
        if (_camera is null || _rt is null) return;
        transform.rotation = MathEx.Euler(s_lightAngles);
        _camera.Render();
        var projection = GL.GetGPUProjectionMatrix(_camera.projectionMatrix, false);
        Shader.SetGlobalMatrix("dorun_ProjectionMatrix", _camera.worldToCameraMatrix * projection * sm);
        Shader.SetGlobalTexture("dorun_DepthTexture", _rt);
    }

    protected override void OnDestroy()
    {
        if (_rt.IsAlive())
        {
            _rt!.Release();
            Destroy(_rt);
            _rt = null;
        }
        if (_camera.IsAlive())
        {
            Destroy(_camera!.gameObject);
            _camera = null;
        }
    }
}

using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A view of the scenes. Each frame the enabled cameras draw in order of <see cref="depth"/> into their target
/// texture or the window; <see cref="Render"/> draws one at once. Matrices follow System.Numerics (row vectors):
/// a world point goes to clip space as <c>Vector4.Transform(p, worldToCameraMatrix * projectionMatrix)</c>. Camera
/// space looks down its -z axis, and the projection maps depth to [-1, 1], as OpenGL does. Screen positions are
/// pixels from the bottom-left corner of the camera's target.
/// </summary>
public sealed class Camera : Behaviour
{
    private float? _aspect;
    private Matrix4x4? _customProjection;

    public bool orthographic { get; set; }

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    /// <summary>Cameras draw from the lowest depth to the highest.</summary>
    public float depth { get; set; }

    /// <summary>Bit mask of the layers this camera draws.</summary>
    public int cullingMask { get; set; } = -1;

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color backgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);

    /// <summary>The texture this camera draws into, or null for the window.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>The part of the target drawn into, in fractions of its size.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    public Shader? replacementShader { get; private set; }

    public string replacementTag { get; private set; } = string.Empty;

    public float aspect
    {
        get => _aspect ?? (pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f);
        set => _aspect = value;
    }

    public Rect pixelRect
    {
        get
        {
            int w = targetTexture?.width ?? Screen.width;
            int h = targetTexture?.height ?? Screen.height;
            return new Rect(rect.x * w, rect.y * h, rect.width * w, rect.height * h);
        }
    }

    public int pixelWidth => Math.Max(1, (int)MathF.Round(pixelRect.width));

    public int pixelHeight => Math.Max(1, (int)MathF.Round(pixelRect.height));

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            var cameras = RenderPipeline.Cameras(EngineHost.RequireCurrent());
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].gameObject.CompareTag("MainCamera")) return cameras[i];
            return null;
        }
    }

    /// <summary>A new array of the enabled cameras on active objects, in scene order.</summary>
    public static Camera[] allCameras => RenderPipeline.Cameras(EngineHost.RequireCurrent()).ToArray();

    public static int allCamerasCount => RenderPipeline.Cameras(EngineHost.RequireCurrent()).Count;

    public Matrix4x4 worldToCameraMatrix => WorldToView(transform);

    public Matrix4x4 cameraToWorldMatrix
    {
        get
        {
            Matrix4x4.Invert(worldToCameraMatrix, out var inverse);
            return inverse;
        }
    }

    public Matrix4x4 projectionMatrix
    {
        get => _customProjection ?? (orthographic ? Orthographic(orthographicSize, aspect, nearClipPlane, farClipPlane) : Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane));
        set => _customProjection = value;
    }

    public void ResetProjectionMatrix() => _customProjection = null;

    public void ResetAspect() => _aspect = null;

    /// <summary>Draws every visible object with the sub-shader of <paramref name="shader"/> whose <paramref name="tag"/> value matches the object's shader; objects without a match are not drawn. An empty tag draws everything with the first sub-shader.</summary>
    public void SetReplacementShader(Shader? shader, string tag)
    {
        replacementShader = shader;
        replacementTag = tag ?? string.Empty;
    }

    public void ResetReplacementShader()
    {
        replacementShader = null;
        replacementTag = string.Empty;
    }

    /// <summary>Draws this camera now, into its target, outside the frame's own camera order; it need not be enabled.</summary>
    public void Render()
    {
        var host = EngineHost.RequireCurrent();
        host.graphics.RenderCamera(RenderPipeline.BuildImmediatePass(host, this));
    }

    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var view = Vector3.Transform(position, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var px = pixelRect;
        return new Vector3(px.x + (clip.X / w * 0.5f + 0.5f) * px.width, px.y + (clip.Y / w * 0.5f + 0.5f) * px.height, -view.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var screen = WorldToScreenPoint(position);
        var px = pixelRect;
        return new Vector3((screen.X - px.x) / px.width, (screen.Y - px.y) / px.height, screen.Z);
    }

    /// <summary>The world point at the screen position, <c>position.z</c> world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        var px = pixelRect;
        return ViewportToWorldPoint(new Vector3((position.X - px.x) / px.width, (position.Y - px.y) / px.height, position.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float ndcX = viewport.X * 2f - 1f, ndcY = viewport.Y * 2f - 1f, distance = viewport.Z;
        float halfHeight = orthographic ? orthographicSize : distance * MathF.Tan(fieldOfView * MathEx.Deg2Rad * 0.5f);
        var view = new Vector3(ndcX * halfHeight * aspect, ndcY * halfHeight, -distance);
        return Vector3.Transform(view, cameraToWorldMatrix);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var px = pixelRect;
        return new Vector3((position.X - px.x) / px.width, (position.Y - px.y) / px.height, position.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var px = pixelRect;
        return new Vector3(px.x + viewport.X * px.width, px.y + viewport.Y * px.height, viewport.Z);
    }

    /// <summary>The ray from the near plane through the screen position.</summary>
    public Ray ScreenPointToRay(Vector3 position)
    {
        var near = ScreenToWorldPoint(position with { Z = nearClipPlane });
        var far = ScreenToWorldPoint(position with { Z = farClipPlane });
        return new Ray(near, far - near);
    }

    public Ray ViewportPointToRay(Vector3 viewport) => ScreenPointToRay(ViewportToScreenPoint(viewport));

    /// <summary>World space to the view space of something at the node that looks along the node's +z: the view looks down its -z.</summary>
    internal static Matrix4x4 WorldToView(Transform node)
    {
        var world = Matrix4x4.CreateFromQuaternion(node.rotation) * Matrix4x4.CreateTranslation(node.position);
        Matrix4x4.Invert(world, out var inverse);
        return inverse * Matrix4x4.CreateScale(1, 1, -1);
    }

    /// <summary>An OpenGL perspective projection for row vectors.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathEx.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>An OpenGL orthographic projection for row vectors, <paramref name="size"/> being half the height.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far) => new(
        1f / (size * aspect), 0, 0, 0,
        0, 1f / size, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);
}

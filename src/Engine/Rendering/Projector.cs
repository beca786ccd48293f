using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Projects its material onto the objects in front of it (blob shadows, decals). Every camera without a
/// replacement shader draws, after its own draw of each receiver the projector's frustum touches, that receiver again
/// with the projector's material; the shader gets the world-to-projector-clip matrix as "_ProjectorMatrix". Like a
/// camera, the projector looks along its object's +z.
/// </summary>
public sealed class Projector : Behaviour
{
    public bool orthographic { get; set; }

    /// <summary>Half the projection's height in world units (orthographic).</summary>
    public float orthographicSize { get; set; } = 10f;

    /// <summary>Width over height of the projection.</summary>
    public float aspectRatio { get; set; } = 1f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.1f;

    public float farClipPlane { get; set; } = 100f;

    public Material? material { get; set; }

    /// <summary>Layers (as a bit mask) the projection does not fall on.</summary>
    public int ignoreLayers { get; set; }

    public Matrix4x4 worldToProjectorMatrix => Camera.WorldToView(transform);

    public Matrix4x4 projectionMatrix => orthographic
        ? Camera.Orthographic(orthographicSize, aspectRatio, nearClipPlane, farClipPlane)
        : Camera.Perspective(fieldOfView, aspectRatio, nearClipPlane, farClipPlane);

    /// <summary>World space to the projection's clip space, for row vectors: <c>Vector4.Transform(p, worldToClipMatrix)</c>.</summary>
    public Matrix4x4 worldToClipMatrix => worldToProjectorMatrix * projectionMatrix;
}

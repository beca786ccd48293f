using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// One draw of a camera's list: one sub-mesh of a renderer's mesh with the material of that slot, through the
/// sub-shader chosen for it (its own shader's first, or the camera's replacement), at its queue and distance from
/// the camera. A skinned renderer's draw is skinned with the renderer's <see cref="SkinnedMeshRenderer.jointMatrices"/>.
/// A projection draws a receiver again with the <see cref="Projector"/>'s material.
/// </summary>
public readonly record struct DrawCommand(Renderer renderer, Mesh mesh, int subMesh, Material material, SubShader pass, int queue, float distance, Matrix4x4 localToWorld, int order, Projector? projector = null)
{
    /// <summary>The renderer when the draw is skinned, else null.</summary>
    public SkinnedMeshRenderer? skinned => renderer as SkinnedMeshRenderer;
}

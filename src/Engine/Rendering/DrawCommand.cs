using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// One draw of a camera's list: a renderer's mesh with one of its materials, through the sub-shader chosen for it
/// (its own shader's first, or the camera's replacement), at its queue and distance from the camera.
/// </summary>
public readonly record struct DrawCommand(Renderer renderer, Mesh mesh, Material material, SubShader pass, int queue, float distance, Matrix4x4 localToWorld, int order);

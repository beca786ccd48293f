namespace Tarn.Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Mesh? GetMesh() => gameObject.GetComponent<MeshFilter>()?.sharedMesh;
}

namespace Tarn.Engine;

/// <summary>A renderer for character meshes; it holds its own mesh and draws it in its bind pose.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh { get; set; }

    public override Mesh? GetMesh() => sharedMesh;
}

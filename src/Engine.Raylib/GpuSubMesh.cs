namespace Tarn.Engine.Raylib;

/// <summary>
/// One uploaded sub-mesh. A skinned sub-mesh whose every vertex follows one bone at full weight is uploaded without
/// bone data and drawn whole with that bone's joint matrix (<see cref="rigidBone"/>), as cheap as a plain mesh.
/// </summary>
internal readonly record struct GpuSubMesh(Raylib_cs.Mesh mesh, int rigidBone)
{
    public const int NotRigid = -1;
}

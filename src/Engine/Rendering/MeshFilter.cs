namespace Tarn.Engine;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? m_Mesh;

    public Mesh? sharedMesh
    {
        get => m_Mesh;
        set => m_Mesh = value;
    }

    public Mesh? mesh
    {
        get => m_Mesh;
        set => m_Mesh = value;
    }
}

namespace Tarn.Engine;

/// <summary>A handle to navigation data added to the navigation system. The default handle is empty; removing an
/// empty or already removed instance does nothing.</summary>
public readonly record struct NavMeshDataInstance
{
    internal NavMeshDataInstance(int id)
    {
        this.id = id;
    }

    internal int id { get; }

    /// <summary>True while the data of this handle is in the navigation system.</summary>
    public bool valid => id != 0 && NavMesh.Contains(this);

    public void Remove() => NavMesh.RemoveNavMeshData(this);
}

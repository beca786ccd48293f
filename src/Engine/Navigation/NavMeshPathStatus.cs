namespace Tarn.Engine;

public enum NavMeshPathStatus
{
    /// <summary>The path ends at the goal.</summary>
    PathComplete,

    /// <summary>The goal cannot be reached; the path ends at the reachable point nearest the goal.</summary>
    PathPartial,

    /// <summary>No path: the start is not on the mesh, or the path was cleared.</summary>
    PathInvalid,
}

using System.Numerics;

namespace Tarn.Engine;

/// <summary>The answer of <see cref="NavMesh.SamplePosition"/>: the nearest mesh point, how far it is, and the area
/// mask of its polygon (one bit: area 4 is mask 16).</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public float distance;
    public int mask;
    public bool hit;
}

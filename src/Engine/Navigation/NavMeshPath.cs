using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A reusable path: <see cref="NavMesh.CalculatePath"/> writes its corners, from the start to the end. The corner
/// buffer grows only when a path has more corners than any before it, so reuse allocates nothing.
/// </summary>
public sealed class NavMeshPath
{
    private Vector3[] _corners = new Vector3[32];
    private int _count;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public int cornerCount => _count;

    /// <summary>A new array of the corners.</summary>
    public Vector3[] corners => _corners.AsSpan(0, _count).ToArray();

    /// <summary>Copies the corners into the caller's array; returns how many were written, at most its length.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(results.Length, _count);
        _corners.AsSpan(0, n).CopyTo(results);
        return n;
    }

    public void ClearCorners()
    {
        _count = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void AddCorner(Vector3 corner)
    {
        if (_count > 0 && _corners[_count - 1] == corner) return;
        if (_count == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[_count++] = corner;
    }
}

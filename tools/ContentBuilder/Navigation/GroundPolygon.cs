using System.Numerics;

namespace Tarn.ContentBuilder.Navigation;

/// <summary>One piece of walkable ground: a simple polygon over the ground plane and its area (0 to 31).</summary>
public sealed record GroundPolygon(IReadOnlyList<Vector3> Points, int Area);

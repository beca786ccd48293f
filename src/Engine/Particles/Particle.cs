using System.Numerics;

namespace Tarn.Engine;

/// <summary>One live particle, in the system's simulation space.</summary>
internal struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    /// <summary>Radians about the view axis.</summary>
    public float rotation;
    public Color startColor;
    /// <summary>Picks between the two constants of an over-lifetime value, fixed for the particle's life.</summary>
    public float random;
}

namespace Tarn.Engine;

/// <summary>The emitter's shape, in the system's local space.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>From a disc of the radius in the x/y plane, along +z and spreading out by up to the angle.</summary>
    Cone,
    /// <summary>From inside a ball of the radius, outward from its centre.</summary>
    Sphere,
    /// <summary>From inside a box of the box size, along +z.</summary>
    Box,
    /// <summary>From a disc of the radius in the x/y plane, outward in that plane.</summary>
    Circle,
}

namespace Tarn.Engine;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>In the system's own space: they move, turn and scale with its object.</summary>
    Local,
    /// <summary>In the world: they stay where they were emitted when the object moves.</summary>
    World,
}

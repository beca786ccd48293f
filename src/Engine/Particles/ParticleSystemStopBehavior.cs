namespace Tarn.Engine;

/// <summary>What <see cref="ParticleSystem.Stop(bool, ParticleSystemStopBehavior)"/> does with the live particles.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting; the live particles finish their lives.</summary>
    StopEmitting,
    /// <summary>Stop emitting and remove every particle at once.</summary>
    StopEmittingAndClear,
}

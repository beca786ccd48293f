namespace Tarn.Engine;

/// <summary>The transform value a curve drives.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    LocalRotation,
    LocalScale,
}

namespace Tarn.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>Tints each particle by a gradient read at its age over its lifetime (0 to 1).</summary>
    [Serializable]
    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;

        public Gradient color = new();
    }
}

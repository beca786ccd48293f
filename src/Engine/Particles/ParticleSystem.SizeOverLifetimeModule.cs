namespace Tarn.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>Multiplies each particle's start size by a value read at its age over its lifetime (0 to 1).</summary>
    [Serializable]
    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;

        /// <summary>Two constants pick one value per particle for its whole life.</summary>
        public MinMaxCurve size = 1f;
    }
}

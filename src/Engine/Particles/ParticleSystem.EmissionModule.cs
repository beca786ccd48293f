namespace Tarn.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>How many particles are made: a steady rate, plus bursts at set times of each cycle.</summary>
    [Serializable]
    public sealed class EmissionModule
    {
        public bool enabled = true;

        /// <summary>Particles per second; a curve is read at the cycle's time.</summary>
        public MinMaxCurve rateOverTime = 10f;

        public ParticleBurst[] bursts = [];
    }
}

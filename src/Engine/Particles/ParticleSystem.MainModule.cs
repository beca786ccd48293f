namespace Tarn.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>The system's timing and every new particle's starting values.</summary>
    [Serializable]
    public sealed class MainModule
    {
        /// <summary>Seconds of one cycle of emission.</summary>
        public float duration = 5f;

        /// <summary>Start the next cycle when one ends, instead of stopping to emit.</summary>
        public bool loop = true;

        /// <summary>Seconds between play and the first emission.</summary>
        public float startDelay;

        /// <summary>Seconds each particle lives; a curve is read at the cycle's time, as are the others below.</summary>
        public MinMaxCurve startLifetime = 5f;

        /// <summary>Units per second along the emitter shape's direction.</summary>
        public MinMaxCurve startSpeed = 5f;

        /// <summary>The quad's side in world units.</summary>
        public MinMaxCurve startSize = 1f;

        /// <summary>Degrees about the view axis.</summary>
        public MinMaxCurve startRotation;

        public MinMaxColor startColor = Color.white;

        /// <summary>How much of the world's gravity (9.81 units per second squared, downward) pulls the particles.</summary>
        public float gravityModifier;

        public ParticleSystemSimulationSpace simulationSpace;

        /// <summary>Multiplies the frame time the system advances by.</summary>
        public float simulationSpeed = 1f;

        /// <summary>No more particles than this are alive at once (at most 16,384, what one mesh can draw).</summary>
        public int maxParticles = 1000;

        /// <summary>Start playing whenever the component is enabled.</summary>
        public bool playOnAwake = true;
    }
}

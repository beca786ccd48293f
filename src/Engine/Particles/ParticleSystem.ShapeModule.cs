using System.Numerics;

namespace Tarn.Engine;

public sealed partial class ParticleSystem
{
    /// <summary>Where in the system's local space particles start, and in which direction they set off.</summary>
    [Serializable]
    public sealed class ShapeModule
    {
        /// <summary>When off, every particle starts at the system's origin and sets off along +z.</summary>
        public bool enabled = true;

        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;

        /// <summary>The cone's spread from +z at its rim, in degrees (0 to 90).</summary>
        public float angle = 25f;

        /// <summary>Radius of the cone's base, the sphere and the circle.</summary>
        public float radius = 1f;

        /// <summary>Size of the box along x, y and z.</summary>
        public Vector3 boxSize = Vector3.One;

        internal void Sample(ref ParticleRandom random, out Vector3 position, out Vector3 direction)
        {
            if (!enabled)
            {
                position = Vector3.Zero;
                direction = MathEx.forward;
                return;
            }
            switch (shapeType)
            {
                case ParticleSystemShapeType.Sphere:
                    position = InsideUnitSphere(ref random) * radius;
                    direction = position.LengthSquared() > 1e-12f ? Vector3.Normalize(position) : OnUnitSphere(ref random);
                    break;
                case ParticleSystemShapeType.Box:
                    position = new Vector3(random.Next() - 0.5f, random.Next() - 0.5f, random.Next() - 0.5f) * boxSize;
                    direction = MathEx.forward;
                    break;
                case ParticleSystemShapeType.Circle:
                    var (x, y, _) = InsideDisc(ref random);
                    position = new Vector3(x, y, 0f) * radius;
                    direction = position.LengthSquared() > 1e-12f ? Vector3.Normalize(position) : new Vector3(1f, 0f, 0f);
                    break;
                default:
                    SampleCone(ref random, out position, out direction);
                    break;
            }
        }

        // A point at a fraction f of the base's radius leaves at f of the angle, so the spray widens evenly; a
        // point source spreads over the whole angle instead.
        private void SampleCone(ref ParticleRandom random, out Vector3 position, out Vector3 direction)
        {
            var (x, y, fraction) = InsideDisc(ref random);
            position = new Vector3(x, y, 0f) * radius;
            float spread = Math.Clamp(angle, 0f, 90f) * MathEx.Deg2Rad * (radius > 0f ? fraction : MathF.Sqrt(random.Next()));
            float azimuth = MathF.Atan2(y, x);
            if (fraction <= 0f) azimuth = random.Next() * MathF.Tau;
            float sin = MathF.Sin(spread);
            direction = new Vector3(sin * MathF.Cos(azimuth), sin * MathF.Sin(azimuth), MathF.Cos(spread));
        }

        /// <summary>A point of the unit disc, evenly spread over its area, and its distance from the centre.</summary>
        private static (float X, float Y, float Fraction) InsideDisc(ref ParticleRandom random)
        {
            float fraction = MathF.Sqrt(random.Next());
            float azimuth = random.Next() * MathF.Tau;
            return (MathF.Cos(azimuth) * fraction, MathF.Sin(azimuth) * fraction, fraction);
        }

        private static Vector3 OnUnitSphere(ref ParticleRandom random)
        {
            float z = random.Next() * 2f - 1f;
            float azimuth = random.Next() * MathF.Tau;
            float ring = MathF.Sqrt(1f - z * z);
            return new Vector3(ring * MathF.Cos(azimuth), ring * MathF.Sin(azimuth), z);
        }

        private static Vector3 InsideUnitSphere(ref ParticleRandom random) => OnUnitSphere(ref random) * MathF.Cbrt(random.Next());
    }
}

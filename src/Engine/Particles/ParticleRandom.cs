namespace Tarn.Engine;

/// <summary>
/// A particle system's own random stream (xorshift32): the same seed gives the same effect on every machine and
/// every .NET version, which <see cref="System.Random"/> does not promise.
/// </summary>
internal struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed)
    {
        // Zero is the one state xorshift never leaves; mix the seed so that small seeds start far apart.
        _state = (seed ^ 0x9E3779B9u) * 0x85EBCA6Bu;
        if (_state == 0) _state = 0x6D2B79F5u;
    }

    /// <summary>A number in [0, 1).</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    public float Range(float min, float max) => min + (max - min) * Next();
}

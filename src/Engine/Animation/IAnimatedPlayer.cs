namespace Tarn.Engine;

/// <summary>A player the host advances and samples once per frame, after Update.</summary>
internal interface IAnimatedPlayer
{
    void Advance(float deltaTime);
}

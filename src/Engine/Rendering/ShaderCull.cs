namespace Tarn.Engine;

/// <summary>
/// Which faces a pass leaves out. A material can choose for itself with the float property "_Cull" (0 off, 1 front,
/// 2 back), as double-sided imported materials do.
/// </summary>
public enum ShaderCull
{
    Off = 0,
    Front = 1,
    Back = 2,
}

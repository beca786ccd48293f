/*
 * Texture filtering choices, with Point as zero and so the default.
 */
namespace Tarn.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/*
 * Chooses how a Texture, by default Repeat, is sampled outside coordinates 0 to 1.
 */
namespace Tarn.Engine;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

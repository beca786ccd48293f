/*
 * Decides which object an item builds, which asset type is requested for it and where its texture
 * comes from.
 */
namespace Tarn.UI;

public enum UiItemType
{
    Component,
    Image,
    Atlas,
    MovieClip,
    Font,
    Sound,
    Misc,
}

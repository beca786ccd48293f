/*
 * Line alignment; package files store the numeric values, so the order matters.
 */
namespace Tarn.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

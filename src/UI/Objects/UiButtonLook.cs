namespace Tarn.UI;

/// <summary>How a button shows the pointer: resting, under the pointer, or held down under it.</summary>
internal enum UiButtonLook
{
    Normal,
    Hovered,
    Pressed,
}

/*
 * Translates raylib keyboard keys into the engine's key codes through one table built when the
 * type is initialised. Build lists the irregular keys by hand and fills in letters, digits and
 * function keys by offset. The resulting array can be walked pair by pair, and a dictionary
 * derived from it answers single lookups by raylib key.
 */
using Raylib_cs;

namespace Tarn.Engine.Raylib;

/// <summary>The window's keys and the engine's key codes they stand for.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay declared above s_codes: static initialisers run in textual order, and the
    /// dictionary is made from this array.
    /// </summary>
    public static readonly (KeyboardKey key, KeyCode code)[] pairs = Build();

    /// <summary>
    /// ToDictionary throws on a repeated key, so listing a raylib key twice in Build makes the
    /// type's initialisation fail.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, KeyCode> s_codes = pairs.ToDictionary(p => p.key, p => p.code);

    /// <summary>
    /// For a key missing from the table this returns false and sets code to the enum's zero value,
    /// so check the result first.
    /// </summary>
    public static bool TryGetCode(KeyboardKey key, out KeyCode code) => s_codes.TryGetValue(key, out code);

    private static (KeyboardKey, KeyCode)[] Build()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.CapsLock, KeyCode.CapsLock),
            (KeyboardKey.ScrollLock, KeyCode.ScrollLock), (KeyboardKey.NumLock, KeyCode.Numlock), (KeyboardKey.Pause, KeyCode.Pause),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.LeftSuper, KeyCode.LeftCommand), (KeyboardKey.RightShift, KeyCode.RightShift), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.RightSuper, KeyCode.RightCommand), (KeyboardKey.KeyboardMenu, KeyCode.Menu),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide), (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply),
            (KeyboardKey.KpSubtract, KeyCode.KeypadMinus), (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
        };
        // Pairing by offset needs both enums to number their letters consecutively in the same
        // order; i = 2 pairs A + 2 with A + 2.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++)
        {
            // Top-row and keypad digits map to separate codes, so callers can tell them apart.
            list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            list.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }
        // i stops at 11, which makes F1 + 11, or F12, the last function key mapped.
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}

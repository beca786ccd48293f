using System.Globalization;
using System.Text;
using Tarn.Engine;
using Tarn.Scripting;

namespace Game;

// Random values, colours, paths and files of the script utilities.
public partial class Util
{
    private const int InclusiveSteps = 1 << 24;

    /// <summary>Scripts make a Util object to call its one instance operation, <see cref="HexToColor"/>.</summary>
    [ScriptVisible]
    public Util()
    {
    }

    /// <summary>A uniform integer, min inclusive and max exclusive, from the process's shared generator.</summary>
    [ScriptVisible]
    public static int Random(int min, int max) => System.Random.Shared.Next(min, max);

    /// <summary>A uniform value with both bounds inclusive, from the process's shared generator.</summary>
    [ScriptVisible]
    public static float Random(float min, float max)
    {
        float t = System.Random.Shared.Next(0, InclusiveSteps + 1) / (float)InclusiveSteps;
        return min + (max - min) * t;
    }

    /// <summary>Eight upper-case hexadecimal digits RRGGBBAA, each channel times 255 rounded half to even.</summary>
    [ScriptVisible]
    public static string ColorToHex(Color color) => string.Format(
        CultureInfo.InvariantCulture,
        "{0:X2}{1:X2}{2:X2}{3:X2}",
        Channel(color.r), Channel(color.g), Channel(color.b), Channel(color.a));

    /// <summary>The colour of eight hexadecimal digits RRGGBBAA (either case); characters after the eighth are ignored.</summary>
    [ScriptVisible]
    public Color HexToColor(string hex)
    {
        if (hex is null || hex.Length < 8) throw new FormatException($"HexToColor needs 8 hexadecimal digits: '{hex}'");
        return new Color(HexByte(hex, 0) / 255f, HexByte(hex, 2) / 255f, HexByte(hex, 4) / 255f, HexByte(hex, 6) / 255f);
    }

    /// <summary>
    /// Joins path parts: empty parts are skipped, a part that starts with a separator replaces what came before, a
    /// "/" goes between parts unless the text so far ends with one; backslashes come out as slashes.
    /// </summary>
    [ScriptVisible]
    public static string PathCombine(params string[] str)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (str.Length == 0) throw new ArgumentException("PathCombine needs at least one part.", nameof(str));
        var path = new StringBuilder(str[0] ?? throw new ArgumentNullException(nameof(str), "PathCombine: a part is none."));
        for (int i = 1; i < str.Length; i++)
        {
            var part = str[i] ?? throw new ArgumentNullException(nameof(str), "PathCombine: a part is none.");
            if (part.Length == 0) continue;
            if (IsSeparator(part[0])) path.Clear();
            else if (path.Length > 0 && !IsSeparator(path[^1])) path.Append('/');
            path.Append(part);
        }
        return path.Replace('\\', '/').ToString();
    }

    /// <summary>The whole file as text: UTF-8 unless it starts with another encoding's byte-order mark.</summary>
    [ScriptVisible]
    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>"file://" and the path; inside the application package on Android the path is already a URL.</summary>
    [ScriptVisible]
    public static string Path2Www(string path, bool inres) =>
        inres && Application.platform == RuntimePlatform.Android ? path : "file://" + path;

    private static int Channel(float value) => (int)MathF.Round(value * 255f, MidpointRounding.ToEven);

    private static byte HexByte(string hex, int at) => byte.Parse(hex.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

    private static bool IsSeparator(char c) => c is '/' or '\\';
}

using System.Text.Json;
using System.Text.Json.Serialization;
using Tarn.ContentBuilder.Package;
using Tarn.Engine;

namespace Tarn.ContentBuilder.Animation;

/// <summary>
/// The authored form of a clip made by hand ("*.anim.json"), baked into the "*.anim" asset beside it with the
/// engine's own codec: <c>{"wrapMode": "Once", "length": 0.5, "curves": [{"path": "Glow", "property": "LocalScale",
/// "interpolation": "Linear", "times": [0, 0.5], "values": [1, 1, 1, 2, 2, 2]}]}</c>. A curve's values hold three
/// numbers per key (four for LocalRotation, x, y, z, w); the length defaults to the last key's time.
/// </summary>
public static class ClipDescription
{
    public const string FileSuffix = ".anim.json";
    public const string AssetType = "AnimationClip";

    private static readonly JsonSerializerOptions s_options = new()
    {
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The baked clip for an authored clip file, or null for any other file.</summary>
    public static ContentAsset? TryBake(string file, string location, Action<string> report)
    {
        if (!location.EndsWith(FileSuffix, StringComparison.Ordinal)) return null;
        var baked = location[..^".json".Length];
        var clip = Parse(File.ReadAllText(file), Path.GetFileName(baked)[..^".anim".Length], location);
        report($"Baked {location} into {baked}");
        return new ContentAsset(baked, AssetType, AnimationClipCodec.Encode(clip), null);
    }

    /// <summary>Reads a description; a fault is an error naming the file and what is wrong.</summary>
    public static AnimationClip Parse(string json, string clipName, string where)
    {
        ClipSource source;
        try
        {
            source = JsonSerializer.Deserialize<ClipSource>(json, s_options) ?? throw new InvalidOperationException($"{where}: the description is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"{where}: {e.Message}");
        }
        var clip = new AnimationClip { name = clipName, wrapMode = source.WrapMode, frameRate = source.FrameRate };
        int index = 0;
        foreach (var curve in source.Curves ?? [])
        {
            try
            {
                clip.AddCurve(new TransformCurve(curve.Path ?? string.Empty, curve.Property, curve.Interpolation, curve.Times ?? [], curve.Values ?? []));
            }
            catch (ArgumentException e)
            {
                throw new InvalidOperationException($"{where}: curve {index}: {e.Message}");
            }
            index++;
        }
        if (source.Length is { } length) clip.length = Math.Max(clip.length, length);
        return clip;
    }

    private sealed record ClipSource(
        [property: JsonPropertyName("wrapMode")] WrapMode WrapMode = WrapMode.Default,
        [property: JsonPropertyName("length")] float? Length = null,
        [property: JsonPropertyName("frameRate")] float FrameRate = 60f,
        [property: JsonPropertyName("curves")] CurveSource[]? Curves = null);

    private sealed record CurveSource(
        [property: JsonPropertyName("path")] string? Path = null,
        [property: JsonPropertyName("property")] AnimatedProperty Property = AnimatedProperty.LocalPosition,
        [property: JsonPropertyName("interpolation")] CurveInterpolation Interpolation = CurveInterpolation.Linear,
        [property: JsonPropertyName("times")] float[]? Times = null,
        [property: JsonPropertyName("values")] float[]? Values = null);
}

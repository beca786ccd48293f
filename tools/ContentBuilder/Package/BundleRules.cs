/*
 * Loads the ordered list of bundle rules from JSON and picks the rule for an asset location. Read
 * passes each entry of the "rules" array to ReadRule, which fails the build on an unknown
 * encryption or a bundle name that is not plain. RuleFor then tries the rules in file order and
 * ends at a built-in fallback, so a caller gets a rule for any location.
 */
using System.Text.Json;
using Tarn.Assets;

namespace Tarn.ContentBuilder.Package;

/// <summary>The rules file (content/bundle-rules.json): the first rule whose folder holds an asset decides its bundle.</summary>
public sealed class BundleRules
{
    public const string FileName = "bundle-rules.json";

    private static readonly BundleRule s_fallback = new() { Folder = "Assets", Bundle = "default" };

    public BundleRules(IReadOnlyList<BundleRule> rules)
    {
        Rules = rules;
    }

    public IReadOnlyList<BundleRule> Rules { get; }

    /// <summary>
    /// Order decides, not the length of the folder: a rule for "Assets/Res" placed before one for
    /// "Assets/Res/ui" takes the ui assets too.
    /// </summary>
    public BundleRule RuleFor(string location) => Rules.FirstOrDefault(r => r.Matches(location)) ?? s_fallback;

    public static BundleRules Read(string path)
    {
        if (!File.Exists(path)) return new BundleRules(Array.Empty<BundleRule>());
        using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var rules = document.RootElement.GetProperty("rules").EnumerateArray().Select(ReadRule).ToList();
        return new BundleRules(rules);
    }

    private static BundleRule ReadRule(JsonElement e)
    {
        var rule = new BundleRule
        {
            Folder = e.GetProperty("folder").GetString()!,
            Bundle = e.GetProperty("bundle").GetString()!,
            Encryption = e.TryGetProperty("encryption", out var encryption) ? ParseEncryption(encryption.GetString()) : BundleEncryption.None,
            Tags = e.TryGetProperty("tags", out var tags) ? tags.EnumerateArray().Select(t => t.GetString()!).ToArray() : Array.Empty<string>(),
            Buildin = e.TryGetProperty("buildin", out var buildin) && buildin.GetBoolean(),
        };
        // The placeholder is filled with "x" before the check, so "ui_{name}" is tested as "ui_x".
        if (!FileNames.IsPlainFileName(rule.Bundle.Replace("{name}", "x", StringComparison.Ordinal)))
            throw new InvalidOperationException($"Bundle name \"{rule.Bundle}\" of the rules is not a plain name.");
        return rule;
    }

    /// <summary>
    /// An absent property and a JSON null both mean none; the match is case-sensitive, so "Offset"
    /// throws.
    /// </summary>
    private static BundleEncryption ParseEncryption(string? name) => name switch
    {
        "none" or null => BundleEncryption.None,
        "offset" => BundleEncryption.Offset,
        "stream" => BundleEncryption.Stream,
        _ => throw new InvalidOperationException($"Unknown encryption \"{name}\" in the rules: use none, offset or stream."),
    };
}

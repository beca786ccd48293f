/*
 * Mask chooses between two ways of hiding values. Text that parses as a JSON object or array is
 * changed in a parsed copy by MaskNode and MaskMember, which call each other down the tree, and is
 * then written out again, so its spacing may differ from the input. Other text goes through the
 * PlainSecret pattern.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Game;

/// <summary>
/// The log form of an SDK callback text or request argument: the values of members that carry credentials (token,
/// ticket, sign, password, session and the like) are masked, also inside JSON held in a string member. Only the log
/// sees this; the scripts and the SDK get the text unchanged.
/// </summary>
internal static partial class SdkCallbackLog
{
    private const string MaskText = "***";
    /// <summary>
    /// Names are matched by substring, so "accessToken" is caught, and so is "design" because it
    /// contains "sign". PlainSecret repeats these words in its pattern; change both together.
    /// </summary>
    private static readonly string[] s_secretWords = ["token", "ticket", "sign", "password", "passwd", "pwd", "session", "secret", "credential", "auth"];
    private static readonly JsonSerializerOptions s_output = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Mask(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? string.Empty;
        var node = TryParse(text);
        if (node is null) return MaskPlain(text);
        MaskNode(node);
        return node.ToJsonString(s_output);
    }

    public static bool IsSecretName(string name)
    {
        foreach (var word in s_secretWords)
            if (name.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static JsonNode? TryParse(string text)
    {
        var trimmed = text.TrimStart();
        // Only objects and arrays have member names to check, so a bare number or quoted string is
        // left to MaskPlain.
        if (trimmed.Length == 0 || (trimmed[0] != '{' && trimmed[0] != '[')) return null;
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void MaskNode(JsonNode node)
    {
        switch (node)
        {
            case JsonObject obj:
                // The names are copied to an array first because assigning members while
                // enumerating the object would invalidate the enumeration.
                foreach (var name in obj.Select(p => p.Key).ToArray()) obj[name] = MaskMember(name, obj[name]);
                break;
            case JsonArray array:
                foreach (var item in array) if (item is not null) MaskNode(item);
                break;
        }
    }

    private static JsonNode? MaskMember(string name, JsonNode? value)
    {
        if (value is null) return null;
        if (value is JsonObject or JsonArray)
        {
            MaskNode(value);
            return value;
        }
        // Tested before the value kind, so a number or boolean under such a name becomes "***"
        // too.
        if (IsSecretName(name)) return JsonValue.Create(MaskText);
        if (value.GetValueKind() != JsonValueKind.String) return value;
        var text = value.GetValue<string>();
        var nested = TryParse(text);
        if (nested is null) return JsonValue.Create(MaskPlain(text));
        MaskNode(nested);
        // The masked inner JSON is stored as a string again, so the log shows the member with the
        // type it had.
        return JsonValue.Create(nested.ToJsonString(s_output));
    }

    private static string MaskPlain(string text) => PlainSecret().Replace(text, "$1$2" + MaskText);

    /// <summary>
    /// Group 1 is the name, group 2 the separator with an optional opening quote; both are kept.
    /// The value ends at an ampersand, space, comma, semicolon or quote: "token=abc&amp;x=1"
    /// becomes "token=***&amp;x=1". An empty value does not match.
    /// </summary>
    [GeneratedRegex(@"(?i)(\w*(?:token|ticket|sign|password|passwd|pwd|session|secret|credential|auth)\w*)(\s*[=:]\s*""?)[^&\s,;""]+")]
    private static partial Regex PlainSecret();
}

using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarn.Engine;

/// <summary>
/// JSON from outside (downloads, files a user can edit) read so that every fault shows at parse time as a
/// <see cref="JsonException"/>: a repeated key, and a text or key that is not valid UTF-16 or UTF-8, which the base
/// library otherwise accepts and only throws for later, on first read, as another exception type.
/// </summary>
public static class StrictJson
{
    /// <summary>Options of a document a person writes: comments and trailing commas are allowed.</summary>
    public static readonly JsonDocumentOptions handWritten = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    /// <summary>Options of a document a program writes: plain JSON only.</summary>
    public static readonly JsonDocumentOptions machineWritten = new() { AllowDuplicateProperties = false };

    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, JsonDocumentOptions options) =>
        Checked(() => JsonDocument.Parse(utf8, WithoutDuplicates(options)));

    public static JsonDocument Parse(string text, JsonDocumentOptions options) =>
        Checked(() => JsonDocument.Parse(text, WithoutDuplicates(options)));

    /// <summary>The document as a mutable tree, checked first the same way.</summary>
    public static JsonNode? ParseNode(string text, JsonDocumentOptions options)
    {
        using (Parse(text, options)) return JsonNode.Parse(text, documentOptions: WithoutDuplicates(options));
    }

    private static JsonDocumentOptions WithoutDuplicates(JsonDocumentOptions options) => options with { AllowDuplicateProperties = false };

    // The duplicate-key check reads every name while it parses, so a bad name can throw from the parse itself.
    private static JsonDocument Checked(Func<JsonDocument> parse)
    {
        JsonDocument? document = null;
        try
        {
            document = parse();
            CheckTexts(document.RootElement);
            return document;
        }
        catch (InvalidOperationException e)
        {
            document?.Dispose();
            throw new JsonException(e.Message, e);
        }
    }

    // Nesting is bounded by the reader's maximum depth, so the recursion is too.
    private static void CheckTexts(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                _ = element.GetString();
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) CheckTexts(item);
                break;
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    _ = property.Name;
                    CheckTexts(property.Value);
                }
                break;
        }
    }
}

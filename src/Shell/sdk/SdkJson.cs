using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Game;

/// <summary>The small JSON texts the adapters build: objects of text members, in the order given, non-ASCII kept readable.</summary>
internal static class SdkJson
{
    private static readonly JsonWriterOptions s_options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Object(params (string Name, string? Value)[] members)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_options))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in members) writer.WriteString(name, value ?? string.Empty);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/*
 * Feeds damaged input to the readers of templates, scenes, preferences and navigation data, and
 * checks that they fail only in the agreed way. Each test hands ParserFuzz.Check valid samples, a
 * set of tokens, an action that reads the bytes, and a predicate for the exceptions that reader
 * may throw.
 */
using System.Text;
using Tarn.Engine.Tests.Navigation;

namespace Tarn.Engine.Tests;

[Trait("Category", ParserFuzz.Trait)]
public class ReaderFuzzTests
{
    [Fact]
    public void A_damaged_template_or_scene_document_reads_or_fails_with_a_document_error()
    {
        using var h = DocumentTests.NewHost();
        var samples = ParserFuzz.Tokens(DocumentTests.FullTemplate, """{"objects": [{"name": "A", "children": [{"name": "B", "position": [1, 2, 3]}]}]}""");

        ParserFuzz.Check(samples, ParserFuzz.JsonTokens,
            bytes =>
            {
                // Decoding puts a replacement character in place of invalid UTF-8 and does not
                // throw, so such damage still reaches both parsers as text.
                var text = Encoding.UTF8.GetString(bytes);
                ObjectTemplate.Parse(text, "Fuzz/Template");
                SceneDocument.Parse(text, "Assets/Scenes/fuzz.unity");
            },
            e => e is DocumentException,
            fixedBytes: 1024 * 1024);
    }

    [Fact]
    public void A_damaged_preferences_file_loads_or_is_set_aside()
    {
        using var h = new HeadlessHost();
        var file = Path.Combine(h.dataPath, "PlayerPrefs.json");
        var samples = ParserFuzz.Tokens(
            """{"strings": {"reviewCheck": "true", "resVer": "12"}, "ints": {"n": 7}, "floats": {"f": 0.5}}""",
            """{"strings": {}}""");

        // The predicate accepts no exception at all, since a damaged preferences file has to be
        // handled inside Load. Each input overwrites the same file in the host's data folder.
        ParserFuzz.Check(samples, ParserFuzz.JsonTokens,
            bytes =>
            {
                File.WriteAllBytes(file, bytes);
                PlayerPrefs.Load(h.dataPath);
            },
            _ => false,
            fixedBytes: 1024 * 1024);
    }

    [Fact]
    public void Damaged_navigation_data_decodes_or_fails_with_a_data_error()
    {
        var samples = new[] { NavMeshDataCodec.Encode(GridMesh.From("..", "..")), NavMeshDataCodec.Encode(GridMesh.From("#.3", "..#", "1..")) };

        ParserFuzz.Check(samples, ParserFuzz.BinaryTokens,
            bytes => NavMeshDataCodec.Decode(bytes, "Map/1/NavMesh.asset"),
            e => e is InvalidDataException);
    }
}

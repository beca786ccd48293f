/*
 * Three readers of downloaded data are given damaged input through ParserFuzz.Check: the manifest
 * codec, the version name check and the bundle archive. Each test supplies valid samples, tokens
 * suited to the format, a call to the reader, and a filter naming the exceptions that count as a
 * proper refusal. An exception outside that filter is a failure.
 */
using System.Text;

namespace Tarn.Assets.Tests;

[Trait("Category", ParserFuzz.Trait)]
public class ReaderFuzzTests
{
    [Fact]
    public void A_damaged_manifest_parses_or_fails_with_a_manifest_error()
    {
        var small = new PackageManifest("Game", "1", 1, "t",
            [new BundleInfo { Name = "b", FileName = "b.bundle", Size = 1, Hash = new string('a', 64), Tags = ["t"], Dependencies = [] }],
            [new AssetInfo { AssetPath = "Assets/Res/a.txt", AssetType = "TextAsset", BundleName = "b", Tags = ["t"] }]);
        // The hand-made manifest has one bundle and one asset, which leaves little besides
        // structure to damage; the demo manifest adds real variety.
        var samples = new[] { ManifestCodec.Write(small), ManifestCodec.Write(BuiltContent.Demo.manifest) };

        ParserFuzz.Check(samples, ParserFuzz.JsonTokens,
            bytes => ManifestCodec.Read(bytes),
            e => e is ManifestException);
    }

    [Fact]
    public void A_damaged_version_file_is_a_plain_name_or_refused()
    {
        var samples = new[] { "1"u8.ToArray(), "2024-05-01-1\n"u8.ToArray() };

        // Either answer of the check is fine, but the filter accepts no exception: a bad name must
        // be refused by returning false.
        ParserFuzz.Check(samples, ParserFuzz.Tokens("..", "/", "\\", "\0", " ", "\r\n"),
            bytes => FileNames.IsValidVersion(Encoding.UTF8.GetString(bytes).Trim()),
            _ => false);
    }

    [Fact]
    public void A_damaged_bundle_opens_or_fails_with_a_format_error_and_every_entry_it_lists_reads()
    {
        var samples = new[]
        {
            Archive(("Assets/Res/a.txt", "TextAsset", "hello"u8.ToArray())),
            Archive(("Assets/Res/ui/files/x_fui.bytes", "TextAsset", new byte[40]), ("Assets/Res/b.prefab", "ObjectTemplate", "{}"u8.ToArray()), ("Assets/Res/c", "Texture2D", [1, 2, 3])),
        };

        ParserFuzz.Check(samples, ParserFuzz.BinaryTokens,
            bytes =>
            {
                using var archive = BundleArchive.Open(new MemoryStream(bytes));
                // Opening reads the listing only as far as Open needs, so each entry is read as
                // well; a bad offset or size must surface as InvalidDataException here too.
                foreach (var entry in archive.Entries) archive.ReadEntry(entry);
            },
            e => e is InvalidDataException);
    }

    /// <summary>
    /// Samples come from the real writer, so they follow the format when it changes.
    /// </summary>
    private static byte[] Archive(params (string, string, byte[])[] assets)
    {
        using var stream = new MemoryStream();
        BundleArchive.Write(stream, assets);
        return stream.ToArray();
    }
}

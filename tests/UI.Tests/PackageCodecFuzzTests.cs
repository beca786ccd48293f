/*
 * Passes two valid encodings, one with items and one without, to the shared fuzz check;
 * UiPackageFormatException is the one failure it accepts from the reader.
 */
namespace Tarn.UI.Tests;

[Trait("Category", ParserFuzz.Trait)]
public class PackageCodecFuzzTests
{
    [Fact]
    public void A_damaged_description_parses_or_fails_with_its_format_error()
    {
        var samples = new[] { UiPackageCodec.Write(UiFixture.Description()), UiPackageCodec.Write(new UiPackageDescription { id = "e", name = "empty" }) };

        ParserFuzz.Check(samples, ParserFuzz.BinaryTokens,
            bytes => UiPackageCodec.Read(bytes, "fuzz_fui.bytes"),
            e => e is UiPackageFormatException);
    }
}

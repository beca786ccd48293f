/*
 * Covers the path from a clip written as JSON to the asset the client decodes. One test bakes a
 * file with ClipDescription and reads the bytes back with AnimationClipCodec; the other feeds
 * faulty text to Parse and checks the start of the error.
 */
using Tarn.ContentBuilder.Animation;
using Tarn.Engine;

namespace Tarn.Tools.Tests.Animation;

public class ClipDescriptionTests
{
    [Fact]
    public void A_described_clip_bakes_into_the_clip_asset_the_client_reads()
    {
        var folder = Directory.CreateTempSubdirectory("tarn-clip").FullName;
        var file = Path.Combine(folder, "Flash.anim.json");
        File.WriteAllText(file, """
            { // a comment, as authors write them
              "wrapMode": "Once", "length": 0.5,
              "curves": [{"path": "Glow", "property": "LocalScale", "times": [0, 0.2], "values": [1, 1, 1, 2, 2, 2]}]
            }
            """);

        var baked = ClipDescription.TryBake(file, "Assets/Res/Effects/Flash.anim.json", _ => { })!;
        var clip = AnimationClipCodec.Decode(baked.Data, baked.Location);
        Directory.Delete(folder, recursive: true);

        // The location drops the .json ending of the source path, and the clip is named after the
        // file without either ending.
        Assert.Equal(("Assets/Res/Effects/Flash.anim", "AnimationClip"), (baked.Location, baked.Type));
        Assert.Equal(("Flash", WrapMode.Once, 0.5f), (clip.name, clip.wrapMode, clip.length));
        var curve = Assert.Single(clip.curves);
        Assert.Equal(("Glow", AnimatedProperty.LocalScale, CurveInterpolation.Linear), (curve.path, curve.property, curve.interpolation));
        // Two keys of three components each, stored key after key.
        Assert.Equal(new[] { 1f, 1, 1, 2, 2, 2 }, curve.values);
    }

    /// <summary>
    /// The first three cases check just the file name in front of the message. In the fourth,
    /// LocalScale takes three numbers a key, so two keys need 2 x 3 = 6 values; in the fifth, the
    /// times 1, 0 run backwards.
    /// </summary>
    [Theory]
    [InlineData("{", "Flash.anim.json: ")]
    [InlineData("""{"wrapMode": "Sometimes"}""", "Flash.anim.json: ")]
    [InlineData("""{"speed": 2}""", "Flash.anim.json: ")]
    [InlineData("""{"curves": [{"property": "LocalScale", "times": [0, 1], "values": [1, 1, 1]}]}""", "Flash.anim.json: curve 0: 2 keys of LocalScale (Linear) need 6 values, not 3.")]
    [InlineData("""{"curves": [{"times": [1, 0], "values": [0, 0, 0, 1, 1, 1]}]}""", "Flash.anim.json: curve 0: Key 1 comes before key 0.")]
    public void A_faulty_description_is_an_error_that_names_the_file_and_the_fault(string json, string expected)
    {
        var error = Assert.Throws<InvalidOperationException>(() => ClipDescription.Parse(json, "Flash", "Flash.anim.json"));

        Assert.StartsWith(expected, error.Message);
    }
}

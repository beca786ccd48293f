/*
 * Checks how the static PlatformSettings parses a document and reads it back, and that a document
 * it refuses leaves the earlier values in place.
 */
using Game;

namespace Tarn.Shell.Tests.Patch;

public class PlatformSettingsTests
{
    /// <summary>
    /// Numbers and objects come back as their JSON text. A missing key, or a root that is an array,
    /// still parses and reads as empty.
    /// </summary>
    [Theory]
    [InlineData("""{"resourceVer":"105"}""", "resourceVer", "105")]
    [InlineData("""{"resourceVer":105}""", "resourceVer", "105")]
    [InlineData("""{"flags":{"a":true}}""", "flags", """{"a":true}""")]
    [InlineData("""{"other":1}""", "resourceVer", "")]
    [InlineData("""[1,2]""", "resourceVer", "")]
    public void Values_read_as_text(string document, string key, string expected)
    {
        Assert.True(PlatformSettings.ParseData(document));
        Assert.Equal(expected, PlatformSettings.Get(key));
    }

    [Theory]
    [InlineData("<html>")]
    [InlineData("""{"resourceVer":"8","resourceVer":"9"}""")]
    [InlineData("""{"resourceVer":"\ud800"}""")]
    [InlineData("""{"\udc00":"8"}""")]
    [InlineData("""{"nested":[{"a":"\ud83d"}]}""")]
    public void A_document_that_cannot_be_read_whole_changes_nothing(string document)
    {
        // Gives the key a known value, so that a partly applied document would show.
        PlatformSettings.ParseData("""{"resourceVer":"7"}""");

        Assert.False(PlatformSettings.ParseData(document));
        Assert.Equal("7", PlatformSettings.Get("resourceVer"));
    }

    [Fact]
    public void A_resource_update_url_replaces_the_cdn_base()
    {
        string original = GameConst.GetCdnUrl();
        try
        {
            // An empty address must leave the base as it was.
            PlatformSettings.ParseData("""{"resourceUpdateUrl":""}""");
            Assert.Equal(original, GameConst.CdnUrl);
            PlatformSettings.ParseData("""{"resourceUpdateUrl":"http://127.0.0.1:9/cdn/"}""");
            Assert.Equal("http://127.0.0.1:9/cdn/", GameConst.CdnUrl);
        }
        finally
        {
            // The base is static and would otherwise leak into other tests.
            GameConst.SetCdnUrl(original);
        }
    }
}

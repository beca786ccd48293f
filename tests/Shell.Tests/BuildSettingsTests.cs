/*
 * Checks that GameConst takes its values from the settings file beside the assemblies, and that
 * BuildSettings.Load rejects a bad file with a message naming both the problem and the path. The
 * faulty files are written to unique temporary paths, so the real settings file stays untouched.
 * GameConst is static, so the test that changes the download base puts the old value back.
 */
using System.Text;
using Game;

namespace Tarn.Shell.Tests;

public class BuildSettingsTests
{
    [Fact]
    public void The_build_constants_come_from_the_settings_file_beside_the_assemblies()
    {
        var settings = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName));

        Assert.Equal(settings.CdnBaseUrl, GameConst.GetCdnUrl());
        Assert.Equal(settings.ReviewServerUrl + "/api/getIosVersion/21/", GameConst.VersionUrl);
        Assert.Equal(18, GameConst.LuaKey.Length);
        Assert.Equal(settings.LuaKey, Encoding.UTF8.GetString(GameConst.LuaKey));
        Assert.Equal(2, GameConst.PlayMode);
    }

    [Fact]
    public void SetCdnUrl_replaces_the_base_of_downloads()
    {
        string original = GameConst.GetCdnUrl();
        try
        {
            GameConst.SetCdnUrl("http://127.0.0.1:5000/cdn/");
            Assert.Equal("http://127.0.0.1:5000/cdn/", GameConst.CdnUrl);
        }
        finally
        {
            // Restored even when the assertion fails, since the value is static and later tests
            // would otherwise read the replaced base.
            GameConst.SetCdnUrl(original);
        }
    }

    /// <summary>
    /// The expected text only has to occur in the message, so a row may lack other settings too.
    /// The key starting with "Ä" has 18 characters but 19 UTF-8 bytes, so counting characters alone
    /// would accept it.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{ not json", "is not valid JSON")]
    [InlineData("[]", "\"cdnBaseUrl\"")]
    [InlineData("""{"cdnBaseUrl":"https://cdn/","reviewServerUrl":"https://review"}""", "\"luaKey\"")]
    [InlineData("""{"cdnBaseUrl":"https://cdn","reviewServerUrl":"https://review","luaKey":"ABCDEFGHIJKLMNOPQR"}""", "must end with \"/\"")]
    [InlineData("""{"cdnBaseUrl":"https://cdn/","reviewServerUrl":"https://review","luaKey":"short"}""", "18 ASCII characters")]
    [InlineData("""{"cdnBaseUrl":"https://cdn/","reviewServerUrl":"https://review","luaKey":"ÄBCDEFGHIJKLMNOPQR"}""", "18 ASCII characters")]
    [InlineData("""{"cdnBaseUrl":"https://cdn/","reviewServerUrl":7,"luaKey":"ABCDEFGHIJKLMNOPQR"}""", "\"reviewServerUrl\"")]
    [InlineData("""{"cdnBaseUrl":"https://cdn/","reviewServerUrl":"https://review","luaKey":"ABCDEFGHIJKLMNOPQR"}""", "\"luaPackEncodingTable\"")]
    [InlineData("""{"cdnBaseUrl":"https://cdn/","reviewServerUrl":"https://review","luaKey":"ABCDEFGHIJKLMNOPQR","luaPackEncodingTable":[0,0]}""", "not 256")]
    public void A_missing_or_faulty_settings_file_stops_with_a_clear_error(string? content, string expected)
    {
        string path = Path.Combine(Path.GetTempPath(), $"tarn-settings-{Guid.NewGuid():N}.json");
        // A null content leaves the file unwritten, which is the missing-file case. File.Delete
        // below does not throw for a file that isn't there.
        if (content is not null) File.WriteAllText(path, content);
        try
        {
            var error = Assert.Throws<InvalidOperationException>(() => BuildSettings.Load(path));
            Assert.Contains(expected, error.Message);
            Assert.Contains(path, error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}

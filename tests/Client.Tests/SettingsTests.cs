/*
 * Writes small settings files and checks what ClientSettings.Load makes of them: the values of a
 * full file, and one error with the defaults kept for a bad one. The last test carries the loaded
 * result on through SdkSettingsFromFile.Apply into the SDK's own settings. Load reports problems
 * by adding to the list it is given, so each test passes an empty list and then inspects it.
 */
namespace Tarn.Client.Tests;

public class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no row sees a file left by
    /// another; the row with null content relies on that.
    /// </summary>
    private readonly string _path = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"), "settings.json");

    public SettingsTests() => Directory.CreateDirectory(Path.GetDirectoryName(_path)!);

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_path)!, recursive: true);

    [Fact]
    public void A_full_file_is_read_key_by_key()
    {
        File.WriteAllText(_path, """
            {
              // comments and trailing commas are allowed, as people edit this file by hand
              "servers": { "cdn": "https://cdn.example/res/", "review": "", "gameServer": "ws://127.0.0.1:9000/game" },
              "sdk": { "serverOverride": "http://127.0.0.1:8080/" },
              "notices": { "filingNumber": "备案" },
              "window": { "width": 540, "height": 960 },
              "dataDir": "data",
              "font": "/fonts/x.ttc",
            }
            """);
        var errors = new List<string>();

        var settings = ClientSettings.Load(_path, errors);

        Assert.Empty(errors);
        Assert.Equal("https://cdn.example/res/", settings.CdnUrl);
        Assert.Equal("ws://127.0.0.1:9000/game", settings.GameServerUrl);
        Assert.True(settings.NamesServers);
        Assert.Equal("http://127.0.0.1:8080/", settings.Sdk["serverOverride"]);
        Assert.Equal("备案", settings.Notices["filingNumber"]);
        Assert.Equal((540, 960), (settings.WindowWidth, settings.WindowHeight));
        Assert.Equal(("data", "/fonts/x.ttc"), (settings.DataDir, settings.Font));
    }

    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{ \"window\": { \"width\": 5", "could not be read")]
    [InlineData("[1, 2]", "must hold a JSON object")]
    [InlineData("{ \"window\": 3 }", "\"window\"")]
    [InlineData("{ \"window\": { \"width\": \"wide\" } }", "\"window.width\"")]
    [InlineData("{ \"window\": { \"height\": -4 } }", "\"window.height\"")]
    [InlineData("{ \"servers\": { \"cdn\": \"file:///etc/passwd\" } }", "\"servers.cdn\"")]
    [InlineData("{ \"sdk\": { \"serverOverride\": 7 } }", "\"sdk.serverOverride\"")]
    [InlineData("{ \"font\": false }", "\"font\"")]
    [InlineData("{ \"font\": \"\\ud800\" }", "could not be read")]
    [InlineData("{ \"font\": \"\u00ff\" }", "could not be read")]
    [InlineData("{ \"font\": \"a\", \"font\": \"b\" }", "could not be read")]
    public void A_bad_file_or_key_is_one_error_naming_the_file_and_key_and_the_defaults_stand(string? content, string named)
    {
        // One byte per character, so a case can hold a byte that is not UTF-8 (\u00ff).
        if (content is not null) File.WriteAllBytes(_path, System.Text.Encoding.Latin1.GetBytes(content));
        var errors = new List<string>();

        var settings = ClientSettings.Load(_path, errors);

        // Exactly one, so a bad key must not set off further errors about the keys that are then
        // absent.
        var error = Assert.Single(errors);
        Assert.Contains(_path, error);
        Assert.Contains(named, error);
        Assert.False(settings.NamesServers);
        // Zero stands for a size the file did not set, so the -4 of the height row must not come
        // through.
        Assert.Equal((0, 0), (settings.WindowWidth, settings.WindowHeight));
        Assert.Equal(string.Empty, settings.Font);
    }

    [Fact]
    public void Sdk_and_notice_keys_reach_the_sdk_settings_and_unknown_keys_are_named()
    {
        File.WriteAllText(_path, """
            { "sdk": { "agreementSite": "terms.example", "serverOverride": "http://127.0.0.1:5080/", "colour": "red" },
              "notices": { "publicationDetails": "line 1\nline 2" } }
            """);
        var errors = new List<string>();
        var target = new Game.SdkSettings();

        // Load runs first, as an argument, and both calls add to the same list, so the Single
        // below covers the two stages together.
        SdkSettingsFromFile.Apply(ClientSettings.Load(_path, errors), target, errors, _path);

        Assert.Equal("terms.example", target.AgreementSite);
        // The trailing slash is gone here, while the loaded Sdk dictionary still holds the text as
        // written.
        Assert.Equal("http://127.0.0.1:5080", target.ServerOverride);
        // The \n in the raw string is a JSON escape, so the parsed value has a real line break,
        // and that is where it is split.
        Assert.Equal(new[] { "line 1", "line 2" }, target.PublicationDetails);
        Assert.Contains("\"sdk.colour\"", Assert.Single(errors));
    }
}

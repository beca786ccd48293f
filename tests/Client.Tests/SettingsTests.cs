namespace Tarn.Client.Tests;

public class SettingsTests : IDisposable
{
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
              "sdk": { "game_url": "http://127.0.0.1:8080/" },
              "notices": { "company_info1": "公司" },
              "window": { "width": 540, "height": 960 },
              "dataDir": "data",
              "font": "/fonts/x.ttc",
            }
            """);
        var errors = new List<string>();

        var settings = ClientSettings.Load(_path, errors);

        Assert.Empty(errors);
        Assert.Equal("https://cdn.example/res/", settings.cdnUrl);
        Assert.Equal("ws://127.0.0.1:9000/game", settings.gameServerUrl);
        Assert.True(settings.namesServers);
        Assert.Equal("http://127.0.0.1:8080/", settings.sdk["game_url"]);
        Assert.Equal("公司", settings.notices["company_info1"]);
        Assert.Equal((540, 960), (settings.windowWidth, settings.windowHeight));
        Assert.Equal(("data", "/fonts/x.ttc"), (settings.dataDir, settings.font));
    }

    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{ \"window\": { \"width\": 5", "could not be read")]
    [InlineData("[1, 2]", "must hold a JSON object")]
    [InlineData("{ \"window\": 3 }", "\"window\"")]
    [InlineData("{ \"window\": { \"width\": \"wide\" } }", "\"window.width\"")]
    [InlineData("{ \"window\": { \"height\": -4 } }", "\"window.height\"")]
    [InlineData("{ \"servers\": { \"cdn\": \"file:///etc/passwd\" } }", "\"servers.cdn\"")]
    [InlineData("{ \"sdk\": { \"game_url\": 7 } }", "\"sdk.game_url\"")]
    [InlineData("{ \"font\": false }", "\"font\"")]
    public void A_bad_file_or_key_is_one_error_naming_the_file_and_key_and_the_defaults_stand(string? content, string named)
    {
        if (content is not null) File.WriteAllText(_path, content);
        var errors = new List<string>();

        var settings = ClientSettings.Load(_path, errors);

        var error = Assert.Single(errors);
        Assert.Contains(_path, error);
        Assert.Contains(named, error);
        Assert.False(settings.namesServers);
        Assert.Equal((0, 0), (settings.windowWidth, settings.windowHeight));
        Assert.Equal(string.Empty, settings.font);
    }
}

/*
 * Checks that the three OpenURL entry points, on GameHttpManager, WebApi and Util, share one rule:
 * http and https addresses go to the platform's handler, while other schemes, file paths, bare
 * names and empty text are refused with a logged error.
 */
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Http;

public class OpenUrlTests
{
    public static TheoryData<string, bool> Urls => new()
    {
        { "https://example.com/page?a=1", true },
        { "http://127.0.0.1:8080/", true },
        { "file:///etc/passwd", false },
        { "/usr/bin/xterm", false },
        { "calc.exe", false },
        { "javascript:alert(1)", false },
        { "ftp://example.com/", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void Only_web_addresses_reach_the_system_handler(string url, bool opens)
    {
        var platform = new HeadlessPlatformServices();
        using var h = new HeadlessHost(platformServices: platform);
        using var log = new LogRecorder();
        var manager = new GameObject("http").AddComponent<GameHttpManager>();
        Action<string>[] entryPoints = [manager.OpenURL, WebApi.OpenURL, Util.OpenURL];
        foreach (var open in entryPoints) open(url);
        // Each entry point counts once, so the totals are three opened and no refusals, or the
        // reverse.
        Assert.Equal(opens ? 3 : 0, platform.openedUrls.Count);
        Assert.Equal(opens ? 0 : 3, log.Texts(LogType.Error).Count(t => t.StartsWith("OpenURL refused")));
    }
}

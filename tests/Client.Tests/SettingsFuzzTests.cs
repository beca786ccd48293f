/*
 * Gives ParserFuzz two JSON samples, the repository's own client settings and a short text ending
 * in a comment, and loads what it makes of them through a real file.
 */
namespace Tarn.Client.Tests;

[Trait("Category", ParserFuzz.Trait)]
public sealed class SettingsFuzzTests : IDisposable
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"), "settings.json");

    public SettingsFuzzTests() => Directory.CreateDirectory(Path.GetDirectoryName(_path)!);

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_path)!, recursive: true);

    [Fact]
    public void A_damaged_settings_file_gives_settings_and_a_list_of_errors_never_an_exception()
    {
        var samples = ParserFuzz.Tokens(
            File.ReadAllText(Path.Combine(Tarn.DevServer.RepositoryRoot.Find(), "src", "Client", "settings.json")),
            """{ "servers": { "cdn": "http://127.0.0.1:9/cdn/" }, "sdk": { "serverOverride": "http://x/" }, "window": { "width": 540 }, /* c */ }""");

        ParserFuzz.Check(samples, ParserFuzz.JsonTokens, bytes =>
        {
            // WriteAllBytes replaces the whole file, so no tail of a longer earlier input is left
            // behind.
            File.WriteAllBytes(_path, bytes);
            // The error list is dropped: only the absence of an exception counts here.
            ClientSettings.Load(_path, new List<string>());
        }, _ => false);
    }
}

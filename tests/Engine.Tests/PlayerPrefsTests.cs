/*
 * Checks that preferences survive from one host to the next, stay apart between hosts with
 * different data folders, and recover from an unreadable file. PlayerPrefs is static, so its calls
 * act on the host started last, and the tests depend on the order in which hosts are created and
 * ended.
 */
namespace Tarn.Engine.Tests;

public class PlayerPrefsTests
{
    [Fact]
    public void Values_keep_their_type_across_hosts_and_saves_leave_no_temporary_file()
    {
        var first = new HeadlessHost();
        string data = first.dataPath;
        PlayerPrefs.SetString("resVer", "12");
        PlayerPrefs.SetInt("count", 3);
        PlayerPrefs.SetFloat("volume", 0.25f);
        PlayerPrefs.SetString("gone", "x");
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.Save();
        // Set after the explicit Save, yet expected in the second host, so values must also be
        // written without a further Save call.
        PlayerPrefs.SetString("reviewCheck", "false");
        first.StopKeepingData();
        using var second = new HeadlessHost(dataPath: data);

        Assert.Equal(("12", 3, 0.25f, "false"), (PlayerPrefs.GetString("resVer"), PlayerPrefs.GetInt("count"), PlayerPrefs.GetFloat("volume"), PlayerPrefs.GetString("reviewCheck")));
        Assert.False(PlayerPrefs.HasKey("gone"));
        // Reading a key as another type gives the caller's default: "12" is stored as a string, so
        // GetInt returns 7 and does not parse it.
        Assert.Equal((7, "none"), (PlayerPrefs.GetInt("resVer", 7), PlayerPrefs.GetString("count", "none")));
        // The pattern also matches any longer name beginning with PlayerPrefs, so a leftover
        // beside the real file would show up.
        Assert.Equal(new[] { "PlayerPrefs.json" }, Directory.GetFiles(data, "PlayerPrefs*").Select(Path.GetFileName));
    }

    [Fact]
    public void Each_host_starts_from_its_own_file()
    {
        using (new HeadlessHost()) PlayerPrefs.SetString("left", "over");
        using var fresh = new HeadlessHost();
        Assert.False(PlayerPrefs.HasKey("left"));
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("a"));
    }

    /// <summary>
    /// The cases cover broken syntax, a root that is not an object, values of the wrong type or
    /// null, a repeated key, and an escape for half a surrogate pair, which is not valid text.
    /// </summary>
    [Theory]
    [InlineData("{\"strings\": {\"a\": ")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{\"ints\": {\"a\": \"seven\"}}")]
    [InlineData("{\"strings\": {\"a\": null}}")]
    [InlineData("{\"strings\": {\"a\": \"1\", \"a\": \"2\"}}")]
    [InlineData("{\"strings\": {\"a\": \"\\udfff\"}}")]
    [InlineData("{\"strings\": []}")]
    public void A_corrupt_file_is_logged_set_aside_and_treated_as_empty(string content)
    {
        var data = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // The file must be in place before the host is created, because the preferences are
        // expected to be loaded by then.
        File.WriteAllText(Path.Combine(data, "PlayerPrefs.json"), content);
        using var h = new HeadlessHost(dataPath: data);

        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Contains("[Warning] PlayerPrefs: ", File.ReadAllText(Path.Combine(data, "Player.log")));
        Assert.Equal(content, File.ReadAllText(Path.Combine(data, "PlayerPrefs.json.corrupt")));
        // The store must stay usable after the failure, and saving must produce a new, readable
        // file.
        PlayerPrefs.SetString("a", "b");
        PlayerPrefs.Save();
        Assert.Contains("\"a\": \"b\"", File.ReadAllText(Path.Combine(data, "PlayerPrefs.json")));
    }
}

/*
 * Checks UiPackage.AddPackage with a resource path, where the description is looked up on disk and
 * not passed in as bytes. Each test gets its own engine host over a folder named by a fresh GUID,
 * writes or omits the description file there, then adds the package by path. Loaded packages are
 * static state, so both the constructor and Dispose reset them.
 */
using Tarn.Engine;

namespace Tarn.UI.Tests;

public sealed class BuiltinPackageTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarn-ui-builtin", Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;
    private readonly List<string> _errors = new();

    public BuiltinPackageTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "res", "Update"));
        _host = new EngineHost(EngineHostOptions.ForTests(Path.Combine(_root, "data")) with { resourcesPath = Path.Combine(_root, "res") });
        Application.logMessageReceived += (message, _, type) => { if (type == LogType.Error) _errors.Add(message); };
        UiPackage.ResetForTests();
    }

    public void Dispose()
    {
        UiPackage.ResetForTests();
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_built_in_package_is_read_from_its_description_beside_its_files()
    {
        File.WriteAllBytes(Path.Combine(_root, "res", "Update", "demo_fui.bytes"), UiPackageCodec.Write(UiFixture.Description()));

        var package = UiPackage.AddPackage("Update/demo");

        Assert.NotNull(package);
        Assert.Equal("demo", package!.assetNamePrefix);
        Assert.NotNull(UiPackage.CreateObject("demo", "panel"));
    }

    /// <summary>
    /// With null no file is written, so the lookup itself fails; the seven bytes are found but
    /// rejected at the magic. Both cases end in a null package and a logged error.
    /// </summary>
    [Theory]
    [InlineData(null, "Built-in package not found: Update/demo")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7 }, "bad magic")]
    public void A_missing_or_damaged_description_logs_and_adds_nothing(byte[]? bytes, string expected)
    {
        if (bytes is not null) File.WriteAllBytes(Path.Combine(_root, "res", "Update", "demo_fui.bytes"), bytes);

        Assert.Null(UiPackage.AddPackage("Update/demo"));
        Assert.Contains(_errors, e => e.Contains(expected));
        Assert.Empty(UiPackage.packages);
    }
}

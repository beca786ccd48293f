/*
 * Checks Resources against real files in a temporary folder: lookup by path, caching, unloading,
 * type matching, faulty content and added loaders. xUnit creates a new instance of the class for
 * each test case, so each gets its own folder, host and log list. The constructor writes the files
 * before it starts the host on the folder, and Dispose undoes both in reverse order.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Tarn.Engine.Tests;

public sealed class ResourcesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tarn-resources").FullName;
    private readonly List<(string Message, LogType Type)> _logs = new();
    private readonly HeadlessHost _host;

    public ResourcesTests()
    {
        Write("Update/SplashWnd.prefab.json", """{"objects": [{"name": "SplashWnd"}]}""");
        Write("Update/Broken.prefab.json", """{"objects": [{"name": "Broken", "components": [{"type": "Game.Missing"}]}]}""");
        // Ten bytes in all: a three-byte UTF-8 byte order mark, two characters of three bytes each
        // and a closing zero.
        File.WriteAllBytes(Path.Combine(_folder, "BuildinFileManifest.bytes"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("清单"), 0]);
        Write("notes.txt", "hello");
        // Lands one level above the resources folder. The "../outside" cases thus name a file that
        // exists, and their null result cannot come from its absence.
        Write("../outside.txt", "secret");
        _host = new HeadlessHost(resourcesPath: _folder);
        Application.logMessageReceived += (message, _, type) => _logs.Add((message, type));
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
        // The file lies beside the folder, so the recursive delete above does not reach it.
        File.Delete(Path.Combine(Path.GetDirectoryName(_folder)!, "outside.txt"));
    }

    [Fact]
    public void A_template_loads_by_its_path_without_extension_and_is_cached()
    {
        var template = Resources.Load<ObjectTemplate>("Update/SplashWnd");

        Assert.NotNull(template);
        Assert.Same(template, Resources.Load("Update/SplashWnd"));
        Assert.Equal("SplashWnd", Object.Instantiate(template).name);
    }

    [Fact]
    public void Unloading_unused_assets_forgets_the_resources_nobody_holds_and_keeps_the_held_ones()
    {
        var held = Resources.Load<TextAsset>("notes")!;
        var dropped = LoadAndForget("Update/SplashWnd");

        Resources.UnloadUnusedAssets();

        Assert.False(dropped.TryGetTarget(out _), "a resource nothing holds stayed in memory");
        // This use also keeps the local variable alive across the unload; without it the garbage
        // collector could treat the asset as no longer held.
        Assert.Same(held, Resources.Load("notes"));
        Assert.NotNull(Resources.Load<ObjectTemplate>("Update/SplashWnd"));
    }

    /// <summary>
    /// The only strong reference lives in this method's frame and is gone on return. Were the call
    /// inlined, a leftover temporary in the test's frame could keep the object in memory and fail
    /// the test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Object> LoadAndForget(string path) => new(Resources.Load(path)!);

    [Fact]
    public void A_data_file_loads_as_text_and_bytes_and_readers_cannot_change_it()
    {
        var manifest = Resources.Load<TextAsset>("BuildinFileManifest")!;

        // The text drops the byte order mark but keeps the closing zero, while bytes still has all
        // ten.
        Assert.Equal("清单\0", manifest.text);
        Assert.Equal(10, manifest.bytes.Length);
        // The write goes to an array that the next read does not return. Index 3 is the first byte
        // after the mark, and 0xE6 starts the first character.
        manifest.bytes[3] = 0;
        Assert.Equal(0xE6, manifest.bytes[3]);
    }

    [Theory]
    [InlineData("Update/Missing")]
    [InlineData("../outside")]
    [InlineData("Update/../../outside")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    public void A_missing_or_escaping_path_gives_null_and_no_error(string path)
    {
        Assert.Null(Resources.Load(path));
        Assert.Empty(_logs);
    }

    [Fact]
    public void Asking_for_another_type_than_the_file_holds_gives_null()
    {
        Assert.Null(Resources.Load<TextAsset>("Update/SplashWnd"));
        Assert.Null(Resources.Load<ObjectTemplate>("notes"));
    }

    [Fact]
    public void A_faulty_template_gives_null_and_one_error_naming_it()
    {
        Assert.Null(Resources.Load("Update/Broken"));
        var (message, type) = Assert.Single(_logs);
        Assert.Equal(LogType.Error, type);
        Assert.Contains("Update/Broken", message);
        Assert.Contains("unknown component type 'Game.Missing'", message);
    }

    [Fact]
    public void Another_assembly_can_add_a_kind_of_file()
    {
        Write("Shader/Depth.shader.txt", "depth");
        // The file name also ends in ".txt", which has a loader already. The "shader:" prefix
        // proves that the longer extension won, and the whole of it is left off the path when
        // loading.
        Resources.RegisterLoader(".shader.txt", typeof(TextAsset), (file, path) => new TextAsset("shader:" + File.ReadAllText(file)));

        Assert.Equal("shader:depth", Resources.Load<TextAsset>("Shader/Depth")!.text);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}

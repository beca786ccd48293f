/*
 * Checks how templates bring in the assets their fields name, how a cycle of such references ends,
 * and how two loads share one pending reference. A small content folder is written and built on
 * first use and then shared, while each test opens its own bed and package. Two tests run offline
 * from the built directory; the third needs the server, because it delays a bundle to hold one
 * load in its waiting state. WriteContent lays out the prefabs and bundle rules, and Holder writes
 * the JSON that points an AssetHolder field at another asset.
 */
using Tarn.DevServer;
using Tarn.Engine;

namespace Tarn.Assets.Tests;

/// <summary>Templates whose fields reference other assets of the package.</summary>
public sealed class DocumentReferenceTests
{
    /// <summary>
    /// Lazy runs the build once, on first access to Value, so a test that altered the built files
    /// would affect the others.
    /// </summary>
    private static readonly Lazy<BuiltContent> s_content = new(() => BuiltContent.Build(WriteContent(), 1));

    [Fact]
    public void A_template_holds_the_assets_it_references_until_it_is_unloaded()
    {
        using var bed = new PackageTestBed(s_content.Value, withServer: false);
        var package = Offline(bed);

        var handle = bed.Succeeds(package.LoadAssetAsync<ObjectTemplate>("Assets/Res/T/holder.prefab"));
        var holder = Engine.Object.Instantiate(handle.GetAssetObject<ObjectTemplate>()!).GetComponent<AssetHolder>()!;

        Assert.Equal("referenced text", holder.text!.text);
        // Two assets count as loaded although one was asked for: the holder and the note named by
        // its text field.
        Assert.Equal(2, package.LoadedCounts.Assets);
        handle.Release();
        package.UnloadUnusedAssets();
        // The note has no handle here, so the count reaches zero only if unloading the holder also
        // lets go of what it references.
        Assert.Equal((0, 0), package.LoadedCounts);
    }

    [Fact]
    public void Templates_that_reference_each_other_fail_with_a_clear_error_instead_of_waiting_for_ever()
    {
        using var bed = new PackageTestBed(s_content.Value, withServer: false);
        var package = Offline(bed);

        // Ping names pong and pong names ping, so a load that simply waited for its references
        // would not end; the five seconds bound the run.
        var handle = bed.Run(package.LoadAssetAsync<ObjectTemplate>("Assets/Res/T/ping.prefab"), maxSeconds: 5);

        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains("Assets/Res/T/pong.prefab", handle.Error);
    }

    [Fact]
    public void A_template_waits_for_a_shared_reference_that_another_load_left_waiting_for_its_own_reference()
    {
        using var bed = new PackageTestBed(s_content.Value);
        var package = Web(bed);
        // Delaying the note's bundle keeps the shared template waiting for its text long enough
        // for the second load to arrive.
        bed.cdn!.Arm(s_content.Value.manifest.GetBundle("t_note").FileName, new CdnFault { Delay = TimeSpan.FromSeconds(2) });

        var first = package.LoadAssetAsync<ObjectTemplate>("Assets/Res/T/Pair/first.prefab");
        // The second load may start only once this wait exists; any earlier and the test would
        // cover an ordinary load instead.
        Assert.True(bed.host.RunUntil(() => package.WaitsFor("Assets/Res/T/shared.prefab", "Assets/Res/T/note.txt"), 30), "the shared template never waited for its text");
        var second = bed.Run(package.LoadAssetAsync<ObjectTemplate>("Assets/Res/T/Pair/second.prefab"));

        Assert.True(second.IsValid, second.Error);
        bed.Succeeds(first);
        var holder = Engine.Object.Instantiate(second.GetAssetObject<ObjectTemplate>()!).GetComponent<AssetHolder>()!;
        // Being the same instance shows that the second load took the shared template already
        // loading, not a copy of its own.
        Assert.Same(package.FindLoadedAsset("Assets/Res/T/shared.prefab"), holder.other);
    }

    private static ResourcePackage Web(PackageTestBed bed)
    {
        var package = bed.CreatePackage();
        bed.Succeeds(package.InitializeAsync(bed.Configure(new WebPlayModeParameters
        {
            BuildinQueryServices = TestQueryServices.None,
            RemoteServices = new TestRemoteServices(bed.PackageUrl()),
        })));
        bed.Succeeds(package.UpdatePackageManifestAsync(bed.Succeeds(package.RequestPackageVersionAsync()).PackageVersion));
        return package;
    }

    private static ResourcePackage Offline(PackageTestBed bed)
    {
        var package = bed.CreatePackage();
        var parameters = bed.Configure(new OfflinePlayModeParameters());
        parameters.BuildinRootDirectory = s_content.Value.result.CdnDirectory;
        bed.Succeeds(package.InitializeAsync(parameters));
        return package;
    }

    private static string WriteContent()
    {
        var content = Path.Combine(Path.GetTempPath(), "tarn-asset-tests", "documents-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(content, "Assets", "Res", "T");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "note.txt"), "referenced text");
        File.WriteAllText(Path.Combine(folder, "holder.prefab"), Holder("Holder", "text", "Assets/Res/T/note.txt"));
        File.WriteAllText(Path.Combine(folder, "ping.prefab"), Holder("Ping", "other", "Assets/Res/T/pong.prefab"));
        File.WriteAllText(Path.Combine(folder, "pong.prefab"), Holder("Pong", "other", "Assets/Res/T/ping.prefab"));
        File.WriteAllText(Path.Combine(folder, "shared.prefab"), Holder("Shared", "text", "Assets/Res/T/note.txt"));
        // The two holders of the shared template share a bundle, so the second is read as soon as it is asked for.
        var pair = Path.Combine(folder, "Pair");
        Directory.CreateDirectory(pair);
        File.WriteAllText(Path.Combine(pair, "first.prefab"), Holder("First", "other", "Assets/Res/T/shared.prefab"));
        File.WriteAllText(Path.Combine(pair, "second.prefab"), Holder("Second", "other", "Assets/Res/T/shared.prefab"));
        // The {name} pattern puts note.txt in t_note, which the delayed test looks up by that
        // name.
        File.WriteAllText(Path.Combine(content, "bundle-rules.json"), """{"rules": [{"folder": "Assets/Res/T/Pair", "bundle": "t_pair"}, {"folder": "Assets/Res/T", "bundle": "t_{name}"}]}""");
        return content;
    }

    /// <summary>
    /// The pieces are joined without JSON escaping, so names and locations must hold no quotes or
    /// backslashes.
    /// </summary>
    private static string Holder(string name, string field, string location) =>
        "{\"objects\": [{\"name\": \"" + name + "\", \"components\": [{\"type\": \"" + typeof(AssetHolder).FullName +
        "\", \"fields\": {\"" + field + "\": {\"asset\": \"" + location + "\"}}}]}]}";

    /// <summary>
    /// The field names must match the "text" and "other" strings given to Holder.
    /// </summary>
    public sealed class AssetHolder : Behaviour
    {
        public TextAsset? text;
        public ObjectTemplate? other;
    }
}

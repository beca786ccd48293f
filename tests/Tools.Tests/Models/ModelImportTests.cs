/*
 * Imports models and compares the result with what the glTF file itself says, read separately
 * through SharpGLTF, so the expected counts follow the models. Some tests look at the importer's
 * raw output of assets, summary and warnings; others instantiate the imported template under a
 * HeadlessHost and inspect the live objects. Small faulty or special files are written to a
 * scratch folder first, by GltfFixture or by the two write helpers.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Tarn.ContentBuilder.Models;
using Tarn.DevServer;
using Tarn.Engine;
using Tarn.Testing;
using Tarn.Tools.Tests.Navigation;
using Object = Tarn.Engine.Object;

namespace Tarn.Tools.Tests;

/// <summary>The glTF importer on the shared CC0 models and on small files made on the spot.</summary>
[Collection(EngineStatics.Name)]
public sealed class ModelImportTests
{
    private static readonly string s_models = Path.Combine(RepositoryRoot.Find(), "content", "Assets", "Res", "Models");
    /// <summary>
    /// Shared by the tests of a run, so each file written here needs a name of its own.
    /// </summary>
    private static readonly string s_scratch = Path.Combine(Path.GetTempPath(), "tarn-model-tests", Guid.NewGuid().ToString("N"));

    private static string Model(string name) => Path.Combine(s_models, name + ".glb");

    [Theory]
    [InlineData("robot")]
    [InlineData("greenman")]
    [InlineData("greenman_hat")]
    [InlineData("greenman_sword")]
    [InlineData("greenman_shield")]
    public void Each_shared_model_imports_with_the_nodes_meshes_bones_and_clips_its_file_declares(string name)
    {
        var file = ModelRoot.Load(Model(name));

        var imported = ModelImporter.Import(Model(name), $"Assets/Res/Models/{name}.prefab");
        var s = imported.Summary;

        Assert.Equal(file.LogicalNodes.Count, s.Nodes);
        Assert.Equal(file.LogicalMeshes.Count, s.Meshes);
        // Each glTF primitive becomes one submesh, so the sum runs over primitives and not over
        // meshes.
        Assert.Equal(file.LogicalMeshes.Sum(m => m.Primitives.Count), s.SubMeshes);
        // Joints are added up per skin, so a joint used by two skins counts twice.
        Assert.Equal(file.LogicalSkins.Sum(k => k.JointsCount), s.Bones);
        Assert.Equal(file.LogicalAnimations.Select(a => (a.Name, a.Duration)), s.Clips);
        Assert.Empty(imported.Warnings);
        // The prefab comes first and sits at the requested location. The assets that belong to it
        // go into a folder named after the model, so two models cannot collide.
        Assert.Equal($"Assets/Res/Models/{name}.prefab", imported.Assets[0].Location);
        Assert.All(imported.Assets.Skip(1), a => Assert.StartsWith($"Assets/Res/Models/{name}/", a.Location));
    }

    [Fact]
    public void The_greenmans_template_keeps_its_node_names_so_the_skeleton_reaches_the_sword_socket()
    {
        using var h = new HeadlessHost();
        var greenman = Object.Instantiate(ModelAssets.Import(Model("greenman")).Template("greenman"));

        // Find goes by child names from the root down, so a renamed or merged node anywhere on the
        // path would make it return null.
        var socket = greenman.transform.Find("Armature/socket_hand_R");
        var body = greenman.transform.Find("Armature/1_body")!.GetComponent<SkinnedMeshRenderer>()!;

        Assert.NotNull(socket);
        Assert.Equal(12, body.bones.Length);
        // The bones must belong to this instance. Bones still pointing into the template would
        // leave the copy's skin unmoved when its skeleton is animated.
        Assert.All(body.bones, b => Assert.True(b!.IsChildOf(greenman.transform)));
        Assert.Equal("body", body.sharedMaterial!.name);
        Assert.NotNull(body.sharedMaterial.mainTexture);
        Assert.Equal(4, greenman.GetComponent<Tarn.Engine.Animation>()!.GetClipCount());
    }

    [Fact]
    public void A_clips_rotation_at_a_key_time_is_the_files_key_seen_in_the_mirror()
    {
        using var h = new HeadlessHost();
        var file = ModelRoot.Load(Model("greenman"));
        var channel = file.LogicalAnimations.Single(a => a.Name == "1_idle").Channels.First(c => c.TargetNodePath == PropertyPath.rotation && c.TargetNode.Name == "body_up");
        var keys = channel.GetRotationSampler().GetLinearKeys().ToList();
        // Takes a key from the middle of the track and samples at exactly its time, so the file's
        // value can be expected without interpolation.
        var (time, key) = keys[keys.Count / 2];
        var greenman = Object.Instantiate(ModelAssets.Import(Model("greenman")).Template("greenman"));
        var clip = greenman.GetComponent<Tarn.Engine.Animation>()!.GetClip("1_idle")!;

        clip.SampleAnimation(greenman, time);
        var sampled = greenman.transform.Find("Armature/root/body_low/body_up")!.localRotation;

        // The import mirrors the x axis to change handedness. A rotation then keeps its x and w
        // and has y and z negated: a quarter turn about y, (0, 0.707, 0, 0.707), becomes (0,
        // -0.707, 0, 0.707).
        var expected = new Quaternion(key.X, -key.Y, -key.Z, key.W);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(Math.Abs(Quaternion.Dot(Quaternion.Normalize(expected), sampled)) > 0.9999f, $"sampled {sampled}, file key {key}");
        Assert.Equal(WrapMode.Loop, clip.wrapMode);
    }

    [Fact]
    public void A_model_that_faces_forward_faces_plus_z_with_its_triangles_front_facing()
    {
        var file = GltfFixture.Write(s_scratch, "nose.gltf");
        using var h = new HeadlessHost();

        var nose = Object.Instantiate(ModelAssets.Import(file).Template("nose")).transform.Find("Nose")!;
        var mesh = nose.GetComponent<MeshFilter>()!.sharedMesh!;
        var t = mesh.triangles;
        // With x negated, the edges (1, 0, 0) and (0, 1, 0) become (-1, 0, 0) and (0, 1, 0), and
        // their cross product turns from +z to -z. A positive Z therefore shows that the importer
        // also reversed the order of the corners.
        var front = Vector3.Cross(mesh.vertices[t[1]] - mesh.vertices[t[0]], mesh.vertices[t[2]] - mesh.vertices[t[0]]);

        Assert.All(mesh.vertices, v => Assert.Equal(1f, v.Z));
        Assert.True(front.Z > 0, $"the triangle's front is {front}");
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.UnitZ, n));
        // The fixture's primitive names no material, and the importer must leave the slot empty
        // rather than make one up.
        Assert.Null(nose.GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    [Fact]
    public void The_same_model_gives_the_same_bytes()
    {
        var first = ModelImporter.Import(Model("robot"), "robot.prefab").Assets;
        var second = ModelImporter.Import(Model("robot"), "robot.prefab").Assets;

        // This also settles that both lists are equally long; Zip below would silently stop at the
        // shorter one.
        Assert.Equal(first.Select(a => a.Location), second.Select(a => a.Location));
        Assert.All(first.Zip(second), pair => Assert.Equal(pair.First.Data, pair.Second.Data));
    }

    /// <summary>
    /// "broken" ends in the middle of its JSON. "draco" has plain, readable geometry and is refused
    /// merely for listing the extension as required. "truncated" keeps the first 100 bytes of a
    /// real binary model, so its header announces more than is there.
    /// </summary>
    [Theory]
    [InlineData("broken", "not a readable glTF 2.0 file")]
    [InlineData("draco", "requires the glTF extension KHR_draco_mesh_compression")]
    [InlineData("truncated", "not a readable glTF 2.0 file")]
    public void A_file_the_importer_cannot_support_is_an_error_naming_the_file_and_the_fault(string fault, string expected)
    {
        var file = fault switch
        {
            "broken" => Write("broken.gltf", "{ \"asset\": { \"version\": "),
            "draco" => GltfFixture.Write(s_scratch, "draco.gltf", topLevelExtra: ", \"extensionsUsed\": [\"KHR_draco_mesh_compression\"], \"extensionsRequired\": [\"KHR_draco_mesh_compression\"]"),
            _ => WriteBytes("truncated.glb", File.ReadAllBytes(Model("greenman_hat"))[..100]),
        };

        var e = Assert.Throws<ModelImportException>(() => ModelImporter.Import(file, "x.prefab"));

        Assert.Contains(Path.GetFileName(file), e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Morph_targets_are_a_warning_naming_the_file_and_the_base_shape_is_kept()
    {
        // The target reuses accessor 1, the normals, as its displacements, as it has the type and
        // count that a target for three vertices needs.
        var file = GltfFixture.Write(s_scratch, "morph.gltf", primitiveExtra: ", \"targets\": [ { \"POSITION\": 1 } ]");

        var imported = ModelImporter.Import(file, "morph.prefab");

        Assert.Contains(imported.Warnings, w => w.StartsWith("morph.gltf:") && w.Contains("morph targets"));
        Assert.Equal(3, imported.Summary.Vertices);
    }

    /// <summary>
    /// Creates the folder on each call, because the tests can run in any order and on their own.
    /// </summary>
    private static string Write(string name, string text)
    {
        Directory.CreateDirectory(s_scratch);
        var path = Path.Combine(s_scratch, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static string WriteBytes(string name, byte[] bytes)
    {
        Directory.CreateDirectory(s_scratch);
        var path = Path.Combine(s_scratch, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}

/*
 * Checks that meshes, animation clips and material descriptions survive being encoded and decoded,
 * and that faulty data is refused with an InvalidDataException whose message helps to find the
 * culprit. The fault tests encode a valid asset and then patch bytes at fixed places, so they
 * depend on the layout the encoders write. A change to a file format means revisiting those
 * offsets.
 */
using System.Numerics;

namespace Tarn.Engine.Tests;

public class AssetCodecTests
{
    /// <summary>
    /// Builds a four-vertex quad with two submeshes that have no triangles yet, so callers fill
    /// both with SetTriangles. Colours are left unset, which lets the round trip show that a
    /// missing channel comes back empty.
    /// </summary>
    private static Mesh SkinnedQuad(IndexFormat format) => new()
    {
        name = "Body",
        indexFormat = format,
        vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)],
        normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        boneWeights = [new BoneWeight { weight0 = 1 }, new BoneWeight { boneIndex1 = 1, weight0 = 0.5f, weight1 = 0.5f }, default, default],
        bindposes = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(1, 2, 3)],
        subMeshCount = 2,
    };

    [Theory]
    [InlineData(IndexFormat.UInt16)]
    [InlineData(IndexFormat.UInt32)]
    public void A_mesh_comes_back_from_its_file_form_as_it_went_in(IndexFormat format)
    {
        var mesh = SkinnedQuad(format);
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([0, 2, 3], 1);

        var copy = MeshCodec.Decode(MeshCodec.Encode(mesh), "body.mesh");

        Assert.Equal("Body", copy.name);
        Assert.Equal(format, copy.indexFormat);
        Assert.Equal(mesh.vertices, copy.vertices);
        Assert.Equal(mesh.normals, copy.normals);
        Assert.Equal(mesh.uv, copy.uv);
        Assert.Empty(copy.colors);
        Assert.Equal(mesh.boneWeights, copy.boneWeights);
        Assert.Equal(mesh.bindposes, copy.bindposes);
        // Reading the second submesh alone shows that the split between submeshes is kept, which
        // the combined triangle list below could not reveal.
        Assert.Equal([0, 2, 3], copy.GetTriangles(1));
        Assert.Equal(mesh.triangles, copy.triangles);
    }

    [Theory]
    [InlineData("magic", "is not a mesh")]
    [InlineData("truncated", "ends inside")]
    [InlineData("count", "more than it holds")]
    [InlineData("index", "past the last vertex")]
    public void A_faulty_mesh_file_is_refused_naming_the_asset(string fault, string expected)
    {
        var mesh = SkinnedQuad(IndexFormat.UInt16);
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([0, 2, 3], 1);
        var bytes = MeshCodec.Encode(mesh);
        // Each fault changes one thing. The count case overwrites bytes 11 to 14 with the
        // little-endian value 0x7FFFFFFF, far more than the file could hold. The default case sets
        // the last two bytes to 9, which is the final 16-bit index, while the quad's vertices run
        // only from 0 to 3. That works only with the UInt16 format chosen above.
        bytes = fault switch
        {
            "magic" => [(byte)'X', .. bytes[1..]],
            "truncated" => bytes[..(bytes.Length - 3)],
            "count" => [.. bytes[..11], 0xFF, 0xFF, 0xFF, 0x7F, .. bytes[15..]],
            _ => [.. bytes[..^2], 9, 0],
        };

        var e = Assert.Throws<InvalidDataException>(() => MeshCodec.Decode(bytes, "body.mesh"));

        Assert.Contains("body.mesh", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_clip_comes_back_from_its_file_form_with_its_curves()
    {
        var clip = new AnimationClip { name = "Walk", wrapMode = WrapMode.Loop, frameRate = 24 };
        // A cubic spline stores an in-tangent, a value and an out-tangent for each key, so two
        // keys of a four-part rotation need 2 x 3 x 4 = 24 numbers.
        clip.AddCurve(new TransformCurve("Hips/Leg", AnimatedProperty.LocalRotation, CurveInterpolation.CubicSpline, [0f, 0.5f], new float[24]));
        clip.AddCurve(new TransformCurve("", AnimatedProperty.LocalPosition, CurveInterpolation.Step, [0f], [1, 2, 3]));
        // Longer than the last key at 0.5 s, so a length worked out again from the keys on
        // decoding would not match.
        clip.length = 0.75f;

        var copy = AnimationClipCodec.Decode(AnimationClipCodec.Encode(clip), "walk.anim");

        Assert.Equal(("Walk", WrapMode.Loop, 24f, 0.75f), (copy.name, copy.wrapMode, copy.frameRate, copy.length));
        Assert.Equal(2, copy.curves.Count);
        Assert.Equal(("Hips/Leg", AnimatedProperty.LocalRotation, CurveInterpolation.CubicSpline), (copy.curves[0].path, copy.curves[0].property, copy.curves[0].interpolation));
        // Time 5 lies past the curve's only key, so that key's value is held. A position has three
        // parts, and the fourth comes back as 0.
        Assert.Equal(new Vector4(1, 2, 3, 0), copy.curves[1].Evaluate(5f));
    }

    [Fact]
    public void A_clip_file_whose_keys_run_backwards_is_refused_naming_the_curve()
    {
        var clip = new AnimationClip { name = "Walk" };
        clip.AddCurve(new TransformCurve("Leg", AnimatedProperty.LocalScale, CurveInterpolation.Linear, [0f, 1f], new float[6]));
        var bytes = AnimationClipCodec.Encode(clip);
        // Counts back from the end of the data: 4 bytes, the six scale values of 4 bytes each, and
        // the two key times of 8 bytes together. That lands on the first time, and writing 2 there
        // makes the times run 2, 1.
        int timesAt = bytes.Length - 4 - 6 * 4 - 8;
        BitConverter.GetBytes(2f).CopyTo(bytes, timesAt);

        var e = Assert.Throws<InvalidDataException>(() => AnimationClipCodec.Decode(bytes, "walk.anim"));

        Assert.Contains("'Leg'", e.Message);
    }

    [Fact]
    public void A_material_description_names_its_shader_and_values_and_an_unknown_shader_is_an_error()
    {
        var description = new MaterialDescription("Skin", "Lit/Diffuse", 2450,
            new Dictionary<string, float> { ["_Cutoff"] = 0.5f }, new Dictionary<string, Color> { ["_Color"] = Color.red }, new Dictionary<string, string>());
        using var h = new HeadlessHost();

        var material = MaterialDescription.Decode(description.Encode(), "skin.mat").CreateMaterial("skin.mat");
        // The copy differs only in its shader and is never encoded, so the error expected below
        // comes from CreateMaterial and not from Decode.
        var unknown = description with { shader = "Nope/None" };

        Assert.Equal(("Skin", "Lit/Diffuse", 2450, 0.5f, Color.red), (material.name, material.shader.name, material.renderQueue, material.GetFloat("_Cutoff"), material.color));
        Assert.Contains("Nope/None", Assert.Throws<InvalidDataException>(() => unknown.CreateMaterial("skin.mat")).Message);
        // Assert.Throws accepts only the exact type, so a JSON error that escaped from Decode
        // unwrapped would fail here.
        Assert.Throws<InvalidDataException>(() => MaterialDescription.Decode("{\"name\": 3"u8.ToArray(), "skin.mat"));
    }
}

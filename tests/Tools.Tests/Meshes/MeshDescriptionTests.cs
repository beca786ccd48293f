/*
 * Bakes a hand-written JSON mesh and decodes the result with the engine's codec, so that both
 * sides have to agree on the format. Faulty descriptions go straight to the parser, without a
 * file, and are judged by the start of the error message.
 */
using System.Numerics;
using Tarn.ContentBuilder.Meshes;
using Tarn.Engine;

namespace Tarn.Tools.Tests.Meshes;

public class MeshDescriptionTests
{
    [Fact]
    public void A_described_mesh_bakes_into_the_mesh_asset_the_client_reads()
    {
        var folder = Directory.CreateTempSubdirectory("tarn-mesh").FullName;
        var file = Path.Combine(folder, "quad.mesh.json");
        // The comment inside the JSON is part of the test, as the parser has to accept it. The
        // winding gives the facing: for triangle 0, 1, 2 the edges (0, 0, 1) and (1, 0, 1) have
        // the cross product (0, 1, 0), which is up.
        File.WriteAllText(file, """
            { // a quad on the ground, facing up
              "vertices": [[-0.5, 0, -0.5], [-0.5, 0, 0.5], [0.5, 0, 0.5], [0.5, 0, -0.5]],
              "uv": [[0, 0], [0, 1], [1, 1], [1, 0]],
              "triangles": [0, 1, 2, 0, 2, 3]
            }
            """);

        var baked = MeshDescription.TryBake(file, "Assets/Res/Map/Meshes/quad.mesh.json", _ => { })!;
        var mesh = MeshCodec.Decode(baked.Data, baked.Location);
        Directory.Delete(folder, recursive: true);

        // The baked location loses ".json" but keeps ".mesh", while the mesh name loses both.
        Assert.Equal(("Assets/Res/Map/Meshes/quad.mesh", "Mesh"), (baked.Location, baked.Type));
        Assert.Equal("quad", mesh.name);
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), mesh.vertices[2]);
        Assert.Equal(new Vector2(1, 0), mesh.uv[3]);
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.triangles);
    }

    /// <summary>
    /// The first two cases check just the file name prefix, leaving the rest of the message open.
    /// In the last, index 3 is one too high, as three vertices allow 0 to 2.
    /// </summary>
    [Theory]
    [InlineData("{", "quad.mesh.json: ")]
    [InlineData("""{"normals": []}""", "quad.mesh.json: ")]
    [InlineData("""{"vertices": [[0, 0], [1, 0, 0], [0, 0, 1]], "triangles": [0, 1, 2]}""", "quad.mesh.json: vertex 0 is not 3 numbers.")]
    [InlineData("""{"vertices": [[0, 0, 0], [1, 0, 0], [0, 0, 1]], "uv": [[0, 0]], "triangles": [0, 1, 2]}""", "quad.mesh.json: 1 texture coordinates for 3 vertices.")]
    [InlineData("""{"vertices": [[0, 0, 0], [1, 0, 0], [0, 0, 1]], "triangles": [0, 1, 3]}""", "quad.mesh.json: an index past the last vertex.")]
    public void A_faulty_description_is_an_error_that_names_the_file_and_the_fault(string json, string expected)
    {
        var error = Assert.Throws<InvalidOperationException>(() => MeshDescription.Parse(json, "quad", "quad.mesh.json"));

        Assert.StartsWith(expected, error.Message);
    }
}

/*
 * Checks that navigation data survives a round trip through the codec and that bad input is
 * refused. Damaged bytes go through Decode and must raise InvalidDataException naming the source,
 * while faulty polygons go straight to the NavMeshData constructor and must raise
 * ArgumentException.
 */
using System.Numerics;

namespace Tarn.Engine.Tests.Navigation;

public sealed class NavMeshDataCodecTests
{
    [Fact]
    public void Data_survives_encoding_and_decoding()
    {
        // The digit gives one cell area 3, so the area comparison is not between zeros alone.
        var data = GridMesh.From("#.3", "..#");

        var copy = NavMeshDataCodec.Decode(NavMeshDataCodec.Encode(data));

        Assert.Equal(data.vertices.ToArray(), copy.vertices.ToArray());
        Assert.Equal(data.polygonCount, copy.polygonCount);
        for (int p = 0; p < data.polygonCount; p++)
        {
            Assert.Equal(data.GetPolygon(p).ToArray(), copy.GetPolygon(p).ToArray());
            Assert.Equal(data.GetArea(p), copy.GetArea(p));
        }
    }

    /// <summary>
    /// Offsets fit the 2 by 2 grid encoded below: its 9 vertices of 12 bytes start at byte 18, so
    /// the first polygon starts at 18 + 108 = 126 with its vertex count, followed by its area at
    /// 127.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "empty", _ => [] },
        { "wrong magic", b => { b[0] = (byte)'X'; return b; } },
        { "newer format", b => { b[4] = 9; return b; } },
        { "truncated", b => b[..^3] },
        { "trailing bytes", b => [.. b, 0] },
        { "huge vertex count", b => { b[9] = 0x7F; return b; } },
        { "index past the vertices", b => { b[^4] = 0xFF; return b; } },
        { "area out of range", b => { b[18 + 9 * 12 + 1] = 40; return b; } },
        { "polygon larger than the index table", b => { b[18 + 9 * 12] = 200; return b; } },
        { "finite coordinates whose area overflows", b => ScaledVertices(b, 9, 1e38f) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_data_is_refused_with_a_clear_error(string name, Func<byte[], byte[]> damage)
    {
        var bytes = damage(NavMeshDataCodec.Encode(GridMesh.From("..", "..")));

        var error = Record.Exception(() => NavMeshDataCodec.Decode(bytes, "Map/1/NavMesh.asset"));

        Assert.True(error is InvalidDataException, $"{name}: {error?.GetType().Name ?? "no error"}");
        Assert.Contains("Map/1/NavMesh.asset", error!.Message);
    }

    private static byte[] ScaledVertices(byte[] bytes, int vertexCount, float factor)
    {
        // Grid coordinates reach 2, so a factor of 1e38 gives 2e38, still a finite float, but
        // products of two such values overflow.
        var floats = bytes.AsSpan(18, vertexCount * 12);
        for (int at = 0; at < floats.Length; at += 4)
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(floats[at..], System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(floats[at..]) * factor);
        return bytes;
    }

    public static TheoryData<string, int[][], int[]> BadMeshes => new()
    {
        { "two vertices", [[0, 1]], [0] },
        { "vertex out of range", [[0, 1, 9]], [0] },
        { "vertex twice", [[0, 1, 1, 2]], [0] },
        { "not convex", [[0, 1, 4, 2, 3]], [0] },
        { "no area on the ground", [[0, 5, 6]], [0] },
        { "area 32", [[0, 1, 2]], [32] },
        { "missing area", [[0, 1, 2]], [] },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void Faulty_meshes_are_refused(string name, int[][] polygons, int[] areas)
    {
        // Vertex 4 is the centre of the square 0 to 3, so [0, 1, 4, 2, 3] is dented there; 0, 5
        // and 6 stand above one another and cover no ground.
        Vector3[] vertices = [new(0, 0, 0), new(2, 0, 0), new(2, 0, 2), new(0, 0, 2), new(1, 0, 1), new(0, 1, 0), new(0, 2, 0)];

        var error = Record.Exception(() => new NavMeshData(vertices, polygons, areas));

        Assert.True(error is ArgumentException, $"{name}: {error?.GetType().Name ?? "no error"}");
    }
}

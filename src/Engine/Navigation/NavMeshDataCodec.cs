/*
 * Turns navigation data into bytes and back, both directions following one layout in which every
 * section's place follows from the three counts in the header. Encode sizes the array from those
 * counts and fills it front to back. Decode checks the header and the exact length first, then
 * passes the sections to ReadVertices and ReadPolygons. The rules of the mesh itself, such as
 * convexity and index range, are left to the NavMeshData constructor. A change of layout must be
 * made in both directions, together with the format version.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// The file form of <see cref="NavMeshData"/> ("NavMesh.asset"), written by the content builder and read by the
/// client. Little-endian: magic "TNAV", format version (u16), vertex count, polygon count and index count (u32
/// each), the vertices (three f32 each), per polygon its vertex count (u8) and area (u8), then the vertex indices
/// (u32 each).
/// </summary>
public static class NavMeshDataCodec
{
    /// <summary>
    /// Decode accepts this value alone, so raising it means files already written must be built
    /// again.
    /// </summary>
    public const ushort FormatVersion = 1;
    private const int HeaderSize = 4 + 2 + 4 * 3;
    /// <summary>
    /// The vertex count of a polygon is stored in one byte, hence the limit.
    /// </summary>
    private const int MaxPolygonVertices = 255;
    private static ReadOnlySpan<byte> Magic => "TNAV"u8;

    public static byte[] Encode(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int indexCount = data.GetPolygonIndexCount();
        // One quad over 4 vertices takes 18 + 48 + 2 + 16 = 84 bytes; Decode checks the length
        // against the same sum.
        var bytes = new byte[HeaderSize + data.vertexCount * 12 + data.polygonCount * 2 + indexCount * 4];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(span[6..], data.vertexCount);
        BinaryPrimitives.WriteInt32LittleEndian(span[10..], data.polygonCount);
        BinaryPrimitives.WriteInt32LittleEndian(span[14..], indexCount);
        int at = HeaderSize;
        foreach (var v in data.vertices)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], v.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], v.Y);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 8)..], v.Z);
            at += 12;
        }
        // The counts stand before all indices, so the entry of polygon p lies at the fixed offset
        // 2 * p, and a reader finds its indices by adding up the counts before it.
        for (int p = 0; p < data.polygonCount; p++)
        {
            int count = data.GetPolygon(p).Length;
            if (count > MaxPolygonVertices) throw new ArgumentException($"Polygon {p} has {count} vertices; the file form holds at most {MaxPolygonVertices}.", nameof(data));
            span[at++] = (byte)count;
            span[at++] = (byte)data.GetArea(p);
        }
        for (int p = 0; p < data.polygonCount; p++)
        {
            foreach (int index in data.GetPolygon(p))
            {
                BinaryPrimitives.WriteInt32LittleEndian(span[at..], index);
                at += 4;
            }
        }
        return bytes;
    }

    /// <summary>Reads and checks the data; throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static NavMeshData Decode(ReadOnlySpan<byte> bytes, string name = "NavMesh")
    {
        if (bytes.Length < HeaderSize || !bytes[..4].SequenceEqual(Magic))
            throw new InvalidDataException($"'{name}' is not navigation data.");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != FormatVersion)
            throw new InvalidDataException($"'{name}' has navigation data format {version}; this build reads {FormatVersion}.");
        // Unsigned counts widened to long keep the products below from overflowing, whatever the
        // header says. Once the sum equals the span's length, each count is known to fit an int,
        // so the later casts lose nothing.
        long vertexCount = BinaryPrimitives.ReadUInt32LittleEndian(bytes[6..]);
        long polygonCount = BinaryPrimitives.ReadUInt32LittleEndian(bytes[10..]);
        long indexCount = BinaryPrimitives.ReadUInt32LittleEndian(bytes[14..]);
        long expected = HeaderSize + vertexCount * 12 + polygonCount * 2 + indexCount * 4;
        if (expected != bytes.Length)
            throw new InvalidDataException($"'{name}' holds {bytes.Length} bytes, but its header describes {expected}.");
        var vertices = ReadVertices(bytes[HeaderSize..], (int)vertexCount);
        var (polygons, areas) = ReadPolygons(bytes[(HeaderSize + (int)vertexCount * 12)..], (int)polygonCount, (int)indexCount, name);
        // The constructor reports faults as ArgumentException; wrapping it lets callers handle bad
        // content as one exception type, with the cause kept inside.
        try
        {
            return new NavMeshData(vertices, polygons, areas, name);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"'{name}' holds faulty navigation data: {e.Message}", e);
        }
    }

    private static Vector3[] ReadVertices(ReadOnlySpan<byte> span, int count)
    {
        var vertices = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var at = span[(i * 12)..];
            vertices[i] = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(at),
                BinaryPrimitives.ReadSingleLittleEndian(at[4..]),
                BinaryPrimitives.ReadSingleLittleEndian(at[8..]));
        }
        return vertices;
    }

    private static (int[][] Polygons, int[] Areas) ReadPolygons(ReadOnlySpan<byte> span, int polygonCount, int indexCount, string name)
    {
        var polygons = new int[polygonCount][];
        var areas = new int[polygonCount];
        // Indices begin after the two-byte entries of all polygons.
        var indices = span[(polygonCount * 2)..];
        int used = 0;
        for (int p = 0; p < polygonCount; p++)
        {
            int count = span[p * 2];
            areas[p] = span[p * 2 + 1];
            // Checked before reading, so an oversized count ends in this message and not in a
            // slice past the span: with 7 indices, 4 of them used, a polygon of 4 is refused.
            if (used + count > indexCount)
                throw new InvalidDataException($"'{name}': polygon {p} runs past the index table.");
            polygons[p] = new int[count];
            for (int k = 0; k < count; k++)
            {
                uint index = BinaryPrimitives.ReadUInt32LittleEndian(indices[((used + k) * 4)..]);
                // An index too large for an int becomes -1, which the constructor rejects as out
                // of range.
                polygons[p][k] = index > int.MaxValue ? -1 : (int)index;
            }
            used += count;
        }
        // Leftover indices mean that the counts and the index table disagree, even though the
        // total length matched.
        if (used != indexCount)
            throw new InvalidDataException($"'{name}': the polygons use {used} of {indexCount} indices.");
        return (polygons, areas);
    }
}

using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// The file form of <see cref="Mesh"/> (asset type "Mesh"), written by the content builder and read by the client.
/// Little-endian: magic "TMSH", format version (u16), the name, vertex count (u32), a flag byte for the optional
/// arrays (1 normals, 2 texture coordinates, 4 colours, 8 bone weights), the index width (u8: 0 16-bit, 1 32-bit),
/// the arrays (f32 components; a bone weight is four u16 bone indices and four f32 weights), the bind poses (u32
/// count, sixteen f32 each, row by row), then the sub-meshes (u32 count; each an u32 index count and the indices).
/// </summary>
public static class MeshCodec
{
    public const ushort FormatVersion = 1;
    private const byte HasNormals = 1, HasUv = 2, HasColors = 4, HasBoneWeights = 8;
    private static ReadOnlySpan<byte> Magic => "TMSH"u8;

    public static byte[] Encode(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!mesh.IsValid(out var problem)) throw new ArgumentException($"Mesh '{mesh.name}' is not valid: {problem}.", nameof(mesh));
        var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(mesh.name);
            w.Write(mesh.vertexCount);
            w.Write(FlagsOf(mesh));
            w.Write((byte)mesh.indexFormat);
            foreach (var v in mesh.vertices) WriteVector(w, v);
            foreach (var n in mesh.normals) WriteVector(w, n);
            foreach (var t in mesh.uv)
            {
                w.Write(t.X);
                w.Write(t.Y);
            }
            foreach (var c in mesh.colors)
            {
                w.Write(c.r);
                w.Write(c.g);
                w.Write(c.b);
                w.Write(c.a);
            }
            foreach (var b in mesh.boneWeights) WriteBoneWeight(w, b);
            w.Write(mesh.bindposes.Length);
            foreach (var m in mesh.bindposes) WriteMatrix(w, m);
            WriteSubMeshes(w, mesh);
        }
        return stream.ToArray();
    }

    /// <summary>Reads and checks a mesh; throws <see cref="InvalidDataException"/> naming the asset and the fault.</summary>
    public static Mesh Decode(byte[] bytes, string assetName)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false));
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(Magic)) throw new InvalidDataException($"'{assetName}' is not a mesh.");
            ushort version = r.ReadUInt16();
            if (version != FormatVersion) throw new InvalidDataException($"'{assetName}' has mesh format {version}; this build reads {FormatVersion}.");
            var mesh = ReadMesh(r, assetName);
            if (r.BaseStream.Position != bytes.Length) throw new InvalidDataException($"'{assetName}' has bytes after its mesh.");
            if (!mesh.IsValid(out var problem)) throw new InvalidDataException($"'{assetName}' holds a faulty mesh: {problem}.");
            return mesh;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"'{assetName}' ends inside its mesh.");
        }
    }

    private static Mesh ReadMesh(BinaryReader r, string assetName)
    {
        var mesh = new Mesh { name = r.ReadString() };
        int n = Count(r, assetName, "vertices");
        byte flags = r.ReadByte();
        mesh.indexFormat = r.ReadByte() == 1 ? IndexFormat.UInt32 : IndexFormat.UInt16;
        mesh.vertices = ReadArray(r, n, ReadVector);
        if ((flags & HasNormals) != 0) mesh.normals = ReadArray(r, n, ReadVector);
        if ((flags & HasUv) != 0) mesh.uv = ReadArray(r, n, static r => new Vector2(r.ReadSingle(), r.ReadSingle()));
        if ((flags & HasColors) != 0) mesh.colors = ReadArray(r, n, static r => new Color(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
        if ((flags & HasBoneWeights) != 0) mesh.boneWeights = ReadArray(r, n, ReadBoneWeight);
        mesh.bindposes = ReadArray(r, Count(r, assetName, "bind poses"), ReadMatrix);
        int subMeshes = Count(r, assetName, "sub-meshes");
        mesh.subMeshCount = subMeshes;
        for (int i = 0; i < subMeshes; i++)
        {
            int count = Count(r, assetName, "indices");
            mesh.SetTriangles(ReadArray<int>(r, count, mesh.indexFormat == IndexFormat.UInt32 ? ReadIndex32 : ReadIndex16), i);
        }
        return mesh;
    }

    // A count no larger than what is left of the data, so a broken header cannot ask for a huge array.
    private static int Count(BinaryReader r, string assetName, string what)
    {
        uint count = r.ReadUInt32();
        if (count > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException($"'{assetName}' claims {count} {what}, more than it holds.");
        return (int)count;
    }

    private static T[] ReadArray<T>(BinaryReader r, int count, Func<BinaryReader, T> read)
    {
        var items = new T[count];
        for (int i = 0; i < count; i++) items[i] = read(r);
        return items;
    }

    private static int ReadIndex16(BinaryReader r) => r.ReadUInt16();

    // An index past int.MaxValue cannot name a vertex; it becomes one the validity check refuses.
    private static int ReadIndex32(BinaryReader r) => (int)Math.Min(r.ReadUInt32(), int.MaxValue);

    private static byte FlagsOf(Mesh mesh) => (byte)(
        (mesh.normals.Length > 0 ? HasNormals : 0) | (mesh.uv.Length > 0 ? HasUv : 0)
        | (mesh.colors.Length > 0 ? HasColors : 0) | (mesh.boneWeights.Length > 0 ? HasBoneWeights : 0));

    private static void WriteSubMeshes(BinaryWriter w, Mesh mesh)
    {
        w.Write(mesh.subMeshCount);
        for (int i = 0; i < mesh.subMeshCount; i++)
        {
            var indices = mesh.GetTriangles(i);
            w.Write(indices.Length);
            foreach (int index in indices)
            {
                if (mesh.indexFormat == IndexFormat.UInt32) w.Write((uint)index);
                else w.Write((ushort)index);
            }
        }
    }

    private static void WriteVector(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static void WriteBoneWeight(BinaryWriter w, BoneWeight b)
    {
        w.Write((ushort)b.boneIndex0);
        w.Write((ushort)b.boneIndex1);
        w.Write((ushort)b.boneIndex2);
        w.Write((ushort)b.boneIndex3);
        w.Write(b.weight0);
        w.Write(b.weight1);
        w.Write(b.weight2);
        w.Write(b.weight3);
    }

    private static BoneWeight ReadBoneWeight(BinaryReader r) => new()
    {
        boneIndex0 = r.ReadUInt16(),
        boneIndex1 = r.ReadUInt16(),
        boneIndex2 = r.ReadUInt16(),
        boneIndex3 = r.ReadUInt16(),
        weight0 = r.ReadSingle(),
        weight1 = r.ReadSingle(),
        weight2 = r.ReadSingle(),
        weight3 = r.ReadSingle(),
    };

    private static void WriteMatrix(BinaryWriter w, Matrix4x4 m)
    {
        for (int row = 0; row < 4; row++)
            for (int column = 0; column < 4; column++) w.Write(m[row, column]);
    }

    private static Matrix4x4 ReadMatrix(BinaryReader r)
    {
        var m = new Matrix4x4();
        for (int row = 0; row < 4; row++)
            for (int column = 0; column < 4; column++) m[row, column] = r.ReadSingle();
        return m;
    }
}

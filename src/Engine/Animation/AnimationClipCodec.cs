/*
 * Turns a clip into one flat byte array and back, for storing clips as assets. Encode writes the
 * header fields and then each curve; Decode reads them in the same order, so a change to one side
 * needs the same change to the other and a new FormatVersion. Nothing is shared between calls.
 * Decode passes each curve through ReadCurve and ReadFloats, and turns a premature end or a
 * rejected curve into InvalidDataException with the asset's name.
 */
namespace Tarn.Engine;

/// <summary>
/// The file form of <see cref="AnimationClip"/> (asset type "AnimationClip"), written by the content builder and
/// read by the client. Little-endian: magic "TCLP", format version (u16), the name, length and frame rate (f32),
/// wrap mode (u8), then the curves (u32 count; each its path, property (u8), interpolation (u8), key count (u32),
/// the key times (f32), value count (u32) and the values (f32)).
/// </summary>
public static class AnimationClipCodec
{
    public const ushort FormatVersion = 1;
    private static ReadOnlySpan<byte> Magic => "TCLP"u8;

    public static byte[] Encode(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(clip.name);
            w.Write(clip.length);
            w.Write(clip.frameRate);
            w.Write((byte)clip.wrapMode);
            // Written as a signed int but read back as unsigned; the four bytes are the same
            // because a count is never negative.
            w.Write(clip.curves.Count);
            foreach (var curve in clip.curves)
            {
                w.Write(curve.path);
                w.Write((byte)curve.property);
                w.Write((byte)curve.interpolation);
                WriteFloats(w, curve.times);
                WriteFloats(w, curve.values);
            }
        }
        // ToArray still works after the writer has closed the stream, and by then everything is
        // flushed.
        return stream.ToArray();
    }

    /// <summary>Reads and checks a clip; throws <see cref="InvalidDataException"/> naming the asset and the fault.</summary>
    public static AnimationClip Decode(byte[] bytes, string assetName)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false));
            // ReadBytes returns fewer bytes at the end of the data instead of throwing, so a file
            // under four bytes is reported here as not a clip.
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(Magic)) throw new InvalidDataException($"'{assetName}' is not an animation clip.");
            ushort version = r.ReadUInt16();
            if (version != FormatVersion) throw new InvalidDataException($"'{assetName}' has clip format {version}; this build reads {FormatVersion}.");
            var clip = new AnimationClip { name = r.ReadString() };
            float length = r.ReadSingle();
            clip.frameRate = r.ReadSingle();
            clip.wrapMode = ReadWrapMode(r.ReadByte(), assetName);
            uint curves = r.ReadUInt32();
            for (uint i = 0; i < curves; i++) clip.AddCurve(ReadCurve(r, assetName));
            // AddCurve has already raised the length to the longest curve. The stored length can
            // only extend it: curves ending at 2 s with 3 stored give 3, with 1 stored they give
            // 2.
            clip.length = Math.Max(clip.length, length);
            if (r.BaseStream.Position != bytes.Length) throw new InvalidDataException($"'{assetName}' has bytes after its clip.");
            return clip;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"'{assetName}' ends inside its clip.");
        }
    }

    private static TransformCurve ReadCurve(BinaryReader r, string assetName)
    {
        string path = r.ReadString();
        byte property = r.ReadByte();
        byte interpolation = r.ReadByte();
        // Bytes have no negative values, so an upper bound is enough. An enum member numbered
        // above LocalScale or CubicSpline is refused until the bound here is moved.
        if (property > (byte)AnimatedProperty.LocalScale || interpolation > (byte)CurveInterpolation.CubicSpline)
            throw new InvalidDataException($"'{assetName}': the curve of '{path}' has an unknown property or interpolation.");
        var times = ReadFloats(r, assetName);
        var values = ReadFloats(r, assetName);
        try
        {
            return new TransformCurve(path, (AnimatedProperty)property, (CurveInterpolation)interpolation, times, values);
        }
        catch (ArgumentException e)
        {
            // The TransformCurve constructor judges whether keys and values fit together; its
            // ArgumentException is kept as the inner exception.
            throw new InvalidDataException($"'{assetName}': the curve of '{path}' is faulty: {e.Message}", e);
        }
    }

    private static WrapMode ReadWrapMode(byte value, string assetName) =>
        Enum.IsDefined((WrapMode)value) ? (WrapMode)value : throw new InvalidDataException($"'{assetName}' has an unknown wrap mode {value}.");

    private static void WriteFloats(BinaryWriter w, float[] values)
    {
        w.Write(values.Length);
        foreach (float v in values) w.Write(v);
    }

    private static float[] ReadFloats(BinaryReader r, string assetName)
    {
        uint count = r.ReadUInt32();
        // Checked before allocating, so a corrupt count cannot request a huge array. With 10 bytes
        // left, 10 / 4 allows 2 floats and a count of 3 throws.
        if (count > (r.BaseStream.Length - r.BaseStream.Position) / 4) throw new InvalidDataException($"'{assetName}' claims {count} values, more than it holds.");
        var values = new float[count];
        for (int i = 0; i < values.Length; i++) values[i] = r.ReadSingle();
        return values;
    }
}

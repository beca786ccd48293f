/*
 * Turns a package description into a byte array and back, as one flat sequence of fields with no
 * tags or offsets. Write and Read each walk package, items, frames and children through paired
 * helpers, so both halves of a pair must handle the same fields in the same order and width.
 * Reading passes the stream's position from helper to helper, and one skipped or extra field
 * shifts everything after it. Failures recognised while reading surface as
 * UiPackageFormatException, with a running label saying which element was being read.
 */
using System.Text;

namespace Tarn.UI;

/// <summary>
/// The binary form of a package description ("{name}_fui.bytes"), written by the content builder and read by the
/// client. Little-endian; strings are UTF-8 behind a 7-bit encoded length; every count is checked against what is
/// left, so a damaged file fails with a message instead of allocating or looping.
/// </summary>
public static class UiPackageCodec
{
    private static readonly byte[] s_magic = "TUIP"u8.ToArray();
    /// <summary>
    /// Fields carry no tags, so a change of layout needs a new number here; Read accepts only an
    /// exact match.
    /// </summary>
    private const ushort FormatVersion = 1;
    /// <summary>
    /// Lower bounds used by ReadCount, which must not exceed the real minimum or valid files are
    /// refused. With empty strings and lists an item takes 41 bytes and a child 47, so both values
    /// leave some slack.
    /// </summary>
    private const int MinItemBytes = 30;
    private const int MinChildBytes = 40;

    public static byte[] Write(UiPackageDescription package)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(s_magic);
            w.Write(FormatVersion);
            w.Write(package.id);
            w.Write(package.name);
            w.Write(package.items.Count);
            foreach (var item in package.items) WriteItem(w, item);
        }
        return stream.ToArray();
    }

    /// <summary>Reads a description; <paramref name="source"/> names it in error messages.</summary>
    public static UiPackageDescription Read(ReadOnlySpan<byte> bytes, string source)
    {
        // Six bytes cover the magic and the version. The length test comes first because slicing a
        // shorter span would throw.
        if (bytes.Length < 6 || !bytes[..4].SequenceEqual(s_magic))
            throw new UiPackageFormatException($"{source}: not a UI package description (bad magic).");
        using var stream = new MemoryStream(bytes.ToArray(), writable: false);
        using var r = new BinaryReader(stream, Encoding.UTF8);
        r.ReadBytes(4);
        // Names the place being read for the catch blocks below; ReadItem updates it by reference
        // as it goes deeper.
        string element = "header";
        try
        {
            var version = r.ReadUInt16();
            if (version != FormatVersion) throw new UiPackageFormatException($"{source}: description version {version} is not supported.");
            // Initializers run in written order, so id is read before name, as Write stored them.
            var package = new UiPackageDescription { id = r.ReadString(), name = r.ReadString() };
            int count = ReadCount(r, MinItemBytes, source, "items");
            for (int i = 0; i < count; i++)
            {
                element = $"item #{i}";
                package.items.Add(ReadItem(r, source, ref element));
            }
            // Bytes left after the last item are not looked at.
            return package;
        }
        catch (EndOfStreamException e)
        {
            // EndOfStreamException derives from IOException, so this catch has to stand before the
            // broader one.
            throw new UiPackageFormatException($"{source}: the description ends inside {element}.", e);
        }
        catch (Exception e) when (e is IOException or FormatException)
        {
            // A text length that is negative or longer than five bytes of its 7-bit encoding.
            throw new UiPackageFormatException($"{source}: {element} holds a damaged text length ({e.Message}).", e);
        }
    }

    private static void WriteItem(BinaryWriter w, UiItemDescription item)
    {
        w.Write(item.id);
        w.Write(item.name);
        w.Write((byte)item.type);
        w.Write(item.file);
        w.Write(item.width);
        w.Write(item.height);
        w.Write(item.atlas);
        WriteRect(w, item.rect);
        w.Write(item.frames.Count);
        foreach (var frame in item.frames)
        {
            w.Write(frame.atlas);
            WriteRect(w, frame.rect);
        }
        w.Write(item.frameInterval);
        w.Write(item.children.Count);
        foreach (var child in item.children) WriteChild(w, child);
    }

    private static UiItemDescription ReadItem(BinaryReader r, string source, ref string element)
    {
        var item = new UiItemDescription { id = r.ReadString(), name = r.ReadString() };
        // From here errors give the item's name; a failure in id or name itself is still reported
        // by index.
        element = $"item '{item.name}'";
        item.type = ReadEnum<UiItemType>(r, source, element);
        item.file = r.ReadString();
        item.width = r.ReadSingle();
        item.height = r.ReadSingle();
        item.atlas = r.ReadString();
        item.rect = ReadRect(r);
        // 17 is the exact minimum of a frame: one length byte for an empty atlas id plus four
        // 4-byte floats.
        int frames = ReadCount(r, 17, source, element + " frames");
        for (int i = 0; i < frames; i++) item.frames.Add(new UiFrameDescription { atlas = r.ReadString(), rect = ReadRect(r) });
        item.frameInterval = r.ReadSingle();
        int children = ReadCount(r, MinChildBytes, source, element + " children");
        for (int i = 0; i < children; i++)
        {
            element = $"item '{item.name}' child #{i}";
            item.children.Add(ReadChild(r, source, element));
        }
        return item;
    }

    private static void WriteChild(BinaryWriter w, UiChildDescription c)
    {
        w.Write((byte)c.kind);
        w.Write(c.name);
        WriteRect(w, c.rect);
        // Packs four booleans into the low bits: visible, touchable and autoTitle without
        // templateVars give 1 + 2 + 8 = 11. ReadChild tests the same masks and ignores the upper
        // four bits.
        byte flags = (byte)((c.visible ? 1 : 0) | (c.touchable ? 2 : 0) | (c.templateVars ? 4 : 0) | (c.autoTitle ? 8 : 0));
        w.Write(flags);
        w.Write(c.src);
        w.Write(c.text);
        w.Write(c.fontSize);
        w.Write(c.color);
        w.Write((byte)c.align);
        w.Write(c.url);
        w.Write(c.max);
        w.Write(c.value);
        w.Write(c.backColor);
        w.Write(c.cornerRadius);
    }

    private static UiChildDescription ReadChild(BinaryReader r, string source, string element)
    {
        var kind = ReadEnum<UiChildKind>(r, source, element);
        var c = new UiChildDescription { kind = kind, name = r.ReadString(), rect = ReadRect(r) };
        byte flags = r.ReadByte();
        c.visible = (flags & 1) != 0;
        c.touchable = (flags & 2) != 0;
        c.templateVars = (flags & 4) != 0;
        c.autoTitle = (flags & 8) != 0;
        c.src = r.ReadString();
        c.text = r.ReadString();
        c.fontSize = r.ReadInt32();
        c.color = r.ReadUInt32();
        c.align = ReadEnum<TextAlign>(r, source, $"{element} '{c.name}'");
        c.url = r.ReadString();
        c.max = r.ReadSingle();
        c.value = r.ReadSingle();
        c.backColor = r.ReadUInt32();
        c.cornerRadius = r.ReadSingle();
        return c;
    }

    private static void WriteRect(BinaryWriter w, UiRect rect)
    {
        w.Write(rect.x);
        w.Write(rect.y);
        w.Write(rect.width);
        w.Write(rect.height);
    }

    /// <summary>
    /// Arguments are evaluated left to right, which gives the x, y, width, height order of
    /// WriteRect.
    /// </summary>
    private static UiRect ReadRect(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static int ReadCount(BinaryReader r, int minBytesEach, string source, string what)
    {
        int count = r.ReadInt32();
        long left = r.BaseStream.Length - r.BaseStream.Position;
        // The product is taken as long because a huge count would overflow int and could pass. For
        // example, 3 items with 80 bytes left need at least 90 and are refused, while a count of 0
        // always fits.
        if (count < 0 || (long)count * minBytesEach > left)
            throw new UiPackageFormatException($"{source}: {what}: count {count} does not fit the {left} bytes left.");
        return count;
    }

    private static T ReadEnum<T>(BinaryReader r, string source, string element) where T : struct, Enum
    {
        byte raw = r.ReadByte();
        var value = (T)Enum.ToObject(typeof(T), raw);
        // Enum.ToObject accepts any number, so an undefined value is caught only here. Enum
        // members must keep their numbers, and fit in a byte, for existing files to read
        // correctly.
        if (!Enum.IsDefined(value)) throw new UiPackageFormatException($"{source}: {element}: unknown {typeof(T).Name} {raw}.");
        return value;
    }
}

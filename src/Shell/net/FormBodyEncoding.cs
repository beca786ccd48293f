using System.Text;

namespace Game;

/// <summary>
/// The percent-encoding of a form POST body. The whole body is encoded, separators included, so a body of
/// "a=1&amp;b=2" travels as "a%3d1%26b%3d2"; the server side decodes the body as one value.
/// </summary>
internal static class FormBodyEncoding
{
    private const string Reserved = "&;:<>=?\"'/\\!#%+$,{}|^[]@`";
    private static readonly bool[] s_keep = BuildKeepTable();

    public static byte[] Encode(string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var encoded = new byte[EncodedLength(bytes)];
        int at = 0;
        foreach (byte b in bytes)
        {
            if (s_keep[b])
            {
                encoded[at++] = b;
                continue;
            }
            encoded[at++] = (byte)'%';
            encoded[at++] = HexDigit(b >> 4);
            encoded[at++] = HexDigit(b & 0xF);
        }
        return encoded;
    }

    private static int EncodedLength(byte[] bytes)
    {
        int length = 0;
        foreach (byte b in bytes) length += s_keep[b] ? 1 : 3;
        return length;
    }

    private static byte HexDigit(int value) => (byte)(value < 10 ? '0' + value : 'a' + value - 10);

    private static bool[] BuildKeepTable()
    {
        var keep = new bool[256];
        for (int b = 33; b <= 126; b++) keep[b] = !Reserved.Contains((char)b);
        return keep;
    }
}

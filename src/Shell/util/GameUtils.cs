using System.Text;
using Tarn.Scripting;

namespace Game;

/// <summary>Text and byte helpers of the scripts, and random strings for cache-defeating URLs.</summary>
[ScriptVisible(AllMembers = true)]
public static class GameUtils
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static byte[] String2Bytes(string str) => Encoding.UTF8.GetBytes(str);

    public static string Bytes2String(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>length characters drawn independently from letters and digits by a generator made for this call.</summary>
    public static string GenerateRandomString(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var random = new Random();
        return string.Create(length, random, static (chars, r) =>
        {
            for (int i = 0; i < chars.Length; i++) chars[i] = Alphabet[r.Next(Alphabet.Length)];
        });
    }
}

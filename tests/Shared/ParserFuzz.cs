using System.Text;
using CsCheck;

namespace Tarn.Testing;

/// <summary>
/// Property tests for the readers of outside data: inputs are valid samples the project writes, damaged by a few
/// random edits (bytes overwritten, inserted, cut or replaced by a telling token), and each input must either parse
/// or fail with the reader's own error, allocating no more than a bound set by the input's length. The normal run
/// tries <see cref="DefaultCases"/> inputs per reader; the environment variable TARN_FUZZ_CASES asks for more
/// (tools/fuzz runs every reader that way).
/// </summary>
public static class ParserFuzz
{
    public const long DefaultCases = 3000;

    public const string Trait = "Fuzz";

    /// <summary>Texts that often hit a reader's weak spots: lengths at their limits, repeated keys, broken escapes.</summary>
    public static readonly byte[][] JsonTokens = Tokens(
        "\"\\ud800\"", "\"\\udc00\"", "\"a\":1,\"a\":2", ",", ":", "{", "}", "[", "]", "\"", "1e400", "-0", "1.5", "null",
        "true", "\"\\u0000\"", "//", "/*", "\\", "99999999999999999999");

    public static readonly byte[][] BinaryTokens =
    [
        [0, 0, 0, 0], [0xFF, 0xFF, 0xFF, 0xFF], [0xFF, 0xFF, 0xFF, 0x7F], [0, 0, 0, 0x80], [0xFF, 0xFF],
        [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F], [0x80, 0x80, 0x80, 0x80, 0x80, 0x01], [0x00, 0x00, 0xC0, 0x7F],
        [0xC3], [0xED, 0xA0, 0x80],
    ];

    public static long cases => long.TryParse(Environment.GetEnvironmentVariable("TARN_FUZZ_CASES"), out long n) && n > 0 ? n : DefaultCases;

    // Inputs made from the samples by up to six edits each, some of them writing one of the tokens.
    private static Gen<byte[]> Mutations(IReadOnlyList<byte[]> samples, IReadOnlyList<byte[]> tokens)
    {
        var edit = Gen.Select(Gen.Int[0, 5], Gen.Int[0, int.MaxValue], Gen.Byte.Array[1, 4], Gen.Int[0, tokens.Count - 1],
            (kind, at, bytes, token) => new Edit(kind, at, kind >= 4 ? tokens[token] : bytes));
        return Gen.Select(Gen.Int[0, samples.Count - 1], edit.Array[0, 6], (sample, edits) => Apply(samples[sample], edits));
    }

    /// <summary>
    /// Runs the reader on mutations of the samples; an exception that <paramref name="isOwnError"/> refuses fails the
    /// property, and so does reading an input of n bytes that allocates more than <paramref name="fixedBytes"/> plus
    /// <paramref name="bytesPerInputByte"/> times n. The samples are read once first, so that what the first read
    /// sets up for good (compiled code, type tables) is not counted against one input. Allocation is counted on the
    /// calling thread unless <paramref name="allocatedBytes"/> counts more widely (a reader that runs on pool threads).
    /// </summary>
    public static void Check(IReadOnlyList<byte[]> samples, IReadOnlyList<byte[]> tokens, Action<byte[]> read, Func<Exception, bool> isOwnError, long bytesPerInputByte = 64, long fixedBytes = 256 * 1024, Func<long>? allocatedBytes = null)
    {
        var counter = allocatedBytes ?? GC.GetAllocatedBytesForCurrentThread;
        foreach (var sample in samples) Read(sample, read, isOwnError, counter);
        Mutations(samples, tokens).Sample(input =>
        {
            long bound = fixedBytes + bytesPerInputByte * input.Length;
            // The first input down a new path also pays for what the runtime sets up for good there (compiled code,
            // reflection caches); reading the same input again does not, so the least of three reads is what it costs.
            long allocated = Read(input, read, isOwnError, counter);
            for (int again = 0; again < 2 && allocated > bound; again++) allocated = Math.Min(allocated, Read(input, read, isOwnError, counter));
            if (allocated > bound) throw new InvalidOperationException($"Reading {input.Length} bytes allocated {allocated} bytes, over the bound of {bound}.");
        }, iter: cases, threads: 1, print: Describe);
    }

    private static long Read(byte[] input, Action<byte[]> read, Func<Exception, bool> isOwnError, Func<long> allocatedBytes)
    {
        long before = allocatedBytes();
        try
        {
            read(input);
        }
        catch (Exception e) when (isOwnError(e))
        {
            // The reader refused the input in its own words: that is the expected outcome for most of them.
        }
        return allocatedBytes() - before;
    }

    public static byte[][] Tokens(params string[] texts) => texts.Select(Encoding.UTF8.GetBytes).ToArray();

    private readonly record struct Edit(int Kind, int At, byte[] Bytes);

    private static byte[] Apply(byte[] sample, Edit[] edits)
    {
        var bytes = new List<byte>(sample);
        foreach (var edit in edits)
        {
            int at = bytes.Count == 0 ? 0 : edit.At % (bytes.Count + 1);
            switch (edit.Kind)
            {
                case 0:
                case 4:
                    for (int i = 0; i < edit.Bytes.Length && at + i < bytes.Count; i++) bytes[at + i] = edit.Bytes[i];
                    break;
                case 1:
                case 5:
                    bytes.InsertRange(at, edit.Bytes);
                    break;
                case 2:
                    bytes.RemoveRange(at, Math.Min(edit.Bytes[0] % 16 + 1, bytes.Count - at));
                    break;
                default:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }
        return bytes.ToArray();
    }

    private static string Describe(byte[] input) =>
        input.Length <= 512 ? Convert.ToHexString(input) : $"{input.Length} bytes starting {Convert.ToHexString(input, 0, 256)}";
}

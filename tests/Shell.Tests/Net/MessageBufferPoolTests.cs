/*
 * Pins down how MessageBufferPool reuses arrays, mostly by comparing references, since a fresh
 * array of the right length would otherwise look the same as a reused one. Arrays enter through
 * Return, which takes a whole list, or Keep, which takes one; they leave through Take and Copy,
 * which fall back to a new array when none of that length is held. What is held counts towards one
 * limit of 4 MB, whichever way it came in.
 */
using Game;

namespace Tarn.Shell.Tests.Net;

/// <summary>The pool of message arrays: which arrays come back, for which length, and how much it holds.</summary>
public class MessageBufferPoolTests
{
    private const int Megabyte = 1024 * 1024;

    [Fact]
    public void Returned_and_kept_arrays_serve_only_their_own_length_and_a_length_with_none_left_gets_a_new_array()
    {
        var pool = new MessageBufferPool();
        byte[] first3 = new byte[3], second3 = new byte[3], only5 = new byte[5];
        // Of the five takes below, the first and third get the two 3-byte arrays in either order,
        // the second gets only5, and the last two find nothing left and get new arrays.
        pool.Return([first3, only5, second3]);

        // Lengths alternate, so that an array kept for the last length asked never serves another.
        var taken = new[] { pool.Take(3), pool.Take(5), pool.Take(3), pool.Take(5), pool.Take(3) };

        Assert.Equal(new[] { 3, 5, 3, 5, 3 }, taken.Select(array => array.Length));
        Assert.True(SameArrays([first3, second3], [taken[0], taken[2]]), "the two returned 3-byte arrays did not serve the first two 3-byte takes");
        Assert.Same(only5, taken[1]);
        Assert.Equal(5, taken.Distinct(ReferenceEqualityComparer.Instance).Count());

        pool.Keep(taken[3]);
        Assert.Same(taken[3], pool.Take(5));
    }

    [Fact]
    public void Copy_gives_an_array_of_exactly_the_bytes_in_a_returned_array_of_their_length()
    {
        var pool = new MessageBufferPool();
        var returned = new byte[] { 9, 9, 9, 9 };
        pool.Return([returned]);

        var copy = pool.Copy([1, 2, 3, 4]);

        Assert.Same(returned, copy);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, copy);
        // No 3-byte array was returned, so this copy goes into a new one and only its content can
        // be checked.
        Assert.Equal(new byte[] { 5, 6, 7 }, pool.Copy([5, 6, 7]));
    }

    [Fact]
    public void Empty_messages_share_the_empty_array_and_are_never_kept()
    {
        var pool = new MessageBufferPool();
        var list = new List<byte[]> { Array.Empty<byte>() };
        pool.Return(list);
        pool.Keep(Array.Empty<byte>());

        // Return empties the list it is given, even of arrays it does not keep.
        Assert.Empty(list);
        Assert.Same(Array.Empty<byte>(), pool.Take(0));
        Assert.Same(Array.Empty<byte>(), pool.Copy(ReadOnlySpan<byte>.Empty));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Returned_arrays_are_kept_up_to_4_MB_and_one_past_it_is_left_to_the_collector(int lastLength, bool lastKept)
    {
        var pool = new MessageBufferPool();
        // Three megabytes and one byte short of the fourth, then the array that reaches the limit or passes it.
        var returned = new List<byte[]> { new byte[Megabyte], new byte[Megabyte], new byte[Megabyte], new byte[Megabyte - 1], new byte[lastLength] };
        // Copied first, because Return empties the list.
        var expected = returned.ToList();

        // The first four arrays come to 4,194,303 bytes. One more byte makes exactly 4,194,304,
        // which is still kept; two more make 4,194,305, so the last array is dropped and a later
        // take of its length yields a new one.
        pool.Return(returned);

        var taken = new[] { pool.Take(Megabyte), pool.Take(Megabyte), pool.Take(Megabyte), pool.Take(Megabyte - 1) };
        Assert.True(SameArrays(expected.SkipLast(1), taken), "the pool did not keep the arrays within 4 MB");
        bool kept = ReferenceEquals(pool.Take(lastLength), expected[^1]);
        Assert.True(kept == lastKept, $"the {lastLength}-byte array after 4 MB - 1 was {(lastKept ? "dropped" : "kept")}");
    }

    /// <summary>
    /// Each round fills the whole limit, so the second round succeeds only if taking an array out
    /// also takes its length off the total held.
    /// </summary>
    [Fact]
    public void Arrays_taken_out_make_room_again_round_after_round()
    {
        var pool = new MessageBufferPool();
        for (int round = 0; round < 3; round++)
        {
            var returned = Enumerable.Range(0, 4).Select(_ => new byte[Megabyte]).ToList();
            var expected = returned.ToList();
            pool.Return(returned);

            var taken = Enumerable.Range(0, 4).Select(_ => pool.Take(Megabyte)).ToList();

            Assert.True(SameArrays(expected, taken), $"round {round}: the pool did not keep all of 4 MB after the earlier rounds' arrays were taken");
        }
    }

    [Fact]
    public void Arrays_kept_by_the_receiving_side_count_towards_the_same_4_MB()
    {
        var pool = new MessageBufferPool();
        var returned = Enumerable.Range(0, 4).Select(_ => new byte[Megabyte]).ToList();
        var expected = returned.ToList();
        pool.Return(returned);
        var taken = pool.Take(Megabyte);

        var refused = new byte[Megabyte];
        // The take left 3 MB held. Keeping the same array brings that back to 4 MB, so the next
        // one would make 5 MB and is refused. The fifth take below finds the pool empty and would
        // reveal the refused array if it had been kept.
        pool.Keep(taken);
        pool.Keep(refused);

        var all = Enumerable.Range(0, 5).Select(_ => pool.Take(Megabyte)).ToList();
        Assert.True(SameArrays(expected, all.Take(4)), "the pool lost one of the 4 MB it held");
        Assert.DoesNotContain(all, array => ReferenceEquals(array, refused));
    }

    /// <summary>
    /// Compares by reference and ignores order. Callers pass as many taken arrays as expected ones,
    /// so an array handed out twice leaves another one missing and fails the comparison.
    /// </summary>
    private static bool SameArrays(IEnumerable<byte[]> expected, IEnumerable<byte[]> actual) =>
        new HashSet<byte[]>(expected, ReferenceEqualityComparer.Instance).SetEquals(actual) && actual.Distinct(ReferenceEqualityComparer.Instance).Count() == expected.Count();
}

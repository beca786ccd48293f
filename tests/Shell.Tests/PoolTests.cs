/*
 * Checks the two pools: ArrayCache, which keeps a limited number of arrays and hands them out by
 * exact length, and ObjectPool, which hands back the last stored object first and calls its
 * factory when it is empty. Neither is asked what it holds, so the tests tell stored items from
 * new ones by identity or content. For arrays, Drain does this by looking at the first element,
 * which is why the arrays it has to find carry a non-zero value there.
 */
using Game;

namespace Tarn.Shell.Tests;

public class PoolTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void An_array_cache_needs_a_positive_limit(int maxCount)
    {
        var error = Assert.Throws<ArgumentException>(() => new ArrayCache<int>(maxCount));

        Assert.Equal("maxCount", error.ParamName);
        Assert.StartsWith("Max count must be greater than zero.", error.Message);
    }

    /// <summary>
    /// A length of 10 with a split of 4 needs three blocks, so 12; 8 is already a multiple and
    /// stays; 0 stays 0 and does not become one block.
    /// </summary>
    [Theory]
    [InlineData(10, 4, 12)]
    [InlineData(8, 4, 8)]
    [InlineData(0, 4, 0)]
    [InlineData(1, 64, 64)]
    [InlineData(65, 64, 128)]
    public void Fit_lengths_round_up_to_a_multiple_of_the_split(int len, int split, int expected)
    {
        Assert.Equal(expected, ArrayCache<int>.GetCacheArrayLen(len, split));
        Assert.Equal(expected, new ArrayCache<int>(1).ApplyFitCache(len, split).Length);
    }

    [Fact]
    public void A_full_cache_overwrites_its_positions_in_turn()
    {
        var cache = new ArrayCache<int>(2);
        int[] a = [1], b = [2], c = [3], d = [4];

        cache.ReleaseCache(a);
        cache.ReleaseCache(b);
        cache.ReleaseCache(c);
        cache.ReleaseCache(d);

        // With two positions, a and b fill them, c replaces a and d replaces b, so the cache then
        // yields c before d.
        Assert.Equal([c, d], Drain(cache, 1));
    }

    [Fact]
    public void ApplyCache_takes_the_array_of_exactly_the_asked_length_with_its_contents()
    {
        var cache = new ArrayCache<int>(5);
        var small = new int[32];
        var large = new int[64];
        large[7] = 99;
        cache.ReleaseCache(small);
        cache.ReleaseCache(large);

        var taken = cache.ApplyCache(64);
        // Taking an array removes it from the cache, so the second request for 64 gets a new,
        // zeroed one.
        var fresh = cache.ApplyCache(64);

        Assert.Same(large, taken);
        Assert.Equal(99, taken[7]);
        Assert.NotSame(large, fresh);
        Assert.All(fresh, v => Assert.Equal(0, v));
        Assert.Same(small, cache.ApplyCache(32));
        cache.ReleaseCache(large);
        // The cached array of 64 is neither cut down for 16 nor replaced by the request for 128;
        // it is still there for the last line.
        Assert.Equal(16, cache.ApplyCache(16).Length);
        Assert.Equal(128, cache.ApplyCache(128).Length);
        Assert.Same(large, cache.ApplyCache(64));
    }

    [Fact]
    public void The_cache_stays_whole_under_concurrent_use()
    {
        var cache = new ArrayCache<byte>(3);
        Parallel.For(0, 10_000, i =>
        {
            // Lengths run from 1 to 4, and the mark in the first element lets Drain recognise the
            // array later.
            var array = cache.ApplyCache(1 + i % 4);
            array[0] = 1;
            cache.ReleaseCache(array);
        });

        int left = Enumerable.Range(1, 4).Sum(length => Drain(cache, length).Count);
        // More than three would mean an array was stored twice; fewer, that a position was lost.
        Assert.Equal(3, left);
    }

    [Fact]
    public void An_object_pool_makes_new_objects_without_reset_and_resets_the_last_stored_one()
    {
        int made = 0;
        var resets = new List<string>();
        var pool = new ObjectPool<string>(() => $"new{++made}", resets.Add);

        Assert.Equal("new1", pool.New());
        Assert.Empty(resets);

        pool.Store("x");
        pool.Store("y");
        Assert.Equal("y", pool.New());
        Assert.Equal("x", pool.New());
        // The order y, x shows that the reset runs when an object is taken; a reset on storing
        // would have given x, y.
        Assert.Equal(["y", "x"], resets);

        pool.Store("z");
        pool.Clear();
        // The cleared "z" does not return, and the number 2 shows that the factory was not called
        // for the stored objects.
        Assert.Equal("new2", pool.New());
    }

    [Fact]
    public void An_object_pool_without_a_reset_hands_back_stored_objects_as_they_are()
    {
        var pool = new ObjectPool<List<int>>(() => new List<int>(), null);
        var stored = new List<int> { 5 };

        pool.Store(stored);

        Assert.Same(stored, pool.New());
        Assert.Equal([5], stored);
    }

    /// <summary>Takes the cached arrays of one length; released arrays here never start with the default value.</summary>
    private static List<T[]> Drain<T>(ArrayCache<T> cache, int length)
    {
        var taken = new List<T[]>();
        // A new array starts with the default value, which ends the loop. The length must be at
        // least 1, and the drained arrays are not put back.
        for (var array = cache.ApplyCache(length); !EqualityComparer<T>.Default.Equals(array[0], default); array = cache.ApplyCache(length))
            taken.Add(array);
        return taken;
    }
}

/*
 * Follows the map's block window as the follower moves: which blocks are requested, which wait in
 * PendingBlocks and which are unloaded. Blocks are numbered row * 10 + column, so a step right
 * adds 1 and a step in z adds 10. Most tests call StandIn, which moves the follower, runs a frame
 * and waits for the requested blocks, then compare the map's lists. The others hand templates to
 * OnBlockLoaded directly to check that references are given back.
 */
using System.Numerics;
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Map;

/// <summary>Which blocks the map loads and unloads as its follower moves over a 10 x 10 grid with a 3 x 5 window.</summary>
public sealed class MapStreamingTests : IDisposable
{
    private readonly MapFixture _map = new();

    public void Dispose() => _map.Dispose();

    /// <summary>
    /// The rows fit rounding the view up to whole blocks and then taking the next larger odd
    /// number. The last one sees 35.6 x 20 units, which is 8.9 x 5 blocks of 4, so 9 becomes 11 and
    /// 5 becomes 7. In the second row a block of 4 at scale 2 covers 8 world units and gives the
    /// same window as the first.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 10f, 8f, 1f, 3, 5)]
    [InlineData(1080, 1920, 10f, 4f, 2f, 3, 5)]
    [InlineData(1080, 1920, 10f, 16f, 1f, 3, 3)]
    [InlineData(1920, 1080, 10f, 4f, 1f, 11, 7)]
    public void The_window_is_the_view_in_blocks_made_odd_and_larger(int width, int height, float orthographicSize, float block, float scale, int columns, int rows)
    {
        Screen.SetSize(width, height);
        _map.camera.orthographicSize = orthographicSize;
        _map.map.transform.localScale = new Vector3(scale);
        _map.map.m_BlockSize = new Vector3(block, 0, block);

        _map.host.Step();

        Assert.Equal((columns, rows), _map.map.WindowSize);
        // The backing array holds one element more than the window has blocks.
        Assert.Equal(columns * rows + 1, _map.map.WindowArrayLength);
    }

    /// <summary>
    /// Around block 0 the window would span columns -1 to 1 and rows -2 to 2; only columns 0 to 1
    /// and rows 0 to 2 exist, which leaves six blocks.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 1, 10, 11, 20, 21 })]
    [InlineData(99, new[] { 78, 79, 88, 89, 98, 99 })]
    [InlineData(55, new[] { 34, 35, 36, 44, 45, 46, 54, 55, 56, 64, 65, 66, 74, 75, 76 })]
    public void The_window_is_clipped_at_the_edges_in_row_major_order(int centre, int[] expected)
    {
        _map.StandIn(centre);

        Assert.Equal(expected, _map.map.WindowIndices.ToArray());
        Assert.Equal(expected, _map.map.Blocks.Keys.Order());
        Assert.All(_map.map.Blocks, b => Assert.Equal(
            new Vector3((b.Key % 10 + 0.5f) * 8, -0.99f, (b.Key / 10 + 0.5f) * 8), b.Value.transform.position));
    }

    [Fact]
    public void A_step_to_the_right_schedules_the_column_that_left_and_unloads_its_first_block_at_once()
    {
        _map.StandIn(55);
        var left = _map.map.Blocks[44];

        _map.StandIn(56);

        // Column 4 (34, 44, 54, 64, 74) leaves the window. One pending block is unloaded per
        // recomputation, oldest first, so 34 goes now and four remain.
        Assert.Equal([44, 54, 64, 74], _map.map.PendingBlocks);
        Assert.False(_map.map.Blocks.ContainsKey(34), "the first block of the column that left is unloaded in the same frame");
        Assert.DoesNotContain(34, _map.map.RequestedBlocks);
        Assert.True(left.IsAlive(), "the other blocks of that column wait for later recomputations");
        Assert.Contains(37, _map.map.Blocks.Keys);
        Assert.Contains(77, _map.map.Blocks.Keys);
    }

    [Fact]
    public void Stepping_back_into_a_done_block_changes_nothing_and_the_next_window_keeps_its_own_pending_blocks()
    {
        _map.StandIn(55);
        _map.StandIn(56);
        _map.StandIn(57);
        var kept = _map.map.Blocks[55];
        // Moving to 57 unloaded 44, the oldest, and appended column 5 behind what was left of
        // column 4.
        Assert.Equal([54, 64, 74, 35, 45, 55, 65, 75], _map.map.PendingBlocks);

        _map.StandIn(56);
        Assert.Equal([54, 64, 74, 35, 45, 55, 65, 75], _map.map.PendingBlocks);
        // The window still starts at 36, the first block of the window around 57, so stepping back
        // to 56 did not recompute it.
        Assert.Equal(36, _map.map.WindowIndices[0]);

        _map.StandIn(66);
        Assert.Same(kept, _map.map.Blocks[55]);
        Assert.True(kept.IsAlive(), "a pending block back inside the window is never unloaded");
        Assert.False(_map.map.Blocks.ContainsKey(54), "the oldest pending block is the one unloaded");
        // The window around 66 takes back 45, 55, 65 and 75 from the pending list. The seven
        // blocks that left are appended, and 54 is unloaded from the front.
        Assert.Equal([64, 74, 35, 36, 37, 38, 48, 58, 68, 78], _map.map.PendingBlocks);
    }

    [Fact]
    public void A_centre_whose_scheduled_block_was_unloaded_computes_its_window_again()
    {
        _map.StandIn(55);
        _map.StandIn(56);

        _map.StandIn(55);

        Assert.Equal(34, _map.map.WindowIndices[0]);
        Assert.True(_map.map.Blocks.ContainsKey(34), "the block unloaded on the way out is loaded again");
        // Blocks 44 to 74 are inside again and drop out of the list. Column 7 leaves instead, and
        // its first block, 37, is unloaded at once.
        Assert.Equal([47, 57, 67, 77], _map.map.PendingBlocks);
    }

    [Fact]
    public void A_second_arrival_for_a_block_replaces_the_first_object_and_gives_its_template_back()
    {
        _map.host.Step();
        var first = _map.LoadTemplate(5);
        // Loading the same path twice takes two references, one for each arrival below, and each
        // must be released separately.
        var second = _map.LoadTemplate(5);
        _map.map.OnBlockLoaded(5, MapFixture.PathOf(5), first);
        var firstObject = _map.map.Blocks[5];

        _map.map.OnBlockLoaded(5, MapFixture.PathOf(5), second);
        _map.host.Step();

        Assert.False(firstObject.IsAlive());
        Assert.Single(_map.map.Blocks);
        // Unloading frees only templates without references, so whether the template survives
        // shows if one is still held.
        YooAssetTools.UnloadUnusedAssets();
        Assert.True(first.IsAlive(), "one of the two references is still held");
        _map.map.Dispose();
        YooAssetTools.UnloadUnusedAssets();
        Assert.False(first.IsAlive(), "disposing gives the last reference back");
    }

    [Fact]
    public void A_block_arriving_after_the_map_was_destroyed_is_given_back()
    {
        _map.host.Step();
        var template = _map.LoadTemplate(3);
        Tarn.Engine.Object.DestroyImmediate(_map.map.gameObject);

        // The component's managed object can still be called after its destruction, as when a load
        // finishes late. It must release the template it is handed.
        _map.map.OnBlockLoaded(3, MapFixture.PathOf(3), template);

        YooAssetTools.UnloadUnusedAssets();
        Assert.False(template.IsAlive());
    }

    [Fact]
    public void Dispose_gives_back_every_block_and_leaves_the_camera_alone()
    {
        _map.StandIn(55);
        var blocks = _map.map.Blocks.Values.ToArray();

        _map.map.Dispose();
        _map.follower.position = new Vector3(5, 0, 5);
        _map.host.RunFrames(2);

        Assert.All(blocks, b => Assert.False(b.IsAlive()));
        Assert.Null(_map.map.m_Follower);
        Assert.Null(_map.map.m_MaskData);
        // (44, 44) is the middle of block 55, 5.5 * 8 on both axes; the follower's later move to
        // (5, 5) must not show.
        Assert.Equal(new Vector3(44, 20, 44), _map.camera.transform.position);
    }
}

/// <summary>A map whose grid lacks one block template.</summary>
public sealed class MapMissingBlockTests : IDisposable
{
    private readonly MapFixture _map = new(missingBlocks: [21]);

    public void Dispose() => _map.Dispose();

    [Fact]
    public void A_block_that_cannot_be_loaded_keeps_its_slot_and_is_reported_once()
    {
        // Block 21 lies in the windows of both 0 and 1. Passing unloadable: 1 makes StandIn wait
        // until exactly that one requested block is absent, where zero would time out.
        _map.StandIn(0, unloadable: 1);
        _map.StandIn(1, unloadable: 1);
        _map.StandIn(0, unloadable: 1);

        Assert.Contains(21, _map.map.RequestedBlocks);
        Assert.False(_map.map.Blocks.ContainsKey(21));
        Assert.Single(_map.shell.Messages(LogType.Error), m => m == "[Map] Failed to load block from path: " + MapFixture.PathOf(21));
    }
}

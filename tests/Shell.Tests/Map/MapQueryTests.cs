/*
 * Checks the map's answers that need no streamed blocks: camera placement, mask queue, masked
 * areas and paths. Tests get a block-free MapFixture through Fixture, put its follower somewhere,
 * then either read the camera or call a query on the map. Navigation data goes in through the
 * static ResetNavData, so it belongs to no single map object, and a test that depends on it sets
 * its own first.
 */
using System.Numerics;
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Map;

/// <summary>Where the map puts the camera, and what it answers about masks and the navigation mesh.</summary>
public sealed class MapQueryTests : IDisposable
{
    private MapFixture? _fixture;

    /// <summary>
    /// Creates the fixture on first use only; later calls return the existing one and ignore their
    /// arguments. A test that needs other settings must dispose the fixture and clear the field
    /// first.
    /// </summary>
    private MapFixture Fixture(int width = 1080, int height = 1920, float scale = 1f) => _fixture ??= new MapFixture(width, height, scale: scale, withBlocks: false);

    public void Dispose() => _fixture?.Dispose();

    /// <summary>
    /// Columns are name, screen width and height, map size in x and z, follower x and z, expected
    /// camera x and z. The camera keeps half a view from the edges: with half extents of 5.625 and
    /// 10, a follower at (2, 3) gives (5.625, 10), and one at (79, 78) on an 80 x 80 map gives (80
    /// - 5.625, 80 - 10).
    /// </summary>
    public static TheoryData<string, int, int, float, float, float, float, float, float> Placements => new()
    {
        // A 1080 x 1920 screen with an orthographic size of 10 sees 11.25 x 20 world units.
        { "inside the map", 1080, 1920, 80, 80, 40, 40, 40, 40 },
        { "near the origin corner", 1080, 1920, 80, 80, 2, 3, 5.625f, 10 },
        { "near the far corner", 1080, 1920, 80, 80, 79, 78, 74.375f, 70 },
        { "a map narrower than the view", 1080, 1920, 10, 80, 7, 40, 0, 40 },
        { "a map shallower than the view", 1080, 1920, 80, 15, 40, 2, 40, 5 },
        { "a UI root narrower than 9:16 keeps the whole width", 900, 2000, 80, 80, 2, 40, 4.5f, 40 },
        // The UI root of a 1280 x 1024 window is 1600 x 1280 units; only a 9:16 part of it counts as view width.
        { "a UI root wider than 9:16", 1280, 1024, 80, 80, 3, 40, 5.625f, 40 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_camera_follows_inside_the_map(string name, int width, int height, float sizeX, float sizeZ, float x, float z, float cameraX, float cameraZ)
    {
        foreach (float scale in new[] { 1f, 2f })
        {
            Dispose();
            _fixture = null;
            var f = Fixture(width, height, scale);
            // Map size is in local units, so dividing by the scale keeps the world size equal and
            // both passes expect the same camera position.
            f.map.m_Size = new Vector3(sizeX / scale, 0, sizeZ / scale);
            f.follower.position = new Vector3(x, 0, z);

            // Assigning the follower must place the camera at once, as no frame runs before the
            // check.
            f.map.m_Follower = f.follower;

            var camera = f.camera.transform.position;
            Assert.True(MathF.Abs(camera.X - cameraX) < 1e-4f && MathF.Abs(camera.Z - cameraZ) < 1e-4f && camera.Y == 20,
                $"{name} at scale {scale}: camera at {camera}, expected ({cameraX}, 20, {cameraZ})");
        }
    }

    [Fact]
    public void The_camera_stays_on_a_moving_follower_and_stops_without_one()
    {
        var f = Fixture();
        f.map.m_Follower = f.follower;
        f.follower.position = new Vector3(30, 0, 50);
        f.host.Step();
        Assert.Equal(new Vector3(30, 20, 50), f.camera.transform.position);

        Tarn.Engine.Object.Destroy(f.follower.gameObject);
        // This frame passes between the destruction and the manual camera move, so the next one
        // starts without a follower and must not touch the camera.
        f.host.Step();
        f.camera.transform.position = new Vector3(1, 2, 3);
        f.host.Step();

        Assert.Equal(new Vector3(1, 2, 3), f.camera.transform.position);
    }

    /// <summary>
    /// The follower stands at x = 5, where the middle sample meets the right line and gives 2005.
    /// With width 2 the left edge falls below 4.5 and meets the left line, and the lower queue,
    /// 2001, wins. Negative and NaN widths behave like zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 2005)]
    [InlineData(2f, 2001)]
    [InlineData(-2f, 2005)]
    [InlineData(float.NaN, 2005)]
    public void The_mask_queue_samples_the_middle_or_both_edges(float width, int expected)
    {
        var f = Fixture();
        f.map.m_MaskData = new MaskData
        {
            // Left of x = 4.5 a line at depth 10, right of it one at depth 15.
            m_Start = [new Vector2(0, 10), new Vector2(4.5f, 15)],
            m_End = [new Vector2(4.5f, 10), new Vector2(10, 15)],
            m_Queue = [2001, 2005],
        };
        f.follower.position = new Vector3(5, 0, 20);

        Assert.Equal(expected, f.map.GetMaskQueue(f.follower, width));
    }

    [Fact]
    public void Without_mask_data_every_place_is_in_front()
    {
        var f = Fixture();
        f.map.m_MaskData = null;

        // With no mask data the query returns the fixed queue 2512 instead of failing.
        Assert.Equal(2512, f.map.GetMaskQueue(f.follower, 1));
    }

    /// <summary>
    /// Positions 0.5 and 4.5 fall on '.' cells, 2.5 on the first '4' cell, and 40 lies beyond the
    /// seven-cell row.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(2.5f, 0.5f, true)]
    [InlineData(4.5f, 0.5f, false)]
    [InlineData(40f, 0.5f, false)]
    public void Only_area_4_alone_counts_as_masked(float x, float z, bool expected)
    {
        var f = Fixture();
        // Area 0, area 4, then area 5 (mask 32).
        Game.Map.ResetNavData(GridMesh.From("..44.55"));
        f.follower.position = new Vector3(x, 3, z);

        Assert.Equal(expected, f.map.IsInMask(f.follower));
    }

    [Fact]
    public void A_path_runs_between_the_mesh_points_nearest_the_ends()
    {
        var f = Fixture();
        // The first string is the row farthest in z, so the open column at x 0 to 1 leads up to
        // the open row at z 2 to 3.
        Game.Map.ResetNavData(GridMesh.From("...", ".##", ".##"));

        var corners = f.map.CalPath(0.5f, -3f, 2.5f, 2.5f);

        Assert.NotNull(corners);
        // The start at z = -3 lies off the mesh and is pulled to z = 0; the path then bends at (1,
        // 2), the corner of the blocked cells.
        Assert.Equal([new Vector2(0.5f, 0), new Vector2(1, 2), new Vector2(2.5f, 2.5f)], corners!.Select(c => new Vector2(MathF.Round(c.X, 3), MathF.Round(c.Z, 3))));
        Assert.Null(f.map.CalPath(0.5f, 0.5f, 500f, 500f));
    }

    [Fact]
    public void New_navigation_data_replaces_the_last_and_dispose_removes_it()
    {
        var f = Fixture();
        Game.Map.ResetNavData(GridMesh.From(new Vector3(0, 0, 0), "."));
        // The second mesh lies 500 units away, so a sample radius of 1 can only ever hit one of
        // the two.
        Game.Map.ResetNavData(GridMesh.From(new Vector3(500, 0, 0), "."));

        Assert.False(NavMesh.SamplePosition(new Vector3(0.5f, 0, 0.5f), out _, 1, NavMesh.AllAreas), "the first data is gone");
        Assert.True(NavMesh.SamplePosition(new Vector3(500.5f, 0, 0.5f), out _, 1, NavMesh.AllAreas));

        f.map.Dispose();
        Assert.False(NavMesh.SamplePosition(new Vector3(500.5f, 0, 0.5f), out _, 1, NavMesh.AllAreas));
    }
}

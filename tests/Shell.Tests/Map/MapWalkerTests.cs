/*
 * Drives walkers frame by frame over small grid meshes and checks position, state flags and the
 * events they send. Speeds are given as a distance divided by FrameTime, so one Step covers that
 * distance and expected positions can be worked out by hand. Path tests add a mesh and call Move;
 * follow tests call SetFollowTarget with a minimum of 2 and a maximum of 4. Events collect in the
 * fixture's list in order, so tests clear it after their setup when only later ones matter.
 */
using System.Numerics;
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Map;

/// <summary>Walking paths on the navigation mesh, following a leader, and what the scripts hear of it.</summary>
public sealed class MapWalkerTests : IDisposable
{
    private readonly WalkerFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The tolerance of 0.001 absorbs float rounding from the step arithmetic; the message names
    /// the stage, as some tests check several.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, was {actual}");

    /// <summary>
    /// The rows put the limit between 0.001 and 0.0011 units along x. That fits a root of the
    /// summed offsets rather than a distance: sqrt(0.001) is 0.0316 and is ignored, sqrt(0.0011) is
    /// 0.0332 and starts a walk.
    /// </summary>
    [Theory]
    [InlineData(0.0001f, 0.0001f, false)]
    [InlineData(0.001f, 0f, false)]
    [InlineData(0.0011f, 0f, true)]
    public void A_goal_within_the_root_sum_of_0_0316_is_not_walked_to(float dx, float dz, bool walks)
    {
        NavMesh.AddNavMeshData(GridMesh.From("....."));
        var walker = _f.Walker("A", new Vector3(2.5f, 0, 0.5f));
        _f.host.Step();

        walker.Move(2.5f + dx, 0.5f + dz);

        Assert.Equal(walks, walker.m_IsPathing);
    }

    [Fact]
    public void A_long_step_passes_several_corners_then_stops_on_the_last_and_arrives_the_frame_after()
    {
        // Corners (0.5, 0.5), (1, 2), (2.5, 2.5): two segments of 1.581 each; a step of 2 ends 0.419 into the second.
        NavMesh.AddNavMeshData(GridMesh.From("...", ".##", ".##"));
        var walker = _f.Walker("A", new Vector3(0.5f, 0, 0.5f));
        // Makes one frame cover exactly 2 units, more than the first segment, so the walker has to
        // pass a corner within a frame.
        walker.SetMoveSpeed(2f / WalkerFixture.FrameTime);
        _f.host.Step();

        walker.Move(2.5f, 2.5f);
        _f.host.Step();
        AssertNear(new Vector3(1, 0, 2) + Vector3.Normalize(new Vector3(1.5f, 0, 0.5f)) * (2f - MathF.Sqrt(2.5f)), walker.transform.position, "after one step");
        Assert.Equal(["A:move:start"], _f.events);

        // The remaining 1.162 units are shorter than a step of 2, so the walker stops on the last
        // corner instead of overshooting.
        _f.host.Step();
        AssertNear(new Vector3(2.5f, 0, 2.5f), walker.transform.position, "on the last corner");
        Assert.True(walker.m_IsPathing, "the walk ends on the next frame");

        _f.host.Step();
        Assert.False(walker.m_IsPathing);
        Assert.Equal(["A:move:start", "A:move:end"], _f.events);
    }

    [Fact]
    public void The_first_move_keeps_the_walkers_height_the_next_take_the_corners_and_arrival_is_at_height_0()
    {
        NavMesh.AddNavMeshData(GridMesh.From(new Vector3(0, 1.5f, 0), "......"));
        // The walker starts half a unit outside the mesh and well above it, so the path's first
        // corner is (0, 0.5) in x and z, exactly one step of 0.5 away.
        var walker = _f.Walker("A", new Vector3(-0.5f, 5, 0.5f));
        walker.SetMoveSpeed(0.5f / WalkerFixture.FrameTime);
        _f.host.Step();

        walker.Move(5.5f, 0.5f);
        _f.host.Step();
        AssertNear(new Vector3(0, 5, 0.5f), walker.transform.position, "onto the first corner at its own height");
        _f.host.Step();
        Assert.True(walker.transform.position.Y < 5 && walker.transform.position.Y > 1.5f, $"toward the next corner's height, at {walker.transform.position}");

        Assert.True(_f.host.RunUntil(() => !walker.m_IsPathing, 5), "the walker did not arrive");
        // The mesh lies at height 1.5, yet arrival sets y to 0, not to the corner's height.
        AssertNear(new Vector3(5.5f, 0, 0.5f), walker.transform.position, "arrival");
    }

    [Fact]
    public void No_path_stops_pathing_and_a_goal_away_from_the_mesh_changes_nothing()
    {
        NavMesh.AddNavMeshData(GridMesh.From("...#..."));
        var walker = _f.Walker("A", new Vector3(0.5f, 0, 0.5f));
        _f.host.Step();
        walker.Move(2.5f, 0.5f);
        Assert.True(walker.m_IsPathing);

        // The row ends at x = 7, far more than 100 units from this goal, so Move returns before it
        // touches the running walk.
        walker.Move(900f, 0.5f);
        Assert.True(walker.m_IsPathing, "a goal with no mesh within 100 leaves the walk as it was");

        NavMesh.RemoveAllNavMeshData();
        // At height 50 the mesh is still within the sampling range of 100, so this case gets past
        // sampling and fails only when the path is calculated. Unlike the goal above, that ends
        // the current walk.
        NavMesh.AddNavMeshData(GridMesh.From(new Vector3(0, 50, 0), "."));
        walker.Move(0.5f, 0.7f);
        Assert.False(walker.m_IsPathing, "both ends sample the high mesh, but a path from height 0 cannot start on it");
    }

    [Fact]
    public void A_path_of_more_than_64_corners_walks_the_first_64_then_snaps_to_the_goal()
    {
        // A corridor that zigzags: every other row is a wall with its gap at alternating ends, two corners a wall.
        var rows = new List<string>();
        // The last string is the row at z = 0, a wall whose gap is at x 0 to 1, so the start at
        // (0.5, 0.5) is open. The next wall has its gap at x 3 to 4, which forces the path to
        // cross the corridor each time.
        for (int i = 0; i < 70; i++) rows.Add(i % 2 == 0 ? "...." : (i % 4 == 1 ? ".###" : "###."));
        NavMesh.AddNavMeshData(GridMesh.From(rows.ToArray()));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, 69.5f), NavMesh.AllAreas, path));
        // Guards the fixture: with 64 corners or fewer the walk would reach the goal normally and
        // the test would prove nothing.
        Assert.True(path.cornerCount > 64, $"the fixture needs more than 64 corners, has {path.cornerCount}");
        var walker = _f.Walker("A", new Vector3(0.5f, 0, 0.5f));
        walker.SetMoveSpeed(600);
        _f.host.Step();

        walker.Move(0.5f, 69.5f);
        Assert.True(_f.host.RunUntil(() => !walker.m_IsPathing, 10), "the walker did not arrive");

        AssertNear(new Vector3(0.5f, 0, 69.5f), walker.transform.position, "the goal");
    }

    /// <summary>
    /// Beyond the maximum of 4 the step grows with the square of distance over maximum: at 5 it is
    /// 0.1 * 25 / 16, about 0.156. Between 2 and 4 a follower already moving takes the plain step
    /// of 0.1 and a resting one stays put. Below 2 it stops. At 9 a resting follower jumps to 1
    /// unit from its leader without an event, while a moving one only speeds up. In the rows where
    /// the position changes, y takes the leader's 0.5.
    /// </summary>
    public static TheoryData<float, bool, float, float, bool, string[]> Band => new()
    {
        // distance, already following, x after one frame, y after, following after, events of the frame
        { 5f, false, 5f - 0.1f * 25 / 16, 0.5f, true, ["B:move:start"] },
        { 9f, false, 1f, 0.5f, false, [] },
        { 9f, true, 9f - 0.1f * 81 / 16, 0.5f, true, [] },
        { 3f, false, 3f, 0f, false, [] },
        { 3f, true, 2.9f, 0.5f, true, [] },
        { 1.5f, true, 1.5f, 0f, false, ["B:move:end"] },
    };

    [Theory]
    [MemberData(nameof(Band))]
    public void A_follower_starts_beyond_the_band_stops_inside_it_and_jumps_when_far_behind(
        float distance, bool following, float x, float y, bool followingAfter, string[] events)
    {
        var leader = _f.Walker("A", new Vector3(0, 0.5f, 0));
        var follower = _f.Walker("B", new Vector3(distance, 0, 0));
        follower.SetMoveSpeed(0.1f / WalkerFixture.FrameTime);
        _f.host.Step();
        follower.SetFollowTarget(leader, 2, 4);
        // Forces the starting state after the target is set. This can itself send an event, which
        // is why the list is cleared next.
        follower.m_Following = following;
        _f.events.Clear();

        _f.host.Step();

        // The height difference does not count towards the distance: with it the first row's
        // factor would be 25.25 / 16, and x would be off by about 0.0016, more than the tolerance.
        AssertNear(new Vector3(x, y, 0), follower.transform.position, $"follower from {distance}");
        Assert.Equal(followingAfter, follower.m_Following);
        Assert.Equal(events, _f.events);
    }

    [Fact]
    public void A_follower_far_behind_faces_the_leader_at_once()
    {
        var leader = _f.Walker("A", Vector3.Zero);
        var follower = _f.Walker("B", new Vector3(9, 0, 0));
        var model = WalkerFixture.Model(follower);
        model.localEulerAngles = new Vector3(20, 0, 0);
        _f.host.Step();
        follower.SetFollowTarget(leader, 2, 4);

        _f.host.Step();

        var euler = model.localEulerAngles;
        // The leader lies towards -x, a yaw of -90 that reads back as 270. Only the yaw may
        // change, so the model's tilt of 20 has to survive.
        Assert.True(MathF.Abs(euler.X - 20) < 1e-3f && MathF.Abs(euler.Y - 270) < 1e-3f && MathF.Abs(euler.Z) < 1e-3f, $"model turned to {euler}");
    }

    [Fact]
    public void A_follower_set_on_top_of_its_leader_is_spread_to_a_mesh_point_within_the_minimum_distance()
    {
        NavMesh.AddNavMeshData(GridMesh.From(new Vector3(-10, 0, -10), Enumerable.Repeat(new string('.', 20), 20).ToArray()));
        // A fixed seed makes the random spread repeatable.
        RandomPoint.InitState(3);
        var leader = _f.Walker("A", new Vector3(0.5f, 0, 0.5f));
        var follower = _f.Walker("B", new Vector3(0.5f, 0, 0.5f));

        follower.SetFollowTarget(leader, 2, 4);

        float d = Vector3.Distance(leader.transform.position, follower.transform.position);
        // No frame has run, so SetFollowTarget itself must have moved the follower off its leader.
        Assert.True(d > 0 && d <= 2, $"the follower is {d} from its leader");
        Assert.False(follower.m_Following);
    }

    [Fact]
    public void A_destroyed_leader_leaves_the_follower_as_it_was()
    {
        var leader = _f.Walker("A", Vector3.Zero);
        var follower = _f.Walker("B", new Vector3(5, 0, 0));
        _f.host.Step();
        follower.SetFollowTarget(leader, 2, 4);
        _f.host.Step();
        // Taken after one follow step, so any further movement towards the dead leader's last
        // place would show.
        var stoppedAt = follower.transform.position;

        Tarn.Engine.Object.DestroyImmediate(leader.gameObject);
        _f.host.RunFrames(3);

        Assert.Equal(stoppedAt, follower.transform.position);
        Assert.True(follower.m_Following && follower.m_IsMoving, "the follow state is kept");
        // Same compares references, so it holds for a destroyed leader as well: the field is not
        // cleared.
        Assert.Same(leader, follower.m_FollowTarget);
    }

    [Fact]
    public void Movement_events_are_sent_only_when_the_state_changes()
    {
        var walker = _f.Walker("A", Vector3.Zero);

        walker.SetMoveAni(true);
        walker.SetMoveAni(true);
        // The flag is already false, so this assignment sends nothing. Setting it to true
        // afterwards is silent too, because SetMoveAni has already reported the start.
        walker.m_Following = false;
        walker.m_Following = true;
        walker.m_Following = true;
        walker.StopFollowing();

        Assert.Equal(["A:move:start", "A:move:end"], _f.events);
    }

    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "B:move:end" })]
    public void Disabling_a_moving_follower_is_silent_and_destroying_one_reports_the_end(bool destroy, string[] events)
    {
        var leader = _f.Walker("A", Vector3.Zero);
        var follower = _f.Walker("B", new Vector3(5, 0, 0));
        _f.host.Step();
        follower.SetFollowTarget(leader, 2, 4);
        _f.host.Step();
        Assert.True(follower.m_IsMoving);
        // Drops the start event, leaving only what disabling or destroying sends.
        _f.events.Clear();

        if (destroy) Tarn.Engine.Object.DestroyImmediate(follower.gameObject);
        else follower.enabled = false;

        Assert.Equal(events, _f.events);
        // Both ways out clear the follow state; they differ only in the event.
        Assert.False(follower.m_Following);
        Assert.Null(follower.m_FollowTarget);
    }

    [Fact]
    public void Arrival_gives_the_corner_array_back_to_the_shared_cache()
    {
        NavMesh.AddNavMeshData(GridMesh.From("....."));
        var walker = _f.Walker("A", new Vector3(0.5f, 0, 0.5f));
        walker.SetMoveSpeed(100);
        _f.host.Step();
        walker.Move(4.5f, 0.5f);

        Assert.True(_f.host.RunUntil(() => !walker.m_IsPathing, 5));

        // Takes an array of the same size from the cache and expects the one the walker just
        // returned. Its contents are not wiped on return, so index 1 still holds the last corner
        // of the two-corner path.
        var cached = MapWalker.s_VectorCaches.ApplyCache(MapWalker.MAX_CORNERS);
        Assert.Equal(new Vector3(4.5f, 0, 0.5f), cached[1]);
    }

    /// <summary>
    /// Outside a fight y fits 800 - 10 * z: 500 at z = 30 and 850 at z = -5, so nearer walkers sit
    /// higher. In a fight y is 0. The node's old x and z are reset in either case.
    /// </summary>
    [Theory]
    [InlineData(false, 30f, 500f)]
    [InlineData(true, 30f, 0f)]
    [InlineData(false, -5f, 850f)]
    public void The_display_node_is_stacked_by_depth_unless_fighting(bool fight, float z, float y)
    {
        var walker = _f.Walker("A", new Vector3(3, 0, z));
        var node = new GameObject("Node").transform;
        node.localPosition = new Vector3(7, 7, 7);
        walker.m_MapNode = node;
        walker.isFight = fight;

        _f.host.Step();

        Assert.Equal(new Vector3(0, y, 0), node.localPosition);
    }

    /// <summary>
    /// The angle is measured in 3D, so (0, 1, 1) gives 45 although it has no sideways part. The
    /// sign follows x, straight back counts as +180, and a zero vector gives 0 rather than NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(-1f, 0f, 0f, -90f)]
    [InlineData(0f, 0f, -1f, 180f)]
    [InlineData(1f, 0f, 1f, 45f)]
    [InlineData(0f, 1f, 1f, 45f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void The_yaw_is_the_signed_angle_from_forward_counting_height(float x, float y, float z, float yaw)
    {
        Assert.Equal(yaw, MapWalker.Yaw(new Vector3(x, y, z)), 3);
    }
}

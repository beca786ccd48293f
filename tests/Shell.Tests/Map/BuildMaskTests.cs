/*
 * Checks how BuildMask lines are ordered by depth and how MaskData turns them into a render queue
 * number for a point. A mask is a chain of vertices in the x and z plane, where a larger z lies
 * further back. SortQueue numbers the masks, CreateData flattens them into segments, and GetQueue
 * looks a point up in those segments. Masks enter the static s_List when enabled, so the list is
 * cleared around each test.
 */
using System.Numerics;
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Map;

public sealed class BuildMaskTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public BuildMaskTests() => BuildMask.s_List.Clear();

    public void Dispose()
    {
        BuildMask.s_List.Clear();
        _host.Dispose();
    }

    [Fact]
    public void Masks_side_by_side_are_unrelated_and_both_get_2002()
    {
        var a = Mask("A", (0, 0), (2, 0));
        var b = Mask("B", (5, 0), (7, 0));

        // Their x ranges, 0 to 2 and 5 to 7, do not overlap, so neither can cover the other and
        // both get the lowest number.
        BuildMask.SortQueue();

        Assert.Equal(2002, a.m_Queue);
        Assert.Equal(2002, b.m_Queue);
    }

    [Fact]
    public void A_mask_behind_another_gets_the_smaller_number_and_its_segments_one_less()
    {
        var a = Mask("A", (0, 0), (5, 0), (10, 0));
        var b = Mask("B", (2, 5), (4, 5));

        // CreateData sorts the masks itself, which is why the numbers are set without a call to
        // SortQueue.
        var data = BuildMask.CreateData();

        Assert.Equal(2004, a.m_Queue);
        Assert.Equal(2002, b.m_Queue);
        // Segments take their mask's number less one and follow the order of the list: two from A
        // at 2004 - 1, then one from B at 2002 - 1. The y of the vectors below holds the depth z.
        Assert.Equal([2003, 2003, 2001], data.m_Queue);
        Assert.Equal([new Vector2(0, 0), new Vector2(5, 0), new Vector2(2, 5)], data.m_Start);
        Assert.Equal([new Vector2(5, 0), new Vector2(10, 0), new Vector2(4, 5)], data.m_End);
    }

    [Fact]
    public void Numbers_grow_layer_by_layer_towards_the_front()
    {
        var front = Mask("front", (0, 0), (10, 0));
        var middle = Mask("middle", (1, 4), (9, 4));
        var back = Mask("back", (2, 8), (8, 8));

        BuildMask.SortQueue();

        // Each layer adds 2 to the one behind it, starting from 2002. The odd numbers between are
        // left for the segments.
        Assert.Equal((2006, 2004, 2002), (front.m_Queue, middle.m_Queue, back.m_Queue));
    }

    [Fact]
    public void Masks_in_a_cycle_keep_their_numbers()
    {
        // A lies behind B, B behind C, C behind A (each judged by its first vertex against the other's line).
        var a = Mask("A", (0, 1), (10, 1));
        var b = Mask("B", (-10, 0), (10, 0));
        var c = Mask("C", (-20, -30), (10, 30));
        (a.m_Queue, b.m_Queue, c.m_Queue) = (7, 8, 9);

        BuildMask.SortQueue();

        // The preset values lie far from 2002, so any number given out by the sort would be
        // noticed.
        Assert.Equal((7, 8, 9), (a.m_Queue, b.m_Queue, c.m_Queue));
    }

    /// <summary>
    /// The line rises from z 0 at x 0 to 4 at x 10 and falls back to 0 at x 20, so at x 5 it is hit
    /// at z 2. Both ends count as contained, and a point exactly on the line counts as up. Outside
    /// the x range the result is false with a zero hit.
    /// </summary>
    public static TheoryData<string, float, float, bool, float, bool> ContainsCases => new()
    {
        // name, point x, point z, contained, hit z, up
        { "behind the line", 5f, 3f, true, 2f, true },
        { "on the line", 5f, 2f, true, 2f, true },
        { "in front of the line", 5f, 1f, true, 2f, false },
        { "at the first vertex's x", 0f, 0f, true, 0f, true },
        { "at the last vertex's x", 20f, -1f, true, 0f, false },
        { "at a joint, the first segment is used", 10f, 9f, true, 4f, true },
        { "left of the mask", -0.5f, 0f, false, 0f, false },
        { "right of the mask", 20.5f, 0f, false, 0f, false },
    };

    [Theory]
    [MemberData(nameof(ContainsCases))]
    public void Contains_places_a_point_against_the_line(string name, float x, float z, bool contained, float hitZ, bool up)
    {
        var mask = Mask("M", (0, 0), (10, 4), (20, 0));

        bool result = mask.Contains(new Vector3(x, 0, z), out var hit, out bool isUp);

        Assert.True(contained == result, $"{name}: contained {result}");
        Assert.True(MathF.Abs(hitZ - hit.Z) < 1e-5f, $"{name}: hit {hit}");
        Assert.True(up == isUp, $"{name}: up {isUp}");
    }

    [Fact]
    public void Contains_interpolates_height_and_ignores_segments_going_left()
    {
        var mask = Mask("M", (0, 0), (-5, 3), (10, 0));
        // Child 1 is the third vertex, because the first is the mask object itself. The segment
        // from x 0 to -5 runs left and is skipped, so x 0 falls a third of the way from (-5, 0, 3)
        // to (10, 4, 0), giving height 4/3 and z 2.
        mask.transform.GetChild(1).position = new Vector3(10, 4, 0);

        Assert.True(mask.Contains(new Vector3(0, 0, 0), out var hit, out bool up));

        Assert.True(Vector3.Distance(new Vector3(0, 4f / 3f, 2), hit) < 1e-5f, $"hit {hit}");
        Assert.False(up);
        // A single vertex forms no segment, so nothing can be contained.
        Assert.False(Mask("lonely").Contains(Vector3.Zero, out _, out _));
    }

    /// <summary>
    /// With z 12 both lines are in front of the point and the nearer one, at depth 10, wins. A
    /// point on the line still counts as behind it. Unlike in Contains, the start and end x of a
    /// segment are excluded. When no line qualifies, the result is 2512, and NaN ends there too
    /// because comparisons with it are false.
    /// </summary>
    public static TheoryData<string, float, float, int> QueueCases => new()
    {
        // Lines at depth 5 (queue 2003) and 10 (queue 2005) over x 0 to 10.
        { "behind both lines", 5f, 12f, 2005 },
        { "between the lines", 5f, 7f, 2003 },
        { "in front of both", 5f, 3f, 2512 },
        { "exactly on the near line", 5f, 5f, 2003 },
        { "at a segment's start x", 0f, 12f, 2512 },
        { "at a segment's end x", 10f, 12f, 2512 },
        { "outside every segment", 11f, 12f, 2512 },
        { "not a number", float.NaN, 12f, 2512 },
    };

    [Theory]
    [MemberData(nameof(QueueCases))]
    public void GetQueue_takes_the_nearest_line_in_front_of_the_point(string name, float x, float z, int expected)
    {
        var data = new MaskData
        {
            m_Start = [new Vector2(0, 5), new Vector2(0, 10)],
            m_End = [new Vector2(10, 5), new Vector2(10, 10)],
            m_Queue = [2003, 2005],
        };

        Assert.True(expected == data.GetQueue(x, z), $"{name}: got {data.GetQueue(x, z)}");
    }

    [Fact]
    public void GetQueue_of_empty_or_uneven_data_is_safe()
    {
        Assert.Equal(2512, new MaskData().GetQueue(1, 1));
        // Start has two entries but end and queue have one, so just the first segment is complete
        // and can be used.
        var uneven = new MaskData { m_Start = [new Vector2(0, 0), new Vector2(0, 0)], m_End = [new Vector2(10, 0)], m_Queue = [2001] };
        Assert.Equal(2001, uneven.GetQueue(5, 1));
    }

    [Fact]
    public void Equal_depths_keep_the_earlier_segment()
    {
        var data = new MaskData
        {
            m_Start = [new Vector2(0, 5), new Vector2(0, 5)],
            m_End = [new Vector2(10, 5), new Vector2(10, 5)],
            m_Queue = [2003, 2007],
        };

        // Both lines lie at depth 5, so a later segment must be strictly nearer to replace an
        // earlier one.
        Assert.Equal(2003, data.GetQueue(5, 6));
    }

    [Fact]
    public void Search_finds_the_nearest_line_in_front_of_the_point()
    {
        Mask("far", (0, 10), (10, 10));
        var near = Mask("near", (0, 5), (10, 5));
        Mask("behind the point", (0, 20), (10, 20));
        Mask("elsewhere", (30, 0), (40, 0));

        // At z 7 the lines at 10 and 20 lie behind the point, which leaves the one at 5. At z 2
        // nothing is in front, and x 20 is beyond the ends at 10 and before the start at 30.
        Assert.Same(near, BuildMask.SreachBuildMask(new Vector3(5, 0, 7)));
        Assert.Null(BuildMask.SreachBuildMask(new Vector3(5, 0, 2)));
        Assert.Null(BuildMask.SreachBuildMask(new Vector3(20, 0, 50)));
    }

    [Fact]
    public void The_list_follows_enabling_and_disabling()
    {
        var a = Mask("A");
        var b = Mask("B");
        a.enabled = false;
        var c = Mask("C");
        a.enabled = true;

        // Enabling appends to the end, so a mask that was switched off and on again loses its
        // earlier place.
        Assert.Equal([b, c, a], BuildMask.s_List);
        Tarn.Engine.Object.DestroyImmediate(c.gameObject);
        Assert.Equal([b, a], BuildMask.s_List);
    }

    [Fact]
    public void A_mask_under_a_mask_merges_its_vertices_into_the_parent_on_the_next_frame()
    {
        var parent = Mask("parent", (0, 0), (5, 0));
        var extension = Mask("extension", (6, 1), (8, 2), (9, 3));
        // Keeping the world position matters, since the vertices are compared in world coordinates
        // after the merge.
        extension.transform.SetParent(parent.transform, worldPositionStays: true);

        _host.host.Step();

        Assert.Null(extension.gameObject.GetComponent<BuildMask>());
        Assert.Equal([parent], BuildMask.s_List);
        var vertices = Enumerable.Range(0, parent.transform.childCount).Select(i => parent.transform.GetChild(i).position).ToArray();
        // The parent's own position is its first vertex and so is not among its children. The
        // extension's object becomes a plain vertex at (6, 1), followed by its former children,
        // all now directly under the parent.
        Assert.Equal([new Vector3(5, 0, 0), new Vector3(6, 0, 1), new Vector3(8, 0, 2), new Vector3(9, 0, 3)], vertices);
    }

    [Fact]
    public void The_drawing_aid_changes_nothing_in_a_running_game()
    {
        var mask = Mask("M", (0, 0), (-3, 2));

        mask.OnDrawGizmos();
        new MaskData().DrawGizmos();

        // The second vertex lies to the left of the first, and drawing must leave it where it is.
        Assert.Equal(new Vector3(-3, 0, 2), mask.transform.GetChild(0).position);
    }

    /// <summary>
    /// Builds a mask whose first vertex is the object's own position and whose other vertices are
    /// child objects in order. The component is added last, so the vertices are in place when it is
    /// enabled and enters the list.
    /// </summary>
    private static BuildMask Mask(string name, params (float X, float Z)[] vertices)
    {
        var go = new GameObject(name);
        if (vertices.Length > 0) go.transform.position = new Vector3(vertices[0].X, 0, vertices[0].Z);
        for (int i = 1; i < vertices.Length; i++)
        {
            var node = new GameObject($"{name}{i}");
            node.transform.SetParent(go.transform);
            node.transform.position = new Vector3(vertices[i].X, 0, vertices[i].Z);
        }
        return go.AddComponent<BuildMask>();
    }
}

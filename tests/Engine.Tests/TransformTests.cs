/*
 * Checks the arithmetic of Transform and MathEx against values worked out by hand: order of
 * rotation, conversion between local and world values, parenting, and lookup of children by path.
 * The tests that need objects start a HeadlessHost first; the Euler order test uses pure functions
 * and needs none. Vectors are compared through AssertNear, since rotations and scales leave small
 * rounding errors.
 */
using System.Numerics;

namespace Tarn.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// The first rows and the last fix the direction of single turns, the middle ones the order of
    /// two. In "z applies before y", right turns up about z and the y turn leaves it there; the
    /// other way round it would end at (0, 0, -1).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3> Rotations => new()
    {
        { "90 about y turns forward into right", new(0, 90, 0), MathEx.forward, new(1, 0, 0) },
        { "90 about x turns forward down", new(90, 0, 0), MathEx.forward, new(0, -1, 0) },
        { "90 about z turns right up", new(0, 0, 90), MathEx.right, new(0, 1, 0) },
        { "z applies before y", new(0, 90, 90), MathEx.right, new(0, 1, 0) },
        { "z applies before x", new(90, 0, 90), MathEx.right, new(0, 0, 1) },
        { "x applies before y", new(90, 90, 0), MathEx.up, new(1, 0, 0) },
        { "180 about y turns forward back", new(0, 180, 0), MathEx.forward, new(0, 0, -1) },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Euler_angles_turn_vectors_z_then_x_then_y(string why, Vector3 euler, Vector3 input, Vector3 expected)
    {
        AssertNear(expected, Vector3.Transform(input, MathEx.Euler(euler)), why);
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 270)]
    [InlineData(89, 200, 5)]
    public void Euler_angles_read_back_as_they_were_set(float x, float y, float z)
    {
        using var h = new HeadlessHost();
        var t = new GameObject("a").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        // Angles come back between 0 and 360, so 350 must not return as -10. The row with x = 89
        // stays just short of 90, where the y and z turns can no longer be told apart.
        AssertNear(new Vector3(x, y, z), t.localEulerAngles, "Euler round trip");
    }

    [Fact]
    public void World_values_follow_the_parent_and_setting_them_gives_the_local_values_back()
    {
        using var h = new HeadlessHost();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(0, 0, 1);

        // The offset (0, 0, 1) is doubled to (0, 0, 2), turned by 90 about y to (2, 0, 0) and
        // added to the parent's (10, 0, 0).
        AssertNear(new Vector3(12, 0, 0), child.position, "world position of a child of a turned, scaled parent");
        AssertNear(new Vector3(1, 0, 0), child.forward, "the child faces where its parent faces");
        AssertNear(new Vector3(2, 2, 2), child.lossyScale, "world scale");

        child.position = new Vector3(10, 4, 0);
        // The world offset from the parent is (0, 4, 0). The turn about y leaves it alone and the
        // scale of 2 halves it.
        AssertNear(new Vector3(0, 2, 0), child.localPosition, "local position from a world position");
        AssertNear(child.position, parent.TransformPoint(child.localPosition), "TransformPoint");
        AssertNear(child.localPosition, parent.InverseTransformPoint(child.position), "InverseTransformPoint");
        child.rotation = Quaternion.Identity;
        // To face the world's way under a parent turned by 90, the child needs -90 about y, which
        // reads as 270.
        AssertNear(new Vector3(0, 270, 0), child.localEulerAngles, "local rotation from a world rotation");
    }

    /// <summary>
    /// The child starts at x = 5 under a parent at 10 with scale 2. Keeping the world position
    /// gives a local (5 - 10) / 2 = -2.5 and scale 1; keeping the local one gives a world 10 + 2 *
    /// 5 = 20 and scale 2.
    /// </summary>
    [Theory]
    [InlineData(true, 5f, -2.5f, 1f)]
    [InlineData(false, 20f, 5f, 2f)]
    public void SetParent_keeps_world_or_local_values(bool worldPositionStays, float worldX, float localX, float worldScale)
    {
        using var h = new HeadlessHost();
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.position = new Vector3(5, 0, 0);

        child.SetParent(parent, worldPositionStays);

        AssertNear(new Vector3(worldX, 0, 0), child.position, "world position after SetParent");
        AssertNear(new Vector3(localX, 0, 0), child.localPosition, "local position after SetParent");
        AssertNear(new Vector3(worldScale), child.lossyScale, "world scale after SetParent");
        // The child was a root of the scene before the call and must leave that list once it has a
        // parent.
        Assert.Equal(new[] { parent.gameObject }, SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void Children_keep_their_order_and_paths_find_them()
    {
        using var h = new HeadlessHost();
        var root = new GameObject("Root").transform;
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        a.SetParent(root);
        b.SetParent(root);
        new GameObject("Leaf").transform.SetParent(b);

        b.SetAsFirstSibling();
        Assert.Equal((b, a), (root.GetChild(0), root.GetChild(1)));
        // The path starts below the given root and leaves out its name, so Find on the same root
        // accepts it again.
        Assert.Equal("B/Leaf", root.Find("B/Leaf")!.GetPathFrom(root));
        Assert.Null(root.Find("A/Leaf"));
        // Leaf lies under root, so this parent would close a circle in the hierarchy; the call
        // throws instead.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(b.Find("Leaf")));
    }

    /// <summary>
    /// An empty path finds the transform itself and surplus slashes count for nothing. "B/Lea"
    /// shows that the start of a name is not enough, and "A/Leaf" that only children of the named
    /// parent count.
    /// </summary>
    [Theory]
    [InlineData("", "Root")]
    [InlineData("B/Leaf", "Leaf")]
    [InlineData("/B//Leaf/", "Leaf")]
    [InlineData("B/Lea", null)]
    [InlineData("B/Leaf/More", null)]
    [InlineData("A/Leaf", null)]
    public void Find_skips_empty_path_parts_and_matches_whole_names_without_allocating(string path, string? found)
    {
        using var h = new HeadlessHost();
        var root = new GameObject("Root").transform;
        new GameObject("A").transform.SetParent(root);
        var b = new GameObject("B").transform;
        b.SetParent(root);
        new GameObject("Leaf").transform.SetParent(b);

        Assert.Equal(found, root.Find(path)?.gameObject.name);
        // The Find above has already run once, so the one-time costs of a first call stay out of
        // the measurement. The counter covers this thread only, which keeps tests on other threads
        // from disturbing it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) root.Find(path);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Allows a distance of 0.001 and names the checked value on failure. A NaN in either vector
    /// also fails, because the comparison is then false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");
    }
}

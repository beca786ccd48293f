/*
 * Checks ray casts against box and sphere colliders: order, distance, normals, filtering, and how
 * moved or inactive colliders are treated. Each test places colliders in a fresh headless host,
 * casts through the static Physics class and compares the hits with distances worked out by hand.
 * The last test has no hand-made numbers and instead compares the indexed cast with a scan of all
 * colliders. A box from the helper is one unit wide unless given a size, so its near face lies 0.5
 * before its centre.
 */
using System.Numerics;

namespace Tarn.Engine.Tests.Physics;

using Physics = Tarn.Engine.Physics;

public sealed class RaycastTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_ray_through_two_boxes_hits_both_nearest_first()
    {
        // The far box is created first, so hits returned in creation order would fail the check
        // below.
        var far = Box("far", new Vector3(0, 0, 10), size: new Vector3(2, 2, 2));
        var near = Box("near", new Vector3(0, 0, 5));

        // The direction has length 3, yet distances are expected in world units: the near face at
        // z = 4.5 must give 4.5 and not 1.5.
        var hits = Physics.RaycastAll(new Ray(Vector3.Zero, MathEx.forward * 3), 100f);

        Assert.Equal([near, far], hits.Select(h => h.collider));
        Assert.Equal(4.5f, hits[0].distance, 5);
        Assert.Equal(new Vector3(0, 0, 4.5f), hits[0].point);
        Assert.Equal(new Vector3(0, 0, -1), hits[0].normal);
        Assert.Equal(9f, hits[1].distance, 5);
        Assert.Same(far.transform, hits[1].transform);
    }

    /// <summary>
    /// The near box's face is at 4.5 and the far one's at 9.5, on layer 8. A reach of 4 therefore
    /// hits nothing and 5 only the near box. A reach of exactly 4.5 still counts as a hit, so the
    /// limit is inclusive, while a reach of 0 gives no hits.
    /// </summary>
    public static TheoryData<string, float, int, string[]> Filters => new()
    {
        { "all layers, far enough", 100f, Physics.AllLayers, ["near", "far"] },
        { "layer mask leaves out the far box's layer", 100f, ~(1 << 8), ["near"] },
        { "mask of the far box's layer only", 100f, 1 << 8, ["far"] },
        { "stops short of both", 4f, Physics.AllLayers, [] },
        { "reaches only the near box", 5f, Physics.AllLayers, ["near"] },
        { "ends exactly on the near face", 4.5f, Physics.AllLayers, ["near"] },
        { "no distance at all", 0f, Physics.AllLayers, [] },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Distance_and_layer_mask_filter_the_hits(string name, float maxDistance, int layerMask, string[] expected)
    {
        Box("near", new Vector3(0, 0, 5));
        // The layer is changed after the collider was added, so the mask has to be tested against
        // the object's current layer.
        Box("far", new Vector3(0, 0, 10)).gameObject.layer = 8;

        var hits = Physics.RaycastAll(Vector3.Zero, MathEx.forward, maxDistance, layerMask);

        Assert.True(expected.SequenceEqual(hits.Select(h => h.collider.name)), $"{name}: hit {string.Join(", ", hits.Select(h => h.collider.name))}");
    }

    [Fact]
    public void Spheres_and_turned_or_scaled_boxes_are_hit_on_their_surfaces()
    {
        var sphere = new GameObject("sphere").AddComponent<SphereCollider>();
        sphere.transform.position = new Vector3(3, 0, 0);
        // Only x is scaled, and the hit at distance 2 from a centre at 3 shows a world radius of
        // 1, so the scale of 2 reaches the radius.
        sphere.transform.localScale = new Vector3(2, 1, 1);
        var stretched = Box("stretched", new Vector3(0, 0, 10));
        stretched.transform.localScale = new Vector3(1, 1, 4);
        var turned = Box("turned", new Vector3(0, 5, 10), size: new Vector3(1, 1, 4));
        // Turning by 90 degrees about y lays the long side along x, leaving half a unit of depth
        // towards the ray: 10 - 0.5 = 9.5. Unturned, the face would be at 8.
        turned.transform.localEulerAngles = new Vector3(0, 90, 0);

        Assert.True(Physics.Raycast(Vector3.Zero, MathEx.right, out var sphereHit));
        Assert.True(Physics.Raycast(Vector3.Zero, MathEx.forward, out var stretchedHit));
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), MathEx.forward, out var turnedHit));

        Assert.Equal(2f, sphereHit.distance, 4);
        Assert.Equal(new Vector3(-1, 0, 0), sphereHit.normal);
        Assert.Equal(8f, stretchedHit.distance, 4);
        Assert.Equal(9.5f, turnedHit.distance, 4);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), turnedHit.normal) < 1e-4f, $"normal {turnedHit.normal}");
    }

    [Fact]
    public void Disabled_inactive_destroyed_and_surrounding_colliders_are_not_hit()
    {
        Box("disabled", new Vector3(0, 0, 3)).enabled = false;
        Box("inactive", new Vector3(0, 0, 4)).gameObject.SetActive(false);
        Object.DestroyImmediate(Box("destroyed", new Vector3(0, 0, 5)).gameObject);
        // The box spans -1.5 to 1.5, so the ray starts inside it, and its way out through the face
        // at 1.5 must not count as a hit.
        Box("around the origin", Vector3.Zero, size: new Vector3(3, 3, 3));
        var seen = Box("seen", new Vector3(0, 0, 8));

        var hits = Physics.RaycastAll(Vector3.Zero, MathEx.forward);

        Assert.Equal([seen], hits.Select(h => h.collider));
    }

    [Fact]
    public void A_moved_collider_is_found_at_its_new_place_next_frame_or_after_a_sync()
    {
        var box = Box("box", new Vector3(0, 0, 5));
        // This cast makes the physics look the box up at its first place, so a position kept from
        // then would show after the moves.
        Assert.True(Physics.Raycast(Vector3.Zero, MathEx.forward, out _));

        box.transform.position = new Vector3(0, 0, 20);
        // The sync makes the move visible within the same frame. The second move below has no such
        // call and relies on the host's step.
        Physics.SyncTransforms();
        Assert.Equal(19.5f, Physics.RaycastAll(Vector3.Zero, MathEx.forward)[0].distance, 4);

        box.transform.position = new Vector3(0, 0, 7);
        _host.host.Step();
        Assert.Equal(6.5f, Physics.RaycastAll(Vector3.Zero, MathEx.forward)[0].distance, 4);
    }

    [Fact]
    public void The_index_finds_exactly_what_testing_every_collider_finds()
    {
        // The fixed seed gives the same scene and rays on each run. Adding, removing or reordering
        // calls to Next changes everything drawn after it.
        var random = new Random(5);
        for (int i = 0; i < 1500; i++)
        {
            var position = new Vector3(Next(random, 100), Next(random, 20), Next(random, 100));
            if (i % 3 == 0)
            {
                var sphere = new GameObject($"s{i}").AddComponent<SphereCollider>();
                sphere.transform.position = position;
                sphere.radius = 0.2f + (float)random.NextDouble();
            }
            else
            {
                var box = Box($"b{i}", position, size: new Vector3(1 + Next(random, 1), 1, 1 + Next(random, 1)));
                box.transform.localEulerAngles = new Vector3(0, Next(random, 180), 0);
            }
        }
        // Both buffers hold more than the 1500 colliders, so neither result can be cut short and
        // differ for that reason.
        var indexed = new RaycastHit[2000];
        var scanned = new RaycastHit[2000];
        for (int r = 0; r < 300; r++)
        {
            var origin = new Vector3(Next(random, 120), Next(random, 30), Next(random, 120));
            var direction = new Vector3(Next(random, 1), Next(random, 1), Next(random, 1));
            // The reach runs from -80 to 120, so rays with a negative reach are compared as well.
            float reach = 20f + Next(random, 100);

            int a = Physics.RaycastNonAlloc(origin, direction, indexed, reach);
            int b = Physics.RaycastWithoutIndex(origin, direction, scanned, reach, Physics.AllLayers);

            // Only the first a and b entries belong to this ray, as the buffers are reused and may
            // hold earlier hits beyond them. The comparison covers order as well as content.
            Assert.Equal(scanned.Take(b).Select(h => h.collider), indexed.Take(a).Select(h => h.collider));
        }
    }

    /// <summary>
    /// Maps a draw from 0 to 1 onto the range from -extent up to extent.
    /// </summary>
    private static float Next(Random random, float extent) => (float)(random.NextDouble() * 2 - 1) * extent;

    private static BoxCollider Box(string name, Vector3 position, Vector3? size = null)
    {
        var box = new GameObject(name).AddComponent<BoxCollider>();
        box.transform.position = position;
        if (size is { } s) box.size = s;
        return box;
    }
}

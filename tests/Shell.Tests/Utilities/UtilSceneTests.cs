/*
 * Checks the Util helpers that walk and change the object tree: layers, lookup by path, clearing
 * children, and adding or getting components. Most tests build the same small tree through Tree on
 * a fresh headless host, then address nodes by slash-separated paths relative to the object passed
 * in. Null and missing targets are covered too, since some overloads return null where others
 * throw.
 */
using Game;
using Tarn.Engine;

namespace Tarn.Shell.Tests.Utilities;

public class UtilSceneTests
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Tells components apart: a newly added one has 0, the ones set up by the test have other
        /// values.
        /// </summary>
        public int id;
    }

    /// <summary>root → a → (a1, a2/deep), root → b.</summary>
    private static GameObject Tree()
    {
        var root = new GameObject("root");
        var a = Child(root, "a");
        Child(a, "a1");
        Child(Child(a, "a2"), "deep");
        Child(root, "b");
        return root;
    }

    /// <summary>
    /// Returns the new object so that calls can be nested to build deeper levels.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Fact]
    public void ChgAllLayer_changes_children_and_the_top_only_when_asked()
    {
        using var h = new HeadlessHost();
        var root = Tree();
        Util.ChgAllLayer(root, 5, includeself: false);
        Assert.Equal(0, root.layer);
        Assert.Equal(5, Util.Child(root, "a/a2/deep")!.layer);
        Util.ChgAllLayer(root, 5, includeself: true);
        Assert.Equal(5, root.layer);
    }

    /// <summary>
    /// When the top is included and already has the layer, the call ends there: root is on 8, so a
    /// and b keep layer 0 and are not visited.
    /// </summary>
    [Fact]
    public void ChgAllLayer_stops_at_a_top_object_already_on_the_layer()
    {
        using var h = new HeadlessHost();
        var root = Tree();
        root.layer = 8;
        Util.ChgAllLayer(root, 8, includeself: true);
        Assert.Equal(0, Util.Child(root, "a")!.layer);
        Assert.Equal(0, Util.Child(root, "b")!.layer);
    }

    [Fact]
    public void Child_and_peer_find_by_name_or_path()
    {
        using var h = new HeadlessHost();
        var root = Tree();
        var a = Util.Child(root, "a")!;
        Assert.Equal("deep", Util.Child(root.transform, "a/a2/deep")!.name);
        Assert.Null(Util.Child(root, "a/missing"));
        Assert.Null(Util.Child((GameObject?)null, "a"));
        // Peer searches from the parent, so "b" is found beside a; root has no parent, hence the
        // exception on the next line.
        Assert.Same(Util.Child(root, "b"), Util.Peer(a, "b"));
        Assert.Throws<InvalidOperationException>(() => Util.Peer(root, "x"));
    }

    [Fact]
    public void ClearChild_destroys_every_child_and_ignores_none()
    {
        using var h = new HeadlessHost();
        var root = Tree();
        Util.ClearChild(null);
        Util.ClearChild(root.transform);
        // Counted after a frame, so that destruction deferred within the frame has taken place.
        h.host.Step();
        Assert.Equal(0, root.transform.childCount);
        Assert.True(root.IsAlive());
    }

    [Fact]
    public void Add_replaces_every_component_of_the_type()
    {
        using var h = new HeadlessHost();
        var go = new GameObject("go");
        go.AddComponent<Marker>().id = 1;
        go.AddComponent<Marker>().id = 2;
        var added = Util.Add<Marker>(go.transform)!;
        // Both old markers must be gone without a frame step, leaving only the returned one.
        Assert.Equal([added], go.GetComponents<Marker>());
        Assert.Equal(0, added.id);
        Assert.Null(Util.Add<Marker>((GameObject?)null));
    }

    [Fact]
    public void Get_finds_the_component_of_a_descendant()
    {
        using var h = new HeadlessHost();
        var root = Tree();
        var marker = Util.Child(root, "a/a1")!.AddComponent<Marker>();
        // A marker on the starting object itself, so Get would be caught returning that one
        // instead of the descendant's.
        var anchor = root.AddComponent<Marker>();
        Assert.Same(marker, Util.Get<Marker>(root, "a/a1"));
        Assert.Same(marker, Util.Get<Marker>(root.transform, "a/a1"));
        Assert.Same(marker, Util.Get<Marker>(anchor, "a/a1"));
        Assert.Null(Util.Get<Marker>(root, "nope"));
        Assert.Null(Util.Get<Marker>((GameObject?)null, "a"));
        // The overload that starts from a component throws on a missing path, while the GameObject
        // overload above returns null.
        Assert.Throws<InvalidOperationException>(() => Util.Get<Marker>(anchor, "nope"));
    }
}

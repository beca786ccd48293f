/*
 * Pins down how a JSON document becomes live objects and how live objects turn back into JSON.
 * Good documents go through Parse and Instantiate, and in some tests back through FromObject and
 * ToJson, while the tests compare values, references and the order of lifecycle calls. Faulty
 * documents must end in a DocumentException. NewHost prepares the shared state: it makes the host,
 * installs the asset table and clears the static log of `Sample`, and its caller disposes the
 * host. Tests that read the log depend on that clearing and on nothing else writing to it
 * meanwhile.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Tarn.Engine.Tests;

public class DocumentTests
{
    private const string SampleType = "Tarn.Engine.Tests.Sample";

    // Written in the writer's own form, so reading and writing again must give the same document.
    internal const string FullTemplate = """
        {
          "objects": [
            {
              "name": "Window",
              "layer": 5,
              "tag": "Player",
              "position": [1, 2, 3],
              "rotation": [0, 90, 0],
              "scale": [2, 2, 2],
              "size": [720, 1280],
              "anchorMin": [0, 0],
              "anchorMax": [1, 1],
              "pivot": [0, 1],
              "components": [
                {
                  "type": "Tarn.Engine.Tests.Sample",
                  "fields": {
                    "id": "root",
                    "count": 7,
                    "big": 9000000000,
                    "speed": 1.5,
                    "precise": 0.1,
                    "flag": true,
                    "mood": "Angry",
                    "v2": [1, 2],
                    "v3": [1, 2, 3],
                    "v4": [1, 2, 3, 4],
                    "turn": [30, 45, 60],
                    "tint": [1, 0.5, 0.25, 1],
                    "numbers": [3, 1, 2],
                    "points": [[0, 0, 1], [1, 0, 0]],
                    "stats": { "hp": 42, "tags": ["a", "b"] },
                    "range": { "min": -1, "max": 1 },
                    "ranges": [{ "min": 0, "max": 2 }],
                    "secret": "hidden",
                    "other": { "ref": "Window/Body/Icon" },
                    "otherTransform": { "ref": "Window/Body" },
                    "peer": { "ref": "Window/Body" },
                    "targets": [{ "ref": "Window/Body" }, { "ref": "Window/Body/Icon" }, null],
                    "data": { "asset": "Assets/Res/Data/notes.bytes" },
                    "look": { "shader": "Projector/Shadow" }
                  }
                }
              ],
              "children": [
                {
                  "name": "Body",
                  "active": false,
                  "components": [
                    {
                      "type": "Tarn.Engine.Tests.Sample",
                      "fields": {
                        "id": "body",
                        "count": 3,
                        "big": 0,
                        "speed": 0,
                        "precise": 0,
                        "flag": false,
                        "mood": "Calm",
                        "v2": [0, 0],
                        "v3": [0, 0, 0],
                        "v4": [0, 0, 0, 0],
                        "turn": [0, 0, 0],
                        "tint": [0, 0, 0, 0],
                        "numbers": [],
                        "points": [],
                        "stats": null,
                        "range": { "min": 0, "max": 0 },
                        "ranges": [],
                        "secret": "",
                        "other": null,
                        "otherTransform": null,
                        "peer": { "ref": "Window" },
                        "targets": [],
                        "data": null,
                        "look": null
                      }
                    }
                  ],
                  "children": [{ "name": "Icon" }]
                }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// One shared instance, because the resolver finds a location by reference: writing a document
    /// can turn this object back into its path, and the tests can check with Assert.Same that a
    /// field holds this very asset.
    /// </summary>
    private static readonly TextAsset s_notes = new("notes");

    /// <summary>
    /// Sets up what the documents here need: a host, a resolver that knows the single asset named
    /// in FullTemplate, and an empty lifecycle log. The log is static and would otherwise still
    /// hold lines from an earlier test. The caller owns the host and must dispose it.
    /// </summary>
    internal static HeadlessHost NewHost()
    {
        var h = new HeadlessHost();
        AssetResolver.Install(new TableResolver(new() { ["Assets/Res/Data/notes.bytes"] = s_notes }));
        Sample.Log.Clear();
        return h;
    }

    [Fact]
    public void A_template_reads_writes_builds_and_copies_back_to_the_same_document()
    {
        using var h = NewHost();
        var template = ObjectTemplate.Parse(FullTemplate, "Update/Window");
        // Both sides are compared as parsed trees, so white space and the order of keys within an
        // object don't matter, but the order of array elements does. The text must list each field
        // the writer emits, even at its default, as the "Body" component does, while "Icon" shows
        // that object keys at their defaults are left out.
        var expected = JsonNode.Parse(FullTemplate);

        Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(template.ToJson())), "reading then writing changed the document:\n" + template.ToJson());
        // The second round goes through live objects, so it also covers what the first can't:
        // angles turned into a quaternion and back, and references turned into objects and back
        // into paths such as "Window/Body/Icon".
        var built = Object.Instantiate(template);
        var copied = ObjectTemplate.FromObject(built).ToJson();
        Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(copied)), "building then copying changed the document:\n" + copied);
    }

    [Fact]
    public void Built_objects_carry_every_value_of_the_document()
    {
        using var h = NewHost();
        var root = Object.Instantiate(ObjectTemplate.Parse(FullTemplate, "Update/Window"));
        var sample = root.GetComponent<Sample>()!;
        // Find looks below the transform it is called on, so the path starts at "Body", whereas a
        // "ref" in the document starts with the root's own name, as in "Window/Body".
        var body = root.transform.Find("Body")!;

        Assert.Equal(("Window", 5, "Player"), (root.name, root.layer, root.tag));
        // The document names no transform type, yet it gives a size, anchors and a pivot, so the
        // root must have a RectTransform. IsType also hands back the typed object for the next
        // check.
        var rect = Assert.IsType<RectTransform>(root.transform);
        Assert.Equal((new Vector2(720, 1280), Vector2.Zero, Vector2.One, new Vector2(0, 1)), (rect.sizeDelta, rect.anchorMin, rect.anchorMax, rect.pivot));
        Assert.Equal(new Vector3(1, 2, 3), root.transform.localPosition);
        // Checks the rotation [0, 90, 0] by its effect: a quarter turn about Y carries forward to
        // (1, 0, 0). Comparing quaternions directly would be brittle, since rounding differs and q
        // and -q mean the same rotation.
        AssertNear(new Vector3(1, 0, 0), Vector3.Transform(MathEx.forward, root.transform.localRotation));
        // 9000000000 doesn't fit in 32 bits, so this fails if the value passes through an int on
        // the way.
        Assert.Equal((7, 9000000000L, 1.5f, 0.1, true, Mood.Angry), (sample.count, sample.big, sample.speed, sample.precise, sample.flag, sample.mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (sample.v2, sample.v3, sample.v4));
        // The angles come back from a quaternion, so they match only within rounding.
        AssertNear(new Vector3(30, 45, 60), MathEx.ToEuler(sample.turn));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), sample.tint);
        Assert.Equal(new[] { 3, 1, 2 }, sample.numbers);
        Assert.Equal(new[] { new Vector3(0, 0, 1), new Vector3(1, 0, 0) }, sample.points);
        Assert.Equal(42, sample.stats!.hp);
        Assert.Equal(new[] { "a", "b" }, sample.stats.tags);
        Assert.Equal((-1f, 1f, 2f), (sample.range.min, sample.range.max, sample.ranges[0].max));
        Assert.Equal("hidden", sample.Secret);
        Assert.Same(body.Find("Icon")!.gameObject, sample.other);
        Assert.Same(body, sample.otherTransform);
        Assert.Same(body.GetComponent<Sample>(), sample.peer);
        // The null in the list must keep its place as an element; dropping it would leave two
        // entries instead of three.
        Assert.Equal(new[] { body, body.Find("Icon"), null }, sample.targets);
        Assert.Same(s_notes, sample.data);
        Assert.Same(Shader.Find("Projector/Shadow"), sample.look);
        Assert.False(body.gameObject.activeSelf);
        // The root's `peer` is the body and the body's `peer` is the root. Such a ring can only be
        // filled in if both components exist before the references are set.
        Assert.Same(sample, body.GetComponent<Sample>()!.peer);
    }

    [Fact]
    public void Awake_and_OnEnable_run_in_document_order_after_every_field_is_set_and_inactive_objects_wait()
    {
        using var h = NewHost();
        const string doc = """
            {"objects": [{"name": "A", "components": [{"type": "Tarn.Engine.Tests.Sample", "fields": {"id": "a", "peer": {"ref": "A/B"}, "other": {"ref": "A/C"}}}],
              "children": [
                {"name": "B", "components": [{"type": "Tarn.Engine.Tests.Sample", "fields": {"id": "b", "count": 5, "peer": {"ref": "A"}}}]},
                {"name": "C", "active": false, "components": [{"type": "Tarn.Engine.Tests.Sample", "fields": {"id": "c"}}]}]}]}
            """;
        // A refers to B and C, which come later in the document, so its Awake shows whether their
        // fields and names were already in place.
        var root = Object.Instantiate(ObjectTemplate.Parse(doc, "order"));

        // "peerCount=5" in the first line proves that B's fields were set before A woke. Each
        // component gets Awake and OnEnable together before the next one starts, and B prints 0
        // because A's document gives no count. C is inactive and must not appear yet.
        Assert.Equal(new[] { "a.Awake peer=b peerCount=5 other=C", "a.OnEnable", "b.Awake peer=a peerCount=0 other=", "b.OnEnable" }, Sample.Log);
        root.transform.Find("C")!.gameObject.SetActive(true);
        // Skip(4) drops the four lines checked above, leaving what activating C added: its delayed
        // Awake, then OnEnable.
        Assert.Equal(new[] { "c.Awake peer= peerCount= other=", "c.OnEnable" }, Sample.Log.Skip(4));
    }

    [Fact]
    public void Every_instance_gets_its_own_arrays_lists_and_nested_values()
    {
        using var h = NewHost();
        var template = ObjectTemplate.Parse(FullTemplate, "Update/Window");
        var first = Object.Instantiate(template).GetComponent<Sample>()!;
        var second = Object.Instantiate(template).GetComponent<Sample>()!;

        // Changes the first instance in three ways, then reads the second. If the template handed
        // out its own array, list or nested object, the second would show 99, 0 and 0 instead of
        // the document's 3, 2 and 42.
        first.numbers[0] = 99;
        first.points.Clear();
        first.stats!.hp = 0;
        Assert.Equal((3, 2, 42), (second.numbers[0], second.points.Count, second.stats!.hp));
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_local_values_and_a_copy_of_a_live_object_keeps_its_world_place()
    {
        using var h = NewHost();
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var template = ObjectTemplate.Parse("""{"objects": [{"name": "T", "position": [1, 0, 0]}]}""", "t");

        // The template's position is local: 1 under a parent at 10 puts the child at 11 in the
        // world.
        var child = Object.Instantiate(template, parent.transform);
        Assert.Same(parent.transform, child.transform.parent);
        AssertNear(new Vector3(11, 0, 0), child.transform.position);

        // Copying a live object without giving a parent leaves the copy at the root, so its local
        // x has to become 11, not 1, for it to stay in the same place.
        var copy = Object.Instantiate(child);
        Assert.Null(copy.transform.parent);
        AssertNear(new Vector3(11, 0, 0), copy.transform.position);
    }

    [Fact]
    public void A_copy_points_inside_itself_for_its_own_objects_and_at_the_same_object_outside()
    {
        using var h = NewHost();
        var outside = new GameObject("Outside");
        var original = new GameObject("Original");
        var inner = new GameObject("Inner");
        inner.transform.SetParent(original.transform);
        var sample = original.AddComponent<Sample>();
        // One reference leaves the copied tree and the other stays within it. The first must be
        // kept as it is; the second must be moved to the matching object of the copy, or the copy
        // would go on pointing into the original.
        sample.other = outside;
        sample.otherTransform = inner.transform;

        var copy = Object.Instantiate(original).GetComponent<Sample>()!;
        Assert.Same(outside, copy.other);
        Assert.Same(copy.transform.Find("Inner"), copy.otherTransform);
        Assert.NotSame(inner.transform, copy.otherTransform);
    }

    /// <summary>
    /// Each row holds a label, a document with a single fault and a piece of the expected message.
    /// The label is only used to explain a failure. The piece should be specific enough that
    /// another fault can't satisfy it, which is why many rows quote the offending name.
    /// </summary>
    public static TheoryData<string, string, string> BadDocuments => new()
    {
        { "not JSON", """{"objects": [""", "not valid JSON" },
        { "no objects array", """{"things": []}""", "\"objects\" array" },
        { "object without name", """{"objects": [{"layer": 1}]}""", "no \"name\"" },
        { "unknown object key", """{"objects": [{"name": "A", "colour": 1}]}""", "unknown key \"colour\"" },
        { "unknown component type", """{"objects": [{"name": "A", "components": [{"type": "Game.Nope"}]}]}""", "unknown component type 'Game.Nope'" },
        { "not a component type", """{"objects": [{"name": "A", "components": [{"type": "Tarn.Engine.Tests.Stats"}]}]}""", "not a component type" },
        { "unknown field", """{"objects": [{"name": "A", "components": [{"type": "Tarn.Engine.Tests.Sample", "fields": {"cuont": 1}}]}]}""", "no serialised field 'cuont'" },
        { "field that is not serialised", """{"objects": [{"name": "A", "components": [{"type": "Tarn.Engine.Tests.Sample", "fields": {"notStored": 1}}]}]}""", "no serialised field 'notStored'" },
        { "wrong value kind", """{"objects": [{"name": "A", "components": [{"type": "Tarn.Engine.Tests.Sample", "fields": {"count": "seven"}}]}]}""", "field 'count': expected an integer" },
        { "integer out of range", """{"objects": [{"name": "A", "components": [{"type": "Tarn.Engine.Tests.Sample", "fields": {"count": 99999999999}}]}]}""", "out of the range of Int32" },
        { "unknown enum name", """{"objects": [{"name": "A", "components": [{"type": "Tarn.Engine.Tests.Sample", "fields": {"mood": "Sad"}}]}]}""", "'Sad' is not a value of Mood" },
        { "short vector", """{"objects": [{"name": "A", "position": [1, 2]}]}""", "key \"position\": expected an array of 3 numbers" },
        { "missing child", """{"objects": [{"name": "A", "components": [{"type": "Tarn.Engine.Tests.Sample", "fields": {"other": {"ref": "A/Gone"}}}]}]}""", "references 'A/Gone', which is not an object of the document" },
        { "child without that component", """{"objects": [{"name": "A", "components": [{"type": "Tarn.Engine.Tests.Sample", "fields": {"peer": {"ref": "A/B"}}}], "children": [{"name": "B"}]}]}""", "has no component of type Tarn.Engine.Tests.Sample" },
        { "missing asset", """{"objects": [{"name": "A", "components": [{"type": "Tarn.Engine.Tests.Sample", "fields": {"data": {"asset": "Assets/Res/none.bytes"}}}]}]}""", "asset 'Assets/Res/none.bytes' was not found" },
        { "unknown shader", """{"objects": [{"name": "A", "components": [{"type": "Tarn.Engine.Tests.Sample", "fields": {"look": {"shader": "Lit/Nope"}}}]}]}""", "no shader is named 'Lit/Nope'" },
        { "shader in a field of another type", """{"objects": [{"name": "A", "components": [{"type": "Tarn.Engine.Tests.Sample", "fields": {"data": {"shader": "Lit/Diffuse"}}}]}]}""", "a field of type TextAsset cannot hold a shader" },
        { "two roots in a template", """{"objects": [{"name": "A"}, {"name": "B"}]}""", "exactly one root object" },
        { "repeated key", """{"objects": [{"name": "A", "name": "B"}]}""", "not valid JSON" },
        { "lone surrogate in a name", """{"objects": [{"name": "\ud800"}]}""", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_template_is_one_error_naming_the_document_and_the_fault(string why, string json, string fault)
    {
        using var h = NewHost();
        // Only Parse is called, so each fault must be found before any object is built. That
        // includes faults that need a lookup beyond the JSON itself, such as a missing asset, an
        // unknown shader or a reference to a child that lacks the component.
        var error = Assert.Throws<DocumentException>(() => ObjectTemplate.Parse(json, "Update/Broken"));
        // The prefix comes from the second argument of Parse, so a reader of the error can tell
        // which document to open.
        Assert.StartsWith("Document 'Update/Broken': ", error.Message);
        Assert.True(error.Message.Contains(fault), $"{why}: the error '{error.Message}' does not say '{fault}'");
    }

    [Fact]
    public void An_asset_reference_without_a_resolver_says_so()
    {
        // Makes the host directly instead of through NewHost, because NewHost would install a
        // resolver and the error would then be about a missing asset.
        using var h = new HeadlessHost();
        var error = Assert.Throws<DocumentException>(() => ObjectTemplate.Parse(
            """{"objects": [{"name": "A", "components": [{"type": "Tarn.Engine.Tests.Sample", "fields": {"data": {"asset": "Assets/Res/a.bytes"}}}]}]}""", "t"));
        Assert.Contains("no asset resolver is installed", error.Message);
    }

    [Fact]
    public void A_bad_scene_creates_nothing_and_leaves_the_loaded_scene_alone()
    {
        using var h = NewHost();
        var keep = new GameObject("Keep");
        // The first object is valid and the second holds a reference to nothing. If objects were
        // made while reading, "New" would already exist when the fault is found.
        const string bad = """{"objects": [{"name": "New", "components": [{"type": "Tarn.Engine.Tests.Sample", "fields": {"id": "new"}}]}, {"name": "Broken", "components": [{"type": "Tarn.Engine.Tests.Sample", "fields": {"peer": {"ref": "Nowhere"}}}]}]}""";

        Assert.Throws<DocumentException>(() => SceneDocument.Parse(bad, "Assets/Scenes/bad.unity"));
        Assert.Empty(Sample.Log);
        // The root made before the failed parse must still be the only one: nothing was added, and
        // the loaded scene wasn't cleared to make room.
        Assert.Equal(new[] { keep }, SceneManager.GetActiveScene().GetRootGameObjects());
        Assert.True(keep.IsAlive());
    }

    [Fact]
    public void A_component_that_fails_to_build_takes_every_object_of_its_document_back_with_it()
    {
        using var h = NewHost();
        // The parent can be built and only the child's component throws, so the build fails with
        // part of the tree already made.
        var template = ObjectTemplate.Parse("""
            {"objects": [{"name": "A", "components": [{"type": "Tarn.Engine.Tests.Sample", "fields": {"id": "a"}}],
              "children": [{"name": "B", "components": [{"type": "Tarn.Engine.Tests.Unbuildable"}]}]}]}
            """, "Update/Unbuildable");

        var error = Assert.Throws<DocumentException>(() => Object.Instantiate(template));

        // The message must end with the constructor's own text, "no parts", and not with that of a
        // wrapper exception such as reflection puts around it.
        Assert.Equal("Document 'Update/Unbuildable': building its objects failed: no parts", error.Message);
        Assert.Empty(SceneManager.GetActiveScene().GetRootGameObjects());
        // An empty log means that A's component got neither Awake nor OnDestroy: lifecycle calls
        // must wait until the whole document is built, and taking back a component that never woke
        // must be silent.
        Assert.Empty(Sample.Log);
    }

    [Fact]
    public void Writing_a_reference_to_an_object_outside_the_document_is_an_error()
    {
        using var h = NewHost();
        var go = new GameObject("A");
        // A live field may point at another root, but a document can only name objects within
        // itself, so this is refused when written. The lambda covers both FromObject and ToJson,
        // and either may throw.
        go.AddComponent<Sample>().other = new GameObject("Elsewhere");
        var error = Assert.Throws<DocumentException>(() => ObjectTemplate.FromObject(go).ToJson());
        Assert.Contains("references 'Elsewhere', which is outside the document", error.Message);
    }

    /// <summary>
    /// Compares by distance, within a thousandth, for values that went through rotation or
    /// world-space arithmetic. Values copied straight from a document are compared exactly instead.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}

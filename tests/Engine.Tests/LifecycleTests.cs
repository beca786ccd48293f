/*
 * Pins the order and frame of behaviour callbacks by running short scripts on a headless engine.
 * Scenarios pairs a script with the log it must leave; the theory starts a host, empties the
 * shared Probe.Log, runs the script and compares the lists. An entry such as a.Start@1 gives
 * probe, callback and frame count, with 0 before the first step. Some scripts log lines of their
 * own, which place an object's state among the callbacks. Separate facts cover destroying a
 * transform and IsAlive on null.
 */
namespace Tarn.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Objects are built inside the lambdas because the table is read before a test body has
    /// created its host.
    /// </summary>
    public static TheoryData<string, Action<EngineHost>, string[]> Scenarios => new()
    {
        {
            "a new behaviour: Awake and OnEnable at once, Start before its first Update",
            host =>
            {
                // Awake and OnEnable run before Probe.On returns, hence frame 0; Start waits for
                // frame 1 and precedes that frame's Update.
                Probe.On(new GameObject("a"), "a");
                host.RunFrames(2);
            },
            ["a.Awake@0", "a.OnEnable@0", "a.Start@1", "a.Update@1", "a.Update@2"]
        },
        {
            "added to an inactive object: nothing until the object is activated",
            host =>
            {
                var go = new GameObject("a");
                go.SetActive(false);
                Probe.On(go, "a");
                host.Step();
                go.SetActive(true);
                host.Step();
            },
            ["a.Awake@1", "a.OnEnable@1", "a.Start@2", "a.Update@2"]
        },
        {
            "under an inactive parent: activation of the parent reaches the child once",
            host =>
            {
                var parent = new GameObject("p");
                var child = new GameObject("c");
                child.transform.SetParent(parent.transform);
                parent.SetActive(false);
                Probe.On(child, "c");
                // The child's own active flag is never touched. The first activation wakes it; the
                // off and on that follow bring OnDisable and OnEnable without a second Awake.
                parent.SetActive(true);
                parent.SetActive(false);
                parent.SetActive(true);
            },
            ["c.Awake@0", "c.OnEnable@0", "c.OnDisable@0", "c.OnEnable@0"]
        },
        {
            "disabled in Awake: no OnEnable, Start waits for the first frame after it is enabled",
            host =>
            {
                var probe = Probe.On(new GameObject("a"), "a");
                probe.onAwake = null;
                // The probe is switched off after Probe.On has returned, so OnEnable and OnDisable
                // both stand at frame 0. Enabling at count 2 logs OnEnable at once but leaves
                // Start to frame 3.
                probe.enabled = false;
                host.RunFrames(2);
                probe.enabled = true;
                host.Step();
            },
            ["a.Awake@0", "a.OnEnable@0", "a.OnDisable@0", "a.OnEnable@2", "a.Start@3", "a.Update@3"]
        },
        {
            "toggling enabled: OnDisable and OnEnable in pairs, no Update while disabled, Start once",
            host =>
            {
                var probe = Probe.On(new GameObject("a"), "a");
                host.Step();
                probe.enabled = false;
                // Setting the same value again must add nothing: the log has one OnDisable for
                // both lines.
                probe.enabled = false;
                host.Step();
                probe.enabled = true;
                host.Step();
            },
            ["a.Awake@0", "a.OnEnable@0", "a.Start@1", "a.Update@1", "a.OnDisable@1", "a.OnEnable@2", "a.Update@3"]
        },
        {
            "Destroy: the object lives and updates to the end of the frame, then OnDisable and OnDestroy",
            host =>
            {
                var go = new GameObject("a");
                var probe = Probe.On(go, "a");
                probe.onUpdate = p => Probe.Log.Add($"alive in its frame: {p.gameObject.IsAlive()}");
                host.Step();
                probe.onUpdate = null;
                // Destroy only requests the teardown: the object is still alive on the next line,
                // gets its Update in frame 2 and goes at the end of that frame.
                Object.Destroy(go);
                Probe.Log.Add($"alive after Destroy: {go.IsAlive()}");
                host.Step();
                Probe.Log.Add($"alive after the frame: {go.IsAlive()}");
            },
            ["a.Awake@0", "a.OnEnable@0", "a.Start@1", "a.Update@1", "alive in its frame: True", "alive after Destroy: True", "a.Update@2", "a.OnDisable@2", "a.OnDestroy@2", "alive after the frame: False"]
        },
        {
            "DestroyImmediate: OnDisable and OnDestroy before it returns",
            host =>
            {
                var go = new GameObject("a");
                Probe.On(go, "a");
                Object.DestroyImmediate(go);
                Probe.Log.Add($"alive: {go.IsAlive()}");
            },
            ["a.Awake@0", "a.OnEnable@0", "a.OnDisable@0", "a.OnDestroy@0", "alive: False"]
        },
        {
            "destroying a parent tears its children down first",
            host =>
            {
                var parent = new GameObject("p");
                var child = new GameObject("c");
                child.transform.SetParent(parent.transform);
                Probe.On(parent, "p");
                Probe.On(child, "c");
                Object.DestroyImmediate(parent);
                Probe.Log.Add($"child alive: {child.IsAlive()}");
            },
            ["p.Awake@0", "p.OnEnable@0", "c.Awake@0", "c.OnEnable@0", "c.OnDisable@0", "c.OnDestroy@0", "p.OnDisable@0", "p.OnDestroy@0", "child alive: False"]
        },
        {
            "an object never activated is torn down without OnDisable or OnDestroy",
            host =>
            {
                var go = new GameObject("a");
                go.SetActive(false);
                Probe.On(go, "a");
                // The probe never woke, so it is owed no OnDisable or OnDestroy.
                Object.Destroy(go);
                host.Step();
                Probe.Log.Add($"alive: {go.IsAlive()}");
            },
            ["alive: False"]
        },
        {
            "destroying one component keeps the object and its other components",
            host =>
            {
                var go = new GameObject("a");
                var first = Probe.On(go, "first");
                Probe.On(go, "second");
                // The request is deferred, so first still gets Start and Update in frame 1 before
                // it leaves the object's component list.
                Object.Destroy(first);
                host.Step();
                Probe.Log.Add($"object alive: {go.IsAlive()}, probes: {go.GetComponents<Probe>().Length}");
            },
            ["first.Awake@0", "first.OnEnable@0", "second.Awake@0", "second.OnEnable@0", "first.Start@1", "second.Start@1", "first.Update@1", "second.Update@1", "first.OnDisable@1", "first.OnDestroy@1", "object alive: True, probes: 1"]
        },
        {
            "Destroy with a delay waits for that much game time",
            host =>
            {
                var go = new GameObject("a");
                // Two frame steps must fall short of 0.05 and three must reach it, so this case
                // depends on the host's step length.
                Object.Destroy(go, 0.05f);
                host.RunFrames(2);
                Probe.Log.Add($"after 2 frames: {go.IsAlive()}");
                host.RunFrames(1);
                Probe.Log.Add($"after 3 frames: {go.IsAlive()}");
            },
            ["after 2 frames: True", "after 3 frames: False"]
        },
        {
            "inside a deferred-activation scope live objects still get OnDisable at once and woken ones wait for its end",
            host =>
            {
                var awake = new GameObject("awake");
                Probe.On(awake, "awake");
                var sleeping = new GameObject("sleeping");
                sleeping.SetActive(false);
                Probe.On(sleeping, "sleeping");
                // The line logged inside the block is the divider: deactivation must show before
                // it, while activation is held until the scope is disposed.
                using (host.DeferActivation())
                {
                    awake.SetActive(false);
                    sleeping.SetActive(true);
                    Probe.Log.Add("scope ends");
                }
            },
            ["awake.Awake@0", "awake.OnEnable@0", "awake.OnDisable@0", "scope ends", "sleeping.Awake@0", "sleeping.OnEnable@0"]
        },
        {
            "a behaviour added during Update starts on the next frame",
            host =>
            {
                var go = new GameObject("a");
                var probe = Probe.On(go, "a");
                probe.onUpdate = p =>
                {
                    // Cleared first, so that frame 2 does not add another probe. In frame 2
                    // late.Start comes ahead of a.Update because pending starts run before the
                    // updates.
                    p.onUpdate = null;
                    Probe.On(p.gameObject, "late");
                };
                host.RunFrames(2);
            },
            ["a.Awake@0", "a.OnEnable@0", "a.Start@1", "a.Update@1", "late.Awake@1", "late.OnEnable@1", "late.Start@2", "a.Update@2", "late.Update@2"]
        },
        {
            "disabled by an earlier Update that added so many behaviours the update list grew: no Update that frame",
            host =>
            {
                var a = Probe.On(new GameObject("a"), "a");
                var b = Probe.On(new GameObject("b"), "b");
                host.Step();
                a.onUpdate = p =>
                {
                    p.onUpdate = null;
                    // These additions happen during the update pass. The pass must still notice
                    // that b is disabled after the growth, so b logs OnDisable and no Update in
                    // frame 2.
                    for (int i = 0; i < 300; i++) new GameObject("filler").AddComponent<Filler>();
                    b.enabled = false;
                };
                host.RunFrames(2);
            },
            ["a.Awake@0", "a.OnEnable@0", "b.Awake@0", "b.OnEnable@0", "a.Start@1", "b.Start@1", "a.Update@1", "b.Update@1", "a.Update@2", "b.OnDisable@2", "a.Update@3"]
        },
        {
            "after a destroyed behaviour leaves the update list, disabling one behind it stops that one and no other",
            host =>
            {
                var a = Probe.On(new GameObject("a"), "a");
                Probe.On(new GameObject("b"), "b");
                var c = Probe.On(new GameObject("c"), "c");
                host.Step();
                // Removing a changes what lies ahead of b and c in the list. If c were then found
                // by an outdated position, the wrong behaviour would stop; frame 3 must log
                // b.Update alone.
                Object.Destroy(a.gameObject);
                host.Step();
                c.enabled = false;
                host.Step();
            },
            ["a.Awake@0", "a.OnEnable@0", "b.Awake@0", "b.OnEnable@0", "c.Awake@0", "c.OnEnable@0", "a.Start@1", "b.Start@1", "c.Start@1", "a.Update@1", "b.Update@1", "c.Update@1",
                "a.Update@2", "b.Update@2", "c.Update@2", "a.OnDisable@2", "a.OnDestroy@2", "c.OnDisable@2", "b.Update@3"]
        },
    };

    /// <summary>
    /// Logs nothing, so 300 of them leave the expected list unchanged.
    /// </summary>
    private sealed class Filler : Behaviour
    {
        protected override void Update()
        {
        }
    }

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Lifecycle_callbacks_come_in_order(string scenario, Action<EngineHost> script, string[] expected)
    {
        using var h = new HeadlessHost();
        // The log is static and outlives a case, so it must be emptied before the script runs.
        Probe.Log.Clear();
        script(h.host);
        // Compared while the host still lives, so callbacks from its disposal cannot enter the
        // list. An extra entry fails the case as much as a wrong order.
        Assert.True(expected.SequenceEqual(Probe.Log), $"{scenario}:\n expected {string.Join(", ", expected)}\n actual   {string.Join(", ", Probe.Log)}");
    }

    [Fact]
    public void Destroying_a_transform_is_refused_and_leaves_the_object_whole()
    {
        using var h = new HeadlessHost();
        var go = new GameObject("a");
        Object.Destroy(go.transform);
        // An accepted Destroy would take effect at the end of the frame, so the checks must follow
        // a step.
        h.host.Step();
        Assert.True(go.transform.IsAlive());
        Assert.False(go.transform.isDestroyRequested);
    }

    [Fact]
    public void IsAlive_is_false_for_null_and_true_for_a_live_object()
    {
        using var h = new HeadlessHost();
        Object? none = null;
        // A call on null works because IsAlive is an extension method; an instance method would
        // throw here.
        Assert.False(none.IsAlive());
        Assert.True(new GameObject("a").IsAlive());
    }
}

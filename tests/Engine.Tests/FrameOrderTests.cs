/*
 * Pins down the order of callbacks within a frame: a behaviour writes each callback to a static
 * list, and the test compares the list with the full sequence expected over two steps. The list
 * outlives its behaviours, so it is cleared before the first object is made.
 */
using System.Collections;

namespace Tarn.Engine.Tests;

public class FrameOrderTests
{
    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Log = new();
        public string id = "";

        protected override void Awake() => Log.Add($"{id}.Awake");
        protected override void OnEnable() => Log.Add($"{id}.OnEnable");
        protected override void Start()
        {
            Log.Add($"{id}.Start");
            // The routine runs to its first yield inside this call, so routine@1 precedes
            // Update@1; it resumes in frame 2 between Update and LateUpdate.
            StartCoroutine(Routine());
        }
        protected override void Update() => Log.Add($"{id}.Update@{Time.frameCount}");
        protected override void LateUpdate() => Log.Add($"{id}.LateUpdate@{Time.frameCount}");
        protected override void OnDisable() => Log.Add($"{id}.OnDisable");
        protected override void OnDestroy() => Log.Add($"{id}.OnDestroy");

        private IEnumerator Routine()
        {
            Log.Add($"{id}.routine@{Time.frameCount}");
            yield return null;
            Log.Add($"{id}.routine@{Time.frameCount}");
        }
    }

    [Fact]
    public void One_frame_runs_start_update_routines_late_update_then_teardown()
    {
        using var h = new HeadlessHost();
        Recorder.Log.Clear();
        var go = new GameObject("a");
        // Awake and OnEnable run inside AddComponent, before id is assigned, so their entries are
        // expected without a name.
        go.AddComponent<Recorder>().id = "a";
        h.host.Step();
        Object.Destroy(go);
        h.host.Step();

        Assert.Equal(new[]
        {
            ".Awake", ".OnEnable",
            "a.Start", "a.routine@1", "a.Update@1", "a.LateUpdate@1",
            "a.Update@2", "a.routine@2", "a.LateUpdate@2", "a.OnDisable", "a.OnDestroy",
        }, Recorder.Log);
        Assert.False(go.IsAlive());
    }
}

/*
 * Checks how scenes are loaded, replaced and written. A load called between frames takes effect
 * before the call returns, one called from Update waits for the end of that frame, and
 * LoadSceneAsync finishes during later frames. Component callbacks append to the static list
 * Sample.Log, so a test that compares the order of events clears it first. Ticker and SceneWaiter
 * are small behaviours that act from inside the frame, through Update, coroutines and await.
 */
using System.Collections;

namespace Tarn.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Two roots, of which only Host has a component. Its id "host" starts the log lines by which
    /// the tests recognise the new scene.
    /// </summary>
    private const string GameScene = """
        {"objects": [
          {"name": "Host", "components": [{"type": "Tarn.Engine.Tests.Sample", "fields": {"id": "host"}}]},
          {"name": "Camera"}
        ]}
        """;

    /// <summary>
    /// Counts the frames its coroutine lives through and, when given a document, asks once for a
    /// scene load from within Update.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public int ticks;
        public SceneDocument? loadDuringUpdate;

        protected override void Start() => StartCoroutine(Tick());

        protected override void Update()
        {
            if (loadDuringUpdate is null) return;
            SceneManager.LoadScene(loadDuringUpdate);
            // Cleared so that a later Update does not ask again. The log line below shows that the
            // caller runs on after LoadScene instead of being destroyed in the middle of the
            // method.
            loadDuringUpdate = null;
            Sample.Log.Add("update went on after the load call");
        }

        protected override void OnDestroy() => Sample.Log.Add("ticker.OnDestroy");

        private IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_single_load_replaces_every_root_but_the_kept_ones_whose_routines_go_on()
    {
        using var h = new HeadlessHost();
        Sample.Log.Clear();
        var kept = new GameObject("[Driver]");
        var ticker = kept.AddComponent<Ticker>();
        Object.DontDestroyOnLoad(kept);
        var old = new GameObject("Old");
        // AddComponent runs Awake and OnEnable before the id is assigned, which is why the first
        // two log lines expected below carry no name while OnDestroy says "old".
        old.AddComponent<Sample>().id = "old";
        Scene? raised = null;
        SceneManager.sceneLoaded += s => raised = s;
        h.host.RunFrames(3);
        // Taken after some frames have run, so the check compares growth only: two more frames
        // must give exactly two more ticks, with no restart and no gap.
        int ticksBefore = ticker.ticks;

        SceneManager.LoadScene(SceneDocument.Parse(GameScene, "Assets/Scenes/game.unity"));
        h.host.RunFrames(2);

        Assert.False(old.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.Equal(ticksBefore + 2, ticker.ticks);
        var active = SceneManager.GetActiveScene();
        // The scene's name is the file name of its path without the extension.
        Assert.Equal(("game", "Assets/Scenes/game.unity"), (active.name, active.path));
        Assert.Same(active, raised);
        Assert.Equal(new[] { "Host", "Camera" }, active.GetRootGameObjects().Select(g => g.name));
        // The old object is destroyed before the first Awake of the new scene, so objects of the
        // two scenes never meet in these callbacks.
        Assert.Equal(new[] { ".Awake peer= peerCount= other=", ".OnEnable", "old.OnDestroy", "host.Awake peer= peerCount= other=", "host.OnEnable" }, Sample.Log);
    }

    [Fact]
    public void A_scene_written_from_live_objects_loads_back_with_references_between_its_roots()
    {
        using var h = new HeadlessHost();
        var camera = new GameObject("Camera");
        var host = new GameObject("Host").AddComponent<Sample>();
        host.other = camera;
        host.otherTransform = camera.transform;
        // Both references are set on Host and point at another root, so the document has to
        // express links that cross from one root to another.
        var written = SceneDocument.FromObjects(SceneManager.GetActiveScene().GetRootGameObjects(), "Assets/Scenes/written.unity").ToJson();

        SceneManager.LoadScene(SceneDocument.Parse(written, "Assets/Scenes/written.unity"));

        var roots = SceneManager.GetActiveScene().GetRootGameObjects();
        Assert.Equal(new[] { "Camera", "Host" }, roots.Select(r => r.name));
        // The loaded roots are new objects. The two checks after this one then show that the
        // references lead to the new camera and not to the one they were written from.
        Assert.NotSame(camera, roots[0]);
        Assert.Same(roots[0], roots[1].GetComponent<Sample>()!.other);
        Assert.Same(roots[0].transform, roots[1].GetComponent<Sample>()!.otherTransform);
    }

    [Fact]
    public void A_load_asked_during_a_frame_happens_at_its_end_after_the_caller_has_finished()
    {
        using var h = new HeadlessHost();
        Sample.Log.Clear();
        var go = new GameObject("Boot");
        go.AddComponent<Ticker>().loadDuringUpdate = SceneDocument.Parse(GameScene, "Assets/Scenes/game.unity");

        h.host.Step();

        // Update finishes first, then the old scene is destroyed and the new one built, all within
        // the single step.
        Assert.Equal(new[] { "update went on after the load call", "ticker.OnDestroy", "host.Awake peer= peerCount= other=", "host.OnEnable" }, Sample.Log);
        Assert.Equal("game", SceneManager.GetActiveScene().name);
    }

    private sealed class SceneWaiter : Behaviour
    {
        public readonly List<string> seen = new();

        /// <summary>
        /// Notes the state before and after yielding the operation. The second entry includes the
        /// active scene's name, to show that the new scene is in place by the time the routine
        /// resumes.
        /// </summary>
        public IEnumerator WaitFor(AsyncOperation operation)
        {
            seen.Add($"progress {operation.progress}");
            yield return operation;
            seen.Add($"done {operation.isDone} {operation.progress} {SceneManager.GetActiveScene().name}");
        }

        /// <summary>
        /// Returns to the caller at the await, since the operation is not done yet. The entry
        /// written afterwards tells on which thread the continuation ran.
        /// </summary>
        public async void Await(AsyncOperation operation)
        {
            await operation;
            seen.Add($"awaited on main thread {EngineHost.current!.mainThread.isCurrent}");
        }
    }

    [Fact]
    public void An_async_load_can_be_yielded_awaited_and_listened_to()
    {
        using var h = new HeadlessHost();
        var waiter = new GameObject("Waiter").AddComponent<SceneWaiter>();
        // The load replaces the scene's roots, so without this the waiter would be destroyed
        // before its coroutine could resume.
        Object.DontDestroyOnLoad(waiter);
        var operation = SceneManager.LoadSceneAsync(SceneDocument.Parse(GameScene, "Assets/Scenes/game.unity"));
        int completions = 0;
        operation.completed += _ => completions++;
        waiter.StartCoroutine(waiter.WaitFor(operation));
        waiter.Await(operation);

        Assert.False(operation.isDone);
        h.host.RunFrames(3);

        // The coroutine resumes before the awaiting method, and both have run by the end of the
        // third frame.
        Assert.Equal(new[] { "progress 0", "done True 1 game", "awaited on main thread True" }, waiter.seen);
        Assert.Null(operation.error);
        Assert.Equal(1, completions);
        // A handler added after completion is called at once, which takes the count from 1 to 2
        // without another frame.
        operation.completed += _ => completions++;
        Assert.Equal(2, completions);
    }

    [Fact]
    public void A_scene_whose_objects_cannot_be_built_ends_its_load_with_the_reason_and_an_empty_scene()
    {
        using var h = new HeadlessHost();
        new GameObject("Old");
        // Parsing succeeds, because the fault appears only when the component is built. The load
        // therefore starts and has to report the failure through operation.error.
        var broken = SceneDocument.Parse("""{"objects": [{"name": "Broken", "components": [{"type": "Tarn.Engine.Tests.Unbuildable"}]}]}""", "Assets/Scenes/broken.unity");

        var operation = SceneManager.LoadSceneAsync(broken);
        h.host.RunFrames(2);

        Assert.True(operation.isDone);
        Assert.Equal("Document 'Assets/Scenes/broken.unity': building its objects failed: no parts", operation.error);
        // Neither the old root nor the half-built one remains: the old scene is given up even
        // though the new one fails.
        Assert.Equal(0, SceneManager.GetActiveScene().rootCount);
    }

    [Fact]
    public void A_scene_by_location_comes_from_the_built_in_resources_and_a_missing_one_is_an_error_log()
    {
        var resources = Directory.CreateTempSubdirectory("tarn-res").FullName;
        Directory.CreateDirectory(Path.Combine(resources, "Scenes"));
        // The name is asked for as "Scenes/boot", so ".unity.json" is left off as a whole. The
        // file is written before the host starts on the folder.
        File.WriteAllText(Path.Combine(resources, "Scenes", "boot.unity.json"), GameScene);
        using var h = new HeadlessHost(resourcesPath: resources);
        var errors = new List<string>();
        Application.logMessageReceived += (message, _, type) => { if (type == LogType.Error) errors.Add(message); };

        SceneManager.LoadScene("Scenes/boot");
        SceneManager.LoadScene("Scenes/none");

        // The failed second load leaves the scene of the first one active.
        Assert.Equal("boot", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "Scene 'Scenes/none' couldn't be loaded: it is neither a package asset nor a built-in resource." }, errors);
        Directory.Delete(resources, recursive: true);
    }
}

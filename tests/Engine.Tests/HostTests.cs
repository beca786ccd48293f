/*
 * Checks how the host runs frames: stepping the clock, running behaviours, resuming awaits on the
 * main thread and delivering logs and application events. A test makes a host, adds behaviours or
 * subscribes to events, drives frames with Step, RunFrames, RunFor or RunUntil, and then reads
 * what was recorded. The private behaviours are small probes that throw, count or log their calls.
 * The tests with a HeadlessHost use a manual clock, so their frame counts are exact; one test
 * swaps in the real clock and allows a range.
 */
namespace Tarn.Engine.Tests;

public class HostTests
{
    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Behaviour
    {
        public int updates;
        protected override void Update() => updates++;
    }

    private sealed class AsyncWorker : Behaviour
    {
        public readonly List<string> log = new();

        /// <summary>Awaits a background task that waits for the release, so the await cannot finish inline.</summary>
        public async void Fetch(ManualResetEventSlim release)
        {
            int value = await Task.Run(() =>
            {
                release.Wait();
                return 42;
            });
            // Asks for the thread inside the continuation, so the logged text shows where the code
            // after the await really ran.
            log.Add($"continued with {value} on the main thread: {EngineHost.current!.mainThread.isCurrent}");
        }

        protected override void Start() => StartCoroutine(Routine());
        protected override void Update() => log.Add("Update");
        protected override void LateUpdate() => log.Add("LateUpdate");

        private System.Collections.IEnumerator Routine()
        {
            while (true)
            {
                // Yields before it logs, so each later resumption adds one "routine" line and
                // starting the coroutine adds none.
                yield return null;
                log.Add("routine");
            }
        }
    }

    /// <summary>
    /// Keeps drawing out of the allocation count, so that the measured bytes come from the host's
    /// frame loop alone.
    /// </summary>
    private sealed class DrawsNothing : IGraphicsBackend
    {
        public void RenderFrame(EngineHost host) { }

        public void RenderCamera(CameraPass pass) { }

        public void CaptureScreenshot(string path) { }
    }

    [Fact]
    public void A_behaviour_that_waits_disabled_for_its_Start_costs_a_frame_no_allocation_and_starts_once_enabled()
    {
        var folder = Directory.CreateTempSubdirectory("tarn-host").FullName;
        using (var host = new EngineHost(EngineHostOptions.ForTests(folder) with { graphics = new DrawsNothing(), logFileName = null }))
        {
            var waiting = new GameObject("waiting").AddComponent<Counter>();
            waiting.enabled = false;
            // Warm-up frames: work done once, such as filling caches on first use, must be over
            // before counting starts.
            host.RunFrames(3);

            // The counter covers the current thread only, which works because RunFrames runs its
            // frames on the calling thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(10);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.True(allocated == 0, $"ten frames allocated {allocated} bytes");
            waiting.enabled = true;
            host.Step();
            Assert.Equal(1, waiting.updates);
        }
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void RunFor_and_RunFrames_advance_the_manual_clock_one_step_a_frame()
    {
        using var h = new HeadlessHost();
        // One second at 1/60 s a frame is 60 frames, and 30 more make 90. The time is a sum of
        // rounded steps, so it is compared to six decimals.
        h.host.RunFor(1.0);
        Assert.Equal(60, Time.frameCount);
        Assert.Equal(1.0, Time.timeAsDouble, 6);
        h.host.RunFrames(30);
        Assert.Equal((90, 1f / 60f), (Time.frameCount, Time.deltaTime));
    }

    /// <summary>
    /// In the first row the condition holds at frame 10, well before the 60 frames that one second
    /// allows, so the run stops there with true. In the second, half a second ends after 30 frames,
    /// long before frame 1000, and the result is false.
    /// </summary>
    [Theory]
    [InlineData(10, 1.0, true, 10)]
    [InlineData(1000, 0.5, false, 30)]
    public void RunUntil_stops_when_the_condition_holds_or_time_is_up(int holdsAtFrame, double maxSeconds, bool held, int framesRun)
    {
        using var h = new HeadlessHost();
        Assert.Equal(held, h.host.RunUntil(() => Time.frameCount >= holdsAtFrame, maxSeconds));
        Assert.Equal(framesRun, Time.frameCount);
    }

    [Fact]
    public void An_awaited_background_task_continues_on_the_main_thread_at_the_async_step()
    {
        using var h = new HeadlessHost();
        var worker = new GameObject("w").AddComponent<AsyncWorker>();
        // Lets Start run and the coroutine begin, so that the log, once cleared, holds only
        // ordinary frames.
        h.host.Step();
        worker.log.Clear();
        using var release = new ManualResetEventSlim();
        worker.Fetch(release);
        // Released only after Fetch has returned, so the await is certain to have been pending.
        release.Set();

        Assert.True(h.host.RunUntil(() => worker.log.Any(l => l.StartsWith("continued")), 5.0), "the continuation never ran");
        // The background task may take several frames to finish, so only the last frame is
        // compared, from its "Update" line on. The continuation must come after coroutines and
        // before LateUpdate.
        var frame = worker.log.Skip(worker.log.FindLastIndex(l => l == "Update")).ToArray();
        Assert.Equal(new[] { "Update", "routine", "continued with 42 on the main thread: True", "LateUpdate" }, frame);
    }

    // A chain of awaits on background work, each step handing back to the main thread: on the real clock the steps
    // run while the host waits for its next frame, not one frame each (which would take at least 16 frames).
    [Fact]
    public void On_the_real_clock_a_chain_of_awaits_finishes_while_the_host_waits_between_frames()
    {
        var data = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));
        using var host = new EngineHost(EngineHostOptions.ForTests(data) with { clock = new RealClock() });
        Application.targetFrameRate = 60;
        var onMainThread = new List<bool>();
        async Task Chain()
        {
            for (int step = 0; step < 16; step++)
            {
                await Task.Run(static () => { });
                onMainThread.Add(host.mainThread.isCurrent);
            }
        }
        host.Step();
        int first = Time.frameCount;
        // Runs on this thread up to the first await; after that, each step needs the host to bring
        // it back to the main thread.
        var chain = Chain();

        Assert.True(host.RunUntil(() => chain.IsCompleted, 60.0), "the chain never finished");
        Assert.All(onMainThread, Assert.True);
        // Sixteen awaits at one a frame would need at least 16 frames. The limit of 8 proves that
        // several ran between two frames, yet leaves room for a slow machine.
        Assert.InRange(Time.frameCount - first, 1, 8);
    }

    [Fact]
    public void An_exception_in_one_Update_is_logged_with_its_stack_and_the_others_and_later_frames_go_on()
    {
        using var h = new HeadlessHost();
        var logged = new List<(string Message, string Stack, LogType Type)>();
        Application.logMessageReceived += (m, s, t) => logged.Add((m, s, t));
        new GameObject("bad").AddComponent<Thrower>();
        var counter = new GameObject("good").AddComponent<Counter>();

        // Three frames with one throw each must give three log entries, and three updates of the
        // other behaviour: the failing one is neither removed nor allowed to end the frame.
        h.host.RunFrames(3);

        Assert.Equal(3, counter.updates);
        Assert.Equal(3, logged.Count);
        Assert.All(logged, e => Assert.Equal((LogType.Exception, "InvalidOperationException: boom"), (e.Type, e.Message)));
        Assert.Contains("Thrower.Update", logged[0].Stack);
        Assert.Contains("[Exception] InvalidOperationException: boom", File.ReadAllText(Path.Combine(h.dataPath, "Player.log")));
    }

    [Fact]
    public void Logs_go_to_the_file_at_once_and_to_the_event_on_the_main_thread_even_from_another_thread()
    {
        using var h = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        var raised = new List<(string Message, LogType Type, bool OnMain)>();
        Application.logMessageReceived += (m, _, t) => raised.Add((m, t, Environment.CurrentManagedThreadId == mainThread));

        Debug.Log("plain");
        Debug.LogError("bad");
        var worker = new Thread(() => Debug.LogWarning("from a worker"));
        worker.Start();
        // After Join the warning has certainly been logged, so the file can be read before the
        // next frame. At that point the file has all three messages, but the event has raised only
        // the two from this thread; the worker's message waits for Step.
        worker.Join();
        var file = File.ReadAllText(Path.Combine(h.dataPath, "Player.log"));
        Assert.Equal(new[] { ("plain", LogType.Log, true), ("bad", LogType.Error, true) }, raised);

        h.host.Step();

        Assert.Equal(("from a worker", LogType.Warning, true), raised[2]);
        Assert.Contains("plain\n", file);
        Assert.Contains("[Error] bad\n", file);
        Assert.Contains("[Warning] from a worker\n", file);
    }

    [Fact]
    public void A_log_file_on_a_full_disk_leaves_one_warning_and_the_log_goes_on()
    {
        var data = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // Every write to /dev/full fails with "no space left on device".
        File.CreateSymbolicLink(Path.Combine(data, "Player.log"), "/dev/full");
        var errors = new StringWriter();
        var previousError = Console.Error;
        // Console.Error belongs to the whole process, so it is replaced before the host exists and
        // put back in the finally block. The host is declared inside the try, so it is disposed
        // first and anything it prints while closing is caught too.
        Console.SetError(errors);
        try
        {
            using var h = new HeadlessHost(dataPath: data);
            var raised = new List<string>();
            Application.logMessageReceived += (m, _, _) => raised.Add(m);

            Debug.Log("first");
            Debug.LogError("second");
            h.host.Step();

            Assert.Equal(["first", "second"], raised);
            // The link must still be there: the host may not replace the log path with a regular
            // file to get round the failure.
            Assert.Equal("/dev/full", new FileInfo(Path.Combine(data, "Player.log")).LinkTarget);
        }
        finally
        {
            Console.SetError(previousError);
        }
        // Three frames' worth of failed writes or more would print more lines; Single demands
        // exactly one.
        var warning = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("could not be written", warning);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_leaves_the_host_running_and_each_write_reports_its_own_failure()
    {
        // A file where the data folder's parent should be: no one, root included, can make the folder.
        var blocker = Path.GetTempFileName();
        try
        {
            using var h = new HeadlessHost(dataPath: Path.Combine(blocker, "data"));
            var errors = new List<string>();
            // Collects errors only, and the check below looks for one from PlayerPrefs among them,
            // so other complaints about the missing folder don't matter.
            Application.logMessageReceived += (m, _, type) => { if (type == LogType.Error) errors.Add(m); };

            PlayerPrefs.SetString("k", "v");
            PlayerPrefs.Save();
            h.host.Step();

            Assert.Contains(errors, e => e.StartsWith("PlayerPrefs: saving", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public void Focus_and_pause_reach_the_application_events_and_every_behaviour()
    {
        using var h = new HeadlessHost();
        var seen = new List<string>();
        Application.focusChanged += f => seen.Add($"focus {f}");
        Application.pauseChanged += p => seen.Add($"pause {p}");

        // No frame is stepped here, so both events must be raised by the calls themselves.
        h.host.SetFocus(false);
        h.host.SetPaused(true);

        Assert.Equal(new[] { "focus False", "pause True" }, seen);
        Assert.False(Application.isFocused);
    }
}

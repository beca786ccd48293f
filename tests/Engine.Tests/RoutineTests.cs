/*
 * Checks when coroutines start, resume, stop and clean up. Runner supplies the routines and
 * records their progress in a log and a tick counter, and the tests step a headless host by hand
 * and compare both. StartCoroutine runs a routine to its first yield at once, in frame 0 if no
 * step has been made, so expected counts include that first run. Two tables feed the theories on
 * waits and stops, and a third the theory on clean-up.
 */
using System.Collections;

namespace Tarn.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// A wait that the test ends by hand: it keeps a routine waiting until open is set.
    /// </summary>
    public sealed class Gate : IYieldable
    {
        public bool open;
        public bool keepWaiting => !open;
    }

    public sealed class Runner : Behaviour
    {
        public readonly List<string> log = new();
        public int ticks;

        /// <summary>
        /// Logs the frame before and after a single yield, so the difference between the two
        /// entries is the length of the wait.
        /// </summary>
        public IEnumerator WaitOn(object? wait)
        {
            log.Add($"start@{Time.frameCount}");
            yield return wait;
            log.Add($"resumed@{Time.frameCount}");
        }

        /// <summary>
        /// Takes count frames: with 2 it yields at the start and in frame 1, then ends in frame 2.
        /// </summary>
        public IEnumerator Frames(int count)
        {
            for (int i = 0; i < count; i++) yield return null;
        }

        /// <summary>
        /// Has no end, so ticks goes up by one at the start and by one in each frame for as long as
        /// the routine runs. A count that stands still proves that it was stopped.
        /// </summary>
        public IEnumerator Counting()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        /// <summary>
        /// Gives Counting a second name, so tests can start and stop it by string while another
        /// Counting runs under its enumerator.
        /// </summary>
        public IEnumerator Named() => Counting();

        public IEnumerator NamedWithArgument(string text)
        {
            log.Add(text);
            yield break;
        }

        /// <summary>
        /// The first yield lets the routine get inside the try block. The nested wait of 100 frames
        /// then outlasts the tests, so the finally entry can come only from a stop and not from a
        /// normal end.
        /// </summary>
        public IEnumerator Guarded(bool stopItself)
        {
            try
            {
                yield return null;
                if (stopItself) StopAllCoroutines();
                yield return Frames(100);
            }
            finally
            {
                log.Add($"finally@{Time.frameCount}");
            }
        }

        public IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        protected override void Update()
        {
            // The marker in the log switches this on for one test. EndOfFrame removes it in its
            // first step, which runs inside StartCoroutine, so the routine is started once and not
            // again in later frames.
            if (log.Contains("end-of-frame test")) StartCoroutine(EndOfFrame());
        }

        /// <summary>
        /// Adds an entry in each frame, so tests that look at the log after a step filter by prefix
        /// or expect these entries.
        /// </summary>
        protected override void LateUpdate() => log.Add($"LateUpdate@{Time.frameCount}");

        private IEnumerator EndOfFrame()
        {
            log.Remove("end-of-frame test");
            yield return new WaitForEndOfFrame();
            log.Add($"end of frame@{Time.frameCount}");
        }
    }

    /// <summary>
    /// Carries what a wait may need. The table holds functions from this record to a wait because
    /// the runner can be created only once the test has its host.
    /// </summary>
    public sealed record Fixture(Runner runner, Gate gate, TaskCompletionSource done);

    // Frames are 0.1 s apart; the gate opens before frame 3 and the task completes before frame 2.
    public static TheoryData<string, float, Func<Fixture, object?>, int> Waits => new()
    {
        { "null: the next frame", 1f, _ => null, 1 },
        { "WaitForSeconds on game time", 1f, _ => new WaitForSeconds(0.25f), 3 },
        { "WaitForSeconds runs slower at half time scale", 0.5f, _ => new WaitForSeconds(0.2f), 4 },
        { "WaitForSecondsRealtime ignores the time scale", 0.5f, _ => new WaitForSecondsRealtime(0.2f), 2 },
        { "WaitUntil: the first frame the condition holds", 1f, _ => new WaitUntil(() => Time.frameCount >= 3), 3 },
        { "WaitWhile: the first frame the condition fails", 1f, _ => new WaitWhile(() => Time.frameCount < 2), 2 },
        { "an IYieldable: the first frame it stops waiting", 1f, f => f.gate, 3 },
        { "a nested routine runs inside its caller", 1f, f => f.runner.Frames(2), 2 },
        { "another routine: the frame it ends", 1f, f => f.runner.StartCoroutine(f.runner.Frames(2)), 2 },
        { "a task: the frame after it completes", 1f, f => f.done.Task, 2 },
    };

    /// <summary>
    /// The expected frame follows from 0.1 s per frame. A wait of 0.25 s passes at 0.3 s, in frame
    /// 3. At half time scale a frame adds 0.05 s of game time, so 0.2 s takes four frames, while
    /// the real-time wait still takes two. A routine waiting on another resumes in the frame in
    /// which that one ends.
    /// </summary>
    [Theory]
    [MemberData(nameof(Waits))]
    public void A_routine_resumes_when_its_wait_is_over(string why, float timeScale, Func<Fixture, object?> wait, int resumeFrame)
    {
        using var h = new HeadlessHost(frameStep: 0.1);
        Time.timeScale = timeScale;
        var fixture = new Fixture(new GameObject("r").AddComponent<Runner>(), new Gate(), new TaskCompletionSource());
        fixture.runner.StartCoroutine(fixture.runner.WaitOn(wait(fixture)));
        // Five frames go one past the latest expected resume, frame 4, so a routine that resumes
        // late is still logged with its wrong frame. Gate and task change before the step, so that
        // same frame can see them.
        for (int frame = 1; frame <= 5; frame++)
        {
            if (frame == 2) fixture.done.SetResult();
            if (frame == 3) fixture.gate.open = true;
            h.host.Step();
        }
        // The LateUpdate entries are filtered out, since the runner adds one per frame whatever
        // the wait is.
        Assert.True(new[] { "start@0", $"resumed@{resumeFrame}" }.SequenceEqual(fixture.runner.log.Where(l => !l.StartsWith("Late"))),
            $"{why}: {string.Join(", ", fixture.runner.log.Where(l => !l.StartsWith("Late")))}");
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_in_the_same_frame_after_LateUpdate()
    {
        using var h = new HeadlessHost();
        var runner = new GameObject("r").AddComponent<Runner>();
        runner.log.Add("end-of-frame test");
        h.host.Step();
        Assert.Equal(new[] { "LateUpdate@1", "end of frame@1" }, runner.log);
    }

    /// <summary>
    /// The flag says whether the routine is started by name, which stopping by name depends on. The
    /// function gets the handle and the enumerator and uses the one its case needs.
    /// </summary>
    public static TheoryData<string, bool, Action<Runner, Coroutine, IEnumerator>> Stops => new()
    {
        { "by handle", false, (r, handle, _) => r.StopCoroutine(handle) },
        { "by enumerator", false, (r, _, routine) => r.StopCoroutine(routine) },
        { "by method name", true, (r, _, _) => r.StopCoroutine("Named") },
        { "all of the component", true, (r, _, _) => r.StopAllCoroutines() },
        { "with its object destroyed", false, (r, _, _) => Object.DestroyImmediate(r.gameObject) },
        { "with its component destroyed", false, (r, _, _) => Object.DestroyImmediate(r) },
        { "with its object deactivated", false, (r, _, _) => r.gameObject.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_routine_stops(string how, bool startByName, Action<Runner, Coroutine, IEnumerator> stop)
    {
        using var h = new HeadlessHost();
        var runner = new GameObject("r").AddComponent<Runner>();
        var routine = runner.Counting();
        var named = startByName ? runner.StartCoroutine("Named") : runner.StartCoroutine(routine);
        h.host.RunFrames(2);
        // One tick at the start and one in each of two frames.
        Assert.Equal(3, runner.ticks);

        stop(runner, named, routine);
        h.host.RunFrames(2);
        // Switching the object on again must not revive a stopped routine. The check skips the
        // cases in which the runner was destroyed.
        if (runner.IsAlive()) runner.gameObject.SetActive(true);
        h.host.RunFrames(2);

        Assert.True(runner.ticks == 3, $"a routine stopped {how} ran on: {runner.ticks} ticks");
        Assert.True(named.isDone, $"a routine stopped {how} is not done");
    }

    [Fact]
    public void Stopping_by_name_leaves_the_other_routines_of_the_component()
    {
        using var h = new HeadlessHost();
        var runner = new GameObject("r").AddComponent<Runner>();
        runner.StartCoroutine("Named");
        var other = runner.StartCoroutine(runner.Counting());
        runner.StopCoroutine("Named");
        h.host.RunFrames(2);
        Assert.False(other.isDone);
        // Both routines tick once at the start, which makes 2. The named one is then stopped, and
        // the other adds one in each of two frames.
        Assert.Equal(4, runner.ticks);
    }

    [Fact]
    public void A_routine_method_by_name_takes_an_argument_and_an_unknown_name_is_an_error()
    {
        using var h = new HeadlessHost();
        var runner = new GameObject("r").AddComponent<Runner>();
        runner.StartCoroutine("NamedWithArgument", "hello");
        // No frame has been stepped, so the entry shows that the routine ran during
        // StartCoroutine, and no LateUpdate entry is in the way.
        Assert.Equal("hello", Assert.Single(runner.log));
        var error = Assert.Throws<ArgumentException>(() => runner.StartCoroutine("Nope"));
        Assert.Contains("Nope", error.Message);
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_with_its_stack_and_ends_only_that_routine()
    {
        using var h = new HeadlessHost();
        var logged = new List<(string Message, string Stack, LogType Type)>();
        Application.logMessageReceived += (m, s, t) => logged.Add((m, s, t));
        var runner = new GameObject("r").AddComponent<Runner>();
        var broken = runner.StartCoroutine(runner.Throwing());
        runner.StartCoroutine(runner.Counting());
        // The broken routine yields first and throws in frame 1, inside the host's step and not in
        // the StartCoroutine call. The second routine goes on to 1 + 3 = 4 ticks.
        h.host.RunFrames(3);

        var entry = Assert.Single(logged);
        Assert.Equal((LogType.Exception, "InvalidOperationException: routine broke"), (entry.Type, entry.Message));
        Assert.Contains(nameof(Runner.Throwing), entry.Stack);
        Assert.True(broken.isDone);
        Assert.Equal(4, runner.ticks);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var h = new HeadlessHost();
        var runner = new GameObject("r").AddComponent<Runner>();
        runner.gameObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => runner.StartCoroutine(runner.Counting()));
    }

    /// <summary>
    /// These cases stop a routine from outside while it waits on its nested routine inside the try
    /// block.
    /// </summary>
    public static TheoryData<string, Action<Runner, Coroutine>> StopsWithCleanUp() => new()
    {
        { "stopped by handle", (r, c) => r.StopCoroutine(c) },
        { "stopped with the rest", (r, _) => r.StopAllCoroutines() },
        { "its object destroyed", (r, _) => Object.Destroy(r.gameObject) },
        { "its object deactivated", (r, _) => r.gameObject.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(StopsWithCleanUp))]
    public void A_stopped_routine_runs_its_finally_blocks(string _, Action<Runner, Coroutine> stop)
    {
        using var h = new HeadlessHost();
        var runner = new GameObject("runner").AddComponent<Runner>();
        var routine = runner.StartCoroutine(runner.Guarded(stopItself: false));
        h.host.RunFrames(3);

        stop(runner, routine);
        // One more frame runs before the check, so clean-up that comes during that frame counts as
        // well. Single also fails if the finally block ran twice.
        h.host.Step();

        Assert.Single(runner.log, l => l.StartsWith("finally@"));
    }

    [Fact]
    public void A_routine_that_stops_itself_finishes_its_step_then_runs_its_finally_blocks()
    {
        using var h = new HeadlessHost();
        var runner = new GameObject("runner").AddComponent<Runner>();
        runner.StartCoroutine(runner.Guarded(stopItself: true));

        h.host.RunFrames(3);

        // The stop is called in frame 1, in the middle of the routine's own step. The step goes on
        // to its next yield, and the finally block follows in the same frame. The two further
        // frames would show a second run.
        Assert.Equal(new[] { "finally@1" }, runner.log.Where(l => l.StartsWith("finally@")));
    }
}

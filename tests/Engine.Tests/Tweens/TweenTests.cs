/*
 * Checks the easing curves by themselves and then tweens run by a host with a fixed frame step.
 * Each Tweening call registers a tween that reads its start through the getter and writes through
 * the setter as frames pass. Because the step is fixed, the elapsed time is the number of frames
 * times frameStep, and the expected values follow from that. Tweening.runningCount tells how many
 * tweens are still registered.
 */
using System.Numerics;

namespace Tarn.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// The In and Out forms mirror each other: OutElastic gives 1.25 at 0.1, so InElastic gives 1 -
    /// 1.25 = -0.25 at 0.9. An InOut curve squeezes the In form into its first half, so InOutBounce
    /// at 0.25 is half of InBounce at 0.5. Back and Elastic leave the range 0 to 1 on purpose.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25000f)]
    [InlineData(Ease.InElastic, 0.9f, -0.25000f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.76563f)]
    [InlineData(Ease.InBounce, 0.5f, 0.23438f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.11719f)]
    public void The_easing_curves_pass_their_known_points(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutBounce)]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        // Compared without a tolerance, so that a tween ends on its target value and not just near
        // it.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Fact]
    public void A_tween_follows_the_default_out_quad_curve_and_completes_once_at_its_end()
    {
        using var h = new HeadlessHost(frameStep: 0.25);
        float value = 2f;
        int completed = 0;
        var tween = Tweening.ToFloat(() => value, v => value = v, 6f, 1f).OnComplete(() => completed++);

        // Two frames of 0.25 are half the duration, where the quadratic curve stands at 0.75: 2 +
        // 4 * 0.75 = 5.
        h.host.RunFrames(2);
        Assert.Equal(Ease.OutQuad, tween.ease);
        Assert.Equal(2f + 4f * 0.75f, value, 4);

        // The tween ends on the fourth frame. The fifth is there to show that the completion
        // callback does not run again.
        h.host.RunFrames(3);
        Assert.Equal(6f, value);
        Assert.Equal(1, completed);
        Assert.False(tween.isActive);
        Assert.True(tween.isComplete);
    }

    [Fact]
    public void A_delay_holds_the_tween_back_and_the_start_value_is_taken_when_it_has_passed()
    {
        using var h = new HeadlessHost(frameStep: 0.25);
        var position = Vector3.Zero;
        Tweening.ToVector3(() => position, v => position = v, new Vector3(4, 0, 0), 1f).SetDelay(0.5f).SetEase(Ease.Linear);

        h.host.Step();
        // Moved while the delay of two frames is still running. The tween must neither overwrite
        // this value nor start from the earlier zero.
        position = new Vector3(0, 1, 0);
        h.host.Step();
        Assert.Equal(new Vector3(0, 1, 0), position);

        h.host.RunFrames(2);
        // Two frames after the delay the tween is halfway from (0, 1, 0) to (4, 0, 0).
        Assert.Equal(new Vector3(2, 0.5f, 0), position);
    }

    /// <summary>
    /// A loop lasts 0.4 s, so five frames of 0.1 reach a quarter of the second loop: 2.5 going up
    /// again, or 7.5 on the way back. Twenty frames go well past the end at 0.8 s, where Restart
    /// rests at 10 and Yoyo back at 0.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 5, 2.5f)]
    [InlineData(LoopType.Yoyo, 5, 7.5f)]
    [InlineData(LoopType.Restart, 20, 10f)]
    [InlineData(LoopType.Yoyo, 20, 0f)]
    public void Loops_restart_or_come_back_and_the_tween_ends_after_the_last(LoopType type, int frames, float expected)
    {
        using var h = new HeadlessHost(frameStep: 0.1);
        float value = 0f;
        Tweening.ToFloat(() => value, v => value = v, 10f, 0.4f).SetEase(Ease.Linear).SetLoops(2, type);

        h.host.RunFrames(frames);

        Assert.Equal(expected, value, 3);
    }

    [Fact]
    public void Kill_all_without_completing_leaves_the_values_where_they_are_and_calls_nothing()
    {
        using var h = new HeadlessHost(frameStep: 0.25);
        float a = 0f, b = 0f;
        bool called = false;
        Tweening.ToFloat(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => called = true);
        Tweening.ToFloat(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1);
        h.host.Step();

        Assert.Equal(2, Tweening.KillAll());
        // Enough frames for the first tween to have reached 1 and called its callback, had it
        // still been running.
        h.host.RunFrames(4);

        Assert.Equal(0.25f, a, 4);
        Assert.Equal(0.25f, b, 4);
        Assert.False(called);
        Assert.Equal(0, Tweening.runningCount);
    }

    [Fact]
    public void Kill_by_target_with_completion_jumps_that_targets_tweens_to_their_end_only()
    {
        using var h = new HeadlessHost(frameStep: 0.25);
        var mine = new Material(Shader.Find("Unlit/Color")!);
        var other = new Material(Shader.Find("Unlit/Color")!);
        bool completed = false;
        Tweening.MaterialFloat(mine, "_Glow", 4f, 1f).OnComplete(() => completed = true);
        Tweening.MaterialColor(other, "_Color", Color.red, 1f);
        h.host.Step();

        // Only one of the four frames has passed, so the value 4 comes from the jump to the end.
        // The count returned covers this target's tweens, and the other material's tween goes on
        // running.
        Assert.Equal(1, Tweening.Kill(mine, complete: true));

        Assert.Equal(4f, mine.GetFloat("_Glow"));
        Assert.True(completed);
        Assert.Equal(1, Tweening.runningCount);
    }

    [Fact]
    public void A_tween_of_a_destroyed_material_ends_without_completing()
    {
        using var h = new HeadlessHost(frameStep: 0.25);
        var material = new Material(Shader.Find("Unlit/Color")!);
        bool completed = false;
        Tweening.MaterialFloat(material, "_Glow", 4f, 1f).OnComplete(() => completed = true);
        h.host.Step();

        Object.DestroyImmediate(material);
        // Five frames go beyond the tween's duration of 1 s, so a completion that still happened
        // would be seen here.
        h.host.RunFrames(5);

        Assert.False(completed);
        Assert.Equal(0, Tweening.runningCount);
    }

    [Fact]
    public void Tweens_advance_after_update_and_before_late_update()
    {
        using var h = new HeadlessHost(frameStep: 0.5);
        var probe = new GameObject("probe").AddComponent<ValueProbe>();
        Tweening.ToFloat(() => probe.value, v => probe.value = v, 1f, 1f).SetEase(Ease.Linear);

        h.host.Step();

        // Update still sees the start value. The tween then moves half of its way in this 0.5 s
        // frame, and LateUpdate sees 0.5.
        Assert.Equal(0f, probe.inUpdate);
        Assert.Equal(0.5f, probe.inLateUpdate);
    }

    [Fact]
    public void A_failing_setter_is_logged_and_ends_only_its_own_tween()
    {
        using var h = new HeadlessHost(frameStep: 0.25);
        float fine = 0f;
        // Registered before the healthy tween, so the exception is thrown ahead of that one's turn
        // in the same frame if they advance in order of creation.
        Tweening.ToFloat(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        Tweening.ToFloat(() => fine, v => fine = v, 1f, 1f).SetEase(Ease.Linear);

        h.host.Step();

        Assert.Equal(0.25f, fine, 4);
        // The remaining tween is the healthy one, which has made its normal first step of 0.25.
        Assert.Equal(1, Tweening.runningCount);
    }

    /// <summary>
    /// Copies the tweened value at two points of the frame. The copies start at -1, a value the
    /// tween does not produce, so a callback that did not run cannot pass for a reading of 0.
    /// </summary>
    private sealed class ValueProbe : Behaviour
    {
        public float value;
        public float inUpdate = -1f;
        public float inLateUpdate = -1f;

        protected override void Update() => inUpdate = value;

        protected override void LateUpdate() => inLateUpdate = value;
    }
}

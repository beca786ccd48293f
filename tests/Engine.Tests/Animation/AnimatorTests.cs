/*
 * Runs the state-based animator on ClipFixture's actor and checks the state info it reports
 * against the pose of the bone. Frames last 0.1 s and both clips one second, so without a speed
 * factor the normalised time equals the seconds played. That time keeps growing past 1; whether
 * the pose wraps or holds depends on the state's clip, walk looping and wave playing once.
 */
namespace Tarn.Engine.Tests;

public class AnimatorTests
{
    [Fact]
    public void An_animator_plays_its_first_state_with_a_normalised_time_scaled_by_its_speed()
    {
        using var f = new ClipFixture();
        var animator = f.actor.AddComponent<Animator>();
        animator.AddState("Idle", f.wave);
        animator.AddState("Walk", f.walk);
        animator.speed = 2f;

        f.host.RunFor(0.3);
        var info = animator.GetCurrentAnimatorStateInfo(0);

        Assert.True(info.IsName("Idle"));
        // 0.3 s at speed 2 is 0.6 of the clip, hence y = 6. The reported length stays the clip's
        // own second and is not divided by the speed.
        Assert.Equal(0.6f, info.normalizedTime, 3);
        Assert.Equal(1f, info.length);
        Assert.Equal(6f, f.bone.localPosition.Y, 3);
    }

    [Fact]
    public void A_state_that_does_not_loop_holds_its_last_frame_while_its_normalised_time_passes_one()
    {
        using var f = new ClipFixture();
        var animator = f.actor.AddComponent<Animator>();
        animator.AddState("Burst", f.wave);

        f.host.RunFor(1.5);

        Assert.Equal(1.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(10f, f.bone.localPosition.Y, 3);
    }

    [Fact]
    public void Play_switches_to_a_named_state_at_a_normalised_time_and_a_looping_state_wraps()
    {
        using var f = new ClipFixture();
        var animator = f.actor.AddComponent<Animator>();
        animator.AddState("Idle", f.wave);
        animator.AddState("Walk", f.walk);

        animator.Play("Walk", 0, 0.5f);
        f.host.RunFor(0.7);
        var info = animator.GetCurrentAnimatorStateInfo(0);

        Assert.True(info.IsName("Walk"));
        Assert.True(info.loop);
        // Starting at 0.5, 0.7 s more gives 1.2. The reported time keeps the whole loop, while the
        // pose wraps to 0.2 and x = 2.
        Assert.Equal(1.2f, info.normalizedTime, 3);
        Assert.Equal(2f, f.bone.localPosition.X, 3);
    }

    [Fact]
    public void An_animator_without_states_reports_an_empty_state()
    {
        using var f = new ClipFixture();
        var animator = f.actor.AddComponent<Animator>();
        // A frame without states must also pass without an exception.
        f.host.Step();

        var info = animator.GetCurrentAnimatorStateInfo(0);

        Assert.Equal(0f, info.normalizedTime);
        Assert.False(info.IsName(""));
    }
}

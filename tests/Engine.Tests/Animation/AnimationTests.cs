/*
 * Runs the clip player in a headless host with fixed 0.1 s frames and reads back state times,
 * weights and the bone's local position. ClipFixture supplies the actor, its child bone and two
 * one-second clips, walk along x and wave along y, so a position tells which clip posed the bone
 * and how far in it was: x = 3 means walk at 0.3 s. A test starts a clip, runs frames and then
 * asserts, because poses change while the host steps. PoseProbe records the bone inside a frame,
 * where an assert made after the frame cannot look.
 */
using System.Numerics;

namespace Tarn.Engine.Tests;

public class AnimationTests
{
    [Fact]
    public void Play_starts_a_clip_that_is_sampled_each_frame_after_update_and_stop_rewinds_it()
    {
        using var f = new ClipFixture();
        var animation = f.AddAnimation();

        Assert.True(animation.Play("walk"));
        f.host.RunFrames(3);

        Assert.True(animation.isPlaying);
        Assert.True(animation.IsPlaying("walk"));
        // The first frame after Play already advances the clip, so three frames give 0.3 s and x =
        // 0.3 * 10 = 3.
        Assert.Equal(0.3f, animation["walk"]!.time, 4);
        Assert.Equal(3f, f.bone.localPosition.X, 3);

        animation.Stop();
        f.host.Step();

        Assert.False(animation.isPlaying);
        Assert.Equal(0f, animation["walk"]!.time);
        // Stop rewinds the state's time but does not pose the bone again, so it stays where the
        // last sample left it instead of going back to x = 0.
        Assert.Equal(3f, f.bone.localPosition.X, 3);
    }

    [Fact]
    public void Play_of_a_clip_the_player_does_not_have_changes_nothing()
    {
        using var f = new ClipFixture();
        var animation = f.AddAnimation();
        animation.Play("walk");

        // An unknown name is reported through the return value, false or null, and even PlayNow
        // must leave the running clip alone.
        Assert.False(animation.Play("run"));
        Assert.Null(animation.PlayQueued("run", QueueMode.PlayNow));
        Assert.True(animation.IsPlaying("walk"));
    }

    [Fact]
    public void Update_sees_the_pose_of_the_last_frame_and_late_update_the_pose_of_this_one()
    {
        using var f = new ClipFixture();
        var probe = f.actor.AddComponent<PoseProbe>();
        f.AddAnimation().Play("walk");

        f.host.RunFrames(2);

        // Frame 1 samples x = 1 and frame 2 samples x = 2. Sampling falls between Update and
        // LateUpdate, so during frame 2 Update still reads 1.
        Assert.Equal(1f, probe.inUpdate, 3);
        Assert.Equal(2f, probe.inLateUpdate, 3);
    }

    /// <summary>
    /// Frames are 0.1 s and the clip lasts 1 s. Once rewinds its time to 0 but leaves the bone at
    /// the end, x = 10. Loop at 1.5 wraps to 0.5. PingPong at 1.5 is on its way back at 0.5, and at
    /// 2.2 it runs forward again at 0.2, which tells it apart from a clip that merely reverses.
    /// ClampForever keeps counting while the pose holds.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 12, false, 0f, 10f)]
    [InlineData(WrapMode.Loop, 15, true, 1.5f, 5f)]
    [InlineData(WrapMode.PingPong, 15, true, 1.5f, 5f)]
    [InlineData(WrapMode.PingPong, 22, true, 2.2f, 2f)]
    [InlineData(WrapMode.ClampForever, 15, true, 1.5f, 10f)]
    public void Wrap_modes_decide_what_happens_past_the_end(WrapMode mode, int frames, bool stillPlaying, float normalizedTime, float x)
    {
        using var f = new ClipFixture();
        var animation = f.AddAnimation();
        // The mode set on the state wins over the clip's own, which is Loop for walk.
        animation["walk"]!.wrapMode = mode;
        animation.Play("walk");

        f.host.RunFrames(frames);

        Assert.Equal(stillPlaying, animation.isPlaying);
        Assert.Equal(normalizedTime, animation["walk"]!.normalizedTime, 3);
        Assert.Equal(x, f.bone.localPosition.X, 3);
    }

    [Fact]
    public void A_cross_fade_moves_the_weights_over_its_length_blends_the_poses_and_then_stops_the_old_clip()
    {
        using var f = new ClipFixture();
        var animation = f.AddAnimation();
        animation["wave"]!.wrapMode = WrapMode.ClampForever;
        animation.Play("walk");
        f.host.RunFor(0.5);

        animation.CrossFade("wave", 0.4f);
        f.host.RunFrames(2);

        var walk = animation["walk"]!;
        var wave = animation["wave"]!;
        // Two frames are 0.2 s of the 0.4 s fade, so both weights are one half. Walk has reached
        // 0.7 s and wave 0.2 s, which blends to x = 7 * 0.5 = 3.5 and y = 2 * 0.5 = 1.
        Assert.Equal(0.5f, walk.weight, 3);
        Assert.Equal(0.5f, wave.weight, 3);
        Near.Equal(new Vector3(3.5f, 1f, 0), f.bone.localPosition);

        f.host.RunFrames(2);

        Assert.False(walk.enabled);
        Assert.True(wave.enabled);
        Assert.Equal(1f, wave.weight, 3);
        // Wave is now 0.4 s in and has full weight, so y = 4. With walk disabled, nothing of its x
        // offset remains.
        Near.Equal(new Vector3(0, 4f, 0), f.bone.localPosition);
    }

    [Fact]
    public void Play_now_queued_plays_a_copy_of_the_state_which_is_dropped_once_it_finishes()
    {
        using var f = new ClipFixture();
        var animation = f.AddAnimation();
        animation.Play("walk");
        f.host.Step();

        var copy = animation.PlayQueued("wave", QueueMode.PlayNow)!;
        copy.speed = 2f;
        f.host.RunFor(0.2);

        Assert.NotSame(animation["wave"], copy);
        Assert.Equal("wave - Queued Clone", copy.name);
        // The copy plays in place of the state it was made from, which stays disabled, yet
        // IsPlaying finds the copy under the plain clip name.
        Assert.False(animation["wave"]!.enabled);
        Assert.False(animation["walk"]!.enabled);
        Assert.True(animation.IsPlaying("wave"));
        Assert.Equal(0.4f, copy.normalizedTime, 3);

        // At double speed the one-second clip needs 0.5 s. The copy has now run 0.6 s in all, so
        // it is finished and no longer among the player's states.
        f.host.RunFor(0.4);

        Assert.False(copy.isLive);
        Assert.False(animation.isPlaying);
        Assert.Equal(2, animation.GetClipCount());
        Assert.DoesNotContain(copy, animation);
    }

    [Fact]
    public void A_cross_faded_queued_copy_replaces_the_previous_copy_which_is_dropped_when_faded_out()
    {
        using var f = new ClipFixture();
        var animation = f.AddAnimation();
        var first = animation.PlayQueued("walk", QueueMode.PlayNow)!;
        f.host.Step();

        var second = animation.CrossFadeQueued("walk", 0.2f, QueueMode.PlayNow)!;
        // The fade takes two frames; the third leaves room for the old copy to be dropped.
        f.host.RunFrames(3);

        Assert.False(first.isLive);
        Assert.True(second.isLive);
        Assert.Equal(1f, second.weight, 3);
        // Both copies carry the same name, so a single match means that the first one is gone from
        // the player.
        Assert.Single(animation, s => s.name == "walk - Queued Clone");
    }

    /// <summary>
    /// Compares the bytes allocated by ten switches with those of the same number of plain frames.
    /// The deep path and the 30 curves make resolving the clip's targets costly, so resolving them
    /// again for a new copy would push the difference over the limit.
    /// </summary>
    [Fact]
    public void Queued_copies_share_their_clips_binding_so_switching_allocates_only_the_copies()
    {
        using var f = new ClipFixture();
        var animation = f.AddAnimation();
        var arm = f.bone;
        for (int depth = 0; depth < 6; depth++)
        {
            var next = new GameObject($"Arm{depth}").transform;
            next.SetParent(arm, worldPositionStays: false);
            arm = next;
        }
        var reach = ClipFixture.Move("reach", new Vector3(0, 0, 10), WrapMode.Loop);
        for (int i = 0; i < 30; i++)
            reach.AddCurve(new TransformCurve("Bone/Arm0/Arm1/Arm2/Arm3/Arm4/Arm5", AnimatedProperty.LocalScale, CurveInterpolation.Linear, [0f, 1f], [1, 1, 1, 2, 2, 2]));
        animation.AddClip(reach, "reach");
        // Warm-up: one-time allocations of the first switches must not count towards the
        // measurement.
        for (int i = 0; i < 3; i++) Switch();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Switch();
        long switching = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that the copies really drive the far end of the chain. It also has to come before
        // the plain frames below, which move the scale on, and it stands outside both measured
        // spans.
        Assert.Equal(2f, arm.localScale.X, 3);
        before = GC.GetAllocatedBytesForCurrentThread();
        // One switch runs 5 + 5 + 1 = 11 frames, so this is the frame cost to subtract for ten
        // switches.
        f.host.RunFrames(10 * 11);
        long frames = GC.GetAllocatedBytesForCurrentThread() - before;

        // Allows 256 bytes for each of the 30 copies, 7680 in all.
        Assert.True(switching - frames < 10 * 3 * 256, $"ten switches of three copies allocated {switching - frames} bytes beyond their frames");

        void Switch()
        {
            animation.CrossFadeQueued("reach", 0.2f, QueueMode.PlayNow);
            f.host.RunFrames(5);
            animation.PlayQueued("walk", QueueMode.PlayNow);
            f.host.RunFrames(5);
            // One more frame of 0.1 s brings this to 0.99999 s, just short of the loop's end, so
            // the scale is about 2. Starting at 0.9 could reach 1 s and wrap back to a scale of 1.
            animation.PlayQueued("reach", QueueMode.PlayNow)!.time = 0.89999f;
            f.host.Step();
        }
    }

    [Fact]
    public void A_clip_queued_to_complete_others_starts_once_nothing_else_plays()
    {
        using var f = new ClipFixture();
        var animation = f.AddAnimation();
        animation.Play("wave");

        var copy = animation.PlayQueued("walk")!;
        f.host.RunFor(0.5);
        Assert.False(copy.enabled);

        // Wave plays once and ends at 1 s. The first check is at 0.5 s, this one at 1.2 s.
        f.host.RunFor(0.7);
        Assert.True(copy.enabled);
        Assert.False(animation.IsPlaying("wave"));
    }

    [Fact]
    public void A_disabled_player_does_not_advance_until_enabled_again()
    {
        using var f = new ClipFixture();
        var animation = f.AddAnimation();
        animation.Play("walk");
        f.host.Step();

        animation.enabled = false;
        f.host.RunFrames(5);
        // Had the five disabled frames counted, the time would be 0.6 s. After enabling, it goes
        // on from 0.1 s without catching up.
        Assert.Equal(0.1f, animation["walk"]!.time, 4);

        animation.enabled = true;
        f.host.Step();
        Assert.Equal(0.2f, animation["walk"]!.time, 4);
    }

    [Fact]
    public void A_player_plays_its_default_clip_when_it_starts_if_told_to()
    {
        using var f = new ClipFixture();
        var animation = f.actor.AddComponent<Animation>();
        // Neither Play nor AddClip is called: assigning the default clip before the first frame is
        // enough for it to be found and started.
        animation.clip = f.walk;

        f.host.Step();

        Assert.True(animation.IsPlaying("walk"));
    }

    /// <summary>
    /// Sits on the actor and keeps the bone's x as seen in the latest Update and LateUpdate.
    /// </summary>
    private sealed class PoseProbe : Behaviour
    {
        public float inUpdate;
        public float inLateUpdate;

        protected override void Update() => inUpdate = transform.Find("Bone")!.localPosition.X;

        protected override void LateUpdate() => inLateUpdate = transform.Find("Bone")!.localPosition.X;
    }
}

/*
 * Exercises the Animator and its clips on a headless host, where the tests advance time
 * themselves. A test builds a scene, sets triggers or flags, runs frames and then reads the
 * current state, the trigger counts or the sprite's scale. Setting a trigger only records it; a
 * transition takes it in a following frame, so a Frame call has to stand between the two. One test
 * covers the local rewarded video instead, and the second class covers keys that switch child
 * objects on and off.
 */
using System.Numerics;
using CrystalKeep.Platform;

namespace CrystalKeep.Tests.Engine;

public class AnimationTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The transition from null is not tied
    /// to one state, and the clip grows the sprite to 1.25 at 0.15 seconds, shrinks it back by 0.3
    /// and hands over to Idle.
    /// </summary>
    private static (HeadlessHost, Animator, SpriteRenderer) Pulse()
    {
        var host = new HeadlessHost();
        Animator anim = null!;
        SpriteRenderer r = null!;
        host.BuildScene(s =>
        {
            var o = s.Create("Energy");
            r = o.Add<SpriteRenderer>(x => x.Sprite = new Sprite("bolt", 4, 4));
            var pulse = new AnimClip("pulse", 0.3f).ScaleKeys((0, 1, 1), (0.15f, 1.25f, 1.25f), (0.3f, 1, 1));
            anim = o.AddComponent<Animator>()
                .AddState("Idle")
                .AddState("Pulse", pulse, next: "Idle")
                .AddTransition(null, "Pulse", trigger: "Energy");
        });
        host.Frame();
        return (host, anim, r);
    }

    [Fact]
    public void A_played_out_state_rests_and_counts_its_time_as_if_it_ran_every_frame()
    {
        using var host = new HeadlessHost();
        Animator anim = null!;
        SpriteRenderer r = null!;
        host.BuildScene(s =>
        {
            var o = s.Create("Body");
            r = o.Add<SpriteRenderer>(x => x.Sprite = new Sprite("body", 4, 4));
            // Dead names no next state, so once its 0.2 seconds are over the animator stays on the
            // last key, with a Y scale of 0.3, and can rest.
            var fall = new AnimClip("fall", 0.2f).ScaleKeys((0, 1, 1), (0.2f, 1, 0.3f));
            anim = o.AddComponent<Animator>()
                .AddState("Walk", new AnimClip("walk", 0.5f, loop: true).OffsetKeys((0, 0, 0), (0.25f, 0, 0.1f), (0.5f, 0, 0)))
                .AddState("Dead", fall)
                .AddTransition(null, "Dead", trigger: "Died")
                .AddTransition("Dead", "Walk", trigger: "Rise");
        });
        host.Frame();
        Assert.False(anim.Resting); // a looping clip never rests
        anim.SetTrigger("Died");
        // This frame only enters Dead. Its length does not count towards StateTime, which is why
        // the expected sum starts at 0 after it.
        host.Frame();
        // The same additions, one per frame of each length, as an animator that never rests makes.
        var expected = 0f;
        // Added tick by tick on purpose: float sums round at each step, so 30 times the tick
        // length could differ in the last digits, and StateTime is compared exactly.
        for (var i = 0; i < 30; i++)
        {
            host.Frame();
            expected += (float)GameTime.TickLength;
        }
        Assert.True(anim.Resting);
        Assert.Equal(0.3f, r.AnimScale.Y, 4);
        Assert.Equal(expected, anim.StateTime);
        // A frame of no length must add nothing and one of 0.05 seconds exactly that, so a resting
        // animator has to count real frame lengths rather than assume the usual tick.
        host.Engine.RunFrame(0f);
        host.Engine.RunFrame(0.05f);
        expected += 0.05f;
        for (var i = 0; i < 5; i++)
        {
            host.Frame();
            expected += (float)GameTime.TickLength;
        }
        Assert.Equal(expected, anim.StateTime);
        // A trigger wakes it: a transition from the resting state still goes.
        anim.SetTrigger("Rise");
        host.Frame();
        Assert.Equal("Walk", anim.CurrentState);
        Assert.False(anim.Resting);
    }

    [Fact]
    public void A_trigger_plays_its_clip_once_and_is_consumed()
    {
        var (host, anim, r) = Pulse();
        using var _ = host;
        anim.SetTrigger("Energy");
        host.Frame();
        Assert.Equal("Pulse", anim.CurrentState);
        Assert.False(anim.IsTriggerSet("Energy"));
        // Half of the 0.3 second clip, where the scale peaks. One decimal of precision leaves room
        // for the frames not landing exactly on the key.
        host.Step(0.15);
        Assert.Equal(1.25f, r.AnimScale.X, 1);
        // 0.45 seconds in all, past the clip's end, so the state has moved on to Idle and the
        // scale is back at exactly one.
        host.Step(0.3);
        Assert.Equal("Idle", anim.CurrentState);
        Assert.Equal(Vector2.One, r.AnimScale);
    }

    [Fact]
    public void A_trigger_set_over_and_over_counts_every_time_and_sets_again_once_taken()
    {
        var (host, anim, _) = Pulse();
        using var _h = host;
        // The same name again and again (as a flame tower sets it per enemy in reach), another name between.
        anim.SetTrigger("Energy");
        anim.SetTrigger("Energy");
        anim.SetTrigger("Other");
        anim.SetTrigger("Energy");
        // The counts record calls to SetTrigger, not triggers still waiting: three calls leave one
        // pending "Energy", which a single transition then clears.
        Assert.Equal(3, anim.TriggerCounts["Energy"]);
        Assert.Equal(1, anim.TriggerCounts["Other"]);
        host.Frame();
        Assert.Equal("Pulse", anim.CurrentState);
        Assert.False(anim.IsTriggerSet("Energy"));
        // Taken by the transition, the same name sets it again; so does a reset one.
        anim.SetTrigger("Energy");
        Assert.True(anim.IsTriggerSet("Energy"));
        anim.ResetTrigger("Energy");
        Assert.False(anim.IsTriggerSet("Energy"));
        anim.SetTrigger("Energy");
        Assert.True(anim.IsTriggerSet("Energy"));
        // Three calls before the transition and two after it. Neither taking nor resetting a
        // trigger lowers the count.
        Assert.Equal(5, anim.TriggerCounts["Energy"]);
        // No transition uses "Other", so it stays set through the frame that took "Energy".
        Assert.True(anim.IsTriggerSet("Other"));
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_can_take_it()
    {
        using var host = new HeadlessHost();
        Animator anim = null!;
        host.BuildScene(s =>
        {
            var o = s.Create("Panel");
            o.Add<Image>(i => i.SetRect(0, 0, 100, 100));
            // Both directions listen to the same trigger. Taking it must use it up, or one
            // "Switch" would carry the panel to In and back again.
            anim = o.AddComponent<Animator>()
                .AddState("Out")
                .AddState("In", new AnimClip("in", 0.35f) { EaseOut = true }.OffsetKeys((0, 600, 0), (0.35f, 0, 0)))
                .AddTransition("Out", "In", trigger: "Switch")
                .AddTransition("In", "Out", trigger: "Switch");
        });
        host.Frame();
        anim.SetTrigger("Switch");
        host.Frame();
        Assert.Equal("In", anim.CurrentState);
        // Set one frame into a clip of 0.35 seconds: the transition leaves at once and does not
        // wait for the clip to finish.
        anim.SetTrigger("Switch");
        host.Frame();
        Assert.Equal("Out", anim.CurrentState);
        // A flag drives a state for as long as it holds.
        anim.AddTransition("Out", "In", flag: "On", flagValue: true).AddTransition("In", "Out", flag: "On", flagValue: false);
        anim.SetBool("On", true);
        // Several frames, to show that a flag is not used up as a trigger is and that the state
        // holds while it stays true.
        host.Frames(3);
        Assert.Equal("In", anim.CurrentState);
        anim.SetBool("On", false);
        host.Frames(3);
        Assert.Equal("Out", anim.CurrentState);
    }

    [Fact]
    public void Playing_an_unknown_state_is_a_set_up_error_not_a_crash()
    {
        var (host, anim, _) = Pulse();
        using var __ = host;
        // Played twice, yet the log must hold a single line naming the state: the error is
        // reported once, not on each call.
        anim.Play("Hurt");
        anim.Play("Hurt");
        Assert.Single(host.Log.Lines, l => l.Contains("'Hurt'"));
    }

    [Fact]
    public void The_local_video_stand_in_is_ready_and_shows_a_card_that_closes()
    {
        using var host = new HeadlessHost();
        host.BuildScene(_ => { });
        var ads = (LocalRewardedVideo)host.Engine.Ads;
        ads.ShowCard = true;
        ads.CardFrames = 10;
        Assert.True(ads.IsReady("rewardedVideo"));
        ads.Show("rewardedVideo");
        Assert.NotNull(host.TryFind("RewardedVideoCard"));
        host.Engine.Time.Scale = 0; // a paused battle does not hold the card
        // Two frames more than the card's ten, so it must be gone by now.
        host.Frames(12);
        Assert.Null(host.TryFind("RewardedVideoCard"));
        ads.Ready = false;
        Assert.False(ads.IsReady("rewardedVideo"));
        // One entry for the one Show call; asking IsReady adds nothing to the list.
        Assert.Equal(new[] { "rewardedVideo" }, ads.Shown);
    }
}

public class AnimationKeyOrderTests
{
    [Fact]
    public void Switch_keys_apply_in_time_order_whatever_order_they_were_added_in()
    {
        using var host = new HeadlessHost();
        GameObject areaA = null!, areaB = null!;
        Animator anim = null!;
        host.BuildScene(s =>
        {
            var tower = s.Create("Tower");
            areaA = s.Create("A", tower);
            areaB = s.Create("B", tower);
            // Both areas start switched off, so finding them on later can only be the work of the
            // clip's keys.
            areaA.SetActive(false);
            areaB.SetActive(false);
            // Keys listed object by object, not by time: B's "shown" comes after A's "hidden".
            var clip = new AnimClip("attack", 1f).SwitchKeys((0.1f, "A", true), (0.5f, "A", false), (0.1f, "B", true), (0.5f, "B", false));
            anim = tower.AddComponent<Animator>().AddState("Attack", clip);
        });
        // Between the keys at 0.1 and 0.5. Walking the keys as listed and stopping at the first
        // one not yet due, A's at 0.5, would never reach B's at 0.1 and would leave B off.
        host.Step(0.2);
        Assert.True(areaA.ActiveSelf);
        Assert.True(areaB.ActiveSelf);
        // Now at 0.7 seconds: past the keys at 0.5 and still inside the one second clip.
        host.Step(0.5);
        Assert.False(areaA.ActiveSelf);
        Assert.False(areaB.ActiveSelf);
    }
}

/*
 * Pins down the order of work in a frame: creation, start, frame hooks, resting and waking,
 * physics reports, removal, routines and delayed calls. Small components write what happens to
 * them, with the frame number or game time, into lists that the tests compare with an expected
 * sequence. Hooks run in the order their objects were created, so the order of the Create calls in
 * a scene is part of the test. The first frame a test runs after BuildScene is number 2, which is
 * where the expected logs begin.
 */
using System.Collections;
using System.Numerics;
using CrystalKeep.Platform;

namespace CrystalKeep.Tests.Engine;

public class FrameLoopTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Tests replace this with one list shared by several components, so that the order between
        /// them can be seen.
        /// </summary>
        public List<string> Log = new();
        public string Id = "";
        /// <summary>
        /// Runs after the callback given to Add has set Log and Id, or the line would miss the
        /// shared list and carry no id.
        /// </summary>
        protected internal override void OnCreate() => Log.Add($"{Id}:create");
        protected internal override void OnStart() => Log.Add($"{Id}:start@{Game.Time.Frame}");
        protected internal override void OnFrame() => Log.Add($"{Id}:frame@{Game.Time.Frame}");
    }

    private sealed class Waiter : Component
    {
        public List<double> Marks = new();
        public float Seconds = 1f;
        protected internal override void OnStart() => StartRoutine(Run());
        /// <summary>
        /// Marks the start, the end of the wait and the frame after it, so the number of marks
        /// tells how far the routine has come.
        /// </summary>
        private IEnumerator Run()
        {
            Marks.Add(Game.Time.Now);
            yield return new WaitSeconds(Seconds);
            Marks.Add(Game.Time.Now);
            yield return null;
            Marks.Add(Game.Time.Now);
        }
        public int Calls;
        public void Tick() => Calls++;
    }

    // Rests after its first frame; the first recorder wakes it from its own hook at frame 4.
    private sealed class Sleeper : Component
    {
        public List<string> Log = new();
        /// <summary>
        /// Rests again at the end of each run, so one wake buys one run.
        /// </summary>
        protected internal override void OnFrame()
        {
            Log.Add($"s:frame@{Game.Time.Frame}");
            RestFrames();
        }
        public void Wake() => WakeFrames();
        public void Rest() => RestFrames();
    }

    private sealed class Waker : Component
    {
        public List<string> Log = new();
        public Sleeper? Sleeper;
        public string Id = "w";
        // Rests the sleeper and wakes it again in the same hook.
        public bool Toggle;
        protected internal override void OnFrame()
        {
            Log.Add($"{Id}:frame@{Game.Time.Frame}");
            // Frame 4 is the third frame a test runs; by then the sleeper has run in frame 2 and
            // been passed by in frame 3.
            if (Game.Time.Frame != 4) return;
            if (Toggle) Sleeper!.Rest();
            Sleeper!.Wake();
        }
    }

    [Fact]
    public void A_resting_hook_is_passed_by_until_woken_then_runs_in_its_place()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        host.BuildScene(s =>
        {
            var waker = s.Create("W").Add<Waker>(w => w.Log = log);
            var sleeper = s.Create("S").Add<Sleeper>(r => r.Log = log);
            // Set afterwards because the waker has to be created first to run ahead of the
            // sleeper, which does not exist until the next Create.
            waker.Sleeper = sleeper;
            s.Create("R").Add<Recorder>(r => { r.Log = log; r.Id = "r"; });
        });
        // Runs frames 2 to 5; frame 5 shows the sleeper resting again after its one woken run.
        host.Frames(4);
        // Woken earlier in frame 4 by the hook before it, it runs in frame 4 after its waker and before the
        // recorder; then it rests again. A frame of another length than the last one's (6, then 7 at 1/60 s
        // again) calls every resting hook.
        host.Engine.RunFrame(0.5f);
        host.Frame();
        // Only frames 3 and 5 lack an "s" line. Create lines are filtered out, as they come from
        // building the scene and not from the pass.
        Assert.Equal(new[]
        {
            "r:start@2", "w:frame@2", "s:frame@2", "r:frame@2", "w:frame@3", "r:frame@3", "w:frame@4", "s:frame@4", "r:frame@4",
            "w:frame@5", "r:frame@5", "w:frame@6", "s:frame@6", "r:frame@6", "w:frame@7", "s:frame@7", "r:frame@7",
        }, log.Where(l => !l.EndsWith(":create")));
    }

    [Fact]
    public void A_hook_woken_behind_the_pass_runs_next_frame_and_one_rested_and_woken_ahead_runs_once()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        host.BuildScene(s =>
        {
            // Frame 4: "a" rests the sleeper ahead of it and wakes it again; "b", after the sleeper, wakes it too.
            var a = s.Create("A").Add<Waker>(w => { w.Log = log; w.Id = "a"; w.Toggle = true; });
            var sleeper = s.Create("S").Add<Sleeper>(r => r.Log = log);
            var b = s.Create("B").Add<Waker>(w => { w.Log = log; w.Id = "b"; });
            a.Sleeper = b.Sleeper = sleeper;
        });
        // In frame 4 the call from "a" gives one run, not two. The call from "b" comes when the
        // sleeper has already run and rested, so it is kept for frame 5.
        host.Frames(4);
        Assert.Equal(new[]
        {
            "a:frame@2", "s:frame@2", "b:frame@2", "a:frame@3", "b:frame@3",
            "a:frame@4", "s:frame@4", "b:frame@4", "a:frame@5", "s:frame@5", "b:frame@5",
        }, log);
    }

    [Fact]
    public void Hooks_run_in_order_and_hidden_objects_wait_until_shown()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        GameObject hidden = null!;
        host.BuildScene(s =>
        {
            s.Create("A").Add<Recorder>(r => { r.Log = log; r.Id = "a"; });
            hidden = s.Create("B");
            hidden.Add<Recorder>(r => { r.Log = log; r.Id = "b"; });
            // Hidden before the build ends, so not even its create hook has run; the first log
            // below has no "b" line.
            hidden.SetActive(false);
        });
        host.Frame();
        host.Frame();
        Assert.Equal(new[] { "a:create", "a:start@2", "a:frame@2", "a:frame@3" }, log);
        log.Clear();
        hidden.SetActive(true);
        host.Frame();
        // Create and start of the newly shown object come before the whole frame pass, so
        // "b:start" stands ahead of "a:frame".
        Assert.Equal(new[] { "b:create", "b:start@4", "a:frame@4", "b:frame@4" }, log);
    }

    /// <summary>
    /// A copy keeps its reference to this object, whereas a list held directly by the component
    /// would be cloned and the test would never see its lines.
    /// </summary>
    private sealed class Journal
    {
        public List<string> Lines = new();
    }

    // Copies clone lists, so the copy writes through a shared journal.
    private sealed class Toucher : Component
    {
        public Journal? Log;
        protected internal override void OnStart() => Log!.Lines.Add("start");
        protected internal override void OnMeet(Collider other) => Log!.Lines.Add("meet " + other.GameObject.Name);
    }

    private sealed class Maker : Component
    {
        public GameObject? Template;
        /// <summary>
        /// Places the copy at the origin, where Area also lies, so the two circles overlap from the
        /// first moment.
        /// </summary>
        public void Make() => Instantiate(Template!, Vector3.Zero);
    }

    [Fact]
    public void What_a_button_makes_starts_before_the_physics_step_reports_its_overlaps()
    {
        using var host = new HeadlessHost();
        var log = new Journal();
        // Written out in full because plain Engine would mean this test's own namespace,
        // CrystalKeep.Tests.Engine.
        var template = CrystalKeep.Platform.Engine.Template("Made");
        template.Add<CircleCollider>(c => c.Radius = 0.5f);
        template.Add<Toucher>(t => t.Log = log);
        host.BuildScene(s =>
        {
            s.Create("Camera").Add<Camera>(c => c.OrthographicSize = 5).Tag = "MainCamera";
            s.Create("Area").Add<CircleCollider>(c => c.Radius = 0.5f);
            var canvas = s.Create("Ui");
            canvas.AddComponent<Canvas>();
            var maker = s.Create("Maker").Add<Maker>(m => m.Template = template);
            s.Create("Make", canvas).Add<Button>(b => b.SetRect(0, 0, 100, 100)).Bind(maker, nameof(Maker.Make));
        });
        host.ClickDesign(new Vector2(50, 50));
        // One "start" also shows that the template itself does not start, only its copy.
        Assert.Equal(new[] { "start", "meet Area" }, log.Lines);
    }

    [Fact]
    public void Removal_takes_effect_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var s = host.BuildScene(_ => { });
        var o = s.Create("Doomed");
        var c = o.AddComponent<Waiter>();
        host.Engine.Destroy(o);
        // Destroy only marks the object; it and its component stay alive until the frame has run.
        Assert.True(o.IsAlive);
        host.Frame();
        Assert.False(o.IsAlive);
        Assert.False(c.IsAlive);
        Assert.Null(host.TryFind("Doomed"));
    }

    /// <summary>
    /// The routine starts in tick 1 and a second is 60 ticks of 1/60 s, so the wait ends in tick
    /// 61. At scale 1 that is frame 61. At scale 7 a frame runs 7 ticks: 8 frames give 56, too few,
    /// and the ninth covers ticks 57 to 63.
    /// </summary>
    [Theory]
    [InlineData(1f, 61)]
    [InlineData(7f, 9)]
    public void Waits_run_on_game_time_under_the_time_scale(float scale, int framesForOneSecond)
    {
        using var host = new HeadlessHost();
        Waiter w = null!;
        host.BuildScene(s => w = s.Create("W").AddComponent<Waiter>());
        host.Engine.Time.Scale = scale;
        host.Frames(framesForOneSecond - 1);
        Assert.Single(w.Marks);
        host.Frame();
        // At scale 7 the tick after the wait falls in the same drawn frame, so the third mark may
        // already be there.
        Assert.InRange(w.Marks.Count, 2, 3);
        Assert.Equal(1.0, w.Marks[1] - w.Marks[0], 6);
    }

    [Fact]
    public void Paused_frames_have_zero_length_and_hold_waits()
    {
        using var host = new HeadlessHost();
        Waiter w = null!;
        host.BuildScene(s => w = s.Create("W").AddComponent<Waiter>());
        host.Frame();
        host.Engine.Time.Scale = 0;
        var before = host.Engine.Time.Frame;
        host.Frames(500);
        // Frames are still counted while paused; only game time stands still, so 500 of them do
        // not use up any of the wait.
        Assert.Equal(before + 500, host.Engine.Time.Frame);
        Assert.Single(w.Marks);
        host.Engine.Time.Scale = 1;
        host.Step(1.0);
        Assert.Equal(2, w.Marks.Count);
    }

    [Fact]
    public void Fast_forward_runs_seven_ticks_per_drawn_frame()
    {
        using var host = new HeadlessHost();
        host.BuildScene(_ => { });
        host.Engine.Time.Scale = 7;
        // Frame returns the number of ticks it ran; repeating it 100 times would show a rounding
        // drift as a 6 or an 8.
        for (var i = 0; i < 100; i++) Assert.Equal(7, host.Frame());
    }

    [Fact]
    public void Delayed_calls_by_name_once_repeating_and_unknown()
    {
        using var host = new HeadlessHost(new HeadlessOptions { StrictErrors = true });
        Waiter w = null!;
        host.BuildScene(s => w = s.Create("W").AddComponent<Waiter>());
        w.CallRepeating(nameof(Waiter.Tick), 0, 0.5f);
        // An unknown name does not throw here; it is reported when the call falls due, and asking
        // twice still gives one line.
        w.CallLater("NoSuchOperation", 0);
        w.CallLater("NoSuchOperation", 0);
        host.Step(1.0);
        Assert.Equal(3, w.Calls); // at 0, 0.5 and 1.0
        Assert.Single(host.Log.Lines, l => l.Contains("NoSuchOperation"));
    }
}

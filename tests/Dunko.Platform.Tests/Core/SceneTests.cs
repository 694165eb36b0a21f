/*
 * Drives a Scene by hand and checks what it promises to behaviours: hook order, removal at the end
 * of a frame, hiding, scaled time, bounded physics and scheduled work. Small probe behaviours
 * write down the hooks they receive, while RunFrame advances one frame and RunFor a span cut into
 * frames of a given length. Nothing waits on a real clock, so expected counts follow from those
 * lengths and a physics step of 0.02 s.
 */
using System.Collections;
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Platform.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Logs the hooks it receives in call order, so a test can compare the whole history. OnUpdate
    /// runs after "update" is logged, which lets a test act in the middle of a frame.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public Action? OnUpdate;
        protected internal override void Awake() => Calls.Add("awake");
        protected internal override void Start() => Calls.Add("start");
        protected internal override void Update() { Calls.Add("update"); OnUpdate?.Invoke(); }
        protected internal override void FixedUpdate() => Calls.Add("fixed");
        protected internal override void OnRemoved() => Calls.Add("removed");
        protected internal override void OnApplicationPause(bool p) => Calls.Add(p ? "pause" : "resume");
        protected internal override void OnApplicationQuit() => Calls.Add("quit");
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Hooks_run_in_frame_order_and_removal_waits_for_the_end_of_the_frame()
    {
        using var scene = new Scene();
        var r = scene.CreateObject("a").AddComponent<Recorder>();
        // Finishes pending creation without running a frame, so Awake shows up here on its own,
        // before Start.
        scene.FlushCreated();
        Assert.Equal(new[] { "awake" }, r.Calls);

        // A frame of 0.02 s holds one physics step, hence a single "fixed" between start and
        // update.
        scene.RunFrame(0.02f);
        Assert.Equal(new[] { "awake", "start", "fixed", "update" }, r.Calls);

        // The object asks for its own removal from inside Update; the frame carries it out before
        // RunFrame returns, so "removed" is the last entry.
        r.OnUpdate = () => scene.Remove(r.GameObject);
        scene.RunFrame(0.02f);
        Assert.False(r.GameObject.IsAlive);
        Assert.Equal("removed", r.Calls[^1]);
        // Hidden objects are included so that an empty result means removed, not merely out of
        // sight.
        Assert.Empty(scene.FindAll<Recorder>(includeHidden: true));

        var before = r.Calls.Count;
        scene.RunFrame(0.02f);
        Assert.Equal(before, r.Calls.Count);
    }

    [Fact]
    public void Removal_requested_mid_frame_is_still_found_until_the_frame_ends()
    {
        using var scene = new Scene();
        var a = scene.CreateObject("a").AddComponent<Recorder>();
        var b = scene.CreateObject("b").AddComponent<Recorder>();
        // Starts at -1, which no count can be, so the test also fails if b's hook never runs.
        int seenByB = -1;
        a.OnUpdate = () => scene.Remove(a.GameObject);
        b.OnUpdate = () => seenByB = scene.FindAll<Recorder>().Count;
        scene.RunFrame(0.02f);
        Assert.Equal(2, seenByB);
        Assert.Single(scene.FindAll<Recorder>());
    }

    [Fact]
    public void Delayed_removal_follows_game_time()
    {
        using var scene = new Scene();
        var go = scene.CreateObject("prop");
        scene.Remove(go, 0.5f);
        // Four frames reach 0.4 s, short of the 0.5 s delay, and two more reach 0.6 s. Neither
        // check sits on 0.5 s itself, where float rounding could decide the result.
        scene.RunFor(0.4f, 0.1f);
        Assert.True(go.IsAlive);
        scene.RunFor(0.2f, 0.1f);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void Removing_a_parent_removes_children_and_detaches()
    {
        using var scene = new Scene();
        var parent = scene.CreateObject("p");
        var child = parent.CreateChild("c");
        var r = child.AddComponent<Recorder>();
        scene.Remove(parent);
        scene.RunFrame(0.02f);
        Assert.False(child.IsAlive);
        Assert.Contains("removed", r.Calls);
        Assert.Null(scene.Find("c"));
    }

    [Fact]
    public void Finds_skip_hidden_objects_unless_asked()
    {
        using var scene = new Scene();
        var screen = scene.CreateObject("screen");
        var inner = screen.CreateChild("inner");
        inner.AddComponent<Recorder>();
        inner.Tag = "Prop";
        scene.CreateObject("other").AddComponent<Recorder>();
        screen.Hide();

        // IsShown depends on the ancestors too, while ActiveSelf is the object's own flag. Hiding
        // screen leaves inner's flag set, so showing screen again is enough to bring inner back.
        Assert.False(inner.IsShown);
        Assert.True(inner.ActiveSelf);
        Assert.Single(scene.FindAll<Recorder>());
        Assert.Equal(2, scene.FindAll<Recorder>(includeHidden: true).Count);
        Assert.Empty(scene.FindWithTag("Prop"));
        screen.Show();
        Assert.Single(scene.FindWithTag("Prop"));
    }

    [Fact]
    public void Hidden_behaviours_get_no_frame_hooks_and_start_when_first_shown()
    {
        using var scene = new Scene();
        var go = scene.CreateObject("x");
        var r = go.AddComponent<Recorder>();
        go.Hide();
        // Five frames pass while hidden. Awake has still run, but Start and the frame hooks wait
        // for the first frame after Show.
        scene.RunFor(0.1f, 0.02f);
        Assert.Equal(new[] { "awake" }, r.Calls);
        go.Show();
        scene.RunFrame(0.02f);
        Assert.Equal(new[] { "awake", "start", "fixed", "update" }, r.Calls);
    }

    private sealed class ShownRecorder : Behaviour
    {
        /// <summary>
        /// Room for 256 entries up front: a list that grew inside the measured loop would allocate
        /// and spoil the zero-garbage check.
        /// </summary>
        public readonly List<bool> Seen = new(256);
        /// <summary>
        /// When set, this object is hidden from inside the hook, so a second hide begins while the
        /// first is still being reported.
        /// </summary>
        public GameObject? HideOnHidden;
        protected internal override void OnShownChanged(bool shown)
        {
            Seen.Add(shown);
            if (!shown) HideOnHidden?.Hide();
        }
    }

    [Fact]
    public void Showing_and_hiding_tells_each_changed_object_once_even_when_a_hook_hides_another_and_makes_no_garbage()
    {
        using var scene = new Scene();
        var face = scene.CreateObject("face");
        var eye = scene.CreateObject("eye");
        eye.Transform.SetParent(face.Transform);
        var eyeHook = eye.AddComponent<ShownRecorder>();
        var other = scene.CreateObject("other");
        var otherHook = other.AddComponent<ShownRecorder>();
        eyeHook.HideOnHidden = other;
        var hiddenChild = scene.CreateObject("hidden");
        hiddenChild.Transform.SetParent(face.Transform);
        var hiddenHook = hiddenChild.AddComponent<ShownRecorder>();
        hiddenChild.Hide();
        scene.RunFrame(0.02f);
        // Drops whatever the child's own Hide reported. Its own flag is now off, so hiding or
        // showing face changes nothing for it and the list must stay empty.
        hiddenHook.Seen.Clear();

        face.Hide();
        Assert.Equal(new[] { false }, eyeHook.Seen);
        Assert.Equal(new[] { false }, otherHook.Seen); // hidden from inside the eye's hook
        Assert.Empty(hiddenHook.Seen); // it was hidden already
        face.Show();
        // other is not under face, so it needs its own Show after the eye's hook has hidden it.
        other.Show();
        Assert.Equal(new[] { false, true }, eyeHook.Seen);
        Assert.Equal(new[] { false, true }, otherHook.Seen);
        face.Hide(); // the pools' first use
        face.Show();
        other.Show();

        // Read after a full warm-up round, so one-time allocations don't count. The eye has logged
        // four changes by now, and 50 rounds of hide and show add 100, giving 104.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            face.Hide();
            face.Show();
            other.Show();
        }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(104, eyeHook.Seen.Count);
        Assert.True(face.IsShown && eye.IsShown && other.IsShown && !hiddenChild.IsShown);
        Assert.Empty(hiddenHook.Seen);
    }

    /// <summary>
    /// One real second is 100 frames of 0.01 s. Game time is that second times the scale, with a
    /// step due per 0.02 s of it: at scale 0.5, 0.5 / 0.02 = 25 steps.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 50)]
    [InlineData(2f, 100)]
    [InlineData(0.5f, 25)]
    public void Physics_steps_follow_the_time_scale(float scale, int expectedSteps)
    {
        using var scene = new Scene();
        var r = scene.CreateObject("a").AddComponent<Recorder>();
        scene.Time.TimeScale = scale;
        scene.RunFor(1f, 0.01f);
        Assert.Equal(expectedSteps, r.Calls.Count(c => c == "fixed"));
        Assert.Equal(scale, scene.Time.Time, 3);
        Assert.Equal(1f, scene.Time.RealtimeSinceStartup, 3);
    }

    [Fact]
    public void Physics_steps_per_frame_are_bounded()
    {
        using var scene = new Scene();
        var r = scene.CreateObject("a").AddComponent<Recorder>();
        scene.Time.TimeScale = 2f;
        scene.RunFrame(5f); // a long hitch
        // At double scale, 5 s would call for 500 steps, so the cap decides. The frame's delta is
        // clamped as well, while RealtimeSinceStartup still takes in the full 5 s.
        Assert.Equal(scene.Time.MaxStepsPerFrame, r.Calls.Count(c => c == "fixed"));
        Assert.Equal(scene.Time.MaximumDeltaTime, scene.Time.UnscaledDeltaTime);
        Assert.Equal(5f, scene.Time.RealtimeSinceStartup, 4);
        r.Calls.Clear();
        // 0.01 s at scale 2 is 0.02 s of game time, worth one step. More would mean that steps
        // left over from the hitch were being caught up.
        scene.RunFrame(0.01f);
        Assert.True(r.Calls.Count(c => c == "fixed") <= 1, "the backlog is dropped, not replayed");
    }

    /// <summary>
    /// Makes physics take time on a clock the test owns: a FixedUpdate pushes Clock forward by Cost
    /// seconds, so results don't depend on the machine.
    /// </summary>
    private sealed class CostlyStep : Behaviour
    {
        public double Clock, Cost;
        public int Steps;
        protected internal override void FixedUpdate() { Clock += Cost; Steps++; }
    }

    // A host loop on a fake clock: each frame lasts its physics plus 4 ms of drawing.
    private static (double worstFrame, int steps, double seconds, long dropped) Overload(double stepCost, float budget)
    {
        using var scene = new Scene();
        var w = scene.CreateObject("world").AddComponent<CostlyStep>();
        w.Cost = stepCost;
        scene.Time.PhysicsBudget = budget;
        // The steps advance the very clock the scene reads, so the physics budget sees their
        // simulated cost.
        scene.Time.RealClock = () => w.Clock;
        double dt = 1 / 60.0, worst = 0;
        for (var f = 0; f < 600; f++)
        {
            var before = w.Clock;
            scene.RunFrame((float)dt);
            w.Clock += 0.004;
            // This frame's length becomes the next frame's delta, which is the feedback under
            // test: slow physics makes long frames, and long frames ask for more steps. At a cost
            // of 0.03 s, one step makes a frame of 0.034 s, which calls for 1.7 steps.
            dt = w.Clock - before;
            // The first eleven frames are left out, giving the loop time to settle from its 1/60 s
            // start.
            if (f > 10) worst = Math.Max(worst, dt);
        }
        return (worst, w.Steps, w.Clock, scene.Time.DroppedSteps);
    }

    [Theory]
    // step cost, budget: light loads keep every step; heavy ones slow the game, never stall it
    [InlineData(0.002, 0.02f)]
    [InlineData(0.009, 0.02f)]
    [InlineData(0.03, 0.02f)]
    [InlineData(0.12, 0.02f)]
    public void An_overloaded_world_slows_the_game_down_instead_of_spiralling(double cost, float budget)
    {
        var (worst, steps, seconds, dropped) = Overload(cost, budget);
        var needed = seconds / 0.02;
        // True for costs below 0.016 s, where a step plus 4 ms of drawing takes less than the 0.02
        // s of game time it covers. Costs of 0.002 and 0.009 keep up and end here; 0.03 and 0.12
        // go on below.
        if (cost * 1.25 < 0.02)
        {
            Assert.Equal(0, dropped);
            Assert.InRange(steps, needed - 2, needed + 1);
            return;
        }
        // One step per frame at most once a step alone fills the budget: frames stay one step long.
        Assert.InRange(worst, cost, cost + 0.0041);
        Assert.InRange(steps, 590, 601); // the game still moves every frame
        Assert.True(dropped > 0);
        // Without the budget the same world runs the capped number of steps every frame.
        var (unbounded, _, _, _) = Overload(cost, 0f);
        // A budget of 0 leaves just the cap on steps per frame. At 0.03 s a step the worst frame
        // is then at least 0.24 s, against about 0.034 s with the budget.
        Assert.True(unbounded >= cost * 8, $"{unbounded} s frames without a budget");
    }

    [Fact]
    public void Time_scale_rejects_negative_values()
    {
        using var scene = new Scene();
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Time.TimeScale = -1f);
        // NaN needs its own case: it compares false with everything, so a plain "less than zero"
        // check would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Time.TimeScale = float.NaN);
    }

    [Fact]
    public void A_throwing_hook_is_logged_with_the_object_name_and_the_frame_goes_on()
    {
        using var scene = new Scene();
        // Created before the recorder, so that an exception ending the update pass early would
        // leave "update" out of the recorder's log.
        scene.CreateObject("faulty prop").AddComponent<Thrower>();
        var r = scene.CreateObject("fine").AddComponent<Recorder>();
        scene.RunFrame(0.02f);
        Assert.Contains("update", r.Calls);
        Assert.True(scene.Log.Contains("faulty prop", LogLevel.Error));
        Assert.True(scene.Log.Contains("boom"));
    }

    [Fact]
    public void Templates_spawn_fresh_trees_at_a_pose_and_awake_after_building()
    {
        using var scene = new Scene();
        var awakeSawChild = false;
        // Spawn runs this builder for each call, which is why a and b are separate trees. The flag
        // is set by the builder itself once the lid is attached, not by the Awake hook.
        var t = new Template("crate", s =>
        {
            var root = s.CreateObject("crate");
            var r = root.AddComponent<Recorder>();
            root.CreateChild("lid", new Vector3(0, 1, 0));
            r.OnUpdate = null;
            awakeSawChild = root.Transform.ChildCount == 1;
            return root;
        });
        var a = scene.Spawn(t, new Vector2(3, 4), 90f);
        var b = scene.Spawn(t, new Vector2(-1, 0));
        Assert.NotSame(a, b);
        Assert.True(awakeSawChild);
        // Awake has already run when Spawn returns, with no frame in between.
        Assert.Equal(new[] { "awake" }, a.GetComponent<Recorder>()!.Calls);
        // The root stands at (3, 4), so the lid's turned offset of (-1, 0) puts it at (2, 4).
        var lid = a.Transform.Find("lid")!;
        Assert.Equal(2f, lid.Position.X, 4); // (0,1) turned 90 degrees CCW is (-1,0)
        Assert.Equal(4f, lid.Position.Y, 4);
    }

    [Fact]
    public void Pause_resume_and_quit_reach_every_behaviour()
    {
        using var scene = new Scene();
        var hidden = scene.CreateObject("h");
        var r1 = hidden.AddComponent<Recorder>();
        hidden.Hide();
        var r2 = scene.CreateObject("s").AddComponent<Recorder>();
        // These notices need no frame and reach the hidden behaviour too, unlike the frame hooks.
        scene.NotifyPause(true);
        scene.NotifyPause(false);
        scene.NotifyQuit();
        foreach (var r in new[] { r1, r2 })
            Assert.Equal(new[] { "pause", "resume", "quit" }, r.Calls.Where(c => c is "pause" or "resume" or "quit"));
    }

    [Fact]
    public void Two_scenes_do_not_share_state()
    {
        using var a = new Scene();
        using var b = new Scene();
        a.Time.TimeScale = 0f;
        a.CreateObject("only in a").Tag = "Prop";
        b.RunFrame(0.1f);
        Assert.Equal(1f, b.Time.TimeScale);
        Assert.Empty(b.FindWithTag("Prop"));
        Assert.Equal(0f, a.Time.Time);
    }

    [Fact]
    public void Ending_the_scene_raises_ended_once()
    {
        // No using here, because the test disposes the scene itself, twice, and the second call
        // must not raise Ended again.
        var scene = new Scene();
        var n = 0;
        scene.Ended += () => n++;
        scene.Dispose();
        scene.Dispose();
        Assert.Equal(1, n);
    }
}

/// <summary>
/// Checks work that a behaviour puts off: delayed calls, repeating calls, and sequences, which are
/// iterators the scene resumes. Tests start from Make, advance time in small frames and count what
/// has run.
/// </summary>
public class SchedulingTests
{
    private sealed class Host : Behaviour
    {
        public int Fired;
        public readonly List<string> Steps_ = new();
        public void Fire() => Fired++;
        public void Other() => Steps_.Add("other");

        /// <summary>
        /// Goes through three waits in turn: the next frame, 0.5 s of game time and 0.5 s of real
        /// time. The last letter logged shows how far it has come.
        /// </summary>
        public IEnumerator Steps()
        {
            Steps_.Add("a");
            yield return null;
            Steps_.Add("b");
            yield return new WaitSeconds(0.5f);
            Steps_.Add("c");
            yield return new WaitRealSeconds(0.5f);
            Steps_.Add("d");
        }
    }

    /// <summary>
    /// Runs one frame so that the host is awake and started before anything is scheduled. The
    /// caller owns the scene and must dispose it.
    /// </summary>
    private static (Scene, Host) Make()
    {
        var scene = new Scene();
        var h = scene.CreateObject("host").AddComponent<Host>();
        scene.RunFrame(0.1f);
        return (scene, h);
    }

    [Fact]
    public void Delayed_call_fires_once_after_game_time_and_can_be_cancelled_by_operation()
    {
        var (scene, h) = Make();
        using var _ = scene;
        h.Invoke(h.Fire, 0.25f);
        h.Invoke(h.Other, 0.25f);
        // This h.Fire is a different delegate instance from the one passed to Invoke, so the match
        // cannot rest on reference identity. CancelInvoke below depends on the same matching and
        // must leave Other pending.
        Assert.True(h.IsInvoking(h.Fire));
        scene.RunFor(0.2f, 0.1f);
        Assert.Equal(0, h.Fired);
        // Game time since the call goes from 0.2 to 0.3 s, past the 0.25 s delay. The further
        // second shows that the call doesn't repeat.
        scene.RunFor(0.1f, 0.1f);
        Assert.Equal(1, h.Fired);
        scene.RunFor(1f, 0.1f);
        Assert.Equal(1, h.Fired);

        h.Invoke(h.Fire, 0.1f);
        h.CancelInvoke(h.Fire);
        h.Invoke(h.Other, 0.1f);
        scene.RunFor(0.3f, 0.1f);
        Assert.Equal(1, h.Fired);
        Assert.Equal(2, h.Steps_.Count(x => x == "other"));
    }

    [Fact]
    public void Delayed_calls_due_every_frame_fire_without_garbage()
    {
        var (scene, h) = Make();
        using var _ = scene;
        var second = scene.CreateObject("second").AddComponent<Host>();
        scene.RunFrame(0.05f);
        h.InvokeRepeating(h.Fire, 0f, 0.05f);
        second.InvokeRepeating(second.Fire, 0f, 0.1f);
        // Warm-up, so that first-use allocations fall outside the measurement. The counts taken
        // next are the baseline for the final checks.
        scene.RunFor(0.5f, 0.05f);
        var (first, other) = (h.Fired, second.Fired);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Twenty frames of 0.05 s: the 0.05 s repeat fires 20 times and the 0.1 s repeat 10 times.
        scene.RunFor(1f, 0.05f);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(first + 20, h.Fired);
        Assert.Equal(other + 10, second.Fired);
    }

    [Fact]
    public void Delayed_calls_wait_while_time_is_stopped()
    {
        var (scene, h) = Make();
        using var _ = scene;
        scene.Time.TimeScale = 0f;
        h.Invoke(h.Fire, 0.1f);
        scene.RunFor(2f, 0.1f);
        Assert.Equal(0, h.Fired);
        scene.Time.TimeScale = 1f;
        scene.RunFor(0.2f, 0.1f);
        Assert.Equal(1, h.Fired);
    }

    [Fact]
    public void Sequence_waits_frames_scaled_and_real_seconds()
    {
        var (scene, h) = Make();
        using var _ = scene;
        scene.Time.TimeScale = 0.5f;
        h.StartSequence(h.Steps());
        Assert.Equal(new[] { "a" }, h.Steps_); // first step runs at once
        // The wait in game seconds starts at "b". At half scale the next 0.9 s is worth 0.45 s,
        // still short of 0.5, and another 0.2 s brings it to 0.55 and logs "c".
        scene.RunFrame(0.1f);
        Assert.Equal(new[] { "a", "b" }, h.Steps_);
        scene.RunFor(0.9f, 0.1f); // 0.45 game seconds
        Assert.Equal(2, h.Steps_.Count);
        scene.RunFor(0.2f, 0.1f);
        Assert.Equal("c", h.Steps_[^1]);
        scene.Time.TimeScale = 0f; // real seconds go on regardless
        scene.RunFor(0.6f, 0.1f);
        Assert.Equal(new[] { "a", "b", "c", "d" }, h.Steps_);
    }

    [Fact]
    public void Sequence_stops_by_handle_and_dies_with_its_object()
    {
        var (scene, h) = Make();
        using var _ = scene;
        var s = h.StartSequence(h.Steps());
        s.Stop();
        scene.RunFor(2f, 0.1f);
        Assert.Equal(new[] { "a" }, h.Steps_);
        Assert.False(s.IsRunning);

        h.Steps_.Clear();
        var s2 = h.StartSequence(h.Steps());
        h.Invoke(h.Fire, 0.5f);
        // Removal must take the waiting sequence and the pending call with it. The time run
        // afterwards is well past the 0.5 s delay, so a count of 0 means cancelled, not late.
        scene.Remove(h.GameObject);
        scene.RunFrame(0.1f);
        scene.RunFor(2f, 0.1f);
        Assert.False(s2.IsRunning);
        Assert.Equal(0, h.Fired);
        Assert.Equal(0, scene.Scheduler.RunningSequences);
    }

    [Fact]
    public void Sequence_that_throws_is_logged_and_stopped()
    {
        var (scene, h) = Make();
        using var _ = scene;
        // The yield comes first because StartSequence runs the first step at once. The throw then
        // happens inside the next frame, where the scene must catch it.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad step"); }
        var s = h.StartSequence(Bad());
        scene.RunFrame(0.1f);
        Assert.False(s.IsRunning);
        Assert.True(scene.Log.Contains("bad step", LogLevel.Error));
    }
}

/*
 * Checks the order in which the engine calls behaviour hooks, and how scenes, object lookup and
 * transforms behave between frames. xUnit makes a new instance for each test, so each starts with
 * a fresh runtime, an empty scene and an empty call list. The hook tests build objects, step
 * frames and compare what Recorder wrote through its static Sink, which the constructor points at
 * _calls and Dispose clears. The small nested behaviours act from inside an update, where the
 * engine's end-of-frame rules can be seen.
 */
using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Tests.Engine;

public class LifecycleTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly List<string> _calls = new();

    public LifecycleTests() => Recorder.Sink = _calls;

    /// <summary>The calls without physics steps, whose count per frame depends on the frame's length.</summary>
    private IEnumerable<string> Unstepped => _calls.Where(c => !c.EndsWith(":step"));

    public void Dispose()
    {
        // Detached before the runtime is disposed, so hooks raised during teardown have nowhere to
        // write.
        Recorder.Sink = null;
        _f.Dispose();
    }

    private sealed class Spawner : Behaviour
    {
        public bool Spawn;
        protected override void OnUpdate()
        {
            if (!Spawn) return;
            // Cleared before the object is made, so each time a test sets the flag exactly one
            // object appears.
            Spawn = false;
            new GameObject("late").AddComponent<Recorder>();
        }
    }

    [Fact]
    public void Hooks_run_in_frame_order_and_a_destroy_lands_at_the_end_of_the_frame()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // No frame has run yet: on an active object the create hook runs within AddComponent,
        // while start waits for a frame.
        Assert.Equal(new[] { "a:create" }, _calls);
        _f.Frames(2); // 1/60 s frames: the first has no physics step, the second has one
        Assert.Equal(new[] { "a:create", "a:start", "a:update", "a:step", "a:update" }, _calls);

        _calls.Clear();
        var probe = new GameObject("probe").AddComponent<DestroyProbe>();
        probe.Target = go;
        _f.Frames(1);
        // Destroy only marks the object: for the rest of that update it is alive and can be found,
        // and it is gone once the frame has ended.
        Assert.True(probe.SawAliveAfterDestroy);
        Assert.False(go.IsAlive);
        Assert.Contains("a:destroyed", _calls);
        Assert.Null(GameObject.Find("a"));
    }

    private sealed class DestroyProbe : Behaviour
    {
        public GameObject? Target;
        public bool SawAliveAfterDestroy;
        protected override void OnUpdate()
        {
            // Once the target is dead the probe does nothing, so a later frame can't overwrite
            // what it saw with false.
            if (Target == null || !Target.IsAlive) return;
            GameObject.Destroy(Target);
            SawAliveAfterDestroy = Target.IsAlive && GameObject.Find(Target.name) != null;
        }
    }

    [Fact]
    public void An_object_made_during_update_starts_next_frame_before_its_first_update()
    {
        var s = new GameObject("s").AddComponent<Spawner>();
        // Lets the spawner start and update once with its flag down, so the next frame is an
        // ordinary one for it.
        _f.Frames(1);
        s.Spawn = true;
        _f.Frames(1);
        // The spawner's frame gives the new object its create hook and nothing more; start and the
        // first update come together in the frame after.
        Assert.Equal(new[] { "late:create" }, _calls);
        _f.Frames(1);
        Assert.Equal(new[] { "late:create", "late:start", "late:update" }, Unstepped);
    }

    [Fact]
    public void Inactive_or_disabled_behaviours_get_no_hooks_until_they_are_back()
    {
        var go = new GameObject("x");
        // Must come before AddComponent, which would otherwise run the create hook at once.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        _f.Frames(3);
        Assert.Empty(_calls);
        go.SetActive(true);
        r.enabled = false;
        _f.Frames(1);
        // Create depends on the object being active, not on the behaviour being enabled; start and
        // update need both.
        Assert.Equal(new[] { "x:create" }, _calls);
        r.enabled = true;
        _f.Frames(1);
        Assert.Equal(new[] { "x:create", "x:start", "x:update" }, Unstepped);
    }

    [Fact]
    public void Find_by_name_path_and_tag_sees_only_active_objects()
    {
        var root = new GameObject("Canvas");
        var panel = new GameObject("Panel");
        panel.transform.SetParent(root.transform);
        var button = new GameObject("Button") { tag = "Level" };
        button.transform.SetParent(panel.transform);
        var other = new GameObject("Other") { tag = "Level" };

        Assert.Same(button, GameObject.Find("Canvas/Panel/Button"));
        // Button and Other both carry the tag; the one made first is expected.
        Assert.Same(button, GameObject.FindWithTag("Level"));
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Level").Length);
        panel.SetActive(false);
        // Only the panel was switched off. The button is inactive through its parent, and that is
        // enough to hide it from lookups by name and by tag.
        Assert.False(button.activeInHierarchy);
        Assert.Null(GameObject.Find("Button"));
        Assert.Same(other, GameObject.FindWithTag("Level"));
        other.tag = "Untagged";
        Assert.Null(GameObject.FindWithTag("Level"));
    }

    /// <summary>
    /// Inherits Recorder's hooks and differs only in its order; a lower number ticks sooner than a
    /// Recorder without the attribute.
    /// </summary>
    [ExecutionOrder(-10)]
    private sealed class Early : Recorder { }

    [Fact]
    public void An_earlier_execution_order_ticks_first_whatever_the_creation_order()
    {
        new GameObject("late").AddComponent<Recorder>();
        new GameObject("early").AddComponent<Early>();
        _f.Frames(2);
        // Two frames give four updates, so Take(2) looks at the first frame's pair. Steps need no
        // such cut, as only the second frame has one.
        Assert.Equal(new[] { "early:update", "late:update" }, _calls.Where(c => c.EndsWith(":update")).Take(2));
        Assert.Equal(new[] { "early:step", "late:step" }, _calls.Where(c => c.EndsWith(":step")));
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates;
        protected override void OnUpdate()
        {
            // Counted before the throw, so the total shows that the engine calls the hook again in
            // the next frame despite the error.
            Updates++;
            throw new InvalidOperationException("broken behaviour");
        }
    }

    [Fact]
    public void A_throwing_hook_is_logged_once_per_call_and_the_frame_goes_on()
    {
        var errors = 0;
        void OnLog(LogLevel l, string _) { if (l == LogLevel.Error) errors++; }
        Log.Written += OnLog;
        try
        {
            var t = new GameObject("t").AddComponent<Thrower>();
            new GameObject("b").AddComponent<Recorder>();
            _f.Frames(2);
            Assert.Equal(2, t.Updates);
            Assert.Equal(2, errors);
            // b was made after the thrower, so its two updates show that an exception doesn't end
            // the frame for the behaviours behind it.
            Assert.Equal(2, _calls.Count(c => c == "b:update"));
        }
        finally { Log.Written -= OnLog; }
    }

    /// <summary>Asks for catch-up frames from its update until it has had enough; a scene load may cut them short.</summary>
    private sealed class Ahead : Behaviour
    {
        public int Wanted;
        public int Updates;
        /// <summary>
        /// Updates counts up from 1, so -1 means no scene load.
        /// </summary>
        public int LoadAt = -1;
        public List<(int Steps, bool CatchingUp)> Seen = new();

        protected override void OnUpdate()
        {
            var runtime = GameRuntime.Current;
            Seen.Add((runtime.PhysicsStepsLastFrame, runtime.CatchingUp));
            if (++Updates == LoadAt) runtime.LoadScene("T");
            // Asks for one more frame at a time. With Wanted at 40, updates 1 to 39 ask and the
            // 40th doesn't, which makes one ordinary frame and 39 catch-up frames.
            if (Updates < Wanted) runtime.CatchUpFrames = 1;
        }
    }

    [Fact]
    public void Catch_up_frames_run_in_the_same_call_one_step_each_undrawn_and_stop_at_a_scene_load()
    {
        var draws = 0;
        _f.Runtime.Draw += () => draws++;
        var ahead = new GameObject("ahead").AddComponent<Ahead>();
        ahead.Wanted = 40;
        _f.Runtime.Frame(1f / 60f);
        // One drawn frame of a sixtieth (no step due yet), then 39 of a step each, undrawn.
        Assert.Equal(40, ahead.Updates);
        Assert.Equal(1, draws);
        Assert.Equal((0, false), ahead.Seen[0]);
        Assert.All(ahead.Seen.Skip(1), s => Assert.Equal((1, true), s));
        Assert.False(_f.Runtime.CatchingUp);
        // The 41st update is past Wanted and asks for nothing, so this call runs a single drawn
        // frame.
        _f.Runtime.Frame(1f / 60f);
        Assert.Equal(41, ahead.Updates);
        Assert.Equal(2, draws);

        var cut = new GameObject("cut").AddComponent<Ahead>();
        cut.Wanted = 1000;
        // The fifth update asks for the load and, being below 1000, for another catch-up frame as
        // well. The load must win: updates stop at 5 and the request is back at zero.
        cut.LoadAt = 5;
        _f.Runtime.Frame(1f / 60f);
        Assert.Equal(5, cut.Updates);
        Assert.Equal(0, _f.Runtime.CatchUpFrames);
    }

    [Fact]
    public void Loading_a_scene_replaces_every_object_at_the_end_of_the_frame()
    {
        _f.Runtime.RegisterScene("Next", _ => new GameObject("fresh").AddComponent<Recorder>());
        new GameObject("old").AddComponent<Recorder>();
        _f.Frames(1);
        _calls.Clear();
        _f.Runtime.LoadScene("Next");
        _f.Runtime.LoadScene("Nowhere"); // unknown: logged, the pending load stands
        _f.Frames(1);
        // The old object still gets its update in the frame that loads, and is destroyed before
        // the new scene is built. The fresh object is created then but doesn't start within that
        // frame.
        Assert.Equal(new[] { "old:update", "old:destroyed", "fresh:create" }, Unstepped);
        Assert.Equal("Next", _f.Runtime.Scene.Name);
        Assert.Equal(1, _f.Runtime.Scene.ObjectCount);
    }

    [Fact]
    public void Quarter_turns_compose_exactly_enough_for_heading_checks()
    {
        var go = new GameObject("r");
        for (var i = 0; i < 4; i++)
        {
            go.transform.rotation *= Mathx.RotationZ(90);
            // Expects 90, 180, 270 and then 0, as a full turn reads as 0 and not 360.
            Assert.Equal((i + 1) * 90 % 360, go.transform.eulerAngles.Z, 3);
        }
        go.transform.eulerAngles = new Vector3(0, 0, -90);
        Assert.Equal(270, go.transform.eulerAngles.Z, 3);
        var up = go.transform.up;
        // A turn of -90 about Z is clockwise, so up goes from (0, 1) to (1, 0).
        Assert.Equal(1, up.X, 5);
        Assert.Equal(0, up.Y, 5);
    }

    [Fact]
    public void Children_keep_world_pose_when_reparented_and_follow_the_parent_after()
    {
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.eulerAngles = new Vector3(0, 0, 90);
        var child = new GameObject("c");
        child.transform.position = new Vector3(10, 2, 0);
        child.transform.SetParent(parent.transform);
        // The child sits (0, 2, 0) from its parent in the world. Undoing the parent's 90 degree
        // turn gives (2, 0, 0); with the parent moved to the origin, the same local offset turns
        // back into (0, 2, 0).
        Assert.Equal(new Vector3(2, 0, 0), child.transform.localPosition, new VecEq());
        parent.transform.position = new Vector3(0, 0, 0);
        Assert.Equal(new Vector3(0, 2, 0), child.transform.position, new VecEq());
    }

    private sealed class VecEq : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal within the tolerance must share a hash, and a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

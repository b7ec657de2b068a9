/*
 * Checks when routines resume, what their waits are measured against and what ends them. Most
 * tests start the shared Waits body on an empty Host behaviour, step frames of a sixtieth of a
 * second and compare log lines stamped with Time.frameCount. A routine runs up to its first yield
 * inside StartRoutine, so its "begins" line carries the number of the last finished frame, or 0
 * before any.
 */
using TileRunner.Engine;

namespace TileRunner.Tests.Engine;

public class RoutineTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly List<string> _log = new();

    private sealed class Host : Behaviour { }

    private IEnumerator<Wait> Waits(string name, float seconds)
    {
        _log.Add($"{name} begins @{Time.frameCount}");
        yield return Wait.Seconds(seconds);
        _log.Add($"{name} resumes @{Time.frameCount}");
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Waits_ending_in_the_same_frame_resume_in_start_order()
    {
        var a = new GameObject("a").AddComponent<Host>();
        var b = new GameObject("b").AddComponent<Host>();
        _f.Frames(1);
        // Started later, shorter wait: both end in frame 7 (0.1 s at 60 Hz); start order wins.
        b.StartRoutine(Waits("level", 0.1f));
        // Started at frame 1, both waits are still short after five frames (0.083 s) and over
        // after six (0.1 s), hence frame 7.
        a.StartRoutine(Waits("find", 0.1f - 1e-4f));
        _f.Frames(10);
        Assert.Equal(new[] { "level begins @1", "find begins @1", "level resumes @7", "find resumes @7" }, _log);
    }

    [Fact]
    public void Time_scale_zero_holds_game_time_waits_but_not_real_time_waits()
    {
        var h = new GameObject("h").AddComponent<Host>();
        h.StartRoutine(Waits("game", 0.05f));
        h.StartRoutine(Real());
        Time.timeScale = 0;
        // Thirty frames are half a second of real time, well past the 0.2 s wait, while game time
        // stands still and the frame count goes on.
        _f.Frames(30);
        Assert.Equal(new[] { "game begins @0", "real resumes" }, _log);
        Time.timeScale = 1;
        _f.Frames(4);
        // The wait of 0.05 s takes three frames once time runs again: 30 + 3 = 33.
        Assert.Contains("game resumes @33", _log);

        IEnumerator<Wait> Real()
        {
            yield return Wait.RealSeconds(0.2f);
            _log.Add("real resumes");
        }
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    public void Losing_the_host_ends_its_routines(string how)
    {
        var parent = new GameObject("p");
        var go = new GameObject("h");
        go.transform.SetParent(parent.transform);
        var h = go.AddComponent<Host>();
        h.StartRoutine(Waits("r", 0.05f));
        _f.Frames(1);
        switch (how)
        {
            case "destroy": GameObject.Destroy(go); break;
            case "deactivate": go.SetActive(false); break;
            default: parent.SetActive(false); break;
        }
        _f.Frames(1);
        // Switching the host back on must not revive the routine; the ten frames after it would be
        // ample for the 0.05 s wait to end.
        if (how != "destroy") { go.SetActive(true); parent.SetActive(true); }
        _f.Frames(10);
        Assert.Equal(new[] { "r begins @0" }, _log);
    }

    [Fact]
    public void End_of_frame_runs_after_drawing_and_next_frame_waits_one_frame()
    {
        var h = new GameObject("h").AddComponent<Host>();
        _f.Runtime.Draw += () => _log.Add($"draw @{Time.frameCount}");
        _f.Frames(1);
        _log.Clear();
        h.StartRoutine(Body());
        _f.Frames(3);
        // Next-frame waits resume before drawing and end-of-frame waits after it. A second
        // end-of-frame wait, begun at the end of frame 2, lasts until the end of frame 3.
        Assert.Equal(new[] { "draw @2", "eof @2", "draw @3", "eof again @3", "next @4", "draw @4" }, _log);

        IEnumerator<Wait> Body()
        {
            yield return Wait.NextFrame;
            yield return Wait.EndOfFrame;
            _log.Add($"eof @{Time.frameCount}");
            yield return Wait.EndOfFrame;
            _log.Add($"eof again @{Time.frameCount}");
            yield return Wait.NextFrame;
            _log.Add($"next @{Time.frameCount}");
        }
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_others_go_on()
    {
        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.Written += OnLog;
        try
        {
            var h = new GameObject("h").AddComponent<Host>();
            h.StartRoutine(Throws());
            h.StartRoutine(Waits("ok", 0.02f));
            _f.Frames(5);
            Assert.Contains("ok resumes @2", _log);
            // A routine that throws is over: five frames run, yet only one error is logged.
            Assert.Single(errors);
        }
        finally { Log.Written -= OnLog; }

        static IEnumerator<Wait> Throws()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
    }
}

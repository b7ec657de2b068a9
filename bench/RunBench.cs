using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Bench;

public static class RunBench
{
    private const int Level = 133;
    /// <summary>The levels placed ahead of the one played, so the scene holds as many colliders as a long chain.</summary>
    private const int LevelsAhead = 3;

    /// <summary>
    /// A frame of a running level: the game scene with its real behaviours, level 133 played from its start with
    /// the next three levels placed ahead (over 400 colliders), the taps the automatic player chose for it sent
    /// as key presses (the player itself is not in the measured run). 0.02 s frames, one physics step each.
    /// </summary>
    [BenchGroup("run")]
    public static IEnumerable<Figure> Frames(BenchOptions o)
    {
        var oldStore = Prefs.Store;
        var oldBackend = AudioListener.Backend;
        var echo = Log.EchoToStderr;
        Log.EchoToStderr = false;
        try
        {
            var taps = RecordTaps();
            var (times, steadyBytes, steadyFrames, eventBytes, eventFrames, colliders) = Measure(taps, o.Quick ? 2 : 5);
            Array.Sort(times);
            var median = Stats.Median(times);
            var p99 = Stats.Percentile(times, 99);
            yield return new Figure("running level: colliders in the scene", colliders.ToString(CultureInfo.InvariantCulture), "≥ 400", colliders >= 400);
            yield return new Figure("running level: game logic per frame", $"median {median:F1} µs, p99 {p99:F1} µs", "median ≤ 100 µs", median <= 100);
            yield return new Figure("running level: allocation per frame", $"{steadyBytes} B over {steadyFrames} frames", "0 B", steadyBytes == 0);
            yield return new Figure("running level: frames of a tap or a contact",
                $"{eventBytes} B over {eventFrames} frames", "(labels, theme routines)", true);
        }
        finally
        {
            Log.EchoToStderr = echo;
            Prefs.Store = oldStore;
            AudioListener.Backend = oldBackend;
        }
    }

    private static (GameRuntime rt, GameScene.Parts parts) Start(Action<GameObject>? extra = null)
    {
        Prefs.Store = PreferenceStore.InMemory();
        Prefs.SetInt(PrefKeys.ValueMaxLevel, Level);
        Prefs.SetInt(PrefKeys.ValuePlayLevel, Level - 1);
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
        AudioListener.Backend = new SilentAudioBackend();
        var rt = new GameRuntime();
        GameScene.Parts? parts = null;
        rt.RegisterScene("Game", _ =>
        {
            parts = GameScene.Build(_, withMap: false);
            extra?.Invoke(new GameObject("Extra"));
        });
        rt.LoadSceneNow("Game");
        rt.Frame(Time.fixedDeltaTime);
        parts!.Levels.Selectlevel(Level);
        return (rt, parts);
    }

    /// <summary>The automatic player's taps for the level, as frame numbers.</summary>
    private static List<int> RecordTaps()
    {
        AutoPlayer? auto = null;
        var (rt, _) = Start(go => auto = go.AddComponent<AutoPlayer>());
        using (rt)
        {
            for (var i = 0; i < 3000 && Prefs.GetInt(PrefKeys.ValuePlayLevel) < Level; i++) rt.Frame(Time.fixedDeltaTime);
            return auto!.tapFrames.ToList();
        }
    }

    private static (double[] times, long steadyBytes, int steadyFrames, long eventBytes, int eventFrames, int colliders) Measure(List<int> taps, int rounds)
    {
        var times = new List<double>();
        long steady = 0, events = 0;
        int steadyFrames = 0, eventFrames = 0, colliders = 0;
        for (var round = 0; round < rounds; round++)
        {
            var (rt, parts) = Start();
            using (rt)
            {
                // The level is placed at 0.1 s; the ones ahead right after it.
                rt.Run(8, Time.fixedDeltaTime);
                for (var k = 1; k <= LevelsAhead; k++) parts.Loader.InitiateLevel("Level" + (Level + k).ToString(CultureInfo.InvariantCulture));
                // The frame after a placement joins the new colliders to the physics grid: part of placing, not running.
                rt.Frame(Time.fixedDeltaTime);
                colliders = parts.Game.gameObject.Scene!.RootObjects().Sum(r => r.GetComponentsInChildren<Collider2D>().Count);
                var next = new HashSet<int>(taps);
                var sw = new Stopwatch();
                // Up to the goal: past it the next level's zones and goal steps are another kind of frame.
                for (var f = 0; f < 3000 && Prefs.GetInt(PrefKeys.ValuePlayLevel) < Level; f++)
                {
                    var tapping = next.Contains(Time.frameCount + 1);
                    if (tapping) Input.InjectKey(Key.Space);
                    if (Component.Live(PlayerController._instance) && PlayerController._instance!.GetComponent<ContactProbe>() is null)
                        PlayerController._instance.gameObject.AddComponent<ContactProbe>();
                    var probe = Component.Live(PlayerController._instance) ? PlayerController._instance!.GetComponent<ContactProbe>() : null;
                    var contacts = probe?.contacts ?? 0;
                    var routines = rt.Routines.Count;
                    var score = parts.Score._scoreText!.text;
                    var diamonds = parts.Score.diamondText!.text;
                    var objects = parts.Game.gameObject.Scene!.ObjectCount;
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    sw.Restart();
                    rt.Frame(Time.fixedDeltaTime);
                    var elapsed = sw.Elapsed.TotalMicroseconds;
                    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (round == 0) continue; // JIT and first-use growth
                    times.Add(elapsed);
                    var changed = !ReferenceEquals(score, parts.Score._scoreText.text) || !ReferenceEquals(diamonds, parts.Score.diamondText.text)
                        || objects != parts.Game.gameObject.Scene!.ObjectCount || tapping
                        || (probe?.contacts ?? 0) != contacts || routines != rt.Routines.Count;
                    if (changed)
                    {
                        events += bytes;
                        eventFrames++;
                    }
                    else
                    {
                        steady += bytes;
                        steadyFrames++;
                    }
                }
            }
        }
        return (times.ToArray(), steady, steadyFrames, events, eventFrames, colliders);
    }

    /// <summary>Counts the avatar's trigger contacts, which tell the frames where something happens to it.</summary>
    private sealed class ContactProbe : Behaviour
    {
        public int contacts;
        protected override void OnTriggerBegin(Collider2D other) => contacts++;
        protected override void OnTriggerEnd(Collider2D other) => contacts++;
    }

    /// <summary>
    /// verify-levels over every level, run as a player runs it (the tool on its own), against the game seconds the
    /// levels take: the tool must get through them at least a thousand times faster than they are played.
    /// </summary>
    [BenchGroup("run")]
    public static IEnumerable<Figure> VerifyAllLevels(BenchOptions o)
    {
        var tool = Path.Combine(AppContext.BaseDirectory, "TileRunner.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(tool);
        start.ArgumentList.Add("verify-levels");
        start.ArgumentList.Add("--json");
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        clock.Stop();
        double game = 0, inside = 0, simulated = 0;
        string verdict;
        try
        {
            using var doc = JsonDocument.Parse(stdout.Result);
            var s = doc.RootElement.GetProperty("summary");
            game = s.GetProperty("totalGameSeconds").GetDouble();
            inside = s.GetProperty("wallSeconds").GetDouble();
            simulated = s.GetProperty("simulatedSeconds").GetDouble();
            verdict = s.GetProperty("ok").GetBoolean() ? "all levels pass" : $"{s.GetProperty("failed").GetInt32()} levels with faults";
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            verdict = "no summary: " + stderr.Result.Split('\n').FirstOrDefault();
        }
        var wall = clock.Elapsed.TotalSeconds;
        var factor = wall > 0 ? game / wall : 0;
        yield return new Figure("verify-levels 1-145: game seconds per wall second",
            $"{factor:F0}x ({game:F0} s in {wall:F2} s, {inside:F2} s inside)", "≥ 1000x", factor >= 1000);
        yield return new Figure("verify-levels 1-145: simulated with every window's trials",
            $"{simulated:F0} s ({simulated / Math.Max(wall, 1e-9):F0}x), exit {p.ExitCode}, {verdict}", "(information)", true);
    }
}

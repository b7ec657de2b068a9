using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime;
using System.Runtime.Loader;
using System.Text.Json;
using System.Text.Json.Serialization;
using Spectre.Console;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Desktop;

/// <summary>
/// One run of the game from a level's start: a fresh runtime with the game scene and its real behaviours, an
/// empty in-memory store, the level started as the level choice starts it, and the automatic player tapping.
/// Frames are one physics step (0.02 s) long, so every frame the player sees is a step of the run.
/// </summary>
internal sealed class LevelRun
{
    public const float FrameTime = Time.fixedDeltaTime;
    /// <summary>No level takes this long; a run still going is stuck.</summary>
    public const float TimeLimit = 240f;

    public sealed class Result
    {
        public bool Finished;
        public bool Died;
        public string Outcome = "";
        public int Frames;
        /// <summary>Frame the goal of the level before was passed (the finale) or the avatar appeared.</summary>
        public int StartFrame = -1;
        public int EndFrame = -1;
        public double GameSeconds;
        public int DiamondsCaught;
        public int DiamondsHeld;
        /// <summary>Where the diamonds still there at the end lie.</summary>
        public List<string> Uncaught = new();
        public List<AutoPlayer.Visit> Visits = new();
        public List<int> TapFrames = new();
        public int Misses;
        /// <summary>A fingerprint of every frame's avatar pose and pace, bit for bit.</summary>
        public ulong Trace;
        public List<(int Frame, Vector2 At)> Path = new();
        public List<string> Warnings = new();
        public LevelShape? Shape;
    }

    /// <summary>What the level looked like when the run ended, for the overview picture.</summary>
    public sealed class LevelShape
    {
        public List<(Bounds Box, string Kind)> Boxes = new();
        public List<Vector2> Diamonds = new();
        public List<Vector2> Caught = new();
    }

    /// <summary>
    /// Plays level <paramref name="start"/> from its start until the goal of <paramref name="goal"/> (or, for the
    /// finale, its stop tile), death, or the time limit.
    /// </summary>
    public static Result Play(int start, int goal, bool finale, Func<int, int?>? plan = null, IReadOnlyList<int>? script = null,
        bool keepPath = false, bool keepShape = false, Func<AutoPlayer, bool>? stopWhen = null)
    {
        var result = new Result();
        var oldStore = Prefs.Store;
        var oldBackend = AudioListener.Backend;
        void OnLog(LogLevel level, string line)
        {
            if (level >= LogLevel.Warning && result.Warnings.Count < 50) result.Warnings.Add(line);
        }
        Log.Written += OnLog;
        try
        {
            Prefs.Store = PreferenceStore.InMemory();
            Prefs.SetInt(PrefKeys.ValueMaxLevel, start);
            Prefs.SetInt(PrefKeys.ValuePlayLevel, start - 1);
            Prefs.SetInt(PrefKeys.HelpPanel, 1);
            AudioListener.Backend = new SilentAudioBackend();
            using var runtime = new GameRuntime();
            GameScene.Parts? parts = null;
            AutoPlayer? player = null;
            runtime.RegisterScene(GameScene.Name, scene =>
            {
                parts = GameScene.Build(scene, withMap: false);
                var host = new GameObject("AutoPlayer");
                player = host.AddComponent<AutoPlayer>();
                player.plan = plan;
                player.script = script;
            });
            runtime.LoadSceneNow(GameScene.Name);
            if (parts is null || player is null) throw new InvalidOperationException("the game scene could not be built");

            runtime.Frame(FrameTime);
            parts.Levels.Selectlevel(start);

            var goalRoot = "Level" + goal.ToString(CultureInfo.InvariantCulture);
            var limit = (int)(TimeLimit / FrameTime);
            var hash = 14695981039346656037UL;
            var everAlive = false;
            var goneFor = 0;
            for (var f = 0; f < limit; f++)
            {
                runtime.Frame(FrameTime);
                var avatar = Component.Live(PlayerController._instance) ? PlayerController._instance : null;
                if (avatar is not null)
                {
                    goneFor = 0;
                    if (!everAlive && !finale) result.StartFrame = Time.frameCount;
                    everAlive = true;
                    var p = avatar.transform.position;
                    var q = avatar.transform.rotation;
                    hash = Mix(hash, p.X, p.Y, q.Z, q.W, avatar.SpeedUp);
                    if (keepPath) result.Path.Add((Time.frameCount, new Vector2(p.X, p.Y)));
                }
                else if (everAlive)
                {
                    goneFor++;
                }

                // The goal raises the avatar's level index (and the stored one) as it is passed.
                var reached = avatar?.ValuePlayLevel ?? -1;
                if (finale && result.StartFrame < 0 && reached >= goal - 1) result.StartFrame = Time.frameCount;
                if (!finale && reached >= goal)
                {
                    result.Finished = true;
                    result.Outcome = "goal";
                }
                else if (finale && parts.Levels.LevelComplete is { activeInHierarchy: true })
                {
                    result.Finished = true;
                    result.Outcome = "stop";
                }
                else if (everAlive && avatar is null && !parts.Follow.isFollow)
                {
                    result.Died = true;
                    result.Outcome = "died";
                }
                else if (everAlive && goneFor > 3)
                {
                    result.Outcome = "avatar gone";
                }
                else if (stopWhen is not null && stopWhen(player))
                {
                    result.Outcome = "stopped";
                }
                if (result.Finished || result.Died || result.Outcome.Length > 0) break;
            }
            if (result.Outcome.Length == 0) result.Outcome = everAlive ? "time limit" : "no avatar";

            result.Frames = Time.frameCount;
            result.EndFrame = Time.frameCount;
            if (result.StartFrame >= 0) result.GameSeconds = (result.EndFrame - result.StartFrame) * (double)FrameTime;
            result.Visits = player.visits;
            result.TapFrames = player.tapFrames;
            result.Misses = player.misses;
            result.Trace = hash;
            CountDiamonds(goalRoot, result);
            if (keepShape) result.Shape = Shape(goalRoot);
        }
        finally
        {
            Log.Written -= OnLog;
            Prefs.Store = oldStore;
            AudioListener.Backend = oldBackend;
        }
        return result;
    }

    private static void CountDiamonds(string root, Result result)
    {
        var level = GameObject.Find(root);
        var holder = level?.transform.Find("Diamond");
        if (holder is null) return;
        // The goal's far edge: the last stretch of a level runs up, so a diamond above it can't count for the level.
        var goal = level!.GetComponentsInChildren<Collider2D>().FirstOrDefault(c => c.gameObject.name == "VeDich")?.bounds;
        result.DiamondsHeld = holder.childCount;
        for (var i = 0; i < holder.childCount; i++)
        {
            var d = holder.GetChild(i);
            if (!d.gameObject.activeSelf)
            {
                result.DiamondsCaught++;
                continue;
            }
            var p = d.position;
            var beyond = goal is { } g && p.Y > g.max.Y && p.X >= g.min.X && p.X <= g.max.X;
            result.Uncaught.Add(string.Create(CultureInfo.InvariantCulture, $"({p.X:0.###}, {p.Y:0.###}){(beyond ? " past the goal" : "")}"));
        }
    }

    private static LevelShape? Shape(string root)
    {
        var level = GameObject.Find(root);
        if (level is null) return null;
        var shape = new LevelShape();
        foreach (var c in level.GetComponentsInChildren<Collider2D>(includeInactive: true))
        {
            var go = c.gameObject;
            var kind = go.name == "Diamond" ? "diamond"
                : go.name == "Dead" ? "dead"
                : go.name == "VeDich" ? "goal"
                : go.layer == Layers.Number ? "arrow"
                : go.layer == Layers.Jump ? "jump"
                : go.layer == Layers.Ground ? "ground"
                : "marker";
            if (kind == "diamond")
            {
                var centre = c.bounds.center;
                (go.activeSelf ? shape.Diamonds : shape.Caught).Add(new Vector2(centre.X, centre.Y));
                continue;
            }
            shape.Boxes.Add((c.bounds, kind));
        }
        return shape;
    }

    private static ulong Mix(ulong h, float a, float b, float c, float d, float e)
    {
        foreach (var v in (ReadOnlySpan<float>)[a, b, c, d, e])
        {
            h ^= BitConverter.SingleToUInt32Bits(v);
            h *= 1099511628211UL;
        }
        return h;
    }
}

/// <summary>What the verifier found for one level.</summary>
internal sealed class LevelReport
{
    public int Level { get; set; }
    public bool Finished { get; set; }
    public string Outcome { get; set; } = "";
    public int Diamonds { get; set; }
    public int DiamondsHeld { get; set; }
    public int Taps { get; set; }
    public double GameSeconds { get; set; }
    public int Windows { get; set; }
    /// <summary>The narrowest safe tap window, seconds (the longest run of safe frames in it).</summary>
    public double NarrowestWindow { get; set; }
    public string NarrowestWindowAt { get; set; } = "";
    public double WindowRule { get; set; }
    /// <summary>Frames inside a window (its tile under the look-ahead line) whose tap the runner does not survive.</summary>
    public int UnsafeTaps { get; set; }
    public int Runs { get; set; }
    public double SimulatedSeconds { get; set; }
    public string Trace { get; set; } = "";
    public List<WindowReport> WindowList { get; set; } = new();
    public List<string> Problems { get; set; } = new();
    public bool Ok => Problems.Count == 0;
}

internal sealed class WindowReport
{
    public string Key { get; set; } = "";
    public string Kind { get; set; } = "";
    public float Speed { get; set; }
    public int Frames { get; set; }
    public int SafeFrames { get; set; }
    public double SafeSeconds { get; set; }
    public List<int> UnsafeFrames { get; set; } = new();
}

/// <summary>
/// Verifies one level: the automatic player's run (goal, diamonds, taps, time), a replay of its taps (which must
/// give the same run, bit for bit), and every frame of every arrow and jump window tried. A trial run taps the
/// same frame of each window (the i-th frame its tile lies under the look-ahead line) and the middle of the
/// others; a window's frame is safe when the runner lives on to the next window (or the goal). When a trial
/// ends in a death, the windows after it are tried again in a run that taps them on that frame and the ones
/// before in their middle.
/// </summary>
internal static class LevelVerifier
{
    public const int MapLevels = 144;
    public const int Finale = MapLevels + 1;

    /// <summary>The content rule: every window lasts at least this long.</summary>
    public static double Rule(int level) => level <= 10 ? 0.25 : 0.15;

    /// <summary>Entry point for an isolated copy of the game (see <see cref="IsolatedGame"/>): the report as JSON.</summary>
    public static string VerifyJson(int level, string contentRoot, string? imagesDir)
    {
        ContentPaths.Root = contentRoot;
        Log.EchoToStderr = false;
        // This copy of the game plays the level many times over: level files and templates are read once.
        Resources.KeepReadResources = true;
        return JsonSerializer.Serialize(Verify(level, imagesDir), VerifyLevels.Json);
    }

    // Once per level: compiled without optimising, it is ready sooner in each private copy of the game.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoOptimization)]
    public static LevelReport Verify(int level, string? imagesDir)
    {
        var finale = level == Finale;
        var start = finale ? MapLevels : level;
        var rootName = "Level" + level.ToString(CultureInfo.InvariantCulture);
        var report = new LevelReport { Level = level, WindowRule = Rule(level) };
        var simulated = 0.0;

        var main = LevelRun.Play(start, level, finale, keepPath: imagesDir != null, keepShape: imagesDir != null);
        simulated += main.Frames * (double)LevelRun.FrameTime;
        report.Runs = 1;
        report.Finished = main.Finished;
        report.Outcome = main.Outcome;
        report.Diamonds = main.DiamondsCaught;
        report.DiamondsHeld = main.DiamondsHeld;
        report.GameSeconds = Math.Round(main.GameSeconds, 3);
        report.Taps = main.Visits.Count(v => v.Level == rootName && v.TapIndex >= 0);
        report.Trace = main.Trace.ToString("x16", CultureInfo.InvariantCulture);
        if (!main.Finished)
        {
            var last = main.Visits.Count > 0 ? main.Visits[^1] : null;
            report.Problems.Add($"not finished: {main.Outcome}" + (last is null ? "" : $" after the {(last.IsJump ? "jump" : "arrow")} at {last.Key}"));
        }
        if (main.Finished && main.DiamondsCaught < main.DiamondsHeld)
            report.Problems.Add($"{main.DiamondsHeld - main.DiamondsCaught} of {main.DiamondsHeld} diamonds not caught by the goal: {string.Join(", ", main.Uncaught.Take(4))}");
        if (main.Misses > 0) report.Problems.Add($"{main.Misses} taps met another tile than the one aimed at");
        foreach (var w in main.Warnings.Where(w => !w.Contains("sound button", StringComparison.Ordinal)).Take(3))
            report.Problems.Add("log: " + w);

        // The same taps give the same run.
        var replay = LevelRun.Play(start, level, finale, script: main.TapFrames);
        simulated += replay.Frames * (double)LevelRun.FrameTime;
        report.Runs++;
        if (replay.Trace != main.Trace || replay.Outcome != main.Outcome)
            report.Problems.Add($"replaying the {main.TapFrames.Count} taps gave another run ({replay.Outcome}, trace {replay.Trace:x16})");

        var targets = main.Visits.Where(v => v.Level == rootName).Select(v => v.Ordinal).ToList();
        var tried = targets.Select(_ => new SortedDictionary<int, bool>()).ToList();
        var exhausted = new bool[targets.Count];
        if (main.Finished)
        {
            for (var k = 0; k < targets.Count; k++)
                if (main.Visits[targets[k]].TapIndex >= 0) tried[k][main.Visits[targets[k]].TapIndex] = true;
            simulated += TryEveryFrame(start, level, finale, main, targets, tried, exhausted, report);
        }

        for (var k = 0; k < targets.Count; k++)
        {
            var v = main.Visits[targets[k]];
            var w = new WindowReport { Key = v.Key, Kind = v.IsJump ? "jump" : "arrow", Speed = v.Speed, Frames = tried[k].Count };
            var run = 0;
            foreach (var (index, safe) in tried[k])
            {
                if (safe)
                {
                    run++;
                    w.SafeFrames++;
                    w.SafeSeconds = Math.Max(w.SafeSeconds, run * (double)LevelRun.FrameTime);
                }
                else
                {
                    run = 0;
                    w.UnsafeFrames.Add(index);
                }
            }
            w.SafeSeconds = Math.Round(w.SafeSeconds, 3);
            report.WindowList.Add(w);
        }
        report.Windows = report.WindowList.Count;
        report.UnsafeTaps = report.WindowList.Sum(w => w.UnsafeFrames.Count);
        if (report.WindowList.Count > 0 && main.Finished)
        {
            var narrowest = report.WindowList.MinBy(w => w.SafeSeconds)!;
            report.NarrowestWindow = narrowest.SafeSeconds;
            report.NarrowestWindowAt = $"{narrowest.Kind} at {narrowest.Key} ({narrowest.Speed.ToString("0.##", CultureInfo.InvariantCulture)} units/s)";
            if (narrowest.SafeSeconds < report.WindowRule - 1e-6)
                report.Problems.Add($"the {report.NarrowestWindowAt} leaves {narrowest.SafeSeconds:0.000} s to tap, below {report.WindowRule:0.00} s");
        }
        if (report.UnsafeTaps > 0)
            report.Problems.Add($"{report.UnsafeTaps} frames inside windows lose the runner: " +
                string.Join("; ", report.WindowList.Where(w => w.UnsafeFrames.Count > 0).Take(4)
                    .Select(w => $"{w.Kind} at {w.Key} frames {string.Join(",", w.UnsafeFrames)} of {w.Frames}")));

        report.SimulatedSeconds = Math.Round(simulated, 2);
        if (imagesDir != null) LevelImage.Write(imagesDir, level, main);
        return report;
    }

    /// <summary>
    /// How long a runner must live on after a tap for the tap to count as survived, when it meets no other window
    /// first: a turn that comes too early or too late loses the runner at the corner before it has run a cell
    /// (under half a second at the slowest pace); a leap ends at most 1.5 s later (the flight at animator speed 1),
    /// and a short or long one ends on a hazard then.
    /// </summary>
    public const float ArrowHorizon = 0.6f, JumpHorizon = 2.2f;

    /// <summary>
    /// The tap at window <paramref name="ord"/> was survived: the runner met the next window, reached the goal, or
    /// lived for the horizon after the tap (<paramref name="now"/> is the run's last frame so far, alive).
    /// </summary>
    private static bool Survived(List<AutoPlayer.Visit> visits, int ord, int now, bool finished)
    {
        if (finished || ord < visits.Count - 1) return true;
        if (ord >= visits.Count) return false;
        var v = visits[ord];
        if (v.TapFrame < 0) return false;
        var horizon = v.IsJump ? JumpHorizon : ArrowHorizon;
        return (now - v.TapFrame) * LevelRun.FrameTime >= horizon - 1e-4f;
    }

    /// <summary>Runs the trials; returns the game seconds they simulated.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoOptimization)]
    private static double TryEveryFrame(int start, int level, bool finale, LevelRun.Result main, List<int> targets,
        List<SortedDictionary<int, bool>> tried, bool[] exhausted, LevelReport report)
    {
        var simulated = 0.0;
        var position = new Dictionary<int, int>();
        for (var k = 0; k < targets.Count; k++) position[targets[k]] = k;
        for (var i = 0; i < 200 && exhausted.Contains(false); i++)
        {
            var from = 0;
            while (from < targets.Count)
            {
                var index = i;
                var first = from;
                bool Planned(int k) => k >= first && !exhausted[k] && !tried[k].ContainsKey(index);
                var any = false;
                for (var k = from; k < targets.Count; k++) any |= Planned(k);
                if (!any) break;

                // The run can stop once the last window it tries is behind the runner.
                var lastPlanned = -1;
                for (var k = from; k < targets.Count; k++)
                    if (Planned(k)) lastPlanned = targets[k];
                var run = LevelRun.Play(start, level, finale, plan: ord => position.TryGetValue(ord, out var k) && Planned(k) ? index : null,
                    stopWhen: p => p.visits.Count > lastPlanned && Survived(p.visits, lastPlanned, Time.frameCount, finished: false));
                simulated += run.Frames * (double)LevelRun.FrameTime;
                report.Runs++;

                var next = targets.Count;
                var reached = from - 1;
                for (var k = from; k < targets.Count; k++)
                {
                    var ord = targets[k];
                    if (ord >= run.Visits.Count) break;
                    reached = k;
                    var v = run.Visits[ord];
                    if (v.Key != main.Visits[ord].Key)
                    {
                        report.Problems.Add($"a trial run met {v.Key} where the player's run met {main.Visits[ord].Key}");
                        return simulated;
                    }
                    var survived = Survived(run.Visits, ord, run.EndFrame, run.Finished && !run.Died);
                    if (Planned(k))
                    {
                        if (v.LastChance)
                        {
                            exhausted[k] = true;
                        }
                        else if (v.TapIndex == index)
                        {
                            tried[k][index] = survived;
                            if (v.TappedLast) exhausted[k] = true;
                        }
                        else if (v.TapIndex < 0)
                        {
                            // Dead on the tile before the frame came: nothing later in this window can be tapped.
                            tried[k][index] = false;
                            exhausted[k] = true;
                        }
                        else
                        {
                            report.Problems.Add($"a trial tap meant for frame {index} of {v.Key} came on frame {v.TapIndex}");
                            exhausted[k] = true;
                        }
                    }
                    if (!survived)
                    {
                        next = k + 1;
                        break;
                    }
                }
                // A death long after the last tap still leaves the windows beyond it untried in this run.
                if (run.Died && next == targets.Count) next = reached + 1;
                if (next <= from)
                {
                    report.Problems.Add($"a trial run lost the runner before the {(main.Visits[targets[from]].IsJump ? "jump" : "arrow")} at {main.Visits[targets[from]].Key}, where the player's run went on");
                    next = from + 1;
                }
                from = next;
            }
        }
        return simulated;
    }
}

/// <summary>An overview picture of a level: its tiles, hazards and diamonds, and the path the runner took.</summary>
internal static class LevelImage
{
    private const float PixelsPerUnit = 24f;
    private const int Margin = 24;

    public static void Write(string dir, int level, LevelRun.Result run)
    {
        if (run.Shape is not { Boxes.Count: > 0 } shape) return;
        var minX = shape.Boxes.Min(b => b.Box.min.X);
        var minY = shape.Boxes.Min(b => b.Box.min.Y);
        var maxX = shape.Boxes.Max(b => b.Box.max.X);
        var maxY = shape.Boxes.Max(b => b.Box.max.Y);
        var w = (int)MathF.Ceiling((maxX - minX) * PixelsPerUnit) + 2 * Margin;
        var h = (int)MathF.Ceiling((maxY - minY) * PixelsPerUnit) + 2 * Margin;
        if (w <= 0 || h <= 0 || (long)w * h > 40_000_000) return;
        var px = new byte[w * h * 3];
        Fill(px, w, h, 0, 0, w, h, (0x24, 0x28, 0x3C));

        (int x, int y) ToPixel(float x, float y) =>
            ((int)MathF.Round((x - minX) * PixelsPerUnit) + Margin, h - 1 - ((int)MathF.Round((y - minY) * PixelsPerUnit) + Margin));

        // Ground first, then the windows and markers over it, the hazards last.
        string[] order = ["ground", "marker", "goal", "arrow", "jump", "dead"];
        foreach (var kind in order)
        foreach (var (box, k) in shape.Boxes)
        {
            if (k != kind) continue;
            var colour = kind switch
            {
                "ground" => (0xC8, 0xCC, 0xD8),
                "arrow" => (0x5A, 0xD2, 0x7A),
                "jump" => (0xFF, 0xB4, 0x3C),
                "goal" => (0xF5, 0xF5, 0xF5),
                "dead" => (0xC0, 0x3C, 0x46),
                _ => (0x6E, 0x8C, 0xE6),
            };
            var (x0, y1) = ToPixel(box.min.X, box.min.Y);
            var (x1, y0) = ToPixel(box.max.X, box.max.Y);
            if (kind == "dead") Frame(px, w, h, x0, y0, x1, y1, colour);
            else Fill(px, w, h, x0, y0, x1, y1, colour);
        }
        foreach (var d in shape.Caught) Dot(px, w, h, ToPixel(d.X, d.Y), 4, (0x4C, 0xC9, 0xF0));
        foreach (var d in shape.Diamonds) Dot(px, w, h, ToPixel(d.X, d.Y), 5, (0xFF, 0x3C, 0xB4));
        for (var i = 1; i < run.Path.Count; i++)
            Line(px, w, h, ToPixel(run.Path[i - 1].At.X, run.Path[i - 1].At.Y), ToPixel(run.Path[i].At.X, run.Path[i].At.Y), (0x20, 0x20, 0x20));
        foreach (var v in run.Visits)
        {
            var at = run.Path.FindIndex(p => p.Frame == v.TapFrame);
            if (at >= 0) Dot(px, w, h, ToPixel(run.Path[at].At.X, run.Path[at].At.Y), 4, (0xFF, 0xFF, 0xFF));
        }

        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, $"level-{level:000}.png");
        File.WriteAllBytes(file, Png.Encode(px, w, h, 3));
    }

    private static void Put(byte[] px, int w, int h, int x, int y, (int r, int g, int b) c)
    {
        if ((uint)x >= (uint)w || (uint)y >= (uint)h) return;
        var i = (y * w + x) * 3;
        px[i] = (byte)c.r;
        px[i + 1] = (byte)c.g;
        px[i + 2] = (byte)c.b;
    }

    private static void Fill(byte[] px, int w, int h, int x0, int y0, int x1, int y1, (int, int, int) c)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
        for (var x = Math.Max(0, x0); x < Math.Min(w, x1); x++) Put(px, w, h, x, y, c);
    }

    private static void Frame(byte[] px, int w, int h, int x0, int y0, int x1, int y1, (int, int, int) c)
    {
        for (var x = x0; x < x1; x++)
        {
            Put(px, w, h, x, y0, c);
            Put(px, w, h, x, y1 - 1, c);
        }
        for (var y = y0; y < y1; y++)
        {
            Put(px, w, h, x0, y, c);
            Put(px, w, h, x1 - 1, y, c);
        }
        // A light hatch so the hazards read as areas.
        for (var y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
        for (var x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
            if ((x + y) % 6 == 0) Put(px, w, h, x, y, c);
    }

    private static void Dot(byte[] px, int w, int h, (int x, int y) at, int r, (int, int, int) c)
    {
        for (var dy = -r; dy <= r; dy++)
        for (var dx = -r; dx <= r; dx++)
            if (dx * dx + dy * dy <= r * r) Put(px, w, h, at.x + dx, at.y + dy, c);
    }

    private static void Line(byte[] px, int w, int h, (int x, int y) a, (int x, int y) b, (int, int, int) c)
    {
        var n = Math.Max(Math.Abs(b.x - a.x), Math.Abs(b.y - a.y));
        for (var i = 0; i <= n; i++)
        {
            var t = n == 0 ? 0f : i / (float)n;
            var x = (int)MathF.Round(a.x + (b.x - a.x) * t);
            var y = (int)MathF.Round(a.y + (b.y - a.y) * t);
            for (var d = -1; d <= 1; d++)
            {
                Put(px, w, h, x + d, y, c);
                Put(px, w, h, x, y + d, c);
            }
        }
    }
}

/// <summary>What verify-levels was asked for.</summary>
public sealed record VerifyOptions(int From, int To, bool Json, string? ImagesDir, int Workers);

/// <summary>
/// The verify-levels verb: every level of the range verified (<see cref="LevelVerifier"/>) on several threads,
/// each with its own copy of the game (the game keeps its state in class-wide fields), a progress bar on a
/// terminal, and a table or JSON summary. Exit code 0 when every level passes, 1 when one does not.
/// </summary>
internal static class VerifyLevels
{
    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = false,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public sealed class Summary
    {
        public int Levels { get; set; }
        public int Finished { get; set; }
        public int Failed { get; set; }
        public int Diamonds { get; set; }
        public int DiamondsHeld { get; set; }
        public int Taps { get; set; }
        public int Windows { get; set; }
        public double WorstWindow { get; set; }
        public string WorstWindowAt { get; set; } = "";
        public double TotalGameSeconds { get; set; }
        public double SimulatedSeconds { get; set; }
        public double WallSeconds { get; set; }
        /// <summary>Game seconds of the levels verified per second of wall time.</summary>
        public double RealTimeFactor { get; set; }
        public int Workers { get; set; }
        public bool Ok { get; set; }
    }

    /// <summary>Set in the environment of the verifier's own restart (see <see cref="RunTuned"/>).</summary>
    public const string TunedVariable = "TILERUNNER_VERIFY_TUNED";

    /// <summary>
    /// The verb's entry point. The verifier is a batch of thousands of short runs on every core, each of which
    /// builds a scene and places levels: under the default workstation collector the threads spend their time
    /// waiting for one another's collections, and tiered compilation leaves each copy of the game in slow code
    /// for its first levels. So it restarts itself once with the server collector and with hot code optimised
    /// at once (runtime settings that can only be given at start-up); if that restart can't be made it
    /// runs here as it is.
    /// </summary>
    public static int RunTuned(VerifyOptions o)
    {
        if (GCSettings.IsServerGC || Environment.GetEnvironmentVariable(TunedVariable) == "1") return Run(o);
        var entry = Assembly.GetEntryAssembly()?.Location;
        var host = Environment.ProcessPath;
        if (string.IsNullOrEmpty(entry) || string.IsNullOrEmpty(host)) return Run(o);
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(entry);
        foreach (var a in Environment.GetCommandLineArgs().Skip(1)) start.ArgumentList.Add(a);
        start.Environment[TunedVariable] = "1";
        start.Environment["DOTNET_gcServer"] = "1";
        start.Environment["DOTNET_TieredPGO"] = "0";
        start.Environment["DOTNET_TC_CallCountingDelayMs"] = "0";
        try
        {
            using var child = Process.Start(start);
            if (child is null) return Run(o);
            child.WaitForExit();
            return child.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Console.Error.WriteLine($"verify-levels: could not restart with the batch runtime settings ({e.Message}); running as is");
            return Run(o);
        }
    }

    public static int Run(VerifyOptions o)
    {
        var from = Math.Max(1, o.From);
        var to = Math.Min(LevelVerifier.Finale, o.To);
        if (from > to)
        {
            Console.Error.WriteLine($"verify-levels: no levels between {o.From} and {o.To} (levels are 1 to {LevelVerifier.Finale})");
            return 2;
        }
        var levels = Enumerable.Range(from, to - from + 1).ToList();
        var workers = Math.Clamp(o.Workers > 0 ? o.Workers : DefaultWorkers(Environment.ProcessorCount), 1, levels.Count);
        var images = o.ImagesDir is null ? null : Path.GetFullPath(o.ImagesDir);

        var clock = Stopwatch.StartNew();
        List<LevelReport> reports;
        if (Console.IsErrorRedirected)
        {
            reports = Verify(levels, workers, images);
        }
        else
        {
            // On a terminal: a progress bar on the error stream, so that --json output stays clean.
            var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
            List<LevelReport>? got = null;
            console.Progress()
                .AutoClear(true)
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new SpinnerColumn())
                .Start(ctx =>
                {
                    var task = ctx.AddTask($"Verifying levels {from}-{to}", maxValue: levels.Count);
                    var gate = new object();
                    var faults = 0;
                    got = Verify(levels, workers, images, (level, report) =>
                    {
                        lock (gate)
                        {
                            if (!report.Ok) faults++;
                            task.Description = faults == 0 ? $"Verifying levels {from}-{to}" : $"Verifying levels {from}-{to} ({faults} with faults)";
                            task.Increment(1);
                        }
                    });
                });
            reports = got!;
        }
        clock.Stop();

        var summary = Summarise(reports, clock.Elapsed.TotalSeconds, workers);
        if (o.Json)
        {
            Console.Out.WriteLine(JsonSerializer.Serialize(new { summary, levels = reports }, Json));
        }
        else
        {
            WriteTable(reports, summary);
        }
        return summary.Ok ? 0 : 1;
    }

    /// <summary>
    /// Threads when none are asked for: one per core, less a fifth of them. Each thread's copy of the game compiles
    /// its own code before its first level (methods of a private, unloadable copy are compiled fully optimised at
    /// once: about 0.7 s of one core), so a copy more costs that much more work, and the collector's threads need
    /// cores of their own; on 15 cores 12 threads finish first.
    /// </summary>
    public static int DefaultWorkers(int cores) => Math.Max(1, cores - cores / 5);

    /// <summary>Verifies the levels on several threads; the reports come back in level order.</summary>
    public static List<LevelReport> Verify(IReadOnlyList<int> levels, int workers, string? imagesDir, Action<int, LevelReport>? onDone = null)
    {
        // Later levels are longer: starting with them leaves the short ones to fill the threads at the end.
        var queue = new ConcurrentQueue<int>(levels.OrderByDescending(l => l));
        var done = new ConcurrentDictionary<int, LevelReport>();
        var root = ContentPaths.Root;

        void Work()
        {
            using var game = new IsolatedGame();
            while (queue.TryDequeue(out var level))
            {
                LevelReport report;
                try
                {
                    report = JsonSerializer.Deserialize<LevelReport>(game.Verify(level, root, imagesDir), Json) ?? new LevelReport { Level = level };
                }
                catch (Exception e)
                {
                    report = new LevelReport { Level = level, Outcome = "error", Problems = { $"the verifier failed: {e.GetType().Name}: {e.Message}" } };
                }
                done[level] = report;
                onDone?.Invoke(level, report);
            }
        }

        var threads = Enumerable.Range(0, Math.Max(1, workers))
            .Select(i => new Thread(Work, 16 * 1024 * 1024) { IsBackground = true, Name = "verify-" + i }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        return levels.Select(l => done.TryGetValue(l, out var r) ? r : new LevelReport { Level = l, Outcome = "not run", Problems = { "not run" } }).ToList();
    }

    public static Summary Summarise(IReadOnlyList<LevelReport> reports, double wall, int workers)
    {
        var s = new Summary
        {
            Levels = reports.Count,
            Finished = reports.Count(r => r.Finished),
            Failed = reports.Count(r => !r.Ok),
            Diamonds = reports.Sum(r => r.Diamonds),
            DiamondsHeld = reports.Sum(r => r.DiamondsHeld),
            Taps = reports.Sum(r => r.Taps),
            Windows = reports.Sum(r => r.Windows),
            TotalGameSeconds = Math.Round(reports.Sum(r => r.GameSeconds), 2),
            SimulatedSeconds = Math.Round(reports.Sum(r => r.SimulatedSeconds), 1),
            WallSeconds = Math.Round(wall, 2),
            Workers = workers,
        };
        var worst = reports.Where(r => r.Windows > 0 && r.Finished).MinBy(r => r.NarrowestWindow);
        if (worst is not null)
        {
            s.WorstWindow = worst.NarrowestWindow;
            s.WorstWindowAt = $"level {worst.Level}: {worst.NarrowestWindowAt}";
        }
        s.RealTimeFactor = wall > 0 ? Math.Round(s.TotalGameSeconds / wall, 1) : 0;
        s.Ok = s.Failed == 0 && reports.Count > 0;
        return s;
    }

    private static void WriteTable(IReadOnlyList<LevelReport> reports, Summary s)
    {
        var c = CultureInfo.InvariantCulture;
        Console.Out.WriteLine("level  result    diamonds  taps  seconds  narrowest  unsafe  runs");
        foreach (var r in reports)
        {
            Console.Out.WriteLine(string.Format(c, "{0,5}  {1,-8}  {2,4}/{3,-4}  {4,4}  {5,7:0.00}  {6,7:0.000} s  {7,6}  {8,4}",
                r.Level, r.Ok ? "ok" : r.Finished ? "FAULT" : "FAILED", r.Diamonds, r.DiamondsHeld, r.Taps, r.GameSeconds, r.NarrowestWindow, r.UnsafeTaps, r.Runs));
            foreach (var p in r.Problems) Console.Out.WriteLine("         " + p);
        }
        Console.Out.WriteLine(string.Format(c,
            "{0} levels, {1} finished, {2} with faults; diamonds {3}/{4}; worst window {5:0.000} s ({6}); {7:0.0} game seconds in {8:0.00} s of wall time ({9:0}x real time, {10} threads, {11:0} s simulated with the trials)",
            s.Levels, s.Finished, s.Failed, s.Diamonds, s.DiamondsHeld, s.WorstWindow, s.WorstWindowAt, s.TotalGameSeconds, s.WallSeconds, s.RealTimeFactor, s.Workers, s.SimulatedSeconds));
    }
}

/// <summary>
/// A private copy of the game's assemblies (the engine, the game and this host), so that several levels can be
/// verified at once on their own threads: each copy has its own class-wide state. Everything else is shared.
/// </summary>
internal sealed class IsolatedGame : AssemblyLoadContext, IDisposable
{
    private static readonly HashSet<string> Own = new(StringComparer.Ordinal) { "TileRunner", "TileRunner.Engine", "TileRunner.Game" };
    private readonly string _dir;
    private readonly Func<int, string, string?, string> _verify;

    public IsolatedGame() : base("verify", isCollectible: true)
    {
        _dir = Path.GetDirectoryName(typeof(IsolatedGame).Assembly.Location) ?? AppContext.BaseDirectory;
        var host = LoadFromAssemblyName(new AssemblyName("TileRunner"));
        var method = host.GetType("TileRunner.Desktop.LevelVerifier", throwOnError: true)!
            .GetMethod(nameof(LevelVerifier.VerifyJson), BindingFlags.Public | BindingFlags.Static)!;
        _verify = method.CreateDelegate<Func<int, string, string?, string>>();
    }

    public string Verify(int level, string contentRoot, string? imagesDir) => _verify(level, contentRoot, imagesDir);

    protected override Assembly? Load(AssemblyName name) =>
        name.Name is { } n && Own.Contains(n) ? LoadFromAssemblyPath(Path.Combine(_dir, n + ".dll")) : null;

    public void Dispose() => Unload();
}

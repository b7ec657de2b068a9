using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game.Verify;

/// <summary>
/// One run of the game from a level's start: a fresh runtime with the game scene and its real behaviours, an
/// empty in-memory store, the level started as the level choice starts it, and the automatic player tapping.
/// Frames are one physics step (0.02 s) long, so every frame the player sees is a step of the run.
/// </summary>
public sealed class LevelRun
{
    public const float FrameTime = Time.fixedDeltaTime;
    /// <summary>No level takes this long; a run still going is stuck.</summary>
    public const float TimeLimit = 240f;
    /// <summary>The game's seed in every run unless another is asked for: every run of a level draws alike.</summary>
    public const int DefaultSeed = 1;

    /// <summary>Stops this thread's runs early (the editor's live check is cancelled by the next edit).</summary>
    [ThreadStatic] public static CancellationToken Cancel;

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
        /// <summary>
        /// By visit ordinal: the view the runner carried on from that tile, read on the frame before the line met
        /// the next one (whose own tap may fall on its first frame), or before the goal reset the camera or the
        /// run ended there; none when the runner died first.
        /// </summary>
        public Dictionary<int, ViewOutcome> Views = new();
        public List<int> TapFrames = new();
        public int Misses;
        /// <summary>A fingerprint of every frame's avatar pose and pace, bit for bit.</summary>
        public ulong Trace;
        public List<(int Frame, Vector2 At)> Path = new();
        public List<string> Warnings = new();
        public LevelShape? Shape;
        /// <summary>The run as the game recorded it: the attempt from the runner's start to where the run stopped.</summary>
        public Replays.Replay? Replay;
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
    /// finale, its stop tile), death, or the time limit. The run's feedback (effects, ribbon, progress bar) is left out
    /// unless <paramref name="withFeedback"/>: it only shows what the rules decide, so the run is the same either way,
    /// and without it the trials run faster.
    /// </summary>
    public static Result Play(int start, int goal, bool finale, Func<int, int?>? plan = null, IReadOnlyList<int>? script = null,
        bool keepPath = false, bool keepShape = false, Func<AutoPlayer, bool>? stopWhen = null, int seed = DefaultSeed,
        bool withFeedback = false)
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
            using var runtime = new GameRuntime(seed);
            GameScene.Parts? parts = null;
            AutoPlayer? player = null;
            runtime.RegisterScene(GameScene.Name, scene =>
            {
                parts = GameScene.Build(scene, withMap: false, withFeedback);
                parts.Recorder.Keep = false;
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
            var view = ViewOutcome.Read();
            var viewsRead = 0;
            var lastReached = -1;
            for (var f = 0; f < limit; f++)
            {
                if ((f & 63) == 0) Cancel.ThrowIfCancellationRequested();
                runtime.Frame(FrameTime);
                var avatar = Component.Live(PlayerController._instance) ? PlayerController._instance : null;
                var before = view;
                view = ViewOutcome.Read();
                var visits = player.visits;
                for (; viewsRead < visits.Count - 1; viewsRead++) result.Views[viewsRead] = before;
                if (viewsRead == visits.Count - 1 && avatar is not null && lastReached >= 0 && avatar.ValuePlayLevel > lastReached)
                    result.Views[viewsRead++] = before;
                if (avatar is not null) lastReached = avatar.ValuePlayLevel;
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
                if (result.Finished && viewsRead == visits.Count - 1) result.Views[viewsRead++] = before;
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
            result.Replay = parts.Recorder.Cut() ?? parts.Recorder.Last;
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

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
    [ThreadStatic, NotGameState("the thread's own control of its runs")] public static CancellationToken Cancel;

    public sealed class Result
    {
        public bool Finished;
        public bool Died;
        public string Outcome = "";
        public int Frames;
        /// <summary>Frames this run played itself: all of them, or those after the snapshot it was resumed from.</summary>
        public int FramesPlayed;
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

    // The run as it goes: the game it plays and the loop's own record. A snapshot of the game (GameSnapshot) carries
    // this object along, so a copy of the run picks up exactly where the original was.
    private readonly int _goal;
    private readonly bool _finale;
    private readonly bool _keepPath;
    private readonly string _goalRoot;
    private readonly Result _result = new();
    private GameScene.Parts? _parts;
    private AutoPlayer? _player;
    private ulong _hash = 14695981039346656037UL;
    private bool _everAlive;
    private int _goneFor;
    private ViewOutcome _view;
    private int _viewsRead;
    private int _lastReached = -1;
    private int _framesPlayed;

    private LevelRun(int goal, bool finale, bool keepPath)
    {
        _goal = goal;
        _finale = finale;
        _keepPath = keepPath;
        _goalRoot = "Level" + goal.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The automatic player of this run.</summary>
    public AutoPlayer Player => _player!;

    /// <summary>Frames this copy of the run has played itself (a run resumed from a snapshot counts from there).</summary>
    public int FramesPlayed => _framesPlayed;

    /// <summary>
    /// Plays level <paramref name="start"/> from its start until the goal of <paramref name="goal"/> (or, for the
    /// finale, its stop tile), death, or the time limit. The run's feedback (effects, ribbon, progress bar) is left out
    /// unless <paramref name="withFeedback"/>: it only shows what the rules decide, so the run is the same either way,
    /// and without it the trials run faster. <paramref name="afterFrame"/> is called after every frame the run goes on
    /// from (a verifier takes its snapshots there).
    /// </summary>
    public static Result Play(int start, int goal, bool finale, Func<int, int?>? plan = null, IReadOnlyList<int>? script = null,
        bool keepPath = false, bool keepShape = false, Func<AutoPlayer, bool>? stopWhen = null, int seed = DefaultSeed,
        bool withFeedback = false, Action<LevelRun>? afterFrame = null)
    {
        var run = new LevelRun(goal, finale, keepPath);
        var oldStore = Prefs.Store;
        var oldBackend = AudioListener.Backend;
        Log.Written += run.OnLog;
        try
        {
            Prefs.Store = PreferenceStore.InMemory();
            Prefs.SetInt(PrefKeys.ValueMaxLevel, start);
            Prefs.SetInt(PrefKeys.ValuePlayLevel, start - 1);
            Prefs.SetInt(PrefKeys.HelpPanel, 1);
            AudioListener.Backend = new SilentAudioBackend();
            using var runtime = new GameRuntime(seed);
            // Nothing draws these runs: the physics steps keep no poses to draw between.
            runtime.Interpolate = false;
            runtime.RegisterScene(GameScene.Name, run.Build(withFeedback));
            runtime.LoadSceneNow(GameScene.Name);
            if (run._parts is null || run._player is null) throw new InvalidOperationException("the game scene could not be built");
            run._player.plan = plan;
            run._player.script = script;

            runtime.Frame(FrameTime);
            run._parts.Levels.Selectlevel(start);
            run.Loop(stopWhen, afterFrame);
            return run.Finish(keepShape);
        }
        finally
        {
            Log.Written -= run.OnLog;
            Prefs.Store = oldStore;
            AudioListener.Backend = oldBackend;
        }
    }

    /// <summary>
    /// Plays on from a snapshot taken during a run (<see cref="Play"/>'s <c>afterFrame</c>, with the run as the
    /// snapshot's extra), on a copy of it, with a plan or a script of its own from there. The copy goes when the run ends.
    /// </summary>
    /// <remarks>
    /// With <paramref name="trials"/>, the copy is made over the objects of the last run of the batch from the same
    /// snapshot, and this run's result (which lives in its copy) is only good until the batch's next run.
    /// </remarks>
    public static Result Resume(GameSnapshot from, Func<int, int?>? plan = null, IReadOnlyList<int>? script = null,
        Func<AutoPlayer, bool>? stopWhen = null, Action<LevelRun>? afterFrame = null, Trials? trials = null)
    {
        var restored = from.Restore(trials?.Ended(from));
        try
        {
            var run = restored.Extra as LevelRun ?? throw new ArgumentException("the snapshot was not taken during a level run", nameof(from));
            run._framesPlayed = 0;
            run._player!.plan = plan;
            run._player.script = script;
            Log.Written += run.OnLog;
            try
            {
                run.Loop(stopWhen, afterFrame);
                return run.Finish(keepShape: false);
            }
            finally
            {
                Log.Written -= run.OnLog;
            }
        }
        finally
        {
            restored.Dispose();
            trials?.Keep(restored);
        }
    }

    /// <summary>
    /// Runs played one after another from the same snapshots on one thread, each copy made over the objects of the
    /// last one from its snapshot, so a batch of thousands of trials does not hand the collector a whole game after each.
    /// </summary>
    public sealed class Trials
    {
        private readonly List<GameSnapshot.Restored> _ended = new();

        /// <summary>The last copy that ended from <paramref name="from"/>, given up to be written over.</summary>
        internal GameSnapshot.Restored? Ended(GameSnapshot from)
        {
            var i = _ended.FindIndex(r => ReferenceEquals(r.Source, from));
            if (i < 0) return null;
            var r = _ended[i];
            _ended.RemoveAt(i);
            return r;
        }

        internal void Keep(GameSnapshot.Restored ended)
        {
            _ended.RemoveAll(r => ReferenceEquals(r.Source, ended.Source));
            _ended.Add(ended);
        }
    }

    private void OnLog(LogLevel level, string line)
    {
        if (level >= LogLevel.Warning && _result.Warnings.Count < 50) _result.Warnings.Add(line);
    }

    private Action<Scene> Build(bool withFeedback) => scene =>
    {
        _parts = GameScene.Build(scene, withMap: false, withFeedback);
        _parts.Recorder.Keep = false;
        var host = new GameObject("AutoPlayer");
        _player = host.AddComponent<AutoPlayer>();
    };

    private void Loop(Func<AutoPlayer, bool>? stopWhen, Action<LevelRun>? afterFrame)
    {
        var runtime = GameRuntime.Current;
        var parts = _parts!;
        var player = _player!;
        var result = _result;
        var limit = (int)(TimeLimit / FrameTime);
        while (Time.frameCount < limit + 1)
        {
            if ((_framesPlayed & 63) == 0) Cancel.ThrowIfCancellationRequested();
            runtime.Frame(FrameTime);
            _framesPlayed++;
            var avatar = Component.Live(PlayerController._instance) ? PlayerController._instance : null;
            var before = _view;
            _view = ViewOutcome.Read();
            var visits = player.visits;
            for (; _viewsRead < visits.Count - 1; _viewsRead++) result.Views[_viewsRead] = before;
            if (_viewsRead == visits.Count - 1 && avatar is not null && _lastReached >= 0 && avatar.ValuePlayLevel > _lastReached)
                result.Views[_viewsRead++] = before;
            if (avatar is not null) _lastReached = avatar.ValuePlayLevel;
            if (avatar is not null)
            {
                _goneFor = 0;
                if (!_everAlive && !_finale) result.StartFrame = Time.frameCount;
                _everAlive = true;
                var p = avatar.transform.position;
                var q = avatar.transform.rotation;
                _hash = Mix(_hash, p.X, p.Y, q.Z, q.W, avatar.SpeedUp);
                if (_keepPath) result.Path.Add((Time.frameCount, new Vector2(p.X, p.Y)));
            }
            else if (_everAlive)
            {
                _goneFor++;
            }

            // The goal raises the avatar's level index (and the stored one) as it is passed.
            var reached = avatar?.ValuePlayLevel ?? -1;
            if (_finale && result.StartFrame < 0 && reached >= _goal - 1) result.StartFrame = Time.frameCount;
            if (!_finale && reached >= _goal)
            {
                result.Finished = true;
                result.Outcome = "goal";
            }
            else if (_finale && parts.Levels.LevelComplete is { activeInHierarchy: true })
            {
                result.Finished = true;
                result.Outcome = "stop";
            }
            else if (_everAlive && avatar is null && !parts.Follow.isFollow)
            {
                result.Died = true;
                result.Outcome = "died";
            }
            else if (_everAlive && _goneFor > 3)
            {
                result.Outcome = "avatar gone";
            }
            else if (stopWhen is not null && stopWhen(player))
            {
                result.Outcome = "stopped";
            }
            if (result.Finished && _viewsRead == visits.Count - 1) result.Views[_viewsRead++] = before;
            if (result.Finished || result.Died || result.Outcome.Length > 0) break;
            afterFrame?.Invoke(this);
        }
        if (result.Outcome.Length == 0) result.Outcome = _everAlive ? "time limit" : "no avatar";
    }

    private Result Finish(bool keepShape)
    {
        var result = _result;
        var player = _player!;
        result.Frames = Time.frameCount;
        result.FramesPlayed = _framesPlayed;
        result.EndFrame = Time.frameCount;
        if (result.StartFrame >= 0) result.GameSeconds = (result.EndFrame - result.StartFrame) * (double)FrameTime;
        result.Visits = player.visits;
        result.TapFrames = player.tapFrames;
        result.Misses = player.misses;
        result.Trace = _hash;
        result.Replay = _parts!.Recorder.Cut() ?? _parts.Recorder.Last;
        CountDiamonds(_goalRoot, result);
        if (keepShape) result.Shape = Shape(_goalRoot);
        return result;
    }

    private static void CountDiamonds(string root, Result result)
    {
        var level = GameObject.Find(root);
        var holder = level?.transform.Find("Diamond");
        if (holder is null) return;
        // The goal's far edge: the last stretch of a level runs up, so a diamond above it can't count for the level.
        var goal = FirstCollider(level!, "VeDich")?.bounds;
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

    /// <summary>The first collider on an object of that name, in the order <see cref="GameObject.GetComponentsInChildren{T}(bool)"/> lists them (active ones only), without the list: every run ends here.</summary>
    private static Collider2D? FirstCollider(GameObject o, string name)
    {
        if (!o.activeInHierarchy) return null;
        if (o.name == name && o.GetComponent<Collider2D>() is { } own) return own;
        var t = o.transform;
        for (var i = 0; i < t.childCount; i++)
            if (FirstCollider(t.GetChild(i).gameObject, name) is { } found) return found;
        return null;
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

using System.Globalization;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game.Replays;

/// <summary>
/// Records every attempt while it runs, in the game scene: the attempt's seed, level, runner and the progress that
/// changes what it meets when it begins; the physics step of every tap the runner reads (a list append per tap);
/// a fingerprint of the runner's pose, pace and leap variant at every step; and how it ends. The run flow and the runner tell
/// it when an attempt begins, passes its level's goal, falls, is given up or finishes; it never changes the run.
/// <para>
/// It runs right after the runner (its taps are the ones the runner read) and allocates nothing in a steady frame.
/// A finished attempt goes to the library of replays (<see cref="ReplayLibrary"/>) unless <see cref="Keep"/> is off
/// (a replay being watched, raced or proven records itself only to be compared).
/// </para>
/// </summary>
[ExecutionOrder(-99)]
public sealed class ReplayRecorder : Behaviour
{
    [ThreadStatic] public static ReplayRecorder? _instance;

    /// <summary>Unlock swaps the roster makes on the way ("Unlocked0" …): whether each was done changes a run.</summary>
    public const int UnlockKeys = 8;

    /// <summary>Finished attempts go to the library; off where the attempt is itself a replay.</summary>
    public bool Keep = true;
    /// <summary>The seed the next attempt takes instead of drawing one (a replay gives its own).</summary>
    public int? SeedOverride;

    /// <summary>The last attempt that ended here.</summary>
    public Replay? Last { get; private set; }
    /// <summary>Raised when an attempt ends (after it went to the library).</summary>
    public event Action<Replay>? Ended;
    /// <summary>Raised when an attempt begins, with its level, before its runner is spawned.</summary>
    public event Action<int>? Began;

    public bool Active { get; private set; }
    /// <summary>Physics steps since the attempt began.</summary>
    public int Steps { get; private set; }
    public int Level { get; private set; }
    public int Seed { get; private set; }

    private readonly List<int> _taps = new(256);
    private ulong _trace;
    private string? _character;
    private int _maxLevel;
    private string _unlocked = "";
    private int _banked;
    private ReplayGoal? _goal;
    private PlayerController? _avatar;

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
    }

    protected override void OnDestroyed()
    {
        // The scene went (the menu, the window closed) with an attempt running: it was left there.
        if (Active && _avatar is not null) End(ReplayOutcome.Ends.Left, _avatar);
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private static ReplayRecorder? Here => Live(_instance) ? _instance : null;

    // ---- what the run flow and the runner report ----

    /// <summary>A fresh attempt begins: called just before its runner is spawned, so its draws come from its own seed.</summary>
    public static void Begin() => Here?.BeginAttempt();

    /// <summary>The runner passed a level's goal, with the level's diamonds and the score there.</summary>
    public static void Goal(PlayerController runner, int levelDiamonds, int score) => Here?.PassGoal(runner, levelDiamonds, score);

    /// <summary>The runner fell (before the fall clears its counters).</summary>
    public static void Died(PlayerController runner) => Here?.End(ReplayOutcome.Ends.Died, runner);

    /// <summary>The attempt was given up (the pause card).</summary>
    public static void Withdrawn(PlayerController runner) => Here?.End(ReplayOutcome.Ends.Left, runner);

    /// <summary>The runner reached the last level's stop tile.</summary>
    public static void Finished(PlayerController runner) => Here?.End(ReplayOutcome.Ends.Finished, runner);

    /// <summary>
    /// Ends the running attempt where it stands (the verifier stops its runs at the goal; a replay of an attempt that was
    /// left stops where it was left, and says so); null when none runs.
    /// </summary>
    public Replay? Cut(string end = ReplayOutcome.Ends.Cut)
    {
        if (!Active) return null;
        var runner = Runner();
        return runner is null ? null : End(end is ReplayOutcome.Ends.Left ? end : ReplayOutcome.Ends.Cut, runner);
    }

    /// <summary>The attempt is played with the tap window shown: its replay says so.</summary>
    private bool _tapWindow;

    /// <summary>Whether the attempt under way is played with an assist (the tap window shown).</summary>
    public bool Assisted => Active && _tapWindow;

    private void BeginAttempt()
    {
        if (Active && _avatar is not null) End(ReplayOutcome.Ends.Left, _avatar);
        var dice = GameRuntime.Current.Dice;
        Seed = SeedOverride ?? dice.Stream("attempts").Next();
        dice.Restart("flight", Seed);
        Level = Prefs.GetInt(PrefKeys.ValuePlayLevel) + 1;
        _maxLevel = Prefs.GetInt(PrefKeys.ValueMaxLevel);
        Span<char> bits = stackalloc char[UnlockKeys];
        for (var i = 0; i < UnlockKeys; i++) bits[i] = Prefs.GetInt(PrefKeys.Unlocked(i)) != 0 ? '1' : '0';
        _unlocked = new string(bits);
        _character = null;
        _avatar = null;
        _tapWindow = GameOptions.ShowTapWindow;
        _taps.Clear();
        _trace = TraceStart;
        _banked = 0;
        _goal = null;
        Steps = 0;
        Active = true;
        Began?.Invoke(Level);
    }

    private void PassGoal(PlayerController runner, int levelDiamonds, int score)
    {
        if (!Active) return;
        // The runner's level index is the level just finished, 0-based: it moves on right after this report.
        if (runner.ValuePlayLevel + 1 == Level && _goal is null) _goal = new ReplayGoal(Steps, levelDiamonds, score);
        _banked += levelDiamonds;
    }

    private Replay? End(string end, PlayerController runner)
    {
        if (!Active) return null;
        Active = false;
        var p = runner.transform.position;
        var score = Live(ScoreManager._instance) ? ScoreManager._instance!._score : 0;
        var endLevel = runner.ValuePlayLevel + 1;
        var levels = new List<string>();
        for (var l = Level; l <= endLevel + 1; l++) levels.Add("Level" + l.ToString(CultureInfo.InvariantCulture));
        var replay = new Replay
        {
            Level = Level,
            Character = _character ?? runner.gameObject.name,
            Seed = Seed,
            MaxLevel = _maxLevel,
            Unlocked = _unlocked,
            Content = ContentStamp.Current(levels),
            Taps = _taps.ToArray(),
            RecordedUtc = DateTime.UtcNow,
            Assists = _tapWindow ? [GameOptions.TapWindowAssist] : [],
            Outcome = new ReplayOutcome
            {
                End = end,
                EndLevel = endLevel,
                X = p.X,
                Y = p.Y,
                Steps = Steps,
                Diamonds = _banked + runner.CountItemsEated,
                Score = score,
                Goal = _goal,
                Trace = _trace,
            },
        };
        Last = replay;
        _avatar = null;
        // An attempt that never ran a step (left under the help panel, the window closed at once) is no run to keep.
        if (Keep && Steps > 0) ReplayLibrary.Current?.Add(replay);
        Ended?.Invoke(replay);
        return replay;
    }

    // ---- every step and frame ----

    protected override void OnPhysicsStep()
    {
        if (!Active) return;
        Steps++;
        var runner = Runner();
        if (runner is null)
        {
            _trace = Mix(_trace, 0u);
            return;
        }
        var t = runner.transform;
        var p = t.position;
        var q = t.rotation;
        // The leap's variant too: all last as long, but each looks and sounds its own, and it is the seed's to draw.
        _trace = Mix(Mix(Mix(Mix(Mix(Mix(_trace, Bits(p.X)), Bits(p.Y)), Bits(q.Z)), Bits(q.W)), Bits(runner.SpeedUp)), (uint)runner._randomFly);
    }

    protected override void OnInput()
    {
        if (!Active) return;
        // Taps the runner took this frame, before its steps; it runs just before, so what it saw is what this sees. A
        // tap on step S was judged where S steps left the run and acts at step S + 1.
        if (Input.tap && Runner() is not null) _taps.Add(Steps);
    }

    /// <summary>The attempt's runner: the live one (a runner handed over at an unlock carries the attempt on).</summary>
    private PlayerController? Runner()
    {
        var live = Live(PlayerController._instance) ? PlayerController._instance : null;
        if (live is not null && !ReferenceEquals(live, _avatar))
        {
            _avatar = live;
            _character ??= live.gameObject.name;
        }
        return live;
    }

    /// <summary>The running attempt's start-level goal, once passed.</summary>
    public ReplayGoal? GoalPassed => _goal;

    /// <summary>The taps recorded so far in the running attempt.</summary>
    public int TapCount => _taps.Count;

    private const ulong TraceStart = 14695981039346656037UL;

    private static uint Bits(float v) => BitConverter.SingleToUInt32Bits(v);

    private static ulong Mix(ulong h, uint v)
    {
        h ^= v;
        return h * 1099511628211UL;
    }
}

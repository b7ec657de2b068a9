using TileRunner.Engine;

namespace TileRunner.Game.Replays;

/// <summary>
/// Plays a replay's taps into a run: each at the start of the frame that begins on its physics step, before that
/// frame's steps, as the runner took it, and nothing from the watcher (their own taps are taken before they reach the
/// runner). A frame may not run past a tap's step: the steps a frame runs are held to those left before the next tap,
/// and a second tap on the same step gets a frame of its own with no step. So a replay plays the same at any display
/// rate and any speed.
/// </summary>
[ExecutionOrder(-110)]
public sealed class ReplayTaps : Behaviour
{
    /// <summary>The steps of the taps, ascending (a replay's <see cref="Replay.Taps"/>).</summary>
    public int[] taps = [];

    /// <summary>Taps whose step went by without them (none, unless something else steps the run).</summary>
    public int Missed { get; private set; }
    /// <summary>Taps given so far.</summary>
    public int Given { get; private set; }

    /// <summary>The step the run is stopped at (frames run no further); -1 for none.</summary>
    public int StopAt = -1;

    /// <summary>A replay is driving this thread's run: what the run reports is not the player's (the ads' pacing ignores it).</summary>
    public static bool Driving => Live(_instance);

    [ThreadStatic] private static ReplayTaps? _instance;

    private int _next;
    private int _maxSteps = -1;

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
    }

    protected override void OnStart()
    {
        StartRoutine(HoldSteps());
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        // The run's own step limit comes back.
        if (_maxSteps >= 0 && GameRuntime.CurrentOrNull is { } runtime) runtime.MaxPhysicsStepsPerFrame = _maxSteps;
    }

    protected override void OnInput()
    {
        Input.ConsumeTap();
        var recorder = Recorder;
        if (recorder is null || !recorder.Active) return;
        var steps = recorder.Steps;
        while (_next < taps.Length && taps[_next] < steps)
        {
            _next++;
            Missed++;
        }
        if (_next < taps.Length && taps[_next] == steps && Live(PlayerController._instance))
        {
            Input.GiveTap();
            _next++;
            Given++;
        }
    }

    /// <summary>After each frame: how many steps the next may run before a tap is due.</summary>
    private IEnumerator<Wait> HoldSteps()
    {
        var runtime = GameRuntime.Current;
        _maxSteps = runtime.MaxPhysicsStepsPerFrame;
        while (true)
        {
            yield return Wait.EndOfFrame;
            var recorder = Recorder;
            var limit = _maxSteps;
            if (recorder is { Active: true })
            {
                // A tap due on the step reached is given at the next frame's start, before its steps: the frame may
                // then run up to the tap after it.
                var next = _next;
                if (next < taps.Length && taps[next] == recorder.Steps) next++;
                var until = next < taps.Length ? taps[next] : int.MaxValue;
                if (StopAt >= 0) until = Math.Min(until, StopAt);
                if (until != int.MaxValue) limit = Math.Clamp(until - recorder.Steps, 0, _maxSteps);
            }
            runtime.MaxPhysicsStepsPerFrame = limit;
        }
    }

    /// <summary>The step of the next tap, or -1 when all are given.</summary>
    public int NextTapStep => _next < taps.Length ? taps[_next] : -1;

    private static ReplayRecorder? Recorder => Live(ReplayRecorder._instance) ? ReplayRecorder._instance : null;
}

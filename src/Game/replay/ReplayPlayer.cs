using System.Collections.Immutable;
using TileRunner.Engine;
using TileRunner.Engine.Storage;

namespace TileRunner.Game.Replays;

/// <summary>
/// Drives a replay being watched: starts its level on the first frame, sets the pace (paused, half, normal or double
/// speed, all of them the same run: the taps are played on their steps), skips to the end, and stops the run where the
/// recording stopped. It owns the game's time scale while the replay plays; when its scene goes, the watcher's store
/// and the time scale come back. Skipping plays the rest at normal speed with undrawn catch-up frames of one step each
/// after every drawn frame, so what is judged a frame at a time (the view's turns) goes as it goes when every frame
/// is seen, and the end shows what playing through shows.
/// </summary>
[ExecutionOrder(-160)]
public sealed class ReplayPlayer : Behaviour
{
    [ThreadStatic] public static ReplayPlayer? _instance;

    /// <summary>The speeds the bar offers.</summary>
    public static readonly ImmutableArray<float> Speeds = [0.5f, 1f, 2f];
    public const string SkipStepsSetting = "Replay:SkipStepsPerFrame";

    public Replay replay = null!;
    /// <summary>The step the watching ends at: the attempt's end, or a second past the level's goal for a best run.</summary>
    public int stopAt;
    public bool toGoal;
    public GameScene.Parts parts = null!;
    public ReplayTaps taps = null!;
    public ReplayBar? bar;
    public PreferenceStore watcherStore = null!;
    public PreferenceStore replayStore = null!;

    public float Speed { get; private set; } = 1f;
    public bool Paused { get; private set; }
    public bool Skipping { get; private set; }
    /// <summary>The recorded run has ended (or stopped where its recording stopped).</summary>
    public bool Over { get; private set; }

    private bool _started;
    private float _heldEffects = -1f;
    /// <summary>Catch-up frames run since the last drawn frame while skipping.</summary>
    private int _caughtUp;
    private int _skipSteps;

    /// <summary>Physics steps played of the attempt, and its length.</summary>
    public int Steps => parts.Recorder.Steps;
    public int Length => stopAt;

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
    }

    protected override void OnDestroyed()
    {
        Time.timeScale = 1f;
        if (_heldEffects >= 0f) AudioListener.effectsVolume = _heldEffects;
        if (ReferenceEquals(Prefs.Store, replayStore)) Prefs.Store = watcherStore;
        replayStore.Dispose();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnUpdate()
    {
        if (!_started)
        {
            _started = true;
            parts.Levels.Selectlevel(replay.Level);
        }
        // Escape leaves the replay, whatever else would take it (the menu, a pause).
        if (Input.back)
        {
            Input.Consume(Key.Escape);
            Back();
            return;
        }
        var recorder = parts.Recorder;
        if (!Over && (recorder.Last is not null || recorder.Active && recorder.Steps >= Length))
        {
            if (recorder.Active) recorder.Cut();
            Finish();
        }
        ApplyPace();
        if (Skipping && !Paused) CatchUp();
    }

    public void Pause() => Paused = true;
    public void Resume() => Paused = false;
    public void TogglePause() => Paused = !Paused;

    public void SetSpeed(float speed)
    {
        Speed = speed;
        Paused = false;
    }

    /// <summary>Runs the rest of the replay as fast as it goes, silently; the end is shown as it stands.</summary>
    public void SkipToEnd()
    {
        if (Over || Skipping) return;
        Skipping = true;
        Paused = false;
        _skipSteps = Math.Clamp(Settings.GetInt(SkipStepsSetting, 240), 1, 5000);
        _heldEffects = AudioListener.effectsVolume;
        AudioListener.effectsVolume = 0f;
        // Pressed after this frame's updates: the catch-up starts right after it.
        ApplyPace();
        CatchUp();
    }

    /// <summary>One more undrawn frame of one step, right after this one, until this drawn frame's share is run.</summary>
    private void CatchUp()
    {
        var runtime = GameRuntime.Current;
        if (!runtime.CatchingUp) _caughtUp = 0;
        if (_caughtUp++ < _skipSteps) runtime.CatchUpFrames = 1;
    }

    /// <summary>Plays the same replay again from its start.</summary>
    public void WatchAgain() => ReplayScene.Watch(replay, bar?.Title ?? "", toGoal);

    /// <summary>Back to the level map, with the watcher's store.</summary>
    public void Back() => GameRuntime.Current.LoadScene(GameScene.LevelGameName);

    private void Finish()
    {
        Over = true;
        EndSkip();
        bar?.ShowOver(parts.Recorder.Last?.Outcome ?? replay.Outcome);
    }

    private void EndSkip()
    {
        if (!Skipping) return;
        Skipping = false;
        GameRuntime.Current.CatchUpFrames = 0;
        if (_heldEffects >= 0f) AudioListener.effectsVolume = _heldEffects;
        _heldEffects = -1f;
    }

    private void ApplyPace()
    {
        // Over, the run stands where the recording stopped (a fall still plays its way out).
        if (Over && parts.Recorder.Last?.Outcome.End != ReplayOutcome.Ends.Died) Time.timeScale = 0f;
        else Time.timeScale = Paused ? 0f : Skipping ? 1f : Speed;
    }
}

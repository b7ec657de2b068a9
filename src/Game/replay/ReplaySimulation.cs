using System.Globalization;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game.Replays;

/// <summary>
/// A replay re-simulated without a window: a fresh runtime on the calling thread (which must have no game of its
/// own), the game scene with its real behaviours, a store in memory holding the progress the attempt began with, the
/// level started as the level map starts it, and the replay's taps played on their steps, one physics step a frame.
/// The run's own recorder records it again; comparing that with what the file claims proves it (<see cref="Check"/>).
/// </summary>
public static class ReplaySimulation
{
    /// <summary>What a re-simulation gave.</summary>
    public sealed class Result
    {
        /// <summary>The attempt as it ran again, as its recorder made it (null when it never began).</summary>
        public Replay? Run;
        public int MissedTaps;
        public int Frames;
        public List<string> Warnings = new();
    }

    /// <summary>Frames a run may take past its claimed length before it is given up: a replay that never ends is stopped.</summary>
    private const int SlackFrames = 600;

    /// <summary>
    /// Re-simulates the replay. <paramref name="afterFrame"/>, when given, is called after every frame with the run's
    /// step count (the ghost keeps the runner's pose of each step; a clip draws the frame).
    /// </summary>
    /// <param name="launchSeed">The seed the game itself starts with; the attempt's draws come from its own, so any gives the same run.</param>
    /// <param name="frameTime">The length of each frame: one physics step by default; any length gives the same run
    /// (a clip draws frames of 1/30 s).</param>
    /// <param name="framesAfterEnd">Frames run on past the attempt's end (a clip shows the fall).</param>
    public static Result Run(Replay replay, Action<int>? afterFrame = null, Action<GameScene.Parts>? onScene = null, int? launchSeed = null,
        float frameTime = Time.fixedDeltaTime, int framesAfterEnd = 0)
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
            Prefs.Store = StoreFor(replay);
            AudioListener.Backend = new SilentAudioBackend();
            using var runtime = new GameRuntime(launchSeed ?? replay.Seed);
            GameScene.Parts? parts = null;
            ReplayTaps? taps = null;
            runtime.RegisterScene(GameScene.Name, scene =>
            {
                parts = GameScene.Build(scene, withMap: false);
                taps = Drive(parts, replay);
                onScene?.Invoke(parts);
            });
            runtime.LoadSceneNow(GameScene.Name);
            if (parts is null || taps is null) throw new InvalidOperationException("the game scene could not be built");
            var recorder = parts.Recorder;

            taps.StopAt = replay.Outcome.Steps;
            runtime.Frame(frameTime);
            parts.Levels.Selectlevel(replay.Level);
            var limit = (int)((replay.Outcome.Steps + SlackFrames + 100) * (Time.fixedDeltaTime / Math.Max(1e-3f, frameTime))) + 100;
            var began = false;
            var after = -1;
            for (var f = 0; f < limit; f++)
            {
                runtime.Frame(frameTime);
                result.Frames++;
                began |= recorder.Active;
                if (after < 0 && recorder.Active && recorder.Steps >= replay.Outcome.Steps) recorder.Cut(replay.Outcome.End);
                if (after < 0 && recorder.Last is not null)
                {
                    result.Run = recorder.Last;
                    after = 0;
                }
                afterFrame?.Invoke(recorder.Steps);
                if (after >= 0 && after++ >= framesAfterEnd) break;
                if (!began && f > SlackFrames / Math.Max(1e-3f, frameTime / Time.fixedDeltaTime)) break;
            }
            if (recorder.Active) recorder.Cut();
            result.Run ??= recorder.Last;
            result.MissedTaps = taps.Missed;
        }
        finally
        {
            Log.Written -= OnLog;
            Prefs.Store.Dispose();
            Prefs.Store = oldStore;
            AudioListener.Backend = oldBackend;
        }
        return result;
    }

    /// <summary>
    /// A store in memory with what the attempt began with: its level and the highest unlocked, its runner ticked
    /// alone, the unlock swaps already done, the help panel long dismissed.
    /// </summary>
    public static PreferenceStore StoreFor(Replay replay)
    {
        var store = PreferenceStore.InMemory();
        store.SetInt(PrefKeys.ValueMaxLevel, Math.Max(replay.MaxLevel, 1));
        store.SetInt(PrefKeys.ValuePlayLevel, replay.Level - 1);
        store.SetInt(PrefKeys.HelpPanel, 1);
        if (int.TryParse(replay.Character, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 0 and < CharacterManager.CharacterCount)
        {
            store.SetInt(PrefKeys.Check, 1);
            store.SetInt(PrefKeys.Choosed(n), 1);
        }
        for (var i = 0; i < replay.Unlocked.Length && i < ReplayRecorder.UnlockKeys; i++)
            if (replay.Unlocked[i] == '1') store.SetInt(PrefKeys.Unlocked(i), 1);
        return store;
    }

    /// <summary>Makes a game scene play a replay: its taps, its seed, and nothing kept.</summary>
    public static ReplayTaps Drive(GameScene.Parts parts, Replay replay)
    {
        parts.Recorder.Keep = false;
        parts.Recorder.SeedOverride = replay.Seed;
        var taps = new GameObject("ReplayTaps").AddComponent<ReplayTaps>();
        taps.taps = replay.Taps;
        return taps;
    }

    /// <summary>
    /// What differs between what a replay claims and the run it gave, one phrase each ("diamonds 9, the file says 10");
    /// empty when they agree bit for bit.
    /// </summary>
    public static List<string> Check(Replay claimed, Result result)
    {
        var faults = new List<string>();
        var run = result.Run;
        if (run is null)
        {
            faults.Add("the attempt never began");
            return faults;
        }
        var c = claimed.Outcome;
        var o = run.Outcome;
        // A recording that stopped while the runner ran (left, cut) is re-simulated to the same step and cut there.
        static string Kind(string end) => end is ReplayOutcome.Ends.Left ? ReplayOutcome.Ends.Cut : end;
        if (Kind(c.End) != Kind(o.End)) faults.Add($"it {Phrase(o.End)}, the file says it {Phrase(c.End)}");
        if (c.EndLevel != o.EndLevel) faults.Add($"it ended in level {o.EndLevel}, the file says {c.EndLevel}");
        if (c.Steps != o.Steps) faults.Add($"it lasted {o.Steps} steps, the file says {c.Steps}");
        if (BitConverter.SingleToUInt32Bits(c.X) != BitConverter.SingleToUInt32Bits(o.X) || BitConverter.SingleToUInt32Bits(c.Y) != BitConverter.SingleToUInt32Bits(o.Y))
            faults.Add(string.Create(CultureInfo.InvariantCulture, $"it ended at ({o.X}, {o.Y}), the file says ({c.X}, {c.Y})"));
        if (c.Diamonds != o.Diamonds) faults.Add($"diamonds {o.Diamonds}, the file says {c.Diamonds}");
        if (c.Score != o.Score) faults.Add($"score {o.Score}, the file says {c.Score}");
        if (c.Goal != o.Goal) faults.Add($"its goal {Goal(o.Goal)}, the file says {Goal(c.Goal)}");
        if (c.Trace != o.Trace) faults.Add($"trace {o.Trace:x16}, the file says {c.Trace:x16}");
        if (result.MissedTaps > 0) faults.Add($"{result.MissedTaps} taps fell after the run had gone past their step");
        return faults;
    }

    private static string Phrase(string end) => end switch
    {
        ReplayOutcome.Ends.Died => "fell",
        ReplayOutcome.Ends.Finished => "finished the last level",
        _ => "was still running",
    };

    private static string Goal(ReplayGoal? g) => g is null ? "was never reached" : $"at step {g.Steps} with {g.Diamonds} diamonds and score {g.Score}";
}

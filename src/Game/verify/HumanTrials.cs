using TileRunner.Engine;

namespace TileRunner.Game.Verify;

/// <summary>What a batch of noisy trials is asked for: the hand's spread, trials per level and the seed.</summary>
public sealed record HumanOptions(double SpreadSeconds, int Trials, ulong Seed);

/// <summary>
/// A level played many times by a noisy player. The verifier first measures every window's span (the frames over
/// which its tile lies under the look-ahead line); each trial then draws one tap per window of the level with
/// <see cref="HumanPlayer"/>. A tap that misses its span loses the trial there. A trial whose taps all fall inside
/// their spans is played out in the real game, the automatic player tapping those frames (a late turn leaves the
/// runner off the middle of the next run, so one tap's error can still cost a later window). Windows of the level
/// before (the finale starts on level 144) are tapped in their middle.
/// </summary>
public static class HumanTrials
{
    public static HumanReport Run(int level, HumanOptions o)
    {
        var sampler = HumanSampler.Begin(level, o.SpreadSeconds, o.Seed);
        sampler.Play(o.Trials);
        // A level the automatic player can't finish has no trials to play; its report still says how many were asked.
        if (!sampler.Ready) sampler.Report.Trials = o.Trials;
        return sampler.Report;
    }

    /// <summary>
    /// Plays the level with these taps; returns -1 when the runner lives through its last window, or the window
    /// (index into the level's windows) where it was lost.
    /// </summary>
    internal static int PlayOut(int start, int level, bool finale, List<int> targets, Dictionary<int, int> position, int[] taps, LevelRun.Result main)
    {
        var last = targets[^1];
        var run = LevelRun.Play(start, level, finale,
            plan: ord => position.TryGetValue(ord, out var k) ? taps[k] : null,
            stopWhen: p => p.visits.Count > last && Lived(p.visits[last], Time.frameCount));
        var reached = -1;
        for (var k = 0; k < targets.Count; k++)
        {
            var ord = targets[k];
            if (ord >= run.Visits.Count) break;
            var v = run.Visits[ord];
            // Another tile than the main run's, or the tap could not come on its frame (the span was shorter this time).
            if (v.Key != main.Visits[ord].Key || v.LastChance || v.TapIndex != taps[k]) return k;
            reached = k;
        }
        if (run.Finished && !run.Died) return -1;
        if (run.Outcome == "stopped") return -1;
        return Math.Max(0, reached);
    }

    /// <summary>The runner lived on long enough after the tap for the tap to count as survived.</summary>
    private static bool Lived(AutoPlayer.Visit v, int now)
    {
        if (v.TapFrame < 0) return false;
        var horizon = v.IsJump ? LevelVerifier.JumpHorizon : LevelVerifier.ArrowHorizon;
        return (now - v.TapFrame) * LevelRun.FrameTime >= horizon - 1e-4f;
    }

    /// <summary>Each level's hand has a seed of its own, so a level's figures do not depend on which others are run.</summary>
    public static ulong SeedFor(ulong seed, int level)
    {
        var z = seed ^ ((ulong)level * 0xD1B54A32D192ED03UL);
        z = (z ^ (z >> 33)) * 0xFF51AFD7ED558CCDUL;
        return z ^ (z >> 33);
    }
}

using System.Globalization;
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
        var finale = level == LevelVerifier.Finale;
        var start = finale ? LevelVerifier.MapLevels : level;
        var rootName = "Level" + level.ToString(CultureInfo.InvariantCulture);
        var report = new HumanReport { Level = level, SpreadMs = Math.Round(o.SpreadSeconds * 1000, 3), Trials = o.Trials };

        var verified = LevelVerifier.Verify(level, null);
        report.Problems.AddRange(verified.Problems);
        report.NarrowestWindow = verified.NarrowestWindow;
        report.NarrowestWindowAt = verified.NarrowestWindowAt;
        report.Windows = verified.WindowList.Count;
        foreach (var w in verified.WindowList)
            report.WindowList.Add(new HumanWindow { Key = w.Key, Kind = w.Kind, Frames = w.Frames });
        if (!verified.Finished) return report;

        // The main run's ordinals of the level's own windows, in the order the verifier lists them.
        var main = LevelRun.Play(start, level, finale);
        report.Runs = verified.Runs + 1;
        var targets = main.Visits.Where(v => v.Level == rootName).Select(v => v.Ordinal).ToList();
        if (targets.Count != report.WindowList.Count || targets.Where((t, k) => main.Visits[t].Key != report.WindowList[k].Key).Any())
        {
            report.Problems.Add("the automatic player's run met other windows than the verifier's");
            return report;
        }
        var position = new Dictionary<int, int>();
        for (var k = 0; k < targets.Count; k++) position[targets[k]] = k;

        var hand = new HumanPlayer(o.SpreadSeconds, SeedFor(o.Seed, level));
        var taps = new int[targets.Count];
        var played = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var t = 0; t < o.Trials; t++)
        {
            // Every trial draws all its taps, so a trial's taps never depend on how the ones before it went.
            var missedAt = -1;
            var miss = HumanPlayer.Miss.None;
            for (var k = 0; k < targets.Count; k++)
            {
                var tap = hand.Aim(report.WindowList[k].Frames);
                taps[k] = tap.Index;
                if (missedAt < 0 && tap.Miss != HumanPlayer.Miss.None)
                {
                    missedAt = k;
                    miss = tap.Miss;
                }
            }
            if (missedAt >= 0)
            {
                var w = report.WindowList[missedAt];
                if (miss == HumanPlayer.Miss.Early) { report.Early++; w.Early++; }
                else { report.Late++; w.Late++; }
                continue;
            }

            report.AllInSpans++;
            var pattern = string.Join(',', taps);
            if (!played.TryGetValue(pattern, out var lostAt))
            {
                lostAt = PlayOut(start, level, finale, targets, position, taps, main);
                played[pattern] = lostAt;
                report.Runs++;
            }
            if (lostAt < 0)
            {
                report.Finished++;
                continue;
            }
            report.LostInSpans++;
            report.WindowList[Math.Min(lostAt, report.WindowList.Count - 1)].Lost++;
        }

        report.Chance = o.Trials > 0 ? Math.Round(report.Finished / (double)o.Trials, 4) : 0;
        var hardest = report.WindowList.MaxBy(w => w.Early + w.Late + w.Lost);
        if (hardest is not null && hardest.Early + hardest.Late + hardest.Lost > 0)
        {
            report.Hardest = $"{hardest.Kind} at {hardest.Key}";
            report.HardestLosses = hardest.Early + hardest.Late + hardest.Lost;
        }
        return report;
    }

    /// <summary>
    /// Plays the level with these taps; returns -1 when the runner lives through its last window, or the window
    /// (index into the level's windows) where it was lost.
    /// </summary>
    private static int PlayOut(int start, int level, bool finale, List<int> targets, Dictionary<int, int> position, int[] taps, LevelRun.Result main)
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

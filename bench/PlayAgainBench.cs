using TileRunner.Engine;
using TileRunner.Game;

namespace TileRunner.Bench;

/// <summary>
/// Play again on the game-over panel of the busiest level: the level removed and placed afresh (read from disk,
/// as every placement is) and a new runner spawned. Timed from the button's press to the frame the new runner
/// stands in the rebuilt level, all those frames summed.
/// </summary>
public static class PlayAgainBench
{
    [BenchGroup("levels")]
    public static IEnumerable<Figure> PlayAgain(BenchOptions o)
    {
        var resets = o.Quick ? 12 : 40;
        var totals = new List<double>();
        var worstFrame = 0.0;
        var framesPer = 0;
        using var rig = GameRig.Level(RunBench.Busiest);
        rig.RunUntilAvatar();
        for (var r = 0; r <= resets; r++)
        {
            // No taps: the runner leaves the path at its first turn; the play-again button takes presses a second later.
            var dead = rig.Avatar;
            for (var i = 0; i < 1200 && (rig.Avatar is not null || rig.Parts.Flow.resetBt is not { interactable: true }); i++) rig.Runtime.Frame(GameRig.Hz60);
            rig.Runtime.Run(30);

            rig.Parts.Flow.PlayerAgain();
            double total = 0, worst = 0;
            var frames = 0;
            for (; frames < 120; frames++)
            {
                var (micros, _) = FrameMeter.Frame(rig.Runtime, GameRig.Hz60);
                total += micros;
                worst = Math.Max(worst, micros);
                if (rig.Avatar is { } a && a != dead && GameObject.FindWithTag(GameManager.LevelTag) is not null) break;
            }
            if (r == 0) continue; // first use of the reset's code
            totals.Add(total / 1000);
            worstFrame = Math.Max(worstFrame, worst / 1000);
            framesPer = frames + 1;
        }
        var sorted = totals.ToArray();
        Array.Sort(sorted);
        var median = Stats.Median(sorted);
        yield return new Figure($"play again on {GameRig.LevelName(RunBench.Busiest)} (remove, place, respawn)",
            $"median {median:F2} ms, max {sorted[^1]:F2} ms over {sorted.Length} resets ({framesPer} frames, the longest {worstFrame:F2} ms)",
            "≤ 4 ms", sorted[^1] <= 4.0);
    }
}

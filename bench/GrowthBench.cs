using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Bench;

/// <summary>
/// How game logic grows with the colliders in the scene: the first level played at 60 Hz (its own colliders near
/// the runner), the scene filled up to 100, 1,000 and 10,000 colliders with tiles far from the path, as the levels
/// of a long chain stay behind the runner. The colliders near the runner do not change, so neither should a frame.
/// </summary>
public static class GrowthBench
{
    private const int Level = 1;

    [BenchGroup("growth")]
    public static IEnumerable<Figure> Run(BenchOptions o)
    {
        var taps = GameRig.RecordTaps(Level);
        var rounds = o.Quick ? 2 : 5;
        int[] sizes = [100, 1_000, 10_000];
        var medians = new double[sizes.Length];
        Measure(taps, 1_000, 1); // warm-up
        for (var i = 0; i < sizes.Length; i++) medians[i] = Measure(taps, sizes[i], rounds);
        var ratio = medians[^1] / medians[0];
        yield return new Figure("growth: game logic per frame at 100 / 1,000 / 10,000 colliders",
            string.Join(" / ", medians.Select(m => RunBench.Us(m) + " µs")) + $" median ({ratio:F2}x from 100 to 10,000)",
            "flat: ≤ 1.25x", ratio <= 1.25);
    }

    private static double Measure(HashSet<int> taps, int colliders, int rounds)
    {
        var times = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            using var rig = GameRig.Level(Level);
            rig.RunUntilAvatar();
            Fill(colliders - rig.Colliders());
            rig.Runtime.Frame(GameRig.Hz60); // the new tiles join the physics grid
            for (var f = 0; f < 6000 && !rig.Finished(Level) && rig.Avatar is not null; f++)
            {
                GameRig.TapIfDue(taps);
                times.Add(FrameMeter.Frame(rig.Runtime, GameRig.Hz60).micros);
            }
        }
        var sorted = times.ToArray();
        Array.Sort(sorted);
        return Stats.Median(sorted);
    }

    /// <summary>Ground, arrow and jump tiles in a block well to the side of every level's path.</summary>
    private static void Fill(int count)
    {
        int[] layers = [Layers.Ground, Layers.Number, Layers.Jump];
        var holder = new GameObject("Filler");
        for (var i = 0; i < count; i++)
        {
            var tile = new GameObject("Tile") { layer = layers[i % layers.Length] };
            tile.transform.SetParent(holder.transform, false);
            tile.transform.position = new Vector3(-2000f - 1.25f * (i % 100), 1.25f * (i / 100), 0f);
            var box = tile.AddComponent<BoxCollider2D>();
            box.isTrigger = true;
            box.size = new Vector2(1.25f, 1.25f);
        }
    }
}

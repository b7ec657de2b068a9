using System.Diagnostics;
using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Bench;

/// <summary>
/// Building the draw lists while sprite tiles pile up off screen, as the levels of a long chain stay behind the
/// runner: level 1 played at 60 Hz with 100 and with 10,000 extra sprite tiles far from its path. The view sees
/// the same sprites either way, so building the lists should cost the same.
/// </summary>
public static class CullBench
{
    private const int Level = 1;

    [BenchGroup("screens")]
    public static IEnumerable<Figure> OffScreen(BenchOptions o)
    {
        var taps = GameRig.RecordTaps(Level);
        Measure(taps, 1_000); // warm-up
        // In turns, so a passing load on the machine falls on both.
        var fewRounds = new List<double>();
        var manyRounds = new List<double>();
        for (var r = 0; r < (o.Quick ? 3 : 7); r++)
        {
            fewRounds.Add(Measure(taps, 100));
            manyRounds.Add(Measure(taps, 10_000));
        }
        var few = fewRounds.Order().ElementAt(fewRounds.Count / 2);
        var many = manyRounds.Order().ElementAt(manyRounds.Count / 2);
        var ratio = many / few;
        yield return new Figure("draw lists with 10,000 off-screen tiles / with 100",
            $"{ratio:F2}x ({RunBench.Us(many)} µs / {RunBench.Us(few)} µs median)", "≤ 1.25x", ratio <= 1.25);
    }

    private static double Measure(HashSet<int> taps, int tiles)
    {
        var times = new List<double>();
        var world = new RenderList();
        var ui = new UiDrawList();
        using var rig = GameRig.Level(Level);
        rig.RunUntilAvatar();
        Fill(tiles);
        for (var f = 0; f < 6000 && !rig.Finished(Level) && rig.Avatar is not null; f++)
        {
            GameRig.TapIfDue(taps);
            rig.Runtime.Frame(GameRig.Hz60);
            var cam = Camera.main;
            if (cam == null) continue;
            var t0 = Stopwatch.GetTimestamp();
            world.Build(rig.Scene, cam);
            ui.Build(rig.Scene, 450, 800);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
        var sorted = times.ToArray();
        Array.Sort(sorted);
        return Stats.Median(sorted);
    }

    private static void Fill(int count)
    {
        var sprite = Resources.LoadSprite("tile/ground");
        var holder = new GameObject("Filler");
        for (var i = 0; i < count; i++)
        {
            var tile = new GameObject("Tile") { layer = Layers.Ground };
            tile.transform.SetParent(holder.transform, false);
            tile.transform.position = new Vector3(-2000f - 1.25f * (i % 100), 1.25f * (i / 100), 0f);
            tile.AddComponent<SpriteRenderer>().sprite = sprite;
        }
    }
}

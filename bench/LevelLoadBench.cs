using System.Diagnostics;
using TileRunner.Engine;
using TileRunner.Game;

namespace TileRunner.Bench;

/// <summary>
/// Placing the largest level the way the game does, in one call: read its level file and its template from disk,
/// parse both and build every object into the scene (nothing is cached between calls, as the loader requires).
/// </summary>
public static class LevelLoadBench
{
    [BenchGroup("levels")]
    public static IEnumerable<Figure> Run(BenchOptions o)
    {
        var prefabs = Path.Combine(ContentPaths.Root, "Prefabs");
        var largest = Enumerable.Range(1, 145)
            .Select(n => (n, size: new FileInfo(Path.Combine(prefabs, $"Level{n}.json")).Length))
            .OrderByDescending(x => x.size).First();
        var name = "Level" + largest.n;

        var echo = Log.EchoToStderr;
        Log.EchoToStderr = false; // the loader's trace line, one per call, is not what is measured
        var runs = o.Quick ? 60 : 300;
        var ms = new double[runs];
        int objects;
        double first;
        try
        {
            using var rt = new GameRuntime(seed: 1);
            LevelLoader._instance = null;
            rt.RegisterScene("Bench", _ => new GameObject("Loader").AddComponent<LevelLoader>());
            rt.LoadSceneNow("Bench");
            var loader = LevelLoader._instance!;
            first = Place(rt, loader, name, out _);
            // Warm-up until the code paths have been recompiled at full optimisation (tiered compilation takes a few
            // seconds of loads here); the first load above is what a cold start pays.
            var warm = Stopwatch.StartNew();
            for (var i = 0; i < 3000 && warm.Elapsed.TotalSeconds < (o.Quick ? 3 : 6); i++) Place(rt, loader, name, out _);
            objects = 0;
            for (var i = 0; i < runs; i++) ms[i] = Place(rt, loader, name, out objects);
        }
        finally
        {
            Log.EchoToStderr = echo;
            LevelLoader._instance = null;
        }
        Array.Sort(ms);
        var median = Stats.Median(ms);
        yield return new Figure($"place the largest level ({name}, {largest.size / 1024} KiB, {objects} objects)",
            $"median {median:F2} ms, p90 {Stats.Percentile(ms, 90):F2} ms over {runs} loads (cold first load {first:F1} ms)", "median ≤ 2 ms", median <= 2.0);
    }

    /// <summary>One timed load; the placed level is removed afterwards, outside the timing.</summary>
    private static double Place(GameRuntime rt, LevelLoader loader, string name, out int objects)
    {
        var t0 = Stopwatch.GetTimestamp();
        loader.InitiateLevel(name);
        var elapsed = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var placed = GameObject.FindGameObjectsWithTag("Level");
        objects = placed.Sum(p => p.GetComponentsInChildren<Transform>().Count);
        foreach (var p in placed) GameObject.Destroy(p);
        rt.Run(1);
        return elapsed;
    }
}

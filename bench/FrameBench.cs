/*
 * Measures what a steady frame costs: a scene of 1,000 sprites with update and physics hooks, plus
 * 20 looping routines, is warmed up and then run at 60 Hz, timing each frame and reading this
 * thread's allocated bytes before and after the loop.
 */
using System.Diagnostics;
using TileRunner.Engine;

namespace TileRunner.Bench;

public static class FrameBench
{
    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void OnUpdate()
        {
            Angle += Time.deltaTime * 90f;
            // One subtraction is enough: a 1/60 s frame adds only 1.5 degrees.
            if (Angle > 360f) Angle -= 360f;
        }

        protected override void OnPhysicsStep() => Angle += 0.001f;
    }

    private sealed class Ticker : Behaviour
    {
        protected override void OnCreate() => StartRoutine(Tick());

        /// <summary>
        /// Never ends, so routines keep resuming, about every third 60 Hz frame, while frames are
        /// measured.
        /// </summary>
        private IEnumerator<Wait> Tick()
        {
            while (true) yield return Wait.Seconds(0.05f);
        }
    }

    [BenchGroup("frame")]
    public static IEnumerable<Figure> Frames(BenchOptions o)
    {
        using var rt = new GameRuntime(seed: 1);
        rt.RegisterScene("Bench", _ =>
        {
            for (var i = 0; i < 1000; i++)
            {
                var go = new GameObject("obj" + i);
                go.AddComponent<Spinner>();
                go.AddComponent<SpriteRenderer>();
            }
            for (var i = 0; i < 20; i++) new GameObject("ticker" + i).AddComponent<Ticker>();
        });
        rt.LoadSceneNow("Bench");
        rt.Run(1200); // warm up: starts, JIT, list growth

        var frames = o.Quick ? 2000 : 10000;
        // Allocated before the first byte reading; its 80,000 bytes for 10,000 frames would
        // otherwise break the 0 B goal.
        var times = new double[frames];
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            rt.Frame(1f / 60f);
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        // Read before the result strings below are built, since those allocate.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        var median = Stats.Median(times);
        yield return new Figure("frame of 1,000 objects with per-frame hooks: allocation", $"{bytes} B over {frames} frames", "0 B", bytes == 0);
        // Only the median decides the pass; p99 is just reported.
        yield return new Figure("frame of 1,000 objects with per-frame hooks: time", $"median {median:F1} µs, p99 {Stats.Percentile(times, 99):F1} µs", "median ≤ 167 µs", median <= 167);
    }
}

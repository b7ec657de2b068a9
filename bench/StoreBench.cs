using System.Diagnostics;
using TileRunner.Engine.Storage;

namespace TileRunner.Bench;

/// <summary>The preference store on a real file: what one set costs the frame that makes it.</summary>
public static class StoreBench
{
    [BenchGroup("store")]
    public static IEnumerable<Figure> Run(BenchOptions o)
    {
        var sets = 10_000; // the goal's own count, in every mode (about a quarter of a second)
        var gets = o.Quick ? 200_000 : 1_000_000;
        var dir = Path.Combine(Path.GetTempPath(), "tilerunner-bench-store-" + Guid.NewGuid().ToString("N"));

        // Keys and values are made up front so the loop measures the store, not string building.
        var keys = Enumerable.Range(0, 60).Select(i => "ItemsCountLevel" + i).ToArray();
        var texts = Enumerable.Range(0, 60).Select(i => i % 2 == 0 ? "True" : "False").ToArray();
        var micros = new double[sets];
        long allocated;
        double saveMs, getNs;
        try
        {
            using var store = PreferenceStore.Open(dir);
            for (var i = 0; i < 500; i++) Set(store, keys, texts, i, -1 - i); // warm-up: JIT, page cache, first pages

            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < sets; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                Set(store, keys, texts, i, i); // every value differs from the one stored, so every set writes
                micros[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            var sum = 0;
            var g0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < gets; i++) sum += store.GetInt(keys[i % keys.Length], 0);
            getNs = Stopwatch.GetElapsedTime(g0).TotalNanoseconds / gets;
            GC.KeepAlive(sum);

            var s0 = Stopwatch.GetTimestamp();
            store.Save();
            saveMs = Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }

        Array.Sort(micros);
        var median = Stats.Median(micros);
        var p99 = Stats.Percentile(micros, 99);
        var max = micros[^1];
        yield return new Figure(
            "store set (write-through)",
            $"median {median:F1} µs, p99 {p99:F1} µs, max {max / 1000:F2} ms over {sets:N0} sets, {allocated / sets} B/set",
            "median ≤ 50 µs, max ≤ 2 ms",
            median <= 50 && max <= 2_000);
        yield return new Figure("store get (from memory)", $"{getNs:F0} ns", "≤ 1 µs", getNs <= 1_000);
        yield return new Figure("store save after the sets (checkpoint)", $"{saveMs:F1} ms", "reported only", true);
    }

    private static void Set(PreferenceStore store, string[] keys, string[] texts, int i, int value)
    {
        var k = i % keys.Length;
        switch (k % 3)
        {
            case 0: store.SetInt(keys[k], value); break;
            case 1: store.SetFloat(keys[k], value * 0.5f); break;
            default: store.SetString(keys[k], (value & 1) == 0 ? texts[k] : texts[(k + 1) % texts.Length]); break;
        }
    }
}

using System.Diagnostics;
using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Bench;

/// <summary>Physics step and line cast over a level-sized field of static tiles with one runner.</summary>
public static class PhysicsBench
{
    private const int Columns = 30, Rows = 100; // 3,000 tiles

    private sealed class ContactCounter : Behaviour
    {
        public int Begins, Ends;
        protected override void OnTriggerBegin(Collider2D other) => Begins++;
        protected override void OnTriggerEnd(Collider2D other) => Ends++;
    }

    [BenchGroup("physics")]
    public static IEnumerable<Figure> Run(BenchOptions o)
    {
        using var rt = new GameRuntime(seed: 1);
        rt.RegisterScene("Bench", _ => { });
        rt.LoadSceneNow("Bench");
        var world = rt.Scene.Physics;

        int[] layers = [Layers.Ground, Layers.Ground, Layers.Number, Layers.Jump];
        for (var x = 0; x < Columns; x++)
        for (var y = 0; y < Rows; y++)
        {
            var go = new GameObject("Tile") { layer = layers[(x + y) % layers.Length] };
            go.transform.position = new Vector3(x, y, 0f);
            if ((x * 7 + y) % 5 == 0) go.transform.rotation = Mathx.RotationZ(90f * ((x + y) % 4));
            if ((x * 3 + y) % 17 == 0) go.transform.rotation = Mathx.RotationZ(30f); // a few turned at odd angles
            go.AddComponent<BoxCollider2D>().isTrigger = true;
        }

        var runner = new GameObject("Runner") { layer = Layers.Player };
        runner.transform.position = new Vector3(Columns / 2f, 0f, 0f);
        var box = runner.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.5f, 0.5f);
        box.isTrigger = true;
        var rb = runner.AddComponent<Rigidbody2D>();
        rb.velocity = new Vector2(0f, 2.9f);
        var counter = runner.AddComponent<ContactCounter>();

        void Step()
        {
            // Up and down the field, sidestepping a tile each turn, so contacts keep beginning and ending.
            var p = runner.transform.position;
            if (p.Y > Rows - 2 && rb.velocity.Y > 0 || p.Y < 1 && rb.velocity.Y < 0)
            {
                rb.velocity = -rb.velocity;
                runner.transform.position = p with { X = 2f + (p.X + 1f) % (Columns - 4) };
            }
            world.Step(Time.fixedDeltaTime);
        }

        var mask = LayerMask.GetMask("Number", "Jump", "Ground");
        var hits = 0;
        void Cast()
        {
            var p = runner.transform.position;
            var a = new Vector2(p.X, p.Y);
            if (Physics2D.Linecast(a, a + new Vector2(0f, 1.5f), mask)) hits++;
        }

        var batches = o.Quick ? 60 : 400;
        // Long enough for the tiered JIT to settle on optimised code before anything is timed.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < (o.Quick ? 300 : 800))
        {
            Step();
            Cast();
        }
        var step = Measure(Step, batches, 100);
        var stepBytes = BytesPer(Step, 10_000);
        var cast = Measure(() => { Cast(); Step(); }, batches, 100) - step; // the step moves the cast along
        var castOnly = MeasureCasts(runner, mask, batches);
        var castBytes = BytesPer(Cast, 10_000);
        box.size = new Vector2(8f, 8f); // a body over ~80 tiles: dozens of contacts begin and end each step
        var crowdStep = Measure(Step, batches / 4, 50);
        // Twice round the field first (a run along the field from each of the 26 columns it sidesteps through, and
        // again): the pair buffers grow to the largest crowd once; a shorter warm-up, its length set by the clock,
        // sometimes left one to grow while measured.
        BytesPer(Step, 26 * 2 * (int)MathF.Ceiling(Rows / (2.9f * Time.fixedDeltaTime)));
        var crowdBytes = BytesPer(Step, 2_000);

        var contacts = counter.Begins + counter.Ends;
        yield return new Figure("physics step, 3,000 static tiles + 1 moving body",
            $"{step:F3} µs median ({contacts} contacts seen)", "≤ 5 µs", step <= 5.0);
        yield return new Figure("line cast 1.5 units over the same field",
            $"{castOnly:F3} µs median ({cast:F3} µs by difference)", "≤ 1 µs", castOnly <= 1.0 && hits > 0);
        yield return new Figure("allocated per physics step", $"{stepBytes:F2} B", "0 B", stepBytes == 0);
        yield return new Figure("allocated per line cast", $"{castBytes:F2} B", "0 B", castBytes == 0);
        yield return new Figure("allocated per step, 8 x 8 body over the tiles", $"{crowdBytes:F2} B ({crowdStep:F2} µs a step)",
            "0 B", crowdBytes == 0);
    }

    /// <summary>Median over batches of the time per call, in microseconds.</summary>
    private static double Measure(Action action, int batches, int perBatch)
    {
        var samples = new double[batches];
        for (var b = 0; b < batches; b++)
        {
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < perBatch; i++) action();
            samples[b] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency / perBatch;
        }
        Array.Sort(samples);
        return Stats.Median(samples);
    }

    /// <summary>Casts from a fixed spread of spots along the runner's column, no stepping in between.</summary>
    private static double MeasureCasts(GameObject runner, LayerMask mask, int batches)
    {
        var p = runner.transform.position;
        var spots = new Vector2[64];
        for (var i = 0; i < spots.Length; i++) spots[i] = new Vector2(p.X + (i % 3) * 0.3f, 1f + i * 1.37f);
        var k = 0;
        return Measure(() =>
        {
            var a = spots[k++ & 63];
            Physics2D.Linecast(a, a + new Vector2(0f, 1.5f), mask);
        }, batches, 200);
    }

    private static double BytesPer(Action action, int n)
    {
        action();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < n; i++) action();
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / n;
    }
}

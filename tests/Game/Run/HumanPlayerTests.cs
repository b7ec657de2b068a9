/*
 * Checks simulated noisy tapping at three depths: single aimed taps against a computed error
 * probability, whole trials on real levels through HumanTrials and HumanSampler, and the
 * verify-levels verb with its curve, JSON and plot. Seeds are fixed, so results are compared for
 * exact equality where repeatability matters and against tolerance bands where only the statistics
 * do. The tests change process-wide state (log echo, content root, console output), so each change
 * is paired with a restore.
 */
using System.Text.Json;
using TileRunner.Desktop;
using TileRunner.Engine;
using TileRunner.Game.Verify;

namespace TileRunner.Tests.Game.Run;

/// <summary>
/// The noisy player: its hand's aim against the normal law it claims, its trials through the real game on the
/// game's own levels, the curve's verdicts, and the verb's table, JSON and plot.
/// </summary>
public sealed class HumanPlayerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the setting from before
    /// the constructor turns echo off, and Dispose can put it back.
    /// </summary>
    private readonly bool _echo = Log.EchoToStderr;

    public HumanPlayerTests() => Log.EchoToStderr = false;

    public void Dispose() => Log.EchoToStderr = _echo;

    [Theory]
    [InlineData(8, 0.045)]   // a late level's jump: about 0.16 s
    [InlineData(16, 0.045)]  // level 1's arrow
    [InlineData(9, 0.060)]
    [InlineData(3, 0.020)]
    public void The_hand_misses_a_span_as_often_as_a_normal_error_of_its_spread_leaves_it(int frames, double spread)
    {
        var hand = new HumanPlayer(spread, seed: 7);
        const int draws = 40_000;
        int early = 0, late = 0;
        var perFrame = new int[frames];
        for (var i = 0; i < draws; i++)
        {
            var tap = hand.Aim(frames);
            if (tap.Miss == HumanPlayer.Miss.Early) early++;
            else if (tap.Miss == HumanPlayer.Miss.Late) late++;
            else perFrame[tap.Index]++;
        }
        // P(|error| < half the span) = erf(half / (spread·√2)), by the series, which needs no library.
        var half = frames * LevelRun.FrameTime / 2;
        // Worked case: 8 frames are about 0.16 s, so half is 0.08; divided by 0.045·√2 that is
        // about 1.26, whose erf is about 0.925, leaving some 7.5% of taps outside the span.
        var expected = 1 - Erf(half / (spread * Math.Sqrt(2)));
        Assert.InRange((early + late) / (double)draws, expected - 0.01, expected + 0.01);
        // The flat 30 carries the wide spans: 16 frames at 0.045 leave only about 15 misses in
        // 40,000 draws, too few for a 15% ratio to hold by itself.
        Assert.InRange(early, late * 0.85 - 30, late * 1.15 + 30);
        // The aim is the middle: the frames either side of it are hit about equally often, and most of all.
        Assert.InRange(perFrame[0], perFrame[^1] * 0.85 - 30, perFrame[^1] * 1.15 + 30);
        var most = Array.IndexOf(perFrame, perFrame.Max());
        // An even count has two middle frames and either may win (8 gives 3 or 4); an odd count
        // has one (9 gives 4).
        Assert.InRange(most, (frames - 1) / 2, frames / 2);

        // Seeded: the same seed, the same taps; a steady hand hits the middle frame every time.
        var a = new HumanPlayer(spread, 11);
        var b = new HumanPlayer(spread, 11);
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(a.Aim(frames), b.Aim(frames)));
        var steady = new HumanPlayer(0, 3);
        Assert.Equal(frames / 2, steady.Aim(frames).Index);
    }

    /// <summary>
    /// Maclaurin series of erf. Before each addition term holds (-1)^n·x^(2n+1)/n!, and the
    /// division by 2n+1 is kept out of it so that the next term follows by one multiplication. The
    /// arguments used here stay below 3, so 200 terms are ample.
    /// </summary>
    private static double Erf(double x)
    {
        double sum = 0, term = x;
        for (var n = 0; n < 200; n++)
        {
            sum += term / (2 * n + 1);
            term *= -x * x / (n + 1);
        }
        return 2 / Math.Sqrt(Math.PI) * sum;
    }

    [Fact]
    public void Trials_on_a_real_level_add_up_and_a_steady_hand_always_finishes()
    {
        var previous = ContentPaths.Root;
        try
        {
            // The arguments are spread in seconds, trials and seed. Zero spread removes the error,
            // so a single failed trial would point at the level run or the aim point, not at
            // chance.
            var steady = HumanTrials.Run(3, new HumanOptions(0, 30, 1));
            Assert.Empty(steady.Problems);
            Assert.Equal(1.0, steady.Chance);
            Assert.Equal(30, steady.AllInSpans);
            // Thirty trials of the same taps are one game run after the verifier's.
            Assert.True(steady.Windows >= 4);

            var shaky = HumanTrials.Run(3, new HumanOptions(0.25, 60, 1));
            // The four outcomes must add up to the trials, and the failures must equal the
            // per-window counts summed; a trial counted twice or charged to no window breaks one
            // of these sums.
            Assert.Equal(shaky.Trials, shaky.Finished + shaky.Early + shaky.Late + shaky.LostInSpans);
            Assert.Equal(shaky.Early + shaky.Late + shaky.LostInSpans, shaky.WindowList.Sum(w => w.Early + w.Late + w.Lost));
            // A spread of 0.25 s is wider than a whole 8-frame span, so misses must turn up on
            // both sides in quantity.
            Assert.True(shaky.Early > 5 && shaky.Late > 5, $"early {shaky.Early}, late {shaky.Late}");
            Assert.InRange(shaky.Chance, 0, 0.3);
            Assert.Contains("arrow", shaky.Hardest + string.Join(",", shaky.WindowList.Select(w => w.Kind)));

            var again = HumanTrials.Run(3, new HumanOptions(0.25, 60, 1));
            Assert.Equal(JsonSerializer.Serialize(shaky), JsonSerializer.Serialize(again));
        }
        finally
        {
            ContentPaths.Root = previous;
        }
    }

    [Theory]
    [InlineData(24, 1)]
    [InlineData(100, 4)]
    public void Trials_played_in_batches_on_several_threads_give_the_figures_of_one_go(int level, int workers)
    {
        var once = HumanTrials.Run(level, new HumanOptions(0.045, 120, 1));
        // Same level, spread and seed as the single go, with 40 + 50 + 30 making its 120 trials.
        // Neither the batch borders nor the worker count may influence which taps a trial draws.
        var sampler = HumanSampler.Begin(level, 0.045, 1);
        sampler.Play(40, workers);
        var early = sampler.Report.Copy();
        sampler.Play(50, workers);
        sampler.Play(30, workers);
        Assert.Equal(JsonSerializer.Serialize(once), JsonSerializer.Serialize(sampler.Report));
        // The first batch's copy was left as it was.
        Assert.Equal(40, early.Trials);
        Assert.Equal(40, early.Finished + early.Early + early.Late + early.LostInSpans);
        // A chance away from 0 and 1 means the compared reports contain both finishes and
        // failures.
        Assert.InRange(once.Chance, 0.05, 0.99);
    }

    /// <summary>
    /// Levels count from 1, so the 0.40 at index 5 is spike 6. The third row fails on its 0.90
    /// start and the fourth because it ends at 0.97, above its 0.96 start, both without a spike. In
    /// the last row only level 3 is a spike, not its neighbours at 0.5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.99, 0.98, 0.97, 0.96, 0.95, 0.94, 0.93, 0.92, 0.91, 0.9, 0.89, 0.88 }, true, "")]
    [InlineData(new[] { 0.99, 0.98, 0.97, 0.96, 0.95, 0.40, 0.93, 0.92, 0.91, 0.9, 0.89, 0.88 }, false, "6")]
    [InlineData(new[] { 0.90, 0.98, 0.97, 0.96, 0.95, 0.94, 0.93, 0.92, 0.91, 0.9, 0.89, 0.88 }, false, "")]
    [InlineData(new[] { 0.96, 0.90, 0.90, 0.90, 0.90, 0.90, 0.90, 0.90, 0.92, 0.95, 0.96, 0.97 }, false, "")]
    [InlineData(new[] { 0.99, 0.5, 0.1, 0.5, 0.99, 0.5, 0.5, 0.5, 0.5, 0.5, 0.5, 0.4 }, false, "3")]
    public void The_curve_finds_spikes_a_weak_start_and_a_curve_that_does_not_fall(double[] chances, bool ok, string spikes)
    {
        var reports = chances.Select((c, i) => new HumanReport { Level = i + 1, Chance = c, SpreadMs = 45, Trials = 100 }).ToList();
        var curve = DifficultyCurve.Of(reports);
        Assert.Equal(ok, curve.Ok);
        Assert.Equal(spikes, string.Join(",", curve.Spikes.Select(s => s.Level)));
        Assert.Equal(chances[0] >= 0.95, curve.FirstLevel >= DifficultyCurve.FirstLevelFloor);
    }

    [Fact]
    public void The_verb_writes_a_curve_per_spread_as_json_and_a_plot()
    {
        var plot = Path.Combine(Path.GetTempPath(), "tr-difficulty-" + Guid.NewGuid().ToString("N") + ".png");
        var output = new StringWriter();
        var stdout = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            // Spreads are given in milliseconds here, unlike the seconds HumanOptions takes.
            code = VerifyLevels.Run(new VerifyOptions(1, 2, Json: true, ImagesDir: null, Workers: 2,
                new HumanRequest([45, 60], Trials: 20, Seed: 5, Plot: plot)));
        }
        finally
        {
            // Restored before the assertions, which read the captured text instead.
            Console.SetOut(stdout);
        }
        try
        {
            Assert.Equal(0, code);
            // The whole captured output is parsed as one document, so any stray line printed
            // beside the JSON fails here.
            using var doc = JsonDocument.Parse(output.ToString());
            var curves = doc.RootElement.GetProperty("curves");
            Assert.Equal([45.0, 60.0], curves.EnumerateArray().Select(c => c.GetProperty("summary").GetProperty("spreadMs").GetDouble()));
            foreach (var c in curves.EnumerateArray())
            {
                var levels = c.GetProperty("levels").EnumerateArray().ToList();
                Assert.Equal([1, 2], levels.Select(l => l.GetProperty("level").GetInt32()));
                Assert.All(levels, l => Assert.Equal(20, l.GetProperty("trials").GetInt32()));
                Assert.All(levels, l => Assert.InRange(l.GetProperty("chance").GetDouble(), 0.8, 1));
                Assert.All(levels, l => Assert.True(l.GetProperty("narrowestWindow").GetDouble() >= 0.25));
            }
            var png = File.ReadAllBytes(plot);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png.Take(4));
            Assert.True(png.Length > 10_000, $"the plot is only {png.Length} bytes");
        }
        finally
        {
            File.Delete(plot);
        }
    }

    /// <summary>
    /// Each row breaks one rule: a spread without --human, a negative spread, one that is no
    /// number, zero trials, an empty plot path.
    /// </summary>
    [Theory]
    [InlineData("--spread", "45")]
    [InlineData("--human", "--spread", "-3")]
    [InlineData("--human", "--spread", "slow")]
    [InlineData("--human", "--trials", "0")]
    [InlineData("--human", "--plot", "")]
    public void Bad_noisy_player_options_are_refused_with_a_line(params string[] args)
    {
        var ran = false;
        var root = CommandLine.Build(_ => 0, _ =>
        {
            ran = true;
            return 0;
        });
        // The arguments are parsed but not invoked, so the refusal has to show up among the parse
        // errors, each with a readable message.
        var result = root.Parse(["verify-levels", .. args]);
        Assert.NotEmpty(result.Errors);
        Assert.All(result.Errors, e => Assert.False(string.IsNullOrWhiteSpace(e.Message)));
        Assert.False(ran);
    }
}

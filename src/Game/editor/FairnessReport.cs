using System.Globalization;
using System.Numerics;
using TileRunner.Game.Verify;

namespace TileRunner.Game.Editor;

/// <summary>How a tap window reads on its tile: safe long enough for anyone, for a practised hand, too short, or never.</summary>
public enum WindowShade : byte { Green, Amber, Red, Grey }

/// <summary>A tap window found on a tile of the draft.</summary>
public readonly record struct TileMark(int I, int J, bool IsJump, double SafeSeconds, WindowShade Shade, bool ViewFault);

/// <summary>
/// What the verifier made of a draft: the figures verify-levels gives, placed on the draft's cells, and the noisy
/// player's chance so far. Once handed to the editor a report is not changed: a finer chance comes as a new report
/// (<see cref="WithHuman"/>) sharing the rest.
/// </summary>
public sealed class FairnessReport
{
    public const double Green = 0.25, Amber = 0.15;

    public required LevelReport Report { get; init; }
    /// <summary>The noisy player's figures so far (a copy; the trials go on in <see cref="Sampler"/>).</summary>
    public HumanReport? Human { get; init; }
    /// <summary>The trials the chance is made finer to.</summary>
    public int HumanTarget { get; init; }
    public List<TileMark> Windows { get; init; } = new();
    /// <summary>Cells whose diamond no run caught.</summary>
    public List<(int I, int J)> Uncaught { get; init; } = new();
    /// <summary>Where the automatic player's run fell, in the level's own units.</summary>
    public Vector2? DiedAt { get; set; }
    public List<string> PathProblems { get; init; } = new();
    /// <summary>The automatic player's run of the draft: its taps and the path it took (playing from a tile follows it).</summary>
    public LevelRun.Result? Main { get; init; }
    /// <summary>That run frame by frame: the frame, the attempt's steps so far and where the runner stood, in the level's own units.</summary>
    public List<(int Frame, int Step, Vector2 At)> RunSteps { get; init; } = new();

    internal HumanSampler? Sampler { get; init; }
    internal StandInLevel? StandIn { get; init; }

    public bool Finishable => Report.Finished;

    /// <summary>The chance has all its trials (or there is none to be had).</summary>
    public bool HumanSettled => Human is null || Sampler is not { Ready: true } || Human.Trials >= HumanTarget;

    public static WindowShade ShadeOf(double safeSeconds, int safeFrames) =>
        safeFrames <= 0 ? WindowShade.Grey : safeSeconds >= Green - 1e-9 ? WindowShade.Green : safeSeconds >= Amber - 1e-9 ? WindowShade.Amber : WindowShade.Red;

    /// <summary>This report with a finer chance.</summary>
    public FairnessReport WithHuman(HumanReport human) => new()
    {
        Report = Report, Human = human, HumanTarget = HumanTarget, Windows = Windows, Uncaught = Uncaught, DiedAt = DiedAt,
        PathProblems = PathProblems, Main = Main, RunSteps = RunSteps, Sampler = Sampler, StandIn = StandIn,
    };

    /// <summary>The summary line: finishable, diamonds catchable, the narrowest window.</summary>
    public string Summary
    {
        get
        {
            var r = Report;
            var s = r.Finished ? "Finishable" : "Not finishable";
            s += string.Create(CultureInfo.InvariantCulture, $"  ·  diamonds {r.Diamonds}/{r.DiamondsHeld}");
            s += r.Finished && r.WindowList.Count > 0
                ? string.Create(CultureInfo.InvariantCulture, $"  ·  narrowest {r.NarrowestWindow:0.00} s")
                : "  ·  narrowest -";
            return s;
        }
    }

    /// <summary>
    /// The noisy player's line: the share of tries that finish, with its 95 % interval, and how many tries it rests on
    /// ("Players 65 % (61–70 %)  ·  400 tries, taps ±45 ms"); while the trials go on, "about" and how far they are.
    /// Empty when the level can't be finished.
    /// </summary>
    public string PlayersLine
    {
        get
        {
            if (Human is not { } h || !Report.Finished || h.Trials <= 0) return "";
            var (lo, hi) = Interval(h.Finished, h.Trials);
            var c = CultureInfo.InvariantCulture;
            var share = string.Create(c, $"{h.Chance * 100:0} % ({lo * 100:0}–{hi * 100:0} %)");
            return HumanSettled
                ? string.Create(c, $"Players {share}  ·  {h.Trials} tries, taps ±{h.SpreadMs:0} ms")
                : string.Create(c, $"Players about {share}  ·  {h.Trials} of {HumanTarget} tries…");
        }
    }

    /// <summary>The 95 % interval of a share seen in so many tries (Wilson's score interval: sound near 0 and 1 and for few tries).</summary>
    public static (double Lo, double Hi) Interval(int successes, int tries)
    {
        if (tries <= 0) return (0, 1);
        const double z = 1.959964;
        var n = (double)tries;
        var p = successes / n;
        var d = 1 + z * z / n;
        var centre = (p + z * z / (2 * n)) / d;
        var half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4 * n * n)) / d;
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }
}

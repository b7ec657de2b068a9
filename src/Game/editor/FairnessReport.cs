using System.Globalization;
using System.Numerics;
using TileRunner.Game.Verify;

namespace TileRunner.Game.Editor;

/// <summary>How a tap window reads on its tile: safe long enough for anyone, for a practised hand, too short, or never.</summary>
public enum WindowShade : byte { Green, Amber, Red, Grey }

/// <summary>A tap window found on a tile of the draft.</summary>
public readonly record struct TileMark(int I, int J, bool IsJump, double SafeSeconds, WindowShade Shade, bool ViewFault);

/// <summary>What the verifier made of a draft: the figures verify-levels gives, placed on the draft's cells.</summary>
public sealed class FairnessReport
{
    public const double Green = 0.25, Amber = 0.15;

    public required LevelReport Report { get; init; }
    public HumanReport? Human { get; init; }
    public List<TileMark> Windows { get; } = new();
    /// <summary>Cells whose diamond no run caught.</summary>
    public List<(int I, int J)> Uncaught { get; } = new();
    /// <summary>Where the automatic player's run fell, in the level's own units.</summary>
    public Vector2? DiedAt { get; set; }
    public List<string> PathProblems { get; } = new();

    public bool Finishable => Report.Finished;

    public static WindowShade ShadeOf(double safeSeconds, int safeFrames) =>
        safeFrames <= 0 ? WindowShade.Grey : safeSeconds >= Green - 1e-9 ? WindowShade.Green : safeSeconds >= Amber - 1e-9 ? WindowShade.Amber : WindowShade.Red;

    /// <summary>The summary line: finishable, diamonds catchable, the narrowest window, the noisy player's chance.</summary>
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
            if (Human is { } h && r.Finished) s += string.Create(CultureInfo.InvariantCulture, $"  ·  players {h.Chance * 100:0}%");
            return s;
        }
    }
}

using ScottPlot;
using TileRunner.Game.Verify;

namespace TileRunner.Desktop;

/// <summary>
/// docs/difficulty.png: each spread's chance of finishing a level without a death, level by level, and the
/// level's narrowest safe tap window on an axis of its own. Text in the game's own font, so the picture is the
/// same on every machine.
/// </summary>
internal static class DifficultyPlot
{
    private const string FontName = "Quicksand";
    private static readonly string[] Colours = ["#4C5FE0", "#E4572E", "#2A9D8F", "#8C6CFF"];

    public static void Write(string file, IReadOnlyList<(DifficultyCurve Curve, List<HumanReport> Levels)> curves, string fontFile)
    {
        var ownFont = Readable(fontFile);
        if (ownFont) Fonts.AddFontFile(FontName, fontFile);
        var plot = new Plot();
        plot.Font.Set(ownFont ? FontName : Fonts.Default);

        var first = curves[0].Levels;
        double[] levels = first.Select(r => (double)r.Level).ToArray();
        var narrow = plot.Add.Scatter(levels, first.Select(r => r.NarrowestWindow * 1000).ToArray());
        narrow.Color = Color.FromHex("#9AA3B8");
        narrow.LineWidth = 1.5f;
        narrow.MarkerSize = 0;
        narrow.LegendText = "narrowest window (ms, right)";
        narrow.Axes.YAxis = plot.Axes.Right;

        for (var i = 0; i < curves.Count; i++)
        {
            var (curve, reports) = curves[i];
            var line = plot.Add.Scatter(reports.Select(r => (double)r.Level).ToArray(), reports.Select(r => r.Chance * 100).ToArray());
            line.Color = Color.FromHex(Colours[i % Colours.Length]);
            line.LineWidth = 2;
            line.MarkerSize = 3;
            line.LegendText = $"{curve.SpreadMs:0} ms spread: first ten {curve.FirstTen * 100:0} %, last ten {curve.LastTen * 100:0} %" +
                (curve.Spikes.Count == 0 ? ", no spike" : $", spikes at {string.Join(" ", curve.Spikes.Select(s => s.Level))}");
        }

        plot.Title($"Chance of finishing a level without a death ({curves[0].Curve.TrialsPerLevel} trials a level)");
        plot.XLabel("level");
        plot.YLabel("chance (%)");
        plot.Axes.Right.Label.Text = "narrowest safe window (ms)";
        plot.Axes.SetLimitsX(0, Math.Max(levels.Max(), 1) + 1);
        plot.Axes.SetLimitsY(0, 102);
        plot.Axes.SetLimitsY(0, Math.Max(350, first.Max(r => r.NarrowestWindow) * 1000 + 20), plot.Axes.Right);
        plot.Legend.IsVisible = true;
        plot.Legend.Alignment = Alignment.LowerLeft;
        plot.Legend.FontName = plot.Axes.Bottom.Label.FontName;
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        plot.SavePng(file, 1400, 640);
    }

    /// <summary>The font file is a regular file a font could be (checked first: the plotter would wait on a pipe for ever).</summary>
    private static bool Readable(string fontFile)
    {
        if (Engine.SafeFile.KindOf(fontFile) == Engine.FileKind.Missing) return false;
        try
        {
            Engine.SafeFile.ReadAllBytes(fontFile, Engine.Resources.FontLimit);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"Font {fontFile} could not be read ({e.Message}); the plot uses the default font");
            return false;
        }
    }
}

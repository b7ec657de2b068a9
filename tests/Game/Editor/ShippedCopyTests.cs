/*
 * Holds shipped levels opened in the editor to the level verifier's results, from two sides. The
 * first class calls the game code directly: it verifies a level as shipped, builds a draft of the
 * same level, checks that, and compares the two reports. The second taps through the editor scene
 * on a screens rig, following decorations through save and reopen, and the player chance from
 * first estimate to final text. Both touch static state (log echo, the editor session), so
 * construction and disposal bracket each test.
 */
using TileRunner.Engine;
using TileRunner.Game.Editor;
using TileRunner.Game;
using TileRunner.Game.Verify;

namespace TileRunner.Tests.Game.Editor;

/// <summary>
/// A shipped level opened in the editor is rebuilt from its cells alone (tiles, windows, ground pieces, "Dead" boxes
/// and diamonds made again by the editor's builder), so the live check's figures for it must be verify-levels' own.
/// </summary>
public sealed class ShippedCopyTests : IDisposable
{
    /// <summary>
    /// Initialised before the constructor body turns echo off, so it holds the value Dispose has to
    /// put back.
    /// </summary>
    private readonly bool _echo = Log.EchoToStderr;

    public ShippedCopyTests() => Log.EchoToStderr = false;

    public void Dispose() => Log.EchoToStderr = _echo;

    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    [InlineData(57)]
    public void The_live_check_of_a_shipped_level_opened_in_the_editor_gives_verify_levels_figures(int level)
    {
        var shipped = LevelVerifier.Verify(level, null);
        var draft = LevelPackage.FromShipped(level);
        var built = DraftBuilder.Build(draft);
        // A draft whose path stops short of the goal fails here, with the builder's problems as
        // the message, before any figures are compared.
        Assert.True(built.Path.ReachesGoal, string.Join("; ", built.Path.Problems));
        var live = FairnessCheck.Run(built).Report;

        Assert.Equal(shipped.Finished, live.Finished);
        Assert.Equal(shipped.Outcome, live.Outcome);
        Assert.Equal((shipped.Diamonds, shipped.DiamondsHeld, shipped.Taps, shipped.Windows), (live.Diamonds, live.DiamondsHeld, live.Taps, live.Windows));
        Assert.Equal(shipped.NarrowestWindow, live.NarrowestWindow);
        Assert.Equal(shipped.NarrowestWindowAt, live.NarrowestWindowAt);
        Assert.Equal((shipped.UnsafeTaps, shipped.ViewFaults), (live.UnsafeTaps, live.ViewFaults));
        // Projected to tuples so windows compare by value, one by one and in order; a missing or
        // swapped window fails too.
        Assert.Equal(shipped.WindowList.Select(w => (w.Key, w.Frames, w.SafeFrames, w.SafeSeconds)), live.WindowList.Select(w => (w.Key, w.Frames, w.SafeFrames, w.SafeSeconds)));
        Assert.Equal(shipped.Problems, live.Problems);
        Assert.Equal(shipped.Trace, live.Trace);
    }
}

/// <summary>
/// A copy of a shipped level opened through "My levels": it keeps the level's decorations (props, spinners, the
/// finale's fans) where they stood, built into the level, saved and read back with it; and the live check gives a
/// first chance for the noisy player at once and refines it to verify-levels --human's figure.
/// </summary>
public sealed class ShippedCopyEditorTests : IDisposable
{
    private readonly EditorFixture _data = new();
    private readonly TileRunner.Tests.Game.Screens.ScreensRig _rig;

    public ShippedCopyEditorTests()
    {
        // The session is static, so a draft left by an earlier test is dropped before the rig is
        // built.
        EditorSession.Reset();
        _rig = new TileRunner.Tests.Game.Screens.ScreensRig();
    }

    public void Dispose()
    {
        EditorSession.Reset();
        _rig.Dispose();
        _data.Dispose();
    }

    /// <summary>Each decoration of a template: its name, place, turn, scale and sprite, as written.</summary>
    private static List<string> Decorations(string templateJson)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(templateJson);
        var props = doc.RootElement.GetProperty("children").EnumerateArray().Single(g => g.GetProperty("name").GetString() == "Props");
        // Raw JSON text is compared, so even a number written differently counts as a change.
        // Sorting makes the order irrelevant, yet duplicates still count.
        return props.GetProperty("children").EnumerateArray()
            .Where(p => p.GetProperty("name").GetString() != "Hard")
            .Select(p => p.GetRawText()).Order(StringComparer.Ordinal).ToList();
    }

    [Fact]
    public void A_copy_of_a_shipped_level_keeps_its_decorations_through_save_and_open()
    {
        _rig.Open(EditorScene.Name);
        var parts = _rig.Editor!;
        _rig.Tap(parts.Open);
        _rig.Tap(parts.ShippedPrev);
        // The picker starts at level 1, so one step back wraps round to the last level.
        var level = LevelCatalog.Count;
        Assert.Equal($"Level {level}", parts.ShippedLabel.text);
        _rig.Tap(parts.ShippedOpen);
        var draft = EditorSession.Current.Editor.Draft;
        Assert.NotNull(draft.Decorations);
        var shipped = Decorations(Resources.LoadText(LevelLoader.TemplateFolder + "Level" + level)!);
        // Makes sure this level really has fans and spinners; otherwise the comparison below could
        // pass without covering them.
        Assert.Contains(draft.Decorations!, d => d.Kind == DecorKind.Fan);
        Assert.Contains(draft.Decorations!, d => d.Kind == DecorKind.Spinner);
        Assert.Equal(shipped, Decorations(DraftBuilder.Build(draft).TemplateJson));

        _rig.Tap(parts.Save);
        foreach (var ch in "Finale copy") Input.TextEntered(ch);
        _rig.Run(1);
        _rig.Tap(parts.SaveConfirm);
        _rig.Tap(parts.Open);
        // A new level in between replaces the copy in the session, so the decorations found
        // afterwards must come from the save.
        _rig.Tap(parts.NewLevel);
        Assert.Null(EditorSession.Current.Editor.Draft.Decorations);
        _rig.Tap(parts.Open);
        var row = parts.Rows.FindIndex(r => r.Row.activeSelf && r.Name.text == "Finale copy");
        _rig.Tap(parts.Rows[row].Edit);
        Assert.True(EditorSession.Current.Editor.Draft.SameLevel(draft));
        Assert.Equal(shipped, Decorations(DraftBuilder.Build(EditorSession.Current.Editor.Draft).TemplateJson));
    }

    [Fact]
    public void The_live_check_gives_a_first_chance_and_refines_it_to_verify_levels_figure()
    {
        _rig.Open(EditorScene.Name);
        var parts = _rig.Editor!;
        _rig.Tap(parts.Open);
        for (var k = 1; k < 12; k++) _rig.Tap(parts.ShippedNext);
        Assert.Equal("Level 12", parts.ShippedLabel.text);
        _rig.Tap(parts.ShippedOpen);

        // Runs frames for up to 90 s of real time, not game time. The condition is asked once more
        // at the end, so one met just as time ran out still counts.
        bool Until(Func<bool> done)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!done() && clock.Elapsed.TotalSeconds < 90)
            {
                _rig.Run(1);
                Thread.Sleep(2);
            }
            return done();
        }
        Assert.True(Until(() => parts.Players.text.Length > 0), parts.Summary.text);
        Assert.StartsWith("Players about ", parts.Players.text);
        Assert.EndsWith("40 of 400 tries…", parts.Players.text);
        Assert.True(Until(() => !parts.Players.text.Contains("about", StringComparison.Ordinal)), parts.Players.text);

        // Same settings as the label names: 0.045 s is the ±45 ms, 400 the tries. The text must
        // match to the rounded digit, so a chance of 0.873 has to read 87 %.
        var human = HumanTrials.Run(12, new HumanOptions(0.045, 400, 1));
        var (lo, hi) = FairnessReport.Interval(human.Finished, human.Trials);
        Assert.Equal(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Players {human.Chance * 100:0} % ({lo * 100:0}–{hi * 100:0} %)  ·  400 tries, taps ±45 ms"), parts.Players.text);
        Assert.True(hi - lo < 0.12, $"{lo}–{hi}");
    }
}

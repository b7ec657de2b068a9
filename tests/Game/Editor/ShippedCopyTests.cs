using TileRunner.Engine;
using TileRunner.Game.Editor;
using TileRunner.Game.Verify;

namespace TileRunner.Tests.Game.Editor;

/// <summary>
/// A shipped level opened in the editor is rebuilt from its cells alone (tiles, windows, ground pieces, "Dead" boxes
/// and diamonds made again by the editor's builder), so the live check's figures for it must be verify-levels' own.
/// </summary>
public sealed class ShippedCopyTests : IDisposable
{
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
        Assert.True(built.Path.ReachesGoal, string.Join("; ", built.Path.Problems));
        var live = FairnessCheck.Run(built).Report;

        Assert.Equal(shipped.Finished, live.Finished);
        Assert.Equal(shipped.Outcome, live.Outcome);
        Assert.Equal((shipped.Diamonds, shipped.DiamondsHeld, shipped.Taps, shipped.Windows), (live.Diamonds, live.DiamondsHeld, live.Taps, live.Windows));
        Assert.Equal(shipped.NarrowestWindow, live.NarrowestWindow);
        Assert.Equal(shipped.NarrowestWindowAt, live.NarrowestWindowAt);
        Assert.Equal((shipped.UnsafeTaps, shipped.ViewFaults), (live.UnsafeTaps, live.ViewFaults));
        Assert.Equal(shipped.WindowList.Select(w => (w.Key, w.Frames, w.SafeFrames, w.SafeSeconds)), live.WindowList.Select(w => (w.Key, w.Frames, w.SafeFrames, w.SafeSeconds)));
        Assert.Equal(shipped.Problems, live.Problems);
        Assert.Equal(shipped.Trace, live.Trace);
    }
}

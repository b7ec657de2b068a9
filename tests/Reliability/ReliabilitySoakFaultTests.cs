using TileRunner.Engine;
using TileRunner.Game;

namespace TileRunner.Tests.Reliability;

/// <summary>
/// The faults the long soak through the game brought out, each shown on the shortest stretch of play (or the
/// smallest piece) that has it: what a run leaves behind once its level is gone.
/// </summary>
public sealed class ReliabilitySoakFaultTests
{
    private static int RootsNamed(Scene scene, string prefix) =>
        scene.RootObjects().Count(o => o.name.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void The_death_markers_of_falls_play_agains_and_a_revive_go_with_the_way_back_to_the_map()
    {
        // Each fall leaves a death marker; they stay through play again and the revive, and used to stay for
        // good after the way back to the map as well, one more object in the scene for every fall.
        using var soak = new SoakRun(snails: 1);
        soak.OpenMap();
        soak.StartFromMap(1);
        soak.Fall(1);
        soak.PlayAgain();
        soak.Fall(1);
        soak.Revive();
        Assert.True(soak.RunUntil(() => soak.Current == 2, 60f), "the character did not run on into level 2");
        soak.Fall(2);
        Assert.Equal(3, RootsNamed(soak.Scene, "XDead"));

        soak.BackToMap(2);
        Assert.Equal(0, RootsNamed(soak.Scene, "XDead"));
        Assert.Equal(0, soak.Game.Game.DeathMarkers);
        var (_, objects, difference) = soak.MapCounts[^1];
        Assert.True(objects == soak.Baseline, $"{objects} objects on the map, {soak.Baseline} at first: {difference}");
        Assert.Empty(soak.Warnings);
    }
}

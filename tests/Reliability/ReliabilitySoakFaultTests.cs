using System.Runtime.CompilerServices;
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

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LevelRoot(string name) =>
        new(GameObject.FindGameObjectsWithTag(GameManager.LevelTag).Single(o => o.name == name));

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool Removed(WeakReference level) => level.Target is not GameObject { IsAlive: true };

    [Fact]
    public void A_level_the_runner_has_left_behind_is_let_go_once_it_is_removed()
    {
        // The automatic player kept every tile it had met, and through the tiles every level of the run, all
        // the way to the finale.
        using var soak = new SoakRun(snails: 0);
        soak.OpenMap();
        soak.StartFromMap(1);
        Assert.True(soak.RunUntil(() => soak.Current == 2, 60f), "level 2 was not reached");
        var level2 = LevelRoot("Level2");
        Assert.True(soak.RunUntil(() => soak.Current == 4, 120f), "level 4 was not reached");
        // Each level goes three seconds after the runner has left its goal.
        Assert.True(soak.RunUntil(() => Removed(level2), 5f), "level 2 was not removed");
        Assert.True(soak.Auto.visits.Count > 10, $"only {soak.Auto.visits.Count} tiles met");

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(level2.IsAlive, "level 2 is still held in memory after its removal");
        Assert.All(soak.Auto.visits.SkipLast(1), v => Assert.Null(v.Tile));
    }

    // Looked up out of the test's own frame, so that no object of the scene is held there.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool FlagStands() => GameObject.FindWithTag(LevelManager.FlagTag) is not null;

    [Fact]
    public void The_game_scene_left_for_the_menu_is_let_go_and_the_map_comes_back_as_it_was()
    {
        // Behaviours that claim a static "first instance" kept it after their scene was gone: the flag marker's,
        // the runner's, the level trigger's … each held its object and through it the whole scene left behind.
        using var soak = new SoakRun(snails: 0);
        soak.OpenMap();
        soak.StartFromMap(1);
        Assert.True(soak.RunUntil(() => soak.Current == 2, 60f), "level 2 was not reached");
        soak.Fall(2);
        soak.BackToMap(2);
        soak.StartFromMap(2); // a flag marker now stands where the last attempt got to
        Assert.True(FlagStands(), "no flag marker at the level's second start");
        soak.Fall(2);
        soak.BackToMap(2);

        var left = soak.ToMenu();
        Assert.False(SoakRun.Held(left), "the game scene is still held in memory while the menu is shown");
        soak.BackFromMenu();
        var (_, objects, difference) = soak.MapCounts[^1];
        Assert.True(objects == soak.Baseline, $"{objects} objects on the map after the menu, {soak.Baseline} at first: {difference}");
    }

    [Fact]
    public void Grid_cells_of_places_the_run_has_left_are_given_back_and_used_again()
    {
        // A run goes on through the world level by level; emptied cells used to stay in the grid for good, some
        // fourteen thousand of them over the whole game.
        using var scene = new PhysicsScene();
        var tiles = Enumerable.Range(0, 24).Select(i => scene.Box("tile" + i, 0f, 0f, record: false)).ToArray();
        var grid = new StaticGrid(2f);
        var cells = new HashSet<StaticGrid.Cell>(ReferenceEqualityComparer.Instance);
        var peak = 0;
        for (var level = 0; level < 60; level++)
        {
            var ranges = tiles.Select((_, i) =>
            {
                var at = new System.Numerics.Vector2(i % 6 * 1.5f - 4f, level * 40f + i / 6 * 1.5f);
                return grid.RangeOf(at, at + new System.Numerics.Vector2(1f, 1f));
            }).ToArray();
            for (var i = 0; i < tiles.Length; i++) grid.Insert(tiles[i], ranges[i]);
            peak = Math.Max(peak, grid.CellCount);
            foreach (var cell in grid.AllCells) cells.Add(cell);
            var r = ranges[7];
            Assert.Contains(tiles[7], grid.Get(r.X0, r.Y0)!.Items.Take(grid.Get(r.X0, r.Y0)!.Count));

            for (var i = 0; i < tiles.Length; i++) grid.Remove(tiles[i], ranges[i]);
            Assert.Equal(0, grid.CellCount);
            Assert.Null(grid.Get(r.X0, r.Y0));
        }
        Assert.True(cells.Count <= peak, $"{cells.Count} cells made for at most {peak} in use at once");
    }
}

using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;
using TileRunner.Game.Replays;

namespace TileRunner.Tests.Game.Replays;

/// <summary>
/// The replays kept in the store's database: the last 50 attempts and each level's best run (most diamonds, then the
/// highest score, then the shortest), which outlive the game; a fall never takes a best run's place.
/// </summary>
public sealed class LibraryTests : IDisposable
{
    private readonly StoreScratchDir _dir = new();
    private readonly PreferenceStore _saved = Prefs.Store;

    public LibraryTests()
    {
        ReplayLibrary.Close();
        Prefs.Store = PreferenceStore.Open(_dir.Path);
    }

    public void Dispose()
    {
        ReplayLibrary.Close();
        Prefs.Store.Dispose();
        Prefs.Store = _saved;
        _dir.Dispose();
    }

    private static Replay Attempt(int level, ReplayGoal? goal, string end = ReplayOutcome.Ends.Died, int seed = 1) => new()
    {
        Level = level,
        Seed = seed,
        MaxLevel = level,
        RecordedUtc = DateTime.UtcNow,
        Taps = [10, 40],
        Outcome = new ReplayOutcome { End = end, EndLevel = level + (goal is null ? 0 : 1), Steps = (goal?.Steps ?? 300) + 60, Goal = goal },
    };

    public static TheoryData<int, int, int, int, int, int, bool> Choices => new()
    {
        // held: diamonds, score, steps; new: diamonds, score, steps; the new one becomes the best
        { 5, 200, 600, 6, 100, 900, true },   // more diamonds win over everything
        { 5, 200, 600, 4, 900, 300, false },
        { 5, 200, 600, 5, 240, 900, true },   // then the higher score
        { 5, 200, 600, 5, 160, 300, false },
        { 5, 200, 600, 5, 200, 580, true },   // then the shorter
        { 5, 200, 600, 5, 200, 600, false },  // a tie keeps the one held
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_best_run_has_most_diamonds_then_the_highest_score_then_the_shortest(int d0, int s0, int t0, int d1, int s1, int t1, bool replaced)
    {
        var library = ReplayLibrary.Current!;
        library.Add(Attempt(7, new ReplayGoal(t0, d0, s0), seed: 1));
        library.Add(Attempt(7, new ReplayGoal(t1, d1, s1), seed: 2));
        Assert.Equal(replaced ? 2 : 1, library.Best(7)!.Seed);
        Assert.Equal(2, library.LastAttempt(7)!.Seed);
    }

    [Fact]
    public void Fifty_attempts_and_every_levels_best_outlive_the_game_and_a_fall_leaves_the_best_alone()
    {
        var library = ReplayLibrary.Current!;
        library.Add(Attempt(3, new ReplayGoal(500, 4, 180), ReplayOutcome.Ends.Cut, seed: 100));
        for (var i = 0; i < 60; i++) library.Add(Attempt(1 + i % 5, goal: null, seed: i));
        Assert.Equal(100, library.Best(3)!.Seed);
        Assert.Null(library.Best(4));

        // The game ends; the next one opens the same file.
        ReplayLibrary.Close();
        Prefs.Store.Dispose();
        Prefs.Store = PreferenceStore.Open(_dir.Path);
        var again = ReplayLibrary.Current!;
        Assert.True(again.Table.IsPersistent);
        Assert.Equal(ReplayTable.RecentKept, again.Table.Recent.Count);
        Assert.Equal(59, again.LastAttempt()!.Seed);
        Assert.Equal(10, ReplayFile.Parse(System.Text.Encoding.UTF8.GetBytes(again.Table.Recent[^1].Text), out _)!.Seed); // the oldest kept
        Assert.Equal(100, again.Best(3)!.Seed);
        Assert.Equal([3], again.Table.LevelsWithBest);
    }

    [Fact]
    public void A_level_finished_from_the_map_becomes_its_best_run_and_a_later_fall_does_not_replace_it()
    {
        using var rig = new ReplayRig();
        rig.Play.OpenMap();
        var player = rig.AddAutoPlayer();
        rig.Play.StartLevel(1);
        var recorder = rig.Screens.Game.Recorder;
        Assert.True(rig.Screens.RunUntil(() => recorder.GoalPassed is not null, 30f), "level 1's goal was never reached");
        GameObject.Destroy(player.gameObject);
        rig.Play.FallAndSettle();
        var best = ReplayRig.Library.Best(1);
        Assert.NotNull(best);
        Assert.Equal(5, best.Outcome.Goal!.Diamonds);
        Assert.Equal(ReplayOutcome.Ends.Died, best.Outcome.End);

        // Play again from level 2 (where the runner fell), and fall at once: level 2 has no best, level 1 keeps its own.
        rig.Play.PlayAgain();
        rig.Play.FallAndSettle();
        Assert.Equal(2, ReplayRig.Library.LastAttempt()!.Level);
        Assert.Null(ReplayRig.Library.Best(2));
        Assert.Equal(best.Outcome.Trace, ReplayRig.Library.Best(1)!.Outcome.Trace);
    }
}

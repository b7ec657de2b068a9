using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Verify;

namespace TileRunner.Tests.Game.Run;

/// <summary>
/// A copy of a running game (what the verifier starts its trials from) plays on exactly as the game itself: the same
/// runner pose every frame, the same tiles, taps, views and diamonds, whether it goes on as the automatic player's run
/// or with taps of its own; and a game holding what can't be copied is refused, not shared.
/// </summary>
public sealed class SnapshotTests
{
    private static LevelRun.Result PlayTakingSnapshot(int level, int atFrame, out GameSnapshot snapshot, Func<int, int?>? plan = null)
    {
        GameSnapshot? taken = null;
        var run = LevelRun.Play(level, level, finale: false, plan: plan, afterFrame: r =>
        {
            if (Time.frameCount == atFrame) taken = GameSnapshot.Take(r);
        });
        snapshot = taken ?? throw new InvalidOperationException($"the run ended before frame {atFrame}");
        return run;
    }

    private static void AssertSameRun(LevelRun.Result expected, LevelRun.Result actual)
    {
        Assert.Equal(expected.Outcome, actual.Outcome);
        Assert.Equal(expected.Trace, actual.Trace);
        Assert.Equal(expected.Frames, actual.Frames);
        Assert.Equal(expected.DiamondsCaught, actual.DiamondsCaught);
        Assert.Equal(expected.Visits.Select(v => (v.Key, v.TapIndex)), actual.Visits.Select(v => (v.Key, v.TapIndex)));
        Assert.Equal(expected.Views.OrderBy(v => v.Key), actual.Views.OrderBy(v => v.Key));
    }

    [Theory]
    [InlineData(3, 40)]    // before the first tile: the scene, the level and the runner as they start
    [InlineData(14, 400)]  // mid-level, after turns and leaps, in a colour zone
    public void A_copy_taken_mid_run_plays_on_as_the_run_did(int level, int atFrame)
    {
        var run = PlayTakingSnapshot(level, atFrame, out var snapshot);
        Assert.Equal("goal", run.Outcome);
        // Twice: a copy leaves the snapshot as it was.
        AssertSameRun(run, LevelRun.Resume(snapshot));
        var again = LevelRun.Resume(snapshot);
        AssertSameRun(run, again);
        Assert.Equal(run.Frames - atFrame, again.FramesPlayed);
    }

    [Fact]
    public void A_batch_that_places_its_levels_from_copies_of_their_first_build_plays_as_the_game()
    {
        // The verifier's threads keep what they read, and place each level tree again from a copy of the first one built.
        var fresh = LevelRun.Play(14, 14, finale: false, keepShape: true);
        Resources.KeepReadResources = true;
        try
        {
            for (var i = 0; i < 2; i++)
            {
                var batch = LevelRun.Play(14, 14, finale: false, keepShape: true);
                AssertSameRun(fresh, batch);
                Assert.Equal(fresh.Shape!.Boxes, batch.Shape!.Boxes);
                Assert.Equal(fresh.Shape.Diamonds.Concat(fresh.Shape.Caught), batch.Shape.Diamonds.Concat(batch.Shape.Caught));
            }
        }
        finally
        {
            Resources.KeepReadResources = false;
        }
    }

    [Fact]
    public void A_copy_with_taps_of_its_own_plays_as_a_fresh_run_with_those_taps()
    {
        // Every tile tapped on its first frame: the runner runs beside the path and may fall.
        Func<int, int?> first = _ => 0;
        var fresh = LevelRun.Play(3, 3, finale: false, plan: first);
        PlayTakingSnapshot(3, 40, out var snapshot);
        AssertSameRun(fresh, LevelRun.Resume(snapshot, plan: first));
    }

    [Fact]
    public void A_thread_that_kept_the_leaderboard_of_a_store_file_still_copies_its_runs()
    {
        // An earlier game on the thread reported to the leaderboard of a store in a file: its table holds an open
        // database connection, which is the thread's, not the run's.
        var dir = Directory.CreateTempSubdirectory("tilerunner-snapshot-").FullName;
        var saved = Prefs.Store;
        try
        {
            Prefs.Store = PreferenceStore.Open(dir);
            Assert.NotNull(LocalLeaderboard.Shared.Table);
            Prefs.Store.Dispose();
        }
        finally
        {
            Prefs.Store = saved;
        }
        var run = PlayTakingSnapshot(3, 40, out var snapshot);
        AssertSameRun(run, LevelRun.Resume(snapshot));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Copies_made_over_the_last_one_play_as_fresh_copies()
    {
        // A batch of trials: each copy is made over the objects of the one before, which reached the goal (the next
        // stretch of level placed, the score kept) or lost the runner on the way; none of it may show in the next.
        Func<int, int?> first = _ => 0;
        var fresh = LevelRun.Play(3, 3, finale: false, plan: first);
        var run = PlayTakingSnapshot(3, 40, out var snapshot);
        var trials = new LevelRun.Trials();
        for (var i = 0; i < 2; i++)
        {
            AssertSameRun(fresh, LevelRun.Resume(snapshot, plan: first, trials: trials));
            AssertSameRun(run, LevelRun.Resume(snapshot, trials: trials));
        }
        // The snapshot itself is untouched by them.
        AssertSameRun(run, LevelRun.Resume(snapshot));
    }

    private sealed class Holder : Behaviour
    {
        public Stream? file;
    }

    [Fact]
    public void A_game_holding_an_open_file_is_refused()
    {
        var path = Path.GetTempFileName();
        try
        {
            using var runtime = new GameRuntime(seed: 1);
            using var file = File.OpenRead(path);
            new GameObject("Holder").AddComponent<Holder>().file = file;
            var e = Assert.Throws<NotSupportedException>(() => GameSnapshot.Take());
            Assert.Contains("FileStream", e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}

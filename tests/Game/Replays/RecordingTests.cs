using TileRunner.Engine;
using TileRunner.Game;
using TileRunner.Game.Progress;
using TileRunner.Game.Replays;
using TileRunner.Engine.Storage;

namespace TileRunner.Tests.Game.Replays;

/// <summary>
/// Every attempt is recorded while it runs, and its file, re-simulated one physics step a frame on another thread,
/// gives the very run that was played: the same end, diamonds, score and trace, at any display rate.
/// </summary>
public sealed class RecordingTests
{
    public static TheoryData<string, int> Rates => new()
    {
        { "60", 3 }, { "144", 9 }, { "30", 12 }, { "jittered", 16 },
    };

    private static Func<int, float> Frames(string rate)
    {
        var rng = new Random(7);
        return rate switch
        {
            "60" => _ => 1f / 60,
            "144" => _ => 1f / 144,
            "30" => _ => 1f / 30,
            // Vertical sync with a little noise, and now and then a frame that took three times as long.
            _ => _ => (float)(1.0 / 60 + (rng.NextDouble() - 0.5) * 0.008 + (rng.Next(40) == 0 ? 0.035 : 0)),
        };
    }

    [Theory]
    [MemberData(nameof(Rates))]
    public void A_level_played_from_the_map_replays_from_its_file_as_it_was_played(string rate, int level)
    {
        using var rig = new ReplayRig();
        rig.Play.OpenMap();
        Prefs.SetInt(PrefKeys.ValueMaxLevel, level);
        rig.Screens.Open(GameScene.LevelGameName);
        var player = rig.AddAutoPlayer();
        rig.Play.StartLevel(level);
        var recorder = rig.Screens.Game.Recorder;
        Assert.True(recorder.Active, "starting a level began no attempt");
        var frames = Frames(rate);
        // The player plays the level to its goal and then lets go: the runner falls early in the next level.
        Assert.True(rig.RunUntil(() => recorder.GoalPassed is not null, 60f, frames), "the level's goal was never reached");
        GameObject.Destroy(player.gameObject);
        Assert.True(rig.RunUntil(() => !recorder.Active, 30f, frames), "the attempt never ended");

        var played = ReplayRig.Library.LastAttempt();
        Assert.NotNull(played);
        Assert.Equal(level, played.Level);
        Assert.NotEmpty(played.Taps);
        var again = ReplayRig.Resimulate(ReplayRig.ThroughFile(played));
        Assert.Empty(ReplaySimulation.Check(played, again));
    }

    [Theory]
    [InlineData("60", 4)]
    [InlineData("jittered", 21)]
    public void An_attempt_after_play_again_replays_as_it_was_played(string rate, int level)
    {
        using var rig = new ReplayRig();
        rig.Play.OpenMap();
        Prefs.SetInt(PrefKeys.ValueMaxLevel, level);
        rig.Screens.Open(GameScene.LevelGameName);
        rig.Play.StartLevel(level);
        rig.Play.FallAndSettle();
        var fall = ReplayRig.Library.LastAttempt();
        Assert.NotNull(fall);
        Assert.Equal(ReplayOutcome.Ends.Died, fall.Outcome.End);
        Assert.Empty(fall.Taps);

        // Play again rebuilds the level a frame after the fresh runner is out: the run must not see it late.
        var player = rig.AddAutoPlayer();
        rig.Play.PlayAgain();
        var recorder = rig.Screens.Game.Recorder;
        var frames = Frames(rate);
        Assert.True(rig.RunUntil(() => recorder.GoalPassed is not null, 60f, frames), "the level's goal was never reached");
        GameObject.Destroy(player.gameObject);
        Assert.True(rig.RunUntil(() => !recorder.Active, 30f, frames), "the attempt never ended");

        var played = ReplayRig.Library.LastAttempt()!;
        Assert.NotSame(fall, played);
        foreach (var r in new[] { fall, played })
            Assert.Empty(ReplaySimulation.Check(r, ReplayRig.Resimulate(ReplayRig.ThroughFile(r))));
    }
}

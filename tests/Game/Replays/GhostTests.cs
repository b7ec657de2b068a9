using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;
using TileRunner.Game.Replays;

namespace TileRunner.Tests.Game.Replays;

/// <summary>
/// The ghost of a level's best run runs beside the player in lockstep, where the best run's runner was after each
/// step, drawn between steps like the runner; it has no collider, body or sound, and the run beside it is the run
/// without it, bit for bit. The setting turns it off.
/// </summary>
public sealed class GhostTests
{
    /// <summary>Level 3 finished from the map by the automatic player, which then lets go: level 3 has a best run.</summary>
    private static Replay BestOfLevel3(ReplayRig rig)
    {
        rig.Play.OpenMap();
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 3);
        rig.Screens.Open(GameScene.LevelGameName);
        var player = rig.AddAutoPlayer();
        rig.Play.StartLevel(3);
        var recorder = rig.Screens.Game.Recorder;
        Assert.True(rig.Screens.RunUntil(() => recorder.GoalPassed is not null, 40f), "level 3's goal was never reached");
        GameObject.Destroy(player.gameObject);
        rig.Play.FallAndSettle();
        return ReplayRig.Library.Best(3)!;
    }

    [Fact]
    public void The_best_runs_ghost_runs_in_lockstep_beside_the_player_and_changes_nothing_of_the_run()
    {
        using var rig = new ReplayRig();
        var best = BestOfLevel3(rig);
        var ghost = rig.Screens.Game.Ghost;

        // Level 3 again from the map, tapped on the best run's steps: the same run, the ghost on it at every step.
        rig.Play.BackToMap();
        var taps = new GameObject("ReplayTaps").AddComponent<ReplayTaps>();
        taps.taps = best.Taps;
        rig.Screens.Game.Recorder.SeedOverride = best.Seed;
        // Its poses are worked out on a worker while the level is pressed; the test's frames run faster than it plays.
        ghost.Prepare(3);
        Assert.True(SpinWait.SpinUntil(() => ghost.IsReady(best), TimeSpan.FromSeconds(20)), "the ghost's run was never worked out");
        rig.Play.StartLevel(3);
        var recorder = rig.Screens.Game.Recorder;
        Assert.True(ghost.Visible || rig.Screens.RunUntil(() => ghost.Visible, 0.1f), "no ghost came out");
        Assert.Same(best, ghost.Run);
        var met = 0;
        while (recorder.Active && recorder.Steps < best.Outcome.Steps - 2)
        {
            rig.Screens.Run(1);
            if (!ghost.Visible) continue;
            var runner = PlayerController._instance!.transform.position;
            var at = ghost.ghost.transform.position;
            // The ghost shows the step the run has reached: on the best run's own taps, the runner itself.
            Assert.Equal(recorder.Steps, ghost.ShownStep);
            Assert.Equal(new Vector2(runner.X, runner.Y), new Vector2(at.X, at.Y));
            met++;
        }
        Assert.True(met > 200, $"the ghost was beside the runner for {met} frames only");
        Assert.True(rig.Screens.RunUntil(() => !recorder.Active, 30f), "the attempt never ended");
        Assert.Equal(best.Outcome.Trace, recorder.Last!.Outcome.Trace);
        Assert.Equal(best.Outcome.Goal, recorder.Last.Outcome.Goal);

        // Nothing of it takes part in the run: pictures only, under its own object.
        var parts = ghost.gameObject.GetComponentsInChildren<Component>(includeInactive: true);
        Assert.Empty(parts.OfType<Collider2D>());
        Assert.Empty(parts.OfType<Rigidbody2D>());
        Assert.Empty(parts.OfType<AudioSource>());
        Assert.NotEqual("Player", ghost.ghost.tag);
        Assert.True(ghost.ghost.transform.interpolate, "the ghost is not drawn between steps as the runner is");
    }

    [Fact]
    public void A_level_without_a_best_run_and_the_setting_turned_off_have_no_ghost()
    {
        using var rig = new ReplayRig();
        rig.Play.OpenMap();
        rig.Play.StartLevel(1);
        rig.Screens.RunFor(2f);
        var ghost = rig.Screens.Game.Ghost;
        Assert.False(ghost.Visible);
        Assert.Null(ghost.Run);

        var best = BestOfLevel3(rig);
        rig.Play.BackToMap();
        Settings.Load(null, null, new Dictionary<string, string?> { [GhostRunner.GhostSetting] = "false" });
        try
        {
            // Even with its run worked out already (at the fall), no ghost comes out.
            Assert.True(SpinWait.SpinUntil(() => ghost.IsReady(best), TimeSpan.FromSeconds(20)), "the ghost's run was never worked out");
            rig.Play.StartLevel(3);
            rig.Screens.RunFor(3f);
            Assert.False(ghost.Visible);
            Assert.Null(ghost.Run);
        }
        finally
        {
            Settings.Load(null, null);
        }
    }

    [Fact]
    public void A_run_that_leaves_the_ghosts_track_is_the_run_it_would_be_without_a_ghost()
    {
        using var rig = new ReplayRig();
        var best = BestOfLevel3(rig);
        var ghost = rig.Screens.Game.Ghost;
        // The best run's taps, each two steps late: a run of its own, every turn a little further on, the ghost on the
        // best run's track beside it.
        var own = best.Taps.Select(t => t + 2).ToArray();

        (Replay Run, int Apart) Attempt(bool withGhost)
        {
            rig.Play.BackToMap();
            Settings.Load(null, null, new Dictionary<string, string?> { [GhostRunner.GhostSetting] = withGhost ? "true" : "false" });
            var taps = new GameObject("ReplayTaps").AddComponent<ReplayTaps>();
            taps.taps = own;
            rig.Screens.Game.Recorder.SeedOverride = best.Seed;
            if (withGhost) Assert.True(SpinWait.SpinUntil(() => ghost.IsReady(best), TimeSpan.FromSeconds(20)), "the ghost's run was never worked out");
            rig.Play.StartLevel(3);
            var recorder = rig.Screens.Game.Recorder;
            var apart = 0;
            for (var f = 0; f < 2400 && (recorder.Active || f == 0); f++)
            {
                rig.Screens.Run(1);
                if (!ghost.Visible || !Component.Live(PlayerController._instance)) continue;
                var runner = PlayerController._instance!.transform.position;
                if (Vector2.Distance(new Vector2(runner.X, runner.Y), new Vector2(ghost.ghost.transform.position.X, ghost.ghost.transform.position.Y)) > 0.05f) apart++;
            }
            Assert.False(recorder.Active, "the attempt never ended");
            rig.Play.Settle();
            GameObject.Destroy(taps.gameObject);
            return (recorder.Last!, apart);
        }

        try
        {
            var (beside, apart) = Attempt(withGhost: true);
            Assert.True(apart > 100, $"the ghost ran apart from the runner for {apart} frames only");
            var (alone, none) = Attempt(withGhost: false);
            Assert.Equal(0, none);
            Assert.Equal(ReplayOutcome.Ends.Died, beside.Outcome.End);
            Assert.NotEqual(best.Outcome.Trace, beside.Outcome.Trace);
            Assert.Equal(alone.Outcome.Trace, beside.Outcome.Trace);
            Assert.Equal(alone.Outcome.Steps, beside.Outcome.Steps);
            Assert.Equal((alone.Outcome.X, alone.Outcome.Y), (beside.Outcome.X, beside.Outcome.Y));
        }
        finally
        {
            Settings.Load(null, null);
        }
    }
}

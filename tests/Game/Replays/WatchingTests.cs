using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;
using TileRunner.Game.Replays;

namespace TileRunner.Tests.Game.Replays;

/// <summary>
/// Watching replays in the real game scene: from the game-over panel's row and from a long press or a right click on
/// a finished level of the map; the bar's pause and speeds play the very run that was recorded, skipping gets to its
/// end, and nothing watched is written to the player's progress, their replays or their scores. Saving from the panel
/// or from a replay of the map writes a .tilerun file to the data folder that proves as the run.
/// </summary>
public sealed class WatchingTests
{
    /// <summary>Level 2 played from the map to its goal by the automatic player, then let go: it falls in level 3.</summary>
    private static Replay PlayLevel2(ReplayRig rig)
    {
        rig.OnFileStore();
        rig.Play.OpenMap();
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 2);
        rig.Screens.Open(GameScene.LevelGameName);
        var player = rig.AddAutoPlayer();
        rig.Play.StartLevel(2);
        var recorder = rig.Screens.Game.Recorder;
        Assert.True(rig.Screens.RunUntil(() => recorder.GoalPassed is not null, 40f), "level 2's goal was never reached");
        GameObject.Destroy(player.gameObject);
        rig.Play.FallAndSettle();
        return recorder.Last!;
    }

    private static ReplayPlayer? Watching => Component.Live(ReplayPlayer._instance) ? ReplayPlayer._instance : null;

    /// <summary>Everything the player keeps: the store's keys and values, the replays and the scores.</summary>
    private static string Kept()
    {
        var keys = Prefs.Store.Snapshot().Select(p => p.Key + "=" + p.Value);
        var replays = ReplayLibrary.Current!.Table.Recent.Select(r => r.Id + ":" + r.Text.Length).Concat(ReplayLibrary.Current.Table.LevelsWithBest.Select(l => "best" + l));
        var scores = LocalLeaderboard.Shared.Table.Count;
        return string.Join(";", keys) + "|" + string.Join(";", replays) + "|" + scores;
    }

    [Fact]
    public void The_last_attempt_watched_from_the_game_over_panel_is_the_run_played_and_writes_nothing()
    {
        using var rig = new ReplayRig();
        var played = PlayLevel2(rig);
        var before = Kept();

        rig.Screens.Tap(rig.Screens.Game.GameOverPanel.transform.Find("Toolbar/Replays/Watch")!.gameObject);
        var watching = Watching;
        Assert.NotNull(watching);
        Assert.Same(played, watching.replay);
        var bar = watching.bar!;
        Assert.Equal("LEVEL 2 · LAST ATTEMPT", bar.Title);

        // Pause, half speed, double speed: the same run, only slower or faster.
        Assert.True(rig.Screens.RunUntil(() => watching.Steps > 100, 5f), "the replay did not run");
        rig.Screens.Tap(Control(bar, "Pause"));
        var held = watching.Steps;
        rig.Screens.RunFor(1f);
        Assert.Equal(held, watching.Steps);
        rig.Screens.Tap(Control(bar, "Speed0.5"));
        rig.Screens.RunFor(1f);
        Assert.InRange(watching.Steps - held, 22, 30);
        rig.Screens.Tap(Control(bar, "Speed2"));
        Assert.True(rig.Screens.RunUntil(() => watching.Over, 20f), "the replay never ended");
        var again = watching.parts.Recorder.Last!;
        Assert.Empty(ReplaySimulation.Check(played, new ReplaySimulation.Result { Run = again, MissedTaps = watching.taps.Missed }));
        Assert.Contains("fell in level 3", bar.caption.text);
        rig.Screens.Run(2);
        // At its end the bar's time reads the run's whole length, as its full bar shows.
        Assert.Matches(@"^(\d+\.\d) / \1 s$", bar.time.text);

        rig.Screens.Tap(Control(bar, "Back"));
        rig.Screens.Run(2);
        Assert.Null(Watching);
        Assert.True(rig.Screens.Game.Map!.Canvas.activeInHierarchy, "back did not lead to the map");
        Assert.Equal(before, Kept());
    }

    [Theory]
    [InlineData("long press")]
    [InlineData("right click")]
    public void A_finished_level_on_the_map_plays_its_best_run_and_skipping_gets_to_its_end(string how)
    {
        using var rig = new ReplayRig();
        var played = PlayLevel2(rig);
        rig.Play.BackToMap();
        var before = Kept();
        var button = rig.Screens.Game.Map!.Buttons[1];
        if (how == "long press") LongPress(rig, button);
        else
        {
            Input.SecondaryPressed(ScreensRigPoint(button));
            rig.Screens.Run(3);
        }
        var watching = Watching;
        Assert.NotNull(watching);
        Assert.Equal("LEVEL 2 · BEST RUN", watching.bar!.Title);
        Assert.Equal(played.Outcome.Trace, watching.replay.Outcome.Trace);

        // A best run is watched to a second past its level's goal: skipping gets there, on the same run.
        rig.Screens.Tap(Control(watching.bar, "End"));
        Assert.True(rig.Screens.RunUntil(() => watching.Over, 2f), "skipping did not reach the end");
        var seen = watching.parts.Recorder.Last!.Outcome;
        Assert.Equal(played.Outcome.Goal, seen.Goal);
        Assert.Equal(played.Outcome.Goal!.Steps + ReplayScene.StepsPastGoal, seen.Steps);
        Assert.Contains("reached the goal", watching.bar.caption.text);

        // Escape leaves the replay for the map, not for the menu.
        Input.InjectKey(Key.Escape);
        rig.Screens.Run(3);
        Assert.Null(Watching);
        Assert.True(rig.Screens.Game.Map!.Canvas.activeInHierarchy);
        Assert.Equal(before, Kept());
    }

    [Fact]
    public void A_long_press_on_a_level_not_yet_finished_says_so_and_starts_nothing()
    {
        using var rig = new ReplayRig();
        rig.Play.OpenMap();
        LongPress(rig, rig.Screens.Game.Map!.Buttons[0]);
        Assert.Null(Watching);
        Assert.Contains("not finished yet", Notice._instance!.Shown);
        rig.Screens.RunFor(0.5f);
        Assert.Null(PlaySessionAvatar());
    }

    [Fact]
    public void Saving_from_the_game_over_panel_and_from_a_replay_of_the_map_writes_files_that_prove_as_the_runs()
    {
        var savedData = AppPaths.DataDir;
        var data = Path.Combine(Path.GetTempPath(), "tr-export-" + Guid.NewGuid().ToString("N"));
        AppPaths.DataDir = data;
        try
        {
            using var rig = new ReplayRig();
            var played = PlayLevel2(rig);
            var folder = Path.Combine(data, ReplayExport.Folder);
            // The notice names the file written.
            string SavedTo() => Notice._instance!.Shown.Split('\n')[^1];
            string[] Saved() => Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + ReplayFile.Extension).Order(StringComparer.Ordinal).ToArray() : [];

            // The game-over panel's SAVE: the attempt just played, and a notice of where it went.
            rig.Screens.Tap(rig.Screens.Game.GameOverPanel.transform.Find("Toolbar/Replays/Save")!.gameObject);
            var first = Assert.Single(Saved());
            Assert.Equal(first, SavedTo());

            // The map: a long press on the finished level, then the bar's SAVE: its best run.
            rig.Play.BackToMap();
            LongPress(rig, rig.Screens.Game.Map!.Buttons[1]);
            var watching = Watching;
            Assert.NotNull(watching);
            Assert.Equal("LEVEL 2 · BEST RUN", watching.bar!.Title);
            var best = watching.replay;
            rig.Screens.Tap(Control(watching.bar, "Save"));
            var second = SavedTo();
            Assert.Contains(second, Saved());

            foreach (var (file, run) in new[] { (first, played), (second, best) })
            {
                var back = ReplayFile.Load(file, out var error);
                Assert.True(back is not null, error);
                Assert.Equal(run.Outcome.Trace, back.Outcome.Trace);
                Assert.Equal(run.Taps, back.Taps);
                Assert.Empty(ReplaySimulation.Check(back, ReplayRig.Resimulate(back)));
            }
        }
        finally
        {
            AppPaths.DataDir = savedData;
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>What the end of a watched run shows: the view's mode, pose and angle, and the runner, while it stands.</summary>
    private readonly record struct EndView(int CameraMode, string CameraPose, float ViewAngle, Vector3? RunnerAt, Quaternion? RunnerTurn, int Steps);

    private static EndView Shown(ReplayPlayer w)
    {
        var anim = w.parts.CameraAnimator;
        var runner = PlaySessionAvatar();
        return new EndView(w.parts.Turner.state, anim.GetCurrentAnimatorStateInfo(0).name, anim.transform.eulerAngles.Z,
            runner?.transform.position, runner?.transform.rotation, w.Steps);
    }

    private static float Turned(ReplayRig rig) => rig.Screens.Game.CameraAnimator.transform.eulerAngles.Z;

    /// <summary>
    /// Skipping runs hundreds of steps a window frame, and the view's turns are judged a frame at a time: a run that
    /// fell with the view turned once ended upright when skipped. Watched through at 1x and then skipped, the end
    /// shows the same: the view's mode and angle, and the runner's place and heading.
    /// </summary>
    [Theory]
    [InlineData("fell with the view turned")]
    [InlineData("best run to its goal")]
    public void Skipping_to_the_end_shows_what_watching_it_through_shows(string run)
    {
        using var rig = new ReplayRig();
        if (run == "best run to its goal")
        {
            PlayLevel2(rig);
            rig.Play.BackToMap();
            Input.SecondaryPressed(ScreensRigPoint(rig.Screens.Game.Map!.Buttons[1]));
            rig.Screens.Run(3);
        }
        else
        {
            rig.OnFileStore();
            rig.Play.OpenMap();
            Prefs.SetInt(PrefKeys.ValueMaxLevel, 2);
            rig.Screens.Open(GameScene.LevelGameName);
            var auto = rig.AddAutoPlayer();
            rig.Play.StartLevel(2);
            // Let go once the view has turned a quarter: the runner runs off the path, the view still turned.
            Assert.True(rig.Screens.RunUntil(() => MathF.Abs(MathF.Abs(Turned(rig) - 180f) - 90f) < 1f, 40f), "the view never turned");
            GameObject.Destroy(auto.gameObject);
            rig.Play.FallAndSettle();
            rig.Screens.Tap(rig.Screens.Game.GameOverPanel.transform.Find("Toolbar/Replays/Watch")!.gameObject);
        }

        var through = Watching!;
        Assert.True(rig.Screens.RunUntil(() => through.Over, 60f), "the replay never ended");
        var seen = Shown(through);
        rig.Screens.Run(2);
        Assert.Matches(@"^(\d+\.\d) / \1 s$", through.bar!.time.text);
        if (run == "fell with the view turned") Assert.Equal(90f, MathF.Abs(seen.ViewAngle - 180f), 1f);
        else Assert.NotNull(seen.RunnerAt);

        // AGAIN, then END at once.
        rig.Screens.Tap(Control(through.bar!, "Pause"));
        rig.Screens.Run(3);
        var skipped = Watching!;
        Assert.NotSame(through, skipped);
        rig.Screens.Tap(Control(skipped.bar!, "End"));
        Assert.True(rig.Screens.RunUntil(() => skipped.Over, 0.1f), "skipping did not get to the end within a few frames");
        Assert.Equal(seen, Shown(skipped));
        // And the fall or the goal plays out the same.
        rig.Screens.RunFor(1f);
        Assert.Equal(Turned(rig), seen.ViewAngle);
        // Skipped as watched through, the bar's time at the end reads the run's whole length.
        Assert.Matches(@"^(\d+\.\d) / \1 s$", skipped.bar!.time.text);
    }

    /// <summary>A press held on a map button past the hold time, then let go, and the frames that answer it.</summary>
    private static void LongPress(ReplayRig rig, GameObject button)
    {
        var at = ScreensRigPoint(button);
        Input.PointerPressed(at);
        rig.Screens.RunFor(MapReplays.HoldSeconds + 0.1f);
        Input.PointerReleased(at);
        rig.Screens.Run(3);
    }

    private static GameObject Control(ReplayBar bar, string name) => bar.transform.Find("Plate/Controls/" + name)!.gameObject;

    private static Vector2 ScreensRigPoint(GameObject widget) => Screens.ScreensRig.ScreenPoint(widget);

    private static PlayerController? PlaySessionAvatar() => Component.Live(PlayerController._instance) ? PlayerController._instance : null;
}

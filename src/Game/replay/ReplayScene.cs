using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game.Replays;

/// <summary>
/// Watching a replay: the real game scene, built on a store in memory that holds what the attempt began with (so the
/// replay writes no progress: the player's store is put back when the scene goes), its level started as the map
/// starts it, and the replay's taps played on their steps with the watcher's own kept off the runner. No ads, no
/// pause card and no game-over panel: the playback bar (<see cref="ReplayBar"/>) takes their place, and at the end
/// the way back leads to the level map.
/// </summary>
public static class ReplayScene
{
    public const string Name = "Replay";

    [ThreadStatic] private static (Replay Replay, string Title, bool ToGoal)? _next;

    /// <summary>A best run is watched to a second past its level's goal; the rest of its attempt is another level's.</summary>
    public const int StepsPastGoal = 50;

    /// <summary>
    /// Plays a replay back: the scene is loaded at the end of this frame. A replay of other content is not played;
    /// a notice says why.
    /// </summary>
    public static bool Watch(Replay replay, string title, bool toGoal = false)
    {
        if (replay.Content.Difference() is { } other)
        {
            Notice.Show("This replay can't be played here:\n" + other);
            return false;
        }
        _next = (replay, title, toGoal);
        GameRuntime.Current.LoadScene(Name);
        return true;
    }

    /// <summary>Makes the next load of this scene play the replay (a window opened with --replay FILE).</summary>
    public static void Prepare(Replay replay, string title) => _next = (replay, title, false);

    /// <summary>Builds the scene for the replay asked for; without one (a direct load), the level map instead.</summary>
    public static void Build(Scene scene)
    {
        if (_next is not { } next)
        {
            Log.Warning("ReplayScene: no replay to play; the level map opens instead");
            GameScene.Build(scene);
            return;
        }
        _next = null;
        BuildFor(scene, next.Replay, next.Title, next.ToGoal);
    }

    /// <summary>The scene playing this replay back.</summary>
    public static ReplayPlayer BuildFor(Scene scene, Replay replay, string title, bool toGoal = false)
    {
        var saved = Prefs.Store;
        var store = ReplaySimulation.StoreFor(replay);
        // The player's own sound switch holds while watching.
        if (saved.HasKey(PrefKeys.Volum)) store.SetInt(PrefKeys.Volum, saved.GetInt(PrefKeys.Volum));
        Prefs.Store = store;

        var parts = GameScene.Build(scene, withMap: false);
        // Nothing of the watcher's game goes on meanwhile: no ads, no pause card, no game-over panel.
        GameObject.Destroy(parts.Ads);
        GameObject.Destroy(parts.Pause.gameObject);
        parts.GameOverPanel.SetActive(false);
        parts.Flow.GameOverShownPanel = null;

        var taps = ReplaySimulation.Drive(parts, replay);
        var player = new GameObject("ReplayPlayer").AddComponent<ReplayPlayer>();
        player.replay = replay;
        player.stopAt = toGoal && replay.Outcome.Goal is { } goal ? Math.Min(replay.Outcome.Steps, goal.Steps + StepsPastGoal) : replay.Outcome.Steps;
        player.toGoal = toGoal;
        taps.StopAt = player.stopAt;
        player.parts = parts;
        player.taps = taps;
        player.watcherStore = saved;
        player.replayStore = store;
        player.bar = ReplayBar.Build(player, title);
        return player;
    }
}

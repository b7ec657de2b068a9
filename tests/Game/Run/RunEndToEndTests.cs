using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Run;

/// <summary>
/// The game scene as the window opens it, with the game's own levels: a level chosen on the level map,
/// played by the automatic player to its goal and on into the next level; a death and R on the panel. Frames are 1/60 s as in the window, so the runner gets 0, 1 or 2 physics steps a frame.
/// </summary>
public sealed class RunEndToEndTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly PreferenceStore _oldStore = Prefs.Store;
    private readonly IAudioBackend _oldBackend = AudioListener.Backend;
    private readonly bool _echo = Log.EchoToStderr;
    private readonly List<string> _warnings = [];
    private readonly GameRuntime _rt;
    private GameScene.Parts _parts = null!;
    private AutoPlayer? _auto;
    private bool _withAutoPlayer = true;

    public RunEndToEndTests()
    {
        Log.EchoToStderr = false;
        Log.Written += OnLog;
        Prefs.Store = PreferenceStore.InMemory();
        AudioListener.Backend = new SilentAudioBackend();
        _rt = new GameRuntime(seed: 1);
        _rt.RegisterScene("Game", _ =>
        {
            _parts = GameScene.Build(_, withMap: true);
            if (_withAutoPlayer) _auto = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        });
    }

    private void Open(bool autoPlayer)
    {
        _withAutoPlayer = autoPlayer;
        // The help panel was dismissed long ago: nothing pauses the run.
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
        _rt.LoadSceneNow("Game");
        _rt.Run(1, Frame);
    }

    public void Dispose()
    {
        _rt.Dispose();
        Log.Written -= OnLog;
        Log.EchoToStderr = _echo;
        AudioListener.Backend = _oldBackend;
        Prefs.Store.Dispose();
        Prefs.Store = _oldStore;
    }

    private void OnLog(LogLevel level, string line)
    {
        if (level != LogLevel.Info) _warnings.Add(line);
    }

    /// <summary>Runs frames until the condition holds; false when it still does not after the given game seconds.</summary>
    private bool RunUntil(Func<bool> done, float seconds)
    {
        for (var i = 0; i < seconds / Frame; i++)
        {
            if (done()) return true;
            _rt.Frame(Frame);
        }
        return done();
    }

    private static PlayerController? Avatar => Component.Live(PlayerController._instance) ? PlayerController._instance : null;

    private static int Count(string name) => GameObject.FindGameObjectsWithTag(GameManager.LevelTag).Count(g => g.name == name);

    [Fact]
    public void A_level_chosen_is_placed_after_a_tenth_of_a_second_and_the_runner_stands_half_a_unit_below_its_start()
    {
        Open(autoPlayer: false);
        _parts.Levels.Selectlevel(3);
        Assert.Equal(2, Prefs.GetInt(PrefKeys.ValuePlayLevel));

        _rt.Run(4, Frame);
        Assert.Equal(0, Count("Level3"));
        Assert.Null(Avatar);

        Assert.True(RunUntil(() => Avatar is not null, 0.2f), "no runner within 0.3 s of choosing a level");
        Assert.Equal(1, Count("Level3"));
        var marker = GameObject.FindWithTag(UIManager.LevelStartTag)!.GetComponent<Collider2D>()!.bounds.center;
        Assert.Equal(marker.X, _parts.Flow.pos.X, 4);
        Assert.Equal(marker.Y - 0.5f, _parts.Flow.pos.Y, 4);
        Assert.Equal("3/145", _parts.Flow.levelText!.text);
        Assert.True(_parts.Hud.activeSelf, "the run's HUD is not shown");
        Assert.False(_parts.Map!.Canvas.activeSelf, "the level map is still shown");
    }

    [Fact]
    public void A_level_named_at_start_up_is_played_as_that_level_on_a_first_launch()
    {
        // --level 9 on an empty store: the level manager creates the progress on its first frame; the level
        // chosen must still be the one played, at its own pace.
        Settings.Load(null, null, new Dictionary<string, string?> { ["StartLevel"] = "9" });
        try
        {
            Open(autoPlayer: false);
            Assert.True(RunUntil(() => Avatar is not null, 1f), "level 9 did not start");
            _rt.Run(2, Frame);
            Assert.Equal(8, Prefs.GetInt(PrefKeys.ValuePlayLevel));
            Assert.Equal(8, Avatar!.ValuePlayLevel);
            Assert.Equal(1, Count("Level9"));
            Assert.Equal("9/145", _parts.Flow.levelText!.text);
        }
        finally
        {
            Settings.Load(null, null);
        }
    }

    [Fact]
    public void The_automatic_player_finishes_level_one_stores_its_results_and_runs_on_into_level_two()
    {
        Open(autoPlayer: true);
        _parts.Levels.Selectlevel(1);

        Assert.True(RunUntil(() => Prefs.GetInt(PrefKeys.ValuePlayLevel) == 1, 40f), "level 1's goal was not reached");
        var caught = Prefs.GetInt(PrefKeys.ItemsCountLevel(1));
        Assert.True(caught > 0, "no diamond of level 1 was stored");
        Assert.Equal(caught, Prefs.GetInt(PrefKeys.DiamondTotal));
        Assert.Equal("2/145", _parts.Flow.levelText!.text);
        Assert.Equal(1, Count("Level2"));

        // On into level 2: its start unlocks it and becomes the level that play again rebuilds.
        Assert.True(RunUntil(() => _parts.Game.levelToLoadAgain == "Level2", 20f), "the runner did not reach level 2's start");
        Assert.Equal(2, Prefs.GetInt(PrefKeys.ValueMaxLevel));
        Assert.True(RunUntil(() => Count("Level1") == 0, 5f), "level 1 was not removed after its goal");
        Assert.True(RunUntil(() => Prefs.GetInt(PrefKeys.ValuePlayLevel) == 2, 40f), "level 2's goal was not reached");

        Assert.NotNull(Avatar);
        Assert.Equal(0, _auto!.misses);
        Assert.True(_auto.tapFrames.Count >= 7, $"only {_auto.tapFrames.Count} taps over two levels");
        Assert.Equal(_parts.Score._score.ToString(System.Globalization.CultureInfo.InvariantCulture), _parts.Score._scoreText!.text);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Each_arrow_and_jump_tile_lights_up_in_its_own_skin_as_the_runner_reaches_it()
    {
        // Level 80 runs through two zones' skins and has jumps as well as arrows.
        Open(autoPlayer: true);
        _parts.Levels.Selectlevel(80);
        Assert.True(RunUntil(() => Avatar is not null, 1f), "level 80 did not start");
        var level = GameObject.FindGameObjectsWithTag(GameManager.LevelTag).Single(g => g.name == "Level80");
        var windows = level.GetComponentsInChildren<SpriteRenderer>()
            .Where(r => r.gameObject.layer == Layers.Number || r.gameObject.layer == Layers.Jump)
            .Select(r => (Tile: r, Unlit: r.sprite!.name)).ToList();
        Assert.Contains(windows, w => w.Tile.gameObject.layer == Layers.Jump);
        Assert.True(windows.Select(w => w.Unlit.Split('_')[1]).Distinct().Count() >= 2, "one skin only: " + string.Join(", ", windows.Select(w => w.Unlit)));

        Assert.True(RunUntil(() => Prefs.GetInt(PrefKeys.ValuePlayLevel) == 80, 60f), "level 80's goal was not reached");
        Assert.All(windows, w => Assert.Equal(w.Unlit + "_lit", w.Tile.sprite!.name));
        Assert.Equal(0, _auto!.misses);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void R_on_the_game_over_panel_plays_the_level_again_from_its_start_with_one_runner()
    {
        Open(autoPlayer: false);
        _parts.Levels.Selectlevel(3);
        Assert.True(RunUntil(() => _parts.Game.levelToLoadAgain == "Level3", 1f), "the runner did not enter level 3's start");
        var spawn = _parts.Flow.pos;

        // Mid-run R is no play again: no such button is up.
        _rt.Run(30, Frame);
        var runner = Avatar;
        Input.InjectKey(Key.R);
        _rt.Run(10, Frame);
        Assert.Same(runner, Avatar);

        // Nobody taps: the runner runs off the first turn.
        Assert.True(RunUntil(() => Avatar is null, 20f), "the runner did not die");
        Assert.True(RunUntil(() => _parts.Flow.resetBt is { interactable: true }, 1.5f), "play again never became usable");

        Input.InjectKey(Key.R);
        Assert.True(RunUntil(() => Avatar is not null && Avatar.transform.position.Y < spawn.Y + 0.2f, 0.5f), "no fresh runner at the level start");
        _rt.Run(10, Frame);
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
        Assert.Equal(1, Count("Level3"));
        Assert.Equal(spawn.X, Avatar!.transform.position.X, 3);
        Assert.Equal("0", _parts.Score._scoreText!.text);
        Assert.True(RunUntil(() => !_parts.GameOverPanel.activeSelf, 1f), "the game-over panel stayed");

        // A second R right away is not a second runner.
        Input.InjectKey(Key.R);
        _rt.Run(2, Frame);
        Input.InjectKey(Key.R);
        _rt.Run(30, Frame);
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
    }

    /// <summary>
    /// Where in an arrow's window the tap lands must not change the view: tapped on the first frame the look-ahead
    /// line lies on each tile, or in its middle as the automatic player taps, the camera holds the same turn each
    /// time the line meets the next tile. An early tap once turned the runner but left the view upright.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void An_arrow_tapped_on_the_first_frame_of_its_window_turns_the_view_as_a_tap_in_its_middle(int level)
    {
        var middle = ViewAtEachWindow(level, firstFrame: false);
        var early = ViewAtEachWindow(level, firstFrame: true);
        Assert.Contains(90, middle);
        Assert.Equal(middle, early);
    }

    /// <summary>The camera's turn, to the nearest quarter, at the frame the line meets each arrow or jump tile of the level.</summary>
    private List<int> ViewAtEachWindow(int level, bool firstFrame)
    {
        Open(autoPlayer: true);
        if (firstFrame) _auto!.plan = _ => 0;
        _parts.Levels.Selectlevel(level);
        var views = new List<int>();
        var reached = RunUntil(() =>
        {
            while (views.Count < _auto!.visits.Count)
            {
                var z = _parts.CameraAnimator.transform.eulerAngles.Z;
                views.Add((int)(MathF.Round(z / 90f) * 90f) % 360);
            }
            return Prefs.GetInt(PrefKeys.ValuePlayLevel) == level;
        }, 40f);
        Assert.True(reached, $"level {level}'s goal was not reached (first-frame taps: {firstFrame})");
        return views;
    }

    [Fact]
    public void The_scene_wires_the_camera_the_managers_and_the_hud_as_the_run_expects()
    {
        Open(autoPlayer: false);
        Assert.Same(_parts.Camera, Camera.main);
        Assert.Same(_parts.Turner, RotationCamera._instance);
        Assert.Same(_parts.Camera, RotationCamera._instance!.mainCamera);
        Assert.Same(_parts.CameraAnimator, _parts.Turner._animCam);
        Assert.True(_parts.CameraAnimator.HasState(0, "Rotation") && _parts.CameraAnimator.HasState(0, "Left"), "the camera animator lacks its turned poses");
        Assert.Same(_parts.Colors, ChangeColorCamera._instance);
        Assert.True(_parts.Colors.color.Length >= 10 && _parts.Colors.daGiac.Length >= 10, "fewer than ten themes");
        Assert.NotEmpty(_parts.Colors.sprites);
        Assert.All(_parts.Colors.sprites, r => Assert.True(r.transform.IsChildOf(_parts.Colors.BG[0]!.transform), $"{r.gameObject.name} is not a normal backdrop shape"));
        Assert.Same(_parts.Follow, FollowCamera._instance);
        Assert.Equal(15f, _parts.Camera.layerCullDistances[Layers.Ground]);

        Assert.Same(_parts.Flow, UIManager._instance);
        Assert.NotNull(_parts.Flow.FlagDead);
        Assert.NotNull(_parts.Game.xDead);
        Assert.Same(_parts.Score, ScoreManager._instance);
        Assert.NotNull(_parts.Score.diamondText);
        Assert.NotNull(_parts.Sound.touchClick);
        Assert.Equal(5, _parts.Sound.Snail.Length);
        Assert.All(_parts.Sound.Snail, c => Assert.NotNull(c));

        // The level map wears the map's colours; the run's HUD waits hidden.
        Assert.Equal(_parts.Colors.color[ChangeColorCamera.ThemeMap], _parts.Camera.backgroundColor);
        Assert.False(_parts.Hud.activeSelf);
        Assert.Empty(_warnings);
    }
}

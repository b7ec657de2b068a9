using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;
using TileRunner.Tests.Game.Screens;

namespace TileRunner.Tests.Game;

/// <summary>
/// The music and the sounds of the screens, heard through a silent backend that keeps every voice's level, in a
/// launch played through the buttons: the menu, PLAY, the map, a run, its fall and the way back.
/// </summary>
public sealed class MusicTests : IDisposable
{
    private const string Calm = "music_calm", Run = "music_loop", TurnNote = "note_turn", Click = "touch_click";

    private readonly ScreensRig _rig = new();

    public void Dispose()
    {
        Settings.Load(null, null);
        _rig.Dispose();
    }

    private static SilentAudioBackend Audio => (SilentAudioBackend)AudioListener.Backend;

    /// <summary>The level each loop is heard at now (0 when it is not playing).</summary>
    private static float Level(string loop) => Audio.Levels(AudioBus.Music).Where(l => l.clip == loop).Sum(l => l.level);

    private static bool Playing(string effect) => Audio.Levels(AudioBus.Effects).Any(l => l.clip == effect);

    private static PlayerController? Avatar => Component.Live(PlayerController._instance) ? PlayerController._instance : null;

    [Fact]
    public void The_calm_loop_carries_menu_and_map_cross_fades_with_the_run_loop_and_ducks_under_the_fall()
    {
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
        _rig.Open(MenuScene.Name);
        _rig.RunFor(0.6f);
        var full = AudioListener.DefaultMusicVolume;
        Assert.Equal(full, Level(Calm), 0.01f);
        Assert.Equal(0f, Level(Run));

        _rig.Tap(_rig.Menu.Play);
        Assert.True(Playing("play_start"), "PLAY made no sound of its own");
        _rig.RunFor(0.6f);
        _rig.Tap(_rig.Menu.Map);
        _rig.RunFor(0.3f);
        // The map goes on with the same voice: nothing started again across the scene change.
        Assert.Equal(GameScene.LevelGameName, _rig.Runtime.Scene.Name);
        Assert.Equal([Calm], Audio.MusicHistory.Select(p => p.Clip));
        Assert.All(Audio.MusicHistory, p => Assert.True(p.Loop));
        Assert.Equal(full, Level(Calm), 0.01f);

        // A run: about half a second of equal-power cross-fade into the run's loop.
        var game = _rig.Game;
        _rig.Tap(game.Map!.Buttons[0]);
        var power = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            var (c, r) = (Level(Calm) / full, Level(Run) / full);
            power.Add(c * c + r * r);
            _rig.Run(1);
        }
        Assert.All(power, p => Assert.InRange(p, 0.95f, 1.05f));
        Assert.True(_rig.RunUntil(() => Level(Calm) == 0f, 0.4f), "the calm loop never faded out");
        Assert.Equal(full, Level(Run), 0.01f);

        // Nobody taps: the fall and the game-over sounds, the music stepped back under them, then up again.
        Assert.True(_rig.RunUntil(() => Avatar is null, 60f), "the runner never fell");
        Assert.True(_rig.RunUntil(() => Playing("game_over"), 1f), "no game-over sound");
        _rig.RunFor(0.2f);
        Assert.InRange(Level(Run), 0.2f * full, 0.35f * full);
        Assert.True(_rig.RunUntil(() => !Playing("game_over"), 3f));
        _rig.RunFor(MusicChannel.DuckRelease + 0.1f);
        Assert.Equal(full, Level(Run), 0.01f);

        // Back to the map: calm again.
        _rig.Tap(ScreensRig.ButtonCalling(game.GameOverPanel, nameof(LevelManager.LoadMapLevel)));
        _rig.RunFor(0.6f);
        Assert.Equal(full, Level(Calm), 0.01f);
        Assert.Equal(0f, Level(Run));
        Assert.Empty(_rig.Warnings);
    }

    [Fact]
    public void Under_the_pause_card_the_music_steps_back_the_runs_sounds_hold_and_both_come_back_with_the_run()
    {
        var play = new PlaySession(_rig);
        play.OpenMap();
        new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        var runner = play.StartLevel(1);
        _rig.RunFor(1f);
        var full = AudioListener.DefaultMusicVolume;
        Assert.Equal(full, Level(Run), 0.01f);
        var pause = _rig.Game.Pause;
        void Press(Key key)
        {
            Input.InjectKey(key);
            _rig.Run(1);
        }

        // Paused as a turn's note sounds: the note stops where it is, the music is down within a quarter of a second,
        // and both stay so however long the card is up; the card's own click is heard.
        Assert.True(_rig.RunUntil(() => Playing(TurnNote), 20f), "the automatic player never turned");
        Press(Key.P);
        Assert.True(pause.IsPaused);
        Assert.False(Playing(TurnNote), "the turn's note plays on under the pause card");
        _rig.RunFor(0.3f);
        Assert.Equal(0.25f * full, Level(Run), 0.01f);
        _rig.RunFor(3f);
        Assert.Equal(0.25f * full, Level(Run), 0.01f);
        Assert.False(Playing(TurnNote));

        // Resumed: the music climbs through the count-in, and as the runner moves on the note goes on from where it was.
        _rig.Tap(pause.resume!.gameObject);
        Assert.True(Playing(Click), "the resume button made no sound");
        Assert.True(pause.IsCountingIn);
        _rig.RunFor(0.2f);
        Assert.InRange(Level(Run), 0.4f * full, 0.8f * full);
        Assert.False(Playing(TurnNote), "the turn's note came back before the run did");
        var at = runner.transform.position;
        Assert.True(_rig.RunUntil(() => runner.transform.position != at, 0.5f), "the runner did not move on");
        Assert.Equal(full, Level(Run), 0.01f);
        Assert.True(Playing(TurnNote), "the turn's note did not come back with the run");

        // Play again and the menu from the card bring the music back at once, whichever loop plays next; what the
        // left run was sounding is not heard again.
        Assert.True(_rig.RunUntil(() => Playing(TurnNote), 20f), "no second turn");
        Press(Key.P);
        _rig.RunFor(0.3f);
        _rig.Tap(pause.playAgain!.gameObject);
        Assert.False(Playing(TurnNote), "the left run's note came back");
        _rig.RunFor(0.3f);
        Assert.Equal(full, Level(Run), 0.01f);
        Press(Key.P);
        _rig.RunFor(0.3f);
        _rig.Tap(pause.menu!.gameObject);
        _rig.RunFor(0.8f);
        Assert.Equal(MenuScene.Name, _rig.Runtime.Scene.Name);
        Assert.Equal(full, Level(Calm), 0.01f);
        Assert.Empty(_rig.Warnings);
    }

    [Fact]
    public void The_sound_switch_pauses_the_music_with_everything_and_sounds_when_it_comes_back_on()
    {
        Prefs.SetFloat(PrefKeys.Volum, 0f);
        _rig.Open(MenuScene.Name);
        Assert.True(Audio.Paused, "a muted launch was not paused before its music started");
        Assert.Equal([Calm], Audio.MusicHistory.Select(p => p.Clip));

        _rig.Tap(_rig.Menu.OptionsButton);
        _rig.RunFor(0.6f);
        _rig.Tap(_rig.Menu.SoundOff);
        Assert.False(Audio.Paused);
        Assert.True(Playing("sound_on"), "switching sound back on made no sound");
        Assert.Single(Audio.MusicHistory);
        Assert.True(Level(Calm) > 0f);

        _rig.Tap(_rig.Menu.SoundOn);
        Assert.True(Audio.Paused);
        Assert.Single(Audio.History, p => p.Clip == "sound_on");
    }

    [Fact]
    public void The_level_menus_play_sound_lasts_through_the_scene_change_it_starts()
    {
        _rig.Open(MenuScene.Name);
        _rig.Tap(_rig.Menu.Play);
        _rig.RunFor(1f);
        _rig.Tap(_rig.Menu.Continue);
        Assert.Equal(GameScene.LevelGameName, _rig.Runtime.Scene.Name);
        Assert.True(Playing("play_start"), "the PLAY sound was cut by the scene change");
    }

    [Theory]
    [InlineData("0.5", "0.8", 0.5f, 0.8f, 0)]
    [InlineData(null, null, 0.7f, 1f, 0)]
    [InlineData("loud", "2", 0.7f, 1f, 2)]
    public void Music_and_effects_have_gains_of_their_own_from_the_settings(string? music, string? effects, float musicGain, float effectsGain, int lines)
    {
        Settings.Load(null, null, new Dictionary<string, string?> { [AudioListener.MusicVolumeSetting] = music, [AudioListener.EffectsVolumeSetting] = effects });
        using var runtime = new GameRuntime(seed: 1);
        var audio = new SilentAudioBackend();
        AudioListener.Backend = audio;
        Assert.Equal(musicGain, audio.BusVolume(AudioBus.Music));
        Assert.Equal(effectsGain, audio.BusVolume(AudioBus.Effects));
        Assert.Equal(lines, _rig.Warnings.Count(w => w.StartsWith("Audio:", StringComparison.Ordinal)));
    }
}

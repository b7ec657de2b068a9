using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;
using TileRunner.Tests.Game.Screens;

namespace TileRunner.Tests.Game.Options;

/// <summary>
/// The options screen as a player uses it: each option changed by its own control applies at once (the sound device
/// hears the volumes, the screen goes full screen, the window hears vsync and the cap, a run's view turns quicker)
/// and is kept in the user settings file, where the next launch finds it; the progress store is left alone.
/// </summary>
public sealed class OptionsTests : IDisposable
{
    private readonly OptionsRig _o = new("""{ "Window": { "Width": 540 } }""");

    public void Dispose() => _o.Dispose();

    private ScreensRig Rig => _o.Rig;
    private OptionsScreen.Parts O => _o.Options;

    private static string Label(GameObject plate) => plate.transform.Find("Label")!.gameObject.GetComponent<Text>()!.text;

    [Fact]
    public void Each_option_applies_at_once_and_the_next_launch_starts_with_it()
    {
        var heard = new List<string>();
        void Hear(string key) => heard.Add(key);
        UserSettings.Changed += Hear;
        try
        {
            _o.OpenOptions();
            Assert.Equal("70 %", O.MusicValue.text);

            _o.Slide(O.Music, 0.3f);
            _o.Slide(O.Effects, 0.55f);
            Assert.Equal(0.3f, AudioListener.musicVolume, 0.011f);
            Assert.Equal(0.3f, Rig.Audio.BusVolume(AudioBus.Music), 0.011f);
            Assert.Equal(0.55f, Rig.Audio.BusVolume(AudioBus.Effects), 0.011f);
            Assert.Equal("30 %", O.MusicValue.text);

            Rig.Tap(O.FullScreen);
            Assert.True(Screen.fullScreen, "the switch did not go full screen");
            Assert.Equal("ON", Label(O.FullScreen));
            Rig.Tap(O.VSync);
            Rig.Tap(O.FrameCap);
            Rig.Tap(O.FrameCap);
            Assert.Equal("60 FPS", Label(O.FrameCap));
            Rig.Tap(O.ReducedMotion);
            Assert.Equal("ON", Label(O.ReducedMotion));
            // The window changes vsync and the pacing when it hears these.
            Assert.Contains(GameOptions.VSync, heard);
            Assert.Contains(GameOptions.FrameCap, heard);
        }
        finally
        {
            UserSettings.Changed -= Hear;
        }

        Assert.Equal(0.3, _o.Written("Audio:MusicVolume")!.Value.GetDouble(), 3);
        Assert.Equal(0.55, _o.Written("Audio:EffectsVolume")!.Value.GetDouble(), 3);
        Assert.True(_o.Written("Window:FullScreen")!.Value.GetBoolean());
        Assert.False(_o.Written("Window:VSync")!.Value.GetBoolean());
        Assert.Equal(60, _o.Written("Window:FrameCap")!.Value.GetInt32());
        Assert.True(_o.Written("Accessibility:ReducedMotion")!.Value.GetBoolean());
        // What the file held before stays, and none of it went to the progress store.
        Assert.Equal(540, _o.Written("Window:Width")!.Value.GetInt32());
        Assert.Equal(0f, Prefs.GetFloat(AudioListener.MusicVolumeSetting, 0f));

        _o.Relaunch();
        Assert.Equal(0.3f, Rig.Audio.BusVolume(AudioBus.Music), 0.011f);
        Assert.Equal(0.55f, Rig.Audio.BusVolume(AudioBus.Effects), 0.011f);
        Assert.True(Settings.GetBool(GameOptions.FullScreenSetting));
        _o.OpenOptions();
        Assert.Equal("30 %", O.MusicValue.text);
        Assert.Equal(0.3f, O.Music.value, 0.011f);
        Assert.Equal("OFF", Label(O.VSync));
        Assert.Equal("60 FPS", Label(O.FrameCap));
        Assert.Equal("ON", Label(O.ReducedMotion));
    }

    /// <summary>
    /// The options card and the keys card over it, as the window draws them: every word and control stands inside the
    /// card's painted face with room to spare on both sides (the rows' captions once sat all but on the left rim, the
    /// keys' plates on the right one), and no caption runs into a control.
    /// </summary>
    [Fact]
    public void The_cards_words_and_controls_keep_clear_of_their_rims_and_of_each_other()
    {
        _o.OpenOptions();
        KeptInside("the options card");
        Rig.Tap(O.Keys);
        Rig.RunFor(0.3f);
        KeptInside("the keys card");
    }

    /// <summary>The card picture's painted rim, a share of its width on each side.</summary>
    private const float Rim = 18f / 256f;
    /// <summary>The least room between the rim and what stands on the card, and between a plate's ends and its word, canvas units.</summary>
    private const float LeastPadding = 24f;
    private const float LeastInset = 8f;

    private void KeptInside(string card)
    {
        var text = new DrawnText();
        var list = new UiDrawList();
        list.Build(Rig.Runtime.Scene);
        var items = list.Items.ToArray();
        // The topmost card is drawn last of the card pictures; what is drawn after it within it is its own.
        var at = Array.FindLastIndex(items, i => i.Kind == UiDrawKind.Quad && i.Sprite?.name == "ui/panel");
        Assert.True(at >= 0, $"{card} is not drawn");
        var edge = items[at].Rect;
        var pad = LeastPadding * list.Scale;
        var (left, right) = (edge.x + edge.width * Rim + pad, edge.xMax - edge.width * Rim - pad);
        var shown = new List<(Rect Cover, UiDrawItem Item)>();
        for (var n = at + 1; n < items.Length; n++)
        {
            var item = items[n];
            if (item.Color.a <= 0.05f || item.Kind == UiDrawKind.Text && string.IsNullOrEmpty(item.Text)) continue;
            var cover = text.Cover(item);
            if (!DrawnText.Overlap(cover, edge)) continue;
            var name = item.Kind == UiDrawKind.Text ? "\"" + item.Text + "\"" : item.Sprite?.name ?? "a flat quad";
            Assert.True(cover.x >= left && cover.xMax <= right,
                $"on {card}, {name} spans x {cover.x:0}..{cover.xMax:0}: less than {pad:0} px from the rim ({left - pad:0}..{right + pad:0})");
            shown.Add((cover, item));
        }
        // A caption stands beside the controls, not on them; a plate's own word stands inside its plate, clear of its
        // rounded ends.
        var inset = LeastInset * list.Scale;
        foreach (var (words, item) in shown)
        {
            if (item.Kind != UiDrawKind.Text) continue;
            foreach (var (control, other) in shown)
            {
                if (other.Kind != UiDrawKind.Quad || !DrawnText.Overlap(words, control)) continue;
                var within = control.x <= words.x && control.xMax >= words.xMax;
                if (!within) Assert.Fail($"on {card}, \"{item.Text}\" runs into {other.Sprite?.name ?? "a flat quad"} at x {control.x:0}..{control.xMax:0}");
                Assert.True(words.x - control.x >= inset && control.xMax - words.xMax >= inset,
                    $"on {card}, \"{item.Text}\" (x {words.x:0}..{words.xMax:0}) all but fills its plate (x {control.x:0}..{control.xMax:0})");
            }
        }
    }

    [Fact]
    public void F11_and_the_full_screen_switch_agree_on_every_screen_and_the_next_launch_keeps_the_choice()
    {
        void F11()
        {
            Input.InjectKey(Key.F11);
            Rig.Run(2);
        }

        _o.OpenOptions();
        F11();
        Assert.True(Screen.fullScreen, "F11 on the options screen");
        Assert.Equal("ON", Label(O.FullScreen));
        Assert.True(_o.Written(GameOptions.FullScreenSetting)!.Value.GetBoolean());
        Rig.Tap(O.FullScreen);
        Assert.False(Screen.fullScreen, "the switch after F11");
        F11();
        Assert.True(Screen.fullScreen, "F11 after the switch");

        // On the map and in a run as well, and the options show it when they open.
        Rig.Open(GameScene.LevelGameName);
        Rig.RunFor(0.3f);
        F11();
        Assert.False(Screen.fullScreen, "F11 on the map");
        Rig.Tap(Rig.Game.Map!.Buttons[0]);
        Assert.True(Rig.RunUntil(() => Component.Live(PlayerController._instance), 3f), "level 1 did not start");
        F11();
        Assert.True(Screen.fullScreen, "F11 in a run");
        Assert.True(_o.Written(GameOptions.FullScreenSetting)!.Value.GetBoolean());

        // The window goes full screen at launch when the setting says so (a headless game has no window to).
        _o.Relaunch();
        Assert.True(Settings.GetBool(GameOptions.FullScreenSetting));
    }

    [Fact]
    public void The_sound_switch_and_the_volumes_stay_in_step()
    {
        _o.OpenOptions();
        Rig.Tap(_o.Menu.SoundOn);
        Assert.True(AudioListener.pause);
        Assert.Equal(0f, Prefs.GetFloat(PrefKeys.Volum, 1f));

        // Raising a volume while switched off: the player means to hear it.
        _o.Slide(O.Music, 0.9f);
        Assert.False(AudioListener.pause, "the volume moved but the sound stayed off");
        Assert.Equal(1f, Prefs.GetFloat(PrefKeys.Volum, 0f));
        Assert.True(_o.Menu.SoundOn.activeSelf && !_o.Menu.SoundOff.activeSelf, "the switch does not show sound on");
        Assert.Equal(0.9f, Rig.Audio.BusVolume(AudioBus.Music), 0.011f);
    }

    [Fact]
    public void A_key_is_bound_by_pressing_it_swaps_with_the_key_it_takes_and_reaches_the_game()
    {
        _o.OpenOptions();
        Rig.Tap(O.Keys);
        var keys = O.KeysPanel;
        Assert.True(keys.IsOpen);
        Assert.Equal(["Space", "Enter", "Esc", "Browser Back", "P", "Pause", "R", "F5"], keys.plates.Select(Label));

        Rig.Tap(keys.plates[0]);
        Assert.Equal(KeysPanel.PressAKey, Label(keys.plates[0]));
        Input.InjectKey(Key.K);
        Rig.Run(2);
        Assert.Equal("K", Label(keys.plates[0]));
        Assert.Equal("K,Enter", _o.Written("Keys:Tap")!.Value.GetString());

        // Esc asked for the tap's second key: it moves there, and the back key gets Enter in its place.
        Rig.Tap(keys.plates[1]);
        Input.InjectKey(Key.Escape);
        Rig.Run(2);
        Assert.True(keys.IsOpen, "the key being bound closed the panel");
        Assert.Equal(["K", "Esc", "Enter", "Browser Back"], keys.plates.Take(4).Select(Label));
        Assert.Contains("took its old key", keys.message!.text);

        // Keys kept for full screen and the focus are refused; B leaves the key as it was.
        Rig.Tap(keys.plates[4]);
        Input.InjectKey(Key.F11);
        Rig.Run(2);
        Assert.Contains("F11 stays with full screen", keys.message!.text);
        Assert.Equal(KeysPanel.PressAKey, Label(keys.plates[4]));
        Input.GamepadPressed(PadButton.B);
        Rig.Run(2);
        Assert.Equal("P", Label(keys.plates[4]));
        Assert.True(keys.IsOpen, "B closed the panel instead of ending the wait for a key");

        Rig.Tap(keys.done!);
        Assert.False(keys.IsOpen);
        // In the game, K taps and Space no longer does; Enter backs out.
        Input.InjectKey(Key.K);
        Rig.Run(1);
        Assert.True(Input.tap, "K does not tap");
        Input.InjectKey(Key.Space);
        Rig.Run(1);
        Assert.False(Input.tap, "Space still taps");

        _o.Relaunch();
        Assert.Equal(Key.K, KeyBindings.Get(InputAction.Tap, 0));
        Assert.Equal(Key.Enter, KeyBindings.Get(InputAction.Back, 0));
        _o.OpenOptions();
        Input.InjectKey(Key.Enter);
        Rig.Run(2);
        Assert.True(_o.Menu.Main.activeInHierarchy && !_o.Menu.Animator.GetBool("Options"), "Enter, now a back key, did not leave the options");
    }

    [Fact]
    public void Reset_erases_the_progress_only_after_it_is_confirmed_and_keeps_the_options()
    {
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 30);
        Prefs.SetInt(PrefKeys.DiamondTotal, 77);
        _o.OpenOptions();
        Rig.Tap(O.ReducedMotion);

        Rig.Tap(O.Reset);
        Assert.True(O.ResetPanel.IsOpen);
        Rig.Tap(O.ResetPanel.cancel!);
        Assert.False(O.ResetPanel.IsOpen);
        Assert.Equal(30, Prefs.GetInt(PrefKeys.ValueMaxLevel));
        // The back key closes the question as CANCEL does.
        Rig.Tap(O.Reset);
        Input.InjectKey(Key.Escape);
        Rig.Run(2);
        Assert.False(O.ResetPanel.IsOpen);
        Assert.Equal(30, Prefs.GetInt(PrefKeys.ValueMaxLevel));

        Rig.Tap(O.Reset);
        Rig.Tap(O.ResetPanel.confirm!);
        Rig.Run(2);
        Assert.Equal(0, Prefs.GetInt(PrefKeys.ValueMaxLevel));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.DiamondTotal));
        // A fresh menu, on the options, saying what happened; the options are as they were.
        Assert.True(_o.Menu.Animator.GetBool("Options"));
        Assert.Equal(ResetProgress.DoneNotice, _o.Menu.Notice.Shown);
        Assert.True(GameOptions.ReducedMotion);
        Assert.Equal("1", _o.Menu.LevelValue.text);
    }

    [Fact]
    public void An_unreadable_settings_file_is_kept_aside_and_a_change_still_sticks()
    {
        _o.Dispose();
        using var o = new OptionsRig("{ \"Audio\": { \"MusicVolume\": ");
        o.OpenOptions();
        o.Slide(o.Options.Music, 0.4f);
        Assert.True(File.Exists(o.File + ".unreadable"), "the damaged file was not kept");
        Assert.Equal("{ \"Audio\": { \"MusicVolume\": ", File.ReadAllText(o.File + ".unreadable"));
        Assert.Equal(0.4, o.Written("Audio:MusicVolume")!.Value.GetDouble(), 3);
        Assert.Single(o.Rig.Warnings, w => w.Contains("not readable JSON", StringComparison.Ordinal));
    }
}

/// <summary>
/// Reduced motion switched on the options screen, then level 1 played by the automatic player from the map: the
/// view's quarter turns take a fifth of their usual 0.45 s (at most a quarter is asked for); off, they take it all.
/// </summary>
public sealed class ReducedMotionTurnTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_view_turns_within_a_quarter_of_the_time_with_reduced_motion(bool reduced)
    {
        using var o = new OptionsRig();
        o.OpenOptions();
        if (reduced) o.Rig.Tap(o.Options.ReducedMotion);
        Assert.Equal(reduced, GameOptions.ReducedMotion);
        Settings.Set("AutoPlay", "true");
        o.Rig.Tap(o.Menu.OptionsBack);
        o.Rig.RunFor(0.6f);
        o.Rig.Tap(o.Menu.Play);
        o.Rig.RunFor(0.6f);
        o.Rig.Tap(o.Menu.Continue);
        Assert.True(o.Rig.RunUntil(() => Component.Live(PlayerController._instance), 3f), "level 1 did not start");

        // Frames the view spends between two quarter turns, for each turn it makes.
        var turns = new List<int>();
        var between = 0;
        var cam = o.Rig.Game.Camera.transform;
        for (var i = 0; i < 60 * 25 && turns.Count < 2; i++)
        {
            o.Rig.Run(1);
            var z = ((cam.eulerAngles.Z % 90f) + 90f) % 90f;
            if (z > 0.5f && z < 89.5f) between++;
            else if (between > 0)
            {
                turns.Add(between);
                between = 0;
            }
        }
        Assert.True(turns.Count >= 2, $"the view turned {turns.Count} times");
        foreach (var frames in turns)
        {
            var seconds = (frames + 1) / 60f;
            if (reduced) Assert.InRange(seconds, 0f, 0.45f / 4f);
            else Assert.InRange(seconds, 0.3f, 1f);
        }
    }
}

/// <summary>
/// Reduced motion switched on, off and on again on the options screen, with level 1 played after each change: its
/// spinning props stand still while it is on and spin again once it is off. The switch is read every frame by every
/// prop, and what was read must follow each change at once.
/// </summary>
public sealed class ReducedMotionSpinTests
{
    [Fact]
    public void The_spinning_props_follow_each_change_of_the_switch()
    {
        using var o = new OptionsRig();
        foreach (var reduced in new[] { true, false, true })
        {
            o.OpenOptions();
            o.Rig.Tap(o.Options.ReducedMotion);
            Assert.Equal(reduced, GameOptions.ReducedMotion);
            o.Rig.Tap(o.Menu.OptionsBack);
            o.Rig.RunFor(0.6f);
            o.Rig.Tap(o.Menu.Play);
            o.Rig.RunFor(0.6f);
            o.Rig.Tap(o.Menu.Continue);
            Assert.True(o.Rig.RunUntil(() => Component.Live(PlayerController._instance), 3f), "level 1 did not start");

            var props = o.Rig.Runtime.Scene.RootObjects().SelectMany(r => r.GetComponentsInChildren<Rotater>()).ToList();
            Assert.NotEmpty(props);
            var before = props.Select(p => p.transform.eulerAngles.Z).ToArray();
            o.Rig.RunFor(0.5f);
            for (var i = 0; i < props.Count; i++)
            {
                var turned = MathF.Abs(((props[i].transform.eulerAngles.Z - before[i]) % 360f + 540f) % 360f - 180f);
                if (reduced) Assert.Equal(0f, turned, 0.01f);
                else Assert.InRange(turned, Rotater.DegreesPerSecond * 0.4f, Rotater.DegreesPerSecond * 0.6f);
            }

            Input.InjectKey(Key.Escape);
            o.Rig.Run(2);
            Assert.True(o.Rig.Game.Pause.IsPaused, "the run did not pause");
            o.Rig.Tap(o.Rig.Game.Pause.menu!.gameObject);
            o.Rig.Run(1);
            Assert.Equal(MenuScene.Name, o.Rig.Runtime.Scene.Name);
        }
    }
}

/// <summary>
/// Colour assistance switched on the options screen: the menu on screen takes the assisted tiles and colour at once,
/// a level built after it lays the assisted tiles and zone colours, and switching it off brings the usual ones back.
/// </summary>
public sealed class ColourAssistTests
{
    private static List<string> SpriteNames(GameObject root) =>
        root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Where(r => r.sprite is not null).Select(r => r.sprite!.name).ToList();

    [Fact]
    public void The_assisted_tiles_and_palette_apply_at_once_and_to_every_level_built_after()
    {
        using var o = new OptionsRig();
        o.OpenOptions();
        var path = o.Menu.Links.world!;
        Assert.Contains("tile/skin_camsam_arrow", SpriteNames(path));
        var normalGreen = o.Menu.Camera.backgroundColor;

        o.Rig.Tap(o.Options.ColourAssist);
        Assert.True(GameOptions.ColourAssist);
        Assert.Contains("assist/tile/skin_camsam_arrow", SpriteNames(path));
        Assert.Contains("assist/tile/skin_camsam_jump", SpriteNames(path));
        Assert.DoesNotContain("tile/skin_camsam_jump", SpriteNames(path));
        var assisted = ChangeColorCamera.Themes.Load(ChangeColorCamera.Themes.AssistedResource)!;
        Assert.Equal(assisted.Colors[0], o.Menu.Camera.backgroundColor);
        Assert.NotEqual(normalGreen, o.Menu.Camera.backgroundColor);

        o.Rig.Tap(o.Menu.OptionsBack);
        o.Rig.RunFor(0.6f);
        // The menu's runner lights its jump tile in the assisted set as it comes to it, and it goes out in that set too.
        string Jump() => SpriteNames(path).Single(n => n.Contains("_jump", StringComparison.Ordinal));
        Assert.True(o.Rig.RunUntil(() => Jump() == "assist/tile/skin_camsam_jump_lit", 8f), $"the menu's jump tile is {Jump()}, never the assisted lit one");
        Assert.True(o.Rig.RunUntil(() => Jump() != "assist/tile/skin_camsam_jump_lit", 8f), "the menu's jump tile stayed lit");
        Assert.Equal("assist/tile/skin_camsam_jump", Jump());
        o.Rig.Tap(o.Menu.Play);
        o.Rig.RunFor(0.6f);
        o.Rig.Tap(o.Menu.Continue);
        Assert.True(o.Rig.RunUntil(() => Component.Live(PlayerController._instance), 3f), "level 1 did not start");
        o.Rig.RunFor(1f);
        var tiles = o.Rig.Runtime.Scene.RootObjects().SelectMany(SpriteNames).Where(n => n.Contains("tile/skin_", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(tiles);
        Assert.All(tiles, n => Assert.StartsWith("assist/", n));
        Assert.Equal(assisted.Colors, o.Rig.Game.Colors.color);

        // Off again, from the options: the next build is the usual one.
        o.Rig.Open(MenuScene.Name);
        o.Rig.Tap(o.Menu.OptionsButton);
        o.Rig.RunFor(0.7f);
        o.Rig.Tap(o.Options.ColourAssist);
        Assert.False(GameOptions.ColourAssist);
        Assert.Contains("tile/skin_camsam_arrow", SpriteNames(o.Menu.Links.world!));
        Assert.False(o.Written(GameOptions.ColourAssistSetting)!.Value.GetBoolean());
    }
}

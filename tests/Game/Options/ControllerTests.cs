using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;
using TileRunner.Tests.Game.Screens;

namespace TileRunner.Tests.Game.Options;

/// <summary>
/// A controller player, by injected controller events only: A shows the focus and presses what it is on, the d-pad
/// and the stick move it (a held stick repeats), B backs out, Start pauses. Through the menu and its options, the
/// level map (pages turn at its edges) and the panels of a run.
/// </summary>
public sealed class ControllerTests : IDisposable
{
    private readonly OptionsRig _o = new();

    public void Dispose() => _o.Dispose();

    private ScreensRig Rig => _o.Rig;
    private static FocusNavigator Nav => FocusNavigator.current!;

    private void Press(PadButton b, int frames = 3)
    {
        Input.GamepadPressed(b);
        Rig.Run(1);
        Input.GamepadReleased(b);
        Rig.Run(frames);
    }

    private void Focused(GameObject expected, string why) =>
        Assert.True(Nav.visible && Nav.selected == expected, $"{why}: the focus is {(Nav.visible ? "on " : "hidden, on ")}\"{Nav.selected?.name ?? "nothing"}\", not \"{expected.name}\"");

    [Fact]
    public void The_menu_and_its_options_are_worked_with_a_controller()
    {
        Rig.Open(MenuScene.Name);
        Rig.RunFor(0.3f);
        Assert.False(Nav.visible);
        Press(PadButton.A);
        Focused(_o.Menu.Play, "A showed the focus");
        Assert.False(_o.Menu.Animator.GetBool("Level"), "the A that showed the focus also pressed PLAY");

        Press(PadButton.Down);
        Focused(_o.Menu.OptionsButton, "down from PLAY");
        Press(PadButton.A);
        Rig.RunFor(0.7f);
        Assert.True(_o.Menu.Animator.GetBool("Options"), "A did not press OPTIONS");
        var o = _o.Options;
        Focused(o.Music.gameObject, "the options opened");

        // Left and right step the slider under the focus, by 5 %.
        Press(PadButton.Right);
        Assert.Equal(0.75f, AudioListener.musicVolume, 0.001f);
        Assert.Equal(0.75f, Rig.Audio.BusVolume(AudioBus.Music), 0.001f);
        Press(PadButton.Down);
        Focused(o.Effects.gameObject, "down from the music");
        Press(PadButton.Left);
        Assert.Equal(0.95f, AudioListener.effectsVolume, 0.001f);

        // The stick: pushed and held, the focus moves once, then repeats.
        Input.GamepadStick(new Vector2(0f, -1f));
        Rig.Run(1);
        Focused(o.FullScreen, "the stick pushed down");
        Rig.RunFor(FocusNavigator.RepeatDelay + FocusNavigator.RepeatEvery * 1.5f);
        Input.GamepadStick(Vector2.Zero);
        Rig.Run(2);
        Focused(o.FrameCap, "the stick held down");
        Press(PadButton.A);
        Assert.Equal(30, GameOptions.Cap);
        Assert.Equal(30, _o.Written(GameOptions.FrameCap)!.Value.GetInt32());
        // Left and right step the cap down and up its list, the focus staying on it; at the list's end it stays.
        Press(PadButton.Right);
        Press(PadButton.Right);
        Assert.Equal(90, GameOptions.Cap);
        Press(PadButton.Left);
        Assert.Equal(60, _o.Written(GameOptions.FrameCap)!.Value.GetInt32());
        Focused(o.FrameCap, "the cap stepped");
        for (var i = 0; i < 4; i++) Press(PadButton.Left);
        Assert.Equal(0, GameOptions.Cap);

        Press(PadButton.B);
        Rig.RunFor(0.7f);
        Assert.False(_o.Menu.Animator.GetBool("Options"), "B did not go back from the options");
        Focused(_o.Menu.Play, "back on the main screen");
    }

    [Fact]
    public void The_map_is_walked_with_the_d_pad_and_its_pages_turn_at_the_edges()
    {
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 30);
        Rig.Open(GameScene.LevelGameName);
        Rig.RunFor(0.5f);
        var map = Rig.Game.Map!;
        Assert.Equal(2, map.Pager.CurrentPage);

        Press(PadButton.A);
        Focused(map.Buttons[29], "the focus starts on the highest level");
        Press(PadButton.Left);
        Focused(map.Buttons[28], "left from 30");
        Press(PadButton.Left);
        Focused(map.Buttons[27], "left from 29");
        // Past the first column: the page before, the same row at its far side.
        Press(PadButton.Left);
        Rig.RunFor(0.6f);
        Assert.Equal(1, map.Pager.CurrentPage);
        Focused(map.Buttons[17], "left off page 3");
        Press(PadButton.Right);
        Rig.RunFor(0.6f);
        Assert.Equal(2, map.Pager.CurrentPage);
        Focused(map.Buttons[27], "right off page 2");

        Press(PadButton.Up);
        Focused(map.Buttons[24], "up from 28");
        Press(PadButton.A);
        Assert.True(Rig.RunUntil(() => Component.Live(PlayerController._instance), 1f), "A on level 25 started nothing");
        Assert.Equal(24, Prefs.GetInt(PrefKeys.ValuePlayLevel));
        // In the run the controller taps: the focus is gone and A is the runner's.
        Rig.RunFor(0.3f);
        Assert.False(Nav.visible);
    }

    [Fact]
    public void A_locked_level_under_the_focus_shakes_as_a_click_on_it_would()
    {
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 2);
        Rig.Open(GameScene.LevelGameName);
        Rig.RunFor(0.5f);
        var map = Rig.Game.Map!;
        Press(PadButton.A);
        Focused(map.Buttons[1], "on the highest level");
        Press(PadButton.Right);
        Press(PadButton.A);
        Assert.False(Component.Live(PlayerController._instance), "a locked level started");
        Assert.Equal(LevelMap.LockedLevelHint(3), Rig.Game.Notice?.Shown ?? Notice._instance!.Shown);
    }

    [Fact]
    public void Start_pauses_a_run_and_the_panels_are_pressed_with_the_controller()
    {
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 1);
        Rig.Open(GameScene.LevelGameName);
        Rig.RunFor(0.5f);
        Press(PadButton.A);
        Press(PadButton.A);
        Assert.True(Rig.RunUntil(() => Component.Live(PlayerController._instance), 1f), "level 1 did not start");
        Rig.RunFor(0.5f);

        Press(PadButton.Start);
        Assert.True(PauseCard._instance!.IsPaused, "Start did not pause");
        // Paused by a controller: the focus is up on RESUME at once.
        Rig.Run(2);
        Focused(PauseCard._instance.resume!.gameObject, "the pause card");
        Press(PadButton.Down);
        Focused(PauseCard._instance.playAgain!.gameObject, "down from RESUME");
        Press(PadButton.Up);
        Press(PadButton.A);
        Assert.False(PauseCard._instance.IsPaused, "A on RESUME did not resume");
        Rig.RunFor(1f);
        Assert.False(Nav.visible, "the focus stayed up in the run");

        // Nobody taps: the runner falls, and the game-over panel takes the focus on PLAY AGAIN once it can be pressed.
        Assert.True(Rig.RunUntil(() => !Component.Live(PlayerController._instance), 30f), "the runner never fell");
        var flow = Rig.Game.Flow;
        Assert.True(Rig.RunUntil(() => flow.resetBt is { interactable: true } && Nav.visible && Nav.selected == flow.resetBt.gameObject, 3f),
            $"the focus is on \"{Nav.selected?.name}\" (shown: {Nav.visible}), not on PLAY AGAIN");
        Press(PadButton.A);
        Assert.True(Rig.RunUntil(() => Component.Live(PlayerController._instance), 1f), "A on PLAY AGAIN brought no runner");
    }

    [Fact]
    public void The_prompts_name_the_controls_of_the_device_used_last()
    {
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 1);
        Prefs.SetInt(PrefKeys.HelpPanel, 0);
        Rig.Open(GameScene.LevelGameName);
        Rig.RunFor(0.3f);
        Rig.Tap(Rig.Game.Map!.Buttons[0]);
        Rig.RunFor(0.5f);
        var help = Rig.Game.Map.HelpPanel.transform.Find("Card/Controls")!.gameObject.GetComponent<Text>()!;
        Assert.True(help.gameObject.activeInHierarchy, "the help panel is not up");
        Assert.Equal("Click or Space to tap", help.text);
        Input.GamepadPressed(PadButton.Down);
        Rig.Run(2);
        Assert.Equal("A to tap", help.text);
        Input.InjectKey(Key.Down);
        Rig.Run(2);
        Assert.Equal("Space to tap", help.text);
        Assert.Equal("Space / A to tap", Prompt.Write("{tap} to tap", InputDevice.None));
        Assert.Equal("Y plays again  ·  B for the menu", Prompt.Write("{restart} plays again  ·  {back} for the menu", InputDevice.Gamepad));
    }

    [Fact]
    public void Losing_the_last_controller_pauses_a_run()
    {
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 1);
        Rig.Open(GameScene.LevelGameName);
        Input.GamepadConnected();
        Rig.RunFor(0.3f);
        Rig.Tap(Rig.Game.Map!.Buttons[0]);
        Assert.True(Rig.RunUntil(() => Component.Live(PlayerController._instance), 1f), "level 1 did not start");
        Rig.RunFor(0.5f);
        Assert.Equal(1, Input.gamepadCount);
        Input.GamepadDisconnected();
        Rig.Run(2);
        Assert.True(PauseCard._instance!.IsPaused, "the run went on with its controller gone");
    }
}

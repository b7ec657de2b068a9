using System.Globalization;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// The options card's behaviour: each control changes its option through <see cref="GameOptions"/> (applied at once,
/// kept in the user settings file), and every frame the controls show what the options are now, so a change made
/// elsewhere (F11, the sound switch on the map) shows here too. Moving a volume while the sound switch is off turns
/// the sound back on: a player raising the volume means to hear it. The waiting changes are written once the pointer
/// lets go.
/// </summary>
public sealed class OptionsPanel : Behaviour
{
    public Slider? music;
    public Slider? effects;
    public Text? musicValue;
    public Text? effectsValue;
    public GameObject? fullScreen;
    public GameObject? vSync;
    public GameObject? frameCap;
    public GameObject? reducedMotion;
    public GameObject? tapWindow;
    public GameObject? colourAssist;
    public KeysPanel? keys;
    public ResetProgress? reset;

    private int _musicShown = -1, _effectsShown = -1, _capShown = -1;
    private bool _mutedShown;

    /// <summary>Binds the controls to their options (once, from the builder).</summary>
    public void Wire(GameObject keysButton, GameObject resetButton)
    {
        if (music is not null)
        {
            music.onValueChanged = v =>
            {
                SoundBackOn();
                GameOptions.SetMusicVolume(v);
            };
            music.onReleased = _ => UserSettings.Flush();
        }
        if (effects is not null)
        {
            effects.onValueChanged = v =>
            {
                SoundBackOn();
                GameOptions.SetEffectsVolume(v);
            };
            effects.onReleased = _ => UserSettings.Flush();
        }
        On(fullScreen, () => GameOptions.SetFullScreen(!Screen.fullScreen));
        On(vSync, () => GameOptions.SetVerticalSync(!GameOptions.VerticalSync));
        On(frameCap, () => GameOptions.SetFrameCap(GameOptions.NextFrameCap(GameOptions.Cap)));
        // Under the keys' or a controller's focus, left and right step the cap down and up the list.
        if (frameCap?.GetComponent<Button>() is { } cap)
            cap.onStep = by =>
            {
                GameOptions.SetFrameCap(GameOptions.StepFrameCap(GameOptions.Cap, by));
                UserSettings.Flush();
            };
        On(reducedMotion, () => GameOptions.SetReducedMotion(!GameOptions.ReducedMotion));
        On(tapWindow, () => GameOptions.SetShowTapWindow(!GameOptions.ShowTapWindow));
        On(colourAssist, () => GameOptions.SetColourAssist(!GameOptions.ColourAssist));
        keysButton.GetComponent<Button>()?.onClick.AddListener(() => keys?.Open());
        resetButton.GetComponent<Button>()?.onClick.AddListener(() => reset?.Open());
    }

    private static void On(GameObject? button, Action change)
    {
        button?.GetComponent<Button>()?.onClick.AddListener(() =>
        {
            change();
            UserSettings.Flush();
        });
    }

    protected override void OnStart() => ShowAll();

    protected override void OnUpdate()
    {
        ShowAll();
        if (UserSettings.Dirty && !Input.pointerHeld) UserSettings.Flush();
    }

    protected override void OnDestroyed() => UserSettings.Flush();

    private static void SoundBackOn()
    {
        if (!AudioListener.pause || !Live(SoundManager._instance) || Prefs.GetFloat(PrefKeys.Volum, 1f) != 0f) return;
        SoundManager._instance!.OnOfFBX();
    }

    private void ShowAll()
    {
        var muted = AudioListener.pause;
        ShowVolume(music, musicValue, AudioListener.musicVolume, ref _musicShown, muted);
        ShowVolume(effects, effectsValue, AudioListener.effectsVolume, ref _effectsShown, muted);
        _mutedShown = muted;
        ShowSwitch(fullScreen, Screen.fullScreen);
        ShowSwitch(vSync, GameOptions.VerticalSync);
        ShowSwitch(reducedMotion, GameOptions.ReducedMotion);
        ShowSwitch(tapWindow, GameOptions.ShowTapWindow);
        ShowSwitch(colourAssist, GameOptions.ColourAssist);
        var cap = GameOptions.Cap;
        if (cap != _capShown && frameCap is not null && Label(frameCap) is { } capLabel)
        {
            _capShown = cap;
            capLabel.text = GameOptions.CapLabel(cap);
            Paint(frameCap, cap > 0);
        }
    }

    private void ShowVolume(Slider? slider, Text? label, float gain, ref int shown, bool muted)
    {
        var percent = (int)MathF.Round(gain * 100f);
        if (slider is not null && MathF.Abs(slider.value - gain) > 0.001f) slider.SetWithoutNotify(gain);
        if (label is null || percent == shown && muted == _mutedShown) return;
        shown = percent;
        label.text = percent.ToString(CultureInfo.InvariantCulture) + " %";
        // Switched off, the volumes stay as set but read as silent.
        label.color = new Color(ScreenUi.Ink.r, ScreenUi.Ink.g, ScreenUi.Ink.b, muted ? 0.4f : 1f);
    }

    private static void ShowSwitch(GameObject? button, bool on)
    {
        if (button is null || Label(button) is not { } label) return;
        var text = on ? "ON" : "OFF";
        if (ReferenceEquals(label.text, text)) return;
        label.text = text;
        Paint(button, on);
    }

    private static void Paint(GameObject button, bool on)
    {
        if (button.GetComponent<Image>() is { } image) image.color = on ? OptionsScreen.OnColour : OptionsScreen.OffColour;
        if (Label(button) is { } label) label.color = on ? Color.white : ScreenUi.Ink;
    }

    private static Text? Label(GameObject button) => button.transform.Find("Label")?.gameObject.GetComponent<Text>();
}

using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// Builds the options card of the menu's options screen: the sound switch, the music and effects volumes, full
/// screen, vertical sync and the frame cap, reduced motion, colour assistance, the tap-window glow, the keys (a
/// panel of their own), a reset of all progress (behind a confirmation), and the leaderboard and sharing. Every row
/// works with a click, with the focus of the arrow keys and a controller, and applies its change at once.
/// </summary>
public static class OptionsScreen
{
    public const float RowHeight = 66f;
    public const float RowPitch = 72f;
    public const float CardWidth = 660f;
    /// <summary>The width of a switch's or a choice's plate.</summary>
    public const float PlateWidth = 172f;
    private const float CaptionSize = 34f;
    private static readonly Color Ink = ScreenUi.Ink;
    public static readonly Color OnColour = new(0.27f, 0.72f, 0.42f, 1f);
    public static readonly Color OffColour = new(0.84f, 0.86f, 0.92f, 1f);

    /// <summary>The widgets, for the menu's parts and the tests that press them.</summary>
    public sealed class Parts
    {
        public OptionsPanel Panel = null!;
        public GameObject Card = null!;
        public GameObject SoundOn = null!;
        public GameObject SoundOff = null!;
        public Slider Music = null!;
        public Slider Effects = null!;
        public Text MusicValue = null!;
        public Text EffectsValue = null!;
        public GameObject FullScreen = null!;
        public GameObject VSync = null!;
        public GameObject FrameCap = null!;
        public GameObject ReducedMotion = null!;
        public GameObject TapWindow = null!;
        public GameObject ColourAssist = null!;
        public GameObject Keys = null!;
        public GameObject Reset = null!;
        public GameObject Leaderboard = null!;
        public GameObject Share = null!;
        public KeysPanel KeysPanel = null!;
        public ResetProgress ResetPanel = null!;
    }

    /// <param name="screen">The options screen the card goes on.</param>
    /// <param name="sound">The sound manager's object (clicks and the sound switch).</param>
    /// <param name="services">Where the leaderboard and share calls go.</param>
    public static Parts Build(GameObject screen, GameObject sound, GameObject services, string leaderboardOperation, string shareOperation)
    {
        var parts = new Parts();
        var card = ScreenUi.Widget(screen, "Card", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(CardWidth, 1046f));
        card.AddComponent<Image>().sprite = Resources.LoadSprite("ui/panel");
        parts.Card = card;
        parts.Panel = screen.AddComponent<OptionsPanel>();

        var row = 0;
        var soundRow = Row(card, "Sound", "Sound", row++);
        parts.SoundOn = ScreenUi.IconButton(soundRow, "SoundOn", "ui/btn_sound_on", new Vector2(1f, 0.5f), new Vector2(-38f, 0f), 76f);
        parts.SoundOff = ScreenUi.IconButton(soundRow, "SoundOff", "ui/btn_sound_off", new Vector2(1f, 0.5f), new Vector2(-38f, 0f), 76f);
        parts.SoundOff.SetActive(false);
        parts.SoundOn.GetComponent<Button>()!.onClick.AddCall(sound, nameof(SoundManager.OnOfFBX));
        parts.SoundOff.GetComponent<Button>()!.onClick.AddCall(sound, nameof(SoundManager.OnOfFBX));

        (parts.Music, parts.MusicValue) = Volume(Row(card, "Music", "Music", row++));
        (parts.Effects, parts.EffectsValue) = Volume(Row(card, "Effects", "Effects", row++));

        parts.FullScreen = Switch(Row(card, "FullScreen", "Full screen", row++), sound);
        parts.VSync = Switch(Row(card, "VSync", "Vertical sync", row++), sound);
        parts.FrameCap = Choice(Row(card, "FrameCap", "Frame cap", row++), sound, "OFF");
        parts.ReducedMotion = Switch(Row(card, "ReducedMotion", "Reduced motion", row++), sound);
        parts.ColourAssist = Switch(Row(card, "ColourAssist", "Colour assistance", row++), sound);
        parts.TapWindow = Switch(Row(card, "TapWindow", "Show the tap window", row++), sound);
        parts.Keys = Choice(Row(card, "Keys", "Keys", row++), sound, "CHANGE");
        parts.Reset = Choice(Row(card, "Reset", "All progress", row++), sound, "RESET");
        parts.Reset.GetComponent<Image>()!.color = new Color(1f, 0.78f, 0.74f, 1f);

        var shareRow = Row(card, "Share", "Leaderboard · share", row++);
        parts.Share = ScreenUi.IconButton(shareRow, "Button", "ui/btn_share", new Vector2(1f, 0.5f), new Vector2(-38f, 0f), 76f);
        Bind(parts.Share, sound, services, shareOperation);
        parts.Leaderboard = ScreenUi.IconButton(shareRow, "Leaderboard", "ui/btn_leaderboard", new Vector2(1f, 0.5f), new Vector2(-130f, 0f), 76f);
        Bind(parts.Leaderboard, sound, services, leaderboardOperation);

        parts.KeysPanel = KeysPanel.Build(screen, sound);
        parts.ResetPanel = ResetProgress.Build(screen, sound);

        var panel = parts.Panel;
        panel.music = parts.Music;
        panel.effects = parts.Effects;
        panel.musicValue = parts.MusicValue;
        panel.effectsValue = parts.EffectsValue;
        panel.fullScreen = parts.FullScreen;
        panel.vSync = parts.VSync;
        panel.frameCap = parts.FrameCap;
        panel.reducedMotion = parts.ReducedMotion;
        panel.tapWindow = parts.TapWindow;
        panel.colourAssist = parts.ColourAssist;
        panel.keys = parts.KeysPanel;
        panel.reset = parts.ResetPanel;
        panel.Wire(parts.Keys, parts.Reset);
        return parts;
    }

    /// <summary>A row of the card, as wide as the card's padding leaves: its caption on the left, its control added on the right.</summary>
    public static GameObject Row(GameObject card, string name, string caption, int index)
    {
        var row = ScreenUi.Widget(card, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f),
            new Vector2(0f, -94f - RowPitch * index), new Vector2(ScreenUi.CardInnerWidth(CardWidth), RowHeight));
        ScreenUi.Label(row, "Caption", caption, new Vector2(0f, 0f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero, CaptionSize, Ink, TextAlignment.MiddleLeft).bold = true;
        return row;
    }

    /// <summary>An on/off switch: a plate reading ON (green) or OFF (grey); the panel keeps it in step with its setting.</summary>
    public static GameObject Switch(GameObject row, GameObject sound) => Choice(row, sound, "OFF");

    /// <summary>A plate with a word on it, pressed like a button.</summary>
    public static GameObject Choice(GameObject row, GameObject sound, string caption)
    {
        var go = ScreenUi.Widget(row, "Switch", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(PlateWidth, 60f));
        var image = go.AddComponent<Image>();
        image.sprite = Resources.LoadSprite("ui/slot");
        image.color = OffColour;
        go.AddComponent<Button>().onClick.AddCall(sound, nameof(SoundDialogBox.TouchClick));
        var label = ScreenUi.Label(go, "Label", caption, Vector2.Zero, Vector2.One, new Vector2(0f, 2f), Vector2.Zero, 30, Ink, TextAlignment.MiddleCenter);
        label.bold = true;
        return go;
    }

    /// <summary>A volume: a slider with its value in per cent beside it.</summary>
    private static (Slider, Text) Volume(GameObject row)
    {
        var track = ScreenUi.Widget(row, "Slider", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-104f, 0f), new Vector2(240f, 44f));
        // The track takes the presses over its whole height; the bar drawn in it is thinner.
        track.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0f);
        var bar = ScreenUi.Widget(track, "Bar", new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, 16f));
        var barImage = bar.AddComponent<Image>();
        barImage.color = OffColour;
        barImage.raycastTarget = false;
        var fill = ScreenUi.Stretch(bar, "Fill").AddComponent<Image>();
        fill.color = OnColour;
        fill.raycastTarget = false;
        var handle = ScreenUi.Widget(track, "Handle", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34f, 44f));
        var knob = handle.AddComponent<Image>();
        knob.sprite = Resources.LoadSprite("ui/slot");
        knob.raycastTarget = false;
        var slider = track.AddComponent<Slider>();
        slider.fill = fill;
        slider.handle = handle.GetComponent<RectTransform>();
        var value = ScreenUi.Label(row, "Value", "100 %", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(92f, 50f), 28, Ink, TextAlignment.MiddleRight);
        value.bold = true;
        return (slider, value);
    }

    private static void Bind(GameObject button, GameObject sound, GameObject target, string operation)
    {
        var e = button.GetComponent<Button>()!.onClick;
        e.AddCall(sound, nameof(SoundDialogBox.TouchClick));
        e.AddCall(target, operation);
    }
}

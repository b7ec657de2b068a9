using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;

namespace TileRunner.Game;

/// <summary>
/// The options' reset of all progress, behind a confirmation: RESET erases every stored key (levels, diamonds,
/// runners, snails, the sound switch) and opens the menu afresh on the options screen with a notice; CANCEL, the back
/// key or B leave everything as it was. The options themselves live in the settings file and stay, and so do the
/// leaderboard's scores and the replays, records of what was played rather than progress.
/// </summary>
public sealed class ResetProgress : Behaviour
{
    public const string DoneNotice = "All progress reset: a fresh start from level 1";
    private static readonly Color Ink = ScreenUi.Ink;

    public GameObject? root;
    public GameObject? confirm;
    public GameObject? cancel;

    /// <summary>A reset just happened: the menu built next opens on the options and says so.</summary>
    [ThreadStatic] public static bool JustReset;

    public bool IsOpen => root is { activeSelf: true };

    public static ResetProgress Build(GameObject screen, GameObject sound)
    {
        var root = new GameObject("ResetPanel") { layer = Layers.UI };
        root.AddComponent<Canvas>().sortingOrder = 5;
        var shade = ScreenUi.Stretch(root, "Shade").AddComponent<Image>();
        shade.color = new Color(0.05f, 0.07f, 0.16f, 0.62f);
        shade.fillsWindow = true;
        var card = ScreenUi.Widget(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(620f, 520f));
        card.AddComponent<Image>().sprite = Resources.LoadSprite("ui/panel");
        ScreenUi.Label(card, "Title", "Reset all progress?", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(560f, 70f), 44, Ink, TextAlignment.MiddleCenter).bold = true;
        ScreenUi.Label(card, "Body", "Every level, diamond, runner and snail\ngoes back to the start. This cannot be undone.\nYour options stay as they are.",
            new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(580f, 150f), 28, new Color(Ink.r, Ink.g, Ink.b, 0.8f), TextAlignment.MiddleCenter);

        var panel = root.AddComponent<ResetProgress>();
        panel.root = root;
        panel.cancel = ScreenUi.WideButton(card, "Cancel", "ui/btn_wide_green", "CANCEL", new Vector2(0.5f, 0f), new Vector2(-140f, 80f), new Vector2(240f, 90f), 36);
        panel.cancel.GetComponent<Button>()!.onClick.AddCall(sound, nameof(SoundDialogBox.TouchClick));
        panel.cancel.GetComponent<Button>()!.onClick.AddListener(panel.Close);
        // The safe choice is where the focus starts.
        panel.cancel.AddComponent<DefaultFocus>();
        panel.confirm = ScreenUi.WideButton(card, "Confirm", "ui/btn_wide_orange", "RESET", new Vector2(0.5f, 0f), new Vector2(140f, 80f), new Vector2(240f, 90f), 36);
        panel.confirm.GetComponent<Button>()!.onClick.AddCall(sound, nameof(SoundDialogBox.TouchClick));
        panel.confirm.GetComponent<Button>()!.onClick.AddListener(panel.Confirm);
        Popup.Mark(root, panel.cancel.GetComponent<Button>());
        root.SetActive(false);
        return panel;
    }

    public void Open()
    {
        root?.SetActive(true);
        if (cancel is not null) FocusNavigator.current?.Select(cancel);
    }

    public void Close() => root?.SetActive(false);

    public void Confirm()
    {
        Log.Info("Options: every stored key erased at the player's request (a reset of all progress)");
        Prefs.DeleteAll();
        Prefs.Save();
        JustReset = true;
        root?.SetActive(false);
        GameRuntime.Current.LoadScene(MenuScene.Name);
    }
}

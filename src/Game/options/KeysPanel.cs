using System.Numerics;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// The keys panel over the options: two keys each for tap, back, pause and play again. Pressing a key's plate (a
/// click, or A and the tap key on its focus) asks "press a key", and the next key pressed is bound there (a key
/// bound elsewhere swaps places with the one it replaces); F11 and the arrow keys are refused with a line saying
/// why. A controller's B, a click elsewhere or eight seconds without a key leave the binding as it was. DEFAULTS
/// puts every key back; DONE (or the back key, when no key is being asked for) closes the panel.
/// </summary>
[ExecutionOrder(-500)]
public sealed class KeysPanel : Behaviour
{
    public const string PressAKey = "press a key";
    public const float CaptureSeconds = 8f;
    /// <summary>Wide enough for each action's caption and its two key plates inside the card's padding.</summary>
    public const float CardWidth = 680f;
    private static readonly Color Ink = ScreenUi.Ink;

    public GameObject? root;
    /// <summary>The key plates, two per action in the order of <see cref="KeyBindings.Actions"/>.</summary>
    public GameObject[] plates = [];
    public Text? message;
    public GameObject? done;
    public GameObject? defaults;

    private int _capturing = -1;
    private float _until;

    /// <summary>Being asked for a key: the plate's index (action × 2 + slot), or -1.</summary>
    public int capturing => _capturing;

    public bool IsOpen => root is { activeSelf: true };

    public static string ActionName(InputAction a) => a switch
    {
        InputAction.Tap => "Tap",
        InputAction.Back => "Back",
        InputAction.Pause => "Pause",
        _ => "Play again",
    };

    public static KeysPanel Build(GameObject screen, GameObject sound)
    {
        var root = new GameObject("KeysPanel") { layer = Layers.UI };
        root.AddComponent<Canvas>().sortingOrder = 5;
        var shade = ScreenUi.Stretch(root, "Shade");
        var shadeImage = shade.AddComponent<Image>();
        shadeImage.color = new Color(0.05f, 0.07f, 0.16f, 0.62f);
        shadeImage.fillsWindow = true;
        var card = ScreenUi.Widget(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(CardWidth, 820f));
        card.AddComponent<Image>().sprite = Resources.LoadSprite("ui/panel");
        ScreenUi.Label(card, "Title", "KEYS", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(500f, 80f), 56, Ink, TextAlignment.MiddleCenter).bold = true;

        var panel = root.AddComponent<KeysPanel>();
        panel.root = root;
        var plates = new List<GameObject>();
        var actions = KeyBindings.Actions;
        for (var i = 0; i < actions.Length; i++)
        {
            var row = ScreenUi.Widget(card, ActionName(actions[i]), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f),
                new Vector2(0f, -170f - 92f * i), new Vector2(ScreenUi.CardInnerWidth(CardWidth), 80f));
            ScreenUi.Label(row, "Caption", ActionName(actions[i]), Vector2.Zero, new Vector2(0.4f, 1f), Vector2.Zero, Vector2.Zero, 34, Ink, TextAlignment.MiddleLeft).bold = true;
            for (var slot = 0; slot < KeyBindings.PerAction; slot++)
            {
                var plate = OptionsScreen.Choice(row, sound, "");
                plate.name = "Key" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var rt = plate.GetComponent<RectTransform>()!;
                rt.anchoredPosition = new Vector2(slot == 0 ? -184f : 0f, 0f);
                var index = plates.Count;
                plate.GetComponent<Button>()!.onClick.AddListener(() => panel.Capture(index));
                plates.Add(plate);
            }
        }
        panel.plates = plates.ToArray();

        panel.message = ScreenUi.Label(card, "Message", "", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -560f), new Vector2(580f, 80f), 28,
            new Color(Ink.r, Ink.g, Ink.b, 0.85f), TextAlignment.MiddleCenter);
        ScreenUi.Label(card, "Controller", "Controller: A taps · B backs out\nStart pauses · Y plays again", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
            new Vector2(0f, -640f), new Vector2(580f, 80f), 26, new Color(Ink.r, Ink.g, Ink.b, 0.6f), TextAlignment.MiddleCenter);

        panel.defaults = ScreenUi.WideButton(card, "Defaults", "ui/slot", "DEFAULTS", new Vector2(0.5f, 0f), new Vector2(-140f, 70f), new Vector2(240f, 84f), 34);
        panel.defaults.transform.Find("Label")!.gameObject.GetComponent<Text>()!.color = Ink;
        panel.defaults.GetComponent<Button>()!.onClick.AddCall(sound, nameof(SoundDialogBox.TouchClick));
        panel.defaults.GetComponent<Button>()!.onClick.AddListener(panel.Defaults);
        panel.done = ScreenUi.WideButton(card, "Done", "ui/btn_wide_orange", "DONE", new Vector2(0.5f, 0f), new Vector2(140f, 70f), new Vector2(240f, 84f), 38);
        panel.done.GetComponent<Button>()!.onClick.AddCall(sound, nameof(SoundDialogBox.TouchClick));
        panel.done.GetComponent<Button>()!.onClick.AddListener(panel.Close);
        panel.done.AddComponent<DefaultFocus>();
        Popup.Mark(root, panel.done.GetComponent<Button>());
        root.SetActive(false);
        return panel;
    }

    public void Open()
    {
        if (root is null) return;
        root.SetActive(true);
        _capturing = -1;
        if (message is not null) message.text = "Press a plate, then the key for it.";
        ShowKeys();
        if (plates.Length > 0) FocusNavigator.current?.Select(plates[0]);
    }

    public void Close()
    {
        _capturing = -1;
        root?.SetActive(false);
    }

    public void Defaults()
    {
        _capturing = -1;
        GameOptions.DefaultKeys();
        if (message is not null) message.text = "Every key is back to its default.";
        ShowKeys();
    }

    /// <summary>Asks for the key of a plate: action × 2 + slot.</summary>
    public void Capture(int plate)
    {
        if (plate < 0 || plate >= plates.Length) return;
        _capturing = plate;
        _until = Time.unscaledTime + CaptureSeconds;
        ShowKeys();
        if (message is not null) message.text = $"Press a key for {ActionName(KeyBindings.Actions[plate / KeyBindings.PerAction])}\n(B, or a click elsewhere, keeps the key it has)";
    }

    protected override void OnUpdate()
    {
        if (_capturing < 0 || !IsOpen) return;
        var key = Input.FirstKeyDown();
        if (key != Key.None)
        {
            // The key is the binding's, not the screen's: nothing else sees it this frame.
            Input.Consume(key);
            Input.ConsumeTap();
            Bind(key);
            return;
        }
        if (Input.GetPadDown(PadButton.B) || Input.pointerDown || Time.unscaledTime >= _until)
        {
            Input.Consume(PadButton.B);
            Cancel();
        }
    }

    private void Bind(Key key)
    {
        var action = KeyBindings.Actions[_capturing / KeyBindings.PerAction];
        var slot = _capturing % KeyBindings.PerAction;
        if (KeyBindings.Reserved.Contains(key))
        {
            if (message is not null) message.text = $"{KeyNames.Display(key)} stays with {(key == Key.F11 ? "full screen" : "moving the focus")}:\nchoose another key for {ActionName(action)}";
            _until = Time.unscaledTime + CaptureSeconds;
            return;
        }
        var before = KeyBindings.ActionOf(key);
        GameOptions.BindKey(action, slot, key);
        _capturing = -1;
        if (message is not null)
            message.text = before is { } other && other != action
                ? $"{KeyNames.Display(key)} now does {ActionName(action)}; {ActionName(other)} took its old key"
                : $"{KeyNames.Display(key)} does {ActionName(action)}";
        ShowKeys();
    }

    private void Cancel()
    {
        _capturing = -1;
        if (message is not null) message.text = "Key kept as it was.";
        ShowKeys();
    }

    /// <summary>A long key name ("Browser Back") gets a smaller type, clear of its plate's rounded ends; a glyph is under half its size wide.</summary>
    private static float FittedSize(string name) => Math.Clamp(PlateRoom / (0.45f * Math.Max(1, name.Length)), 20f, 30f);

    /// <summary>The width of a key plate its name may take.</summary>
    private const float PlateRoom = OptionsScreen.PlateWidth - 2f * 16f;

    private void ShowKeys()
    {
        for (var i = 0; i < plates.Length; i++)
        {
            if (plates[i].transform.Find("Label")?.gameObject.GetComponent<Text>() is not { } label) continue;
            var key = KeyBindings.Get(KeyBindings.Actions[i / KeyBindings.PerAction], i % KeyBindings.PerAction);
            label.text = i == _capturing ? PressAKey : KeyNames.Display(key);
            label.fontSize = i == _capturing ? 24 : FittedSize(label.text);
            if (plates[i].GetComponent<Image>() is { } image) image.color = i == _capturing ? new Color(1f, 0.86f, 0.45f, 1f) : OptionsScreen.OffColour;
        }
    }
}

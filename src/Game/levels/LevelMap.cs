using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// Builds the level map of the game scene: 144 level buttons on twelve swipeable pages of twelve, each button
/// with its avatar marker ("Avata"), its lock cover ("KeyLevel") and its number with the all-diamonds marker
/// ("ButtonLevel", "ButtonLevel/Key"); the highest level reached with the cup, the diamond total, the previous
/// and next page buttons with a row of page dots, a play button for the highest unlocked level, the sound switch,
/// the way back to the menu, and the help panel shown before the first play.
/// </summary>
public static class LevelMap
{
    public const int PageCount = 12;
    public const int LevelsPerPage = 12;
    public const int LevelCount = PageCount * LevelsPerPage;
    public const int Columns = 3;

    /// <summary>The page viewport: the canvas's full width, 780 units tall.</summary>
    public static readonly Vector2 ViewSize = new(Canvas.ReferenceWidth, 780f);
    public const float ViewCentreY = 620f;
    public const float ButtonSize = 146f;
    public const float ButtonPitch = 196f;
    public const float RowPitch = 168f;

    private static readonly Color Ink = ScreenUi.Ink;
    private static readonly Color LockedTile = new(0.72f, 0.75f, 0.84f, 1f);
    private static readonly Color LockedInk = new(Ink.r, Ink.g, Ink.b, 0.45f);

    /// <summary>What the map holds, for the scene that wires it and the tests that press it.</summary>
    public sealed class Parts
    {
        public GameObject Canvas = null!;
        /// <summary>The level buttons; element L - 1 is the button of level L.</summary>
        public GameObject[] Buttons = [];
        public GameObject[] Pages = [];
        public PageSnapper Pager = null!;
        public ScrollRect Scroll = null!;
        public GameObject Prev = null!;
        public GameObject Next = null!;
        public GameObject Play = null!;
        public Text PlayLabel = null!;
        public GameObject MenuButton = null!;
        public GameObject SoundOn = null!;
        public GameObject SoundOff = null!;
        /// <summary>Shows the highest unlocked level (one of the game manager's labels).</summary>
        public Text Best = null!;
        /// <summary>The banked diamonds.</summary>
        public Text Bank = null!;
        public GameObject Cup = null!;
        public GameObject HelpPanel = null!;
        public GameObject HelpClose = null!;
        public MapShortcuts Keys = null!;
        public LevelMapView View = null!;
    }

    /// <summary>
    /// Builds the map canvas and the help panel into the current scene. The buttons' calls go to the level
    /// manager and the sound manager, which <see cref="Bind"/> wires once they exist.
    /// </summary>
    public static Parts Build()
    {
        // A level left paused by the help panel must not leave the map paused.
        Time.timeScale = 1f;

        var map = new Parts();
        var canvas = new GameObject("LevelMap") { layer = Layers.UI };
        canvas.AddComponent<Canvas>().sortingOrder = 2;
        map.Canvas = canvas;

        BuildHeader(map, canvas);
        BuildPages(map, canvas);
        var dots = BuildFooter(map, canvas);
        map.View = canvas.AddComponent<LevelMapView>();
        map.View.pager = map.Pager;
        map.View.playLabel = map.PlayLabel;
        map.View.dots = dots;

        map.HelpPanel = BuildHelpPanel(map);

        // The keys live beside the canvas, so that R (play the level again) still works while the map is hidden.
        var focus = canvas.AddComponent<MapFocus>();
        focus.buttons = map.Buttons;
        focus.pager = map.Pager;

        map.Keys = new GameObject("MapKeys").AddComponent<MapShortcuts>();
        map.Keys.map = canvas;
        map.Keys.pager = map.Pager;
        return map;
    }

    /// <summary>Binds every button of the map to the managers' operations, each with the click sound first.</summary>
    public static void Bind(Parts map, GameObject managers, GameObject sound)
    {
        if (sound.GetComponent<SoundDialogBox>() is null) sound.AddComponent<SoundDialogBox>();
        for (var i = 0; i < map.Buttons.Length; i++)
            Click(map.Buttons[i], sound).AddCall(managers, nameof(LevelManager.Selectlevel), i + 1);
        Click(map.Play, sound).AddCall(managers, nameof(LevelManager.SelectlevelMax));
        Click(map.HelpClose, sound).AddCall(managers, nameof(LevelManager.DeactiveHelpPanel));
        Click(map.Prev, sound);
        Click(map.Next, sound);
        Click(map.MenuButton, sound).AddCall(map.Keys.gameObject, nameof(MapShortcuts.OpenMenu));
        map.SoundOn.GetComponent<Button>()!.onClick.AddCall(sound, nameof(SoundManager.OnOfFBX));
        map.SoundOff.GetComponent<Button>()!.onClick.AddCall(sound, nameof(SoundManager.OnOfFBX));
    }

    private static ButtonClickedEvent Click(GameObject button, GameObject sound)
    {
        var e = button.GetComponent<Button>()!.onClick;
        e.AddCall(sound, nameof(SoundDialogBox.TouchClick));
        return e;
    }

    // ---- the header: menu, title, sound; best level with the cup, diamonds ----

    private static void BuildHeader(Parts map, GameObject canvas)
    {
        var top = ScreenUi.Widget(canvas, "Header", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 270f));

        map.MenuButton = ScreenUi.WideButton(top, "Menu", "ui/btn_wide_orange", "MENU", new Vector2(0f, 1f), new Vector2(106f, -70f), new Vector2(164f, 78f), 34);
        ScreenUi.TitleLabel(top, "Title", "LEVELS", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(360f, 100f), 72);

        map.SoundOn = ScreenUi.IconButton(top, "SoundOn", "ui/btn_sound_on", new Vector2(1f, 1f), new Vector2(-70f, -70f), 96f);
        map.SoundOff = ScreenUi.IconButton(top, "SoundOff", "ui/btn_sound_off", new Vector2(1f, 1f), new Vector2(-70f, -70f), 96f);
        map.SoundOff.SetActive(false);

        // The highest level reached, with the cup once the newest level has been finished.
        var best = ScreenUi.Chip(top, "Best", new Vector2(0f, 1f), new Vector2(200f, -196f), new Vector2(300f, 84f));
        map.Cup = ScreenUi.Icon(best, "Cup", "ui/cup", new Vector2(0f, 0.5f), new Vector2(42f, 0f), new Vector2(66f, 66f));
        map.Cup.SetActive(false);
        // The caption keeps to the left, beside the cup, and the number to the right: three digits leave a gap.
        ScreenUi.Label(best, "Caption", "BEST", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(84f, 60f), 30, new Color(Ink.r, Ink.g, Ink.b, 0.6f), TextAlignment.MiddleLeft).bold = true;
        map.Best = ScreenUi.Label(best, "Value", "1", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(110f, 70f), 48, Ink, TextAlignment.MiddleRight);
        map.Best.bold = true;

        var bank = ScreenUi.Chip(top, "Diamonds", new Vector2(1f, 1f), new Vector2(-200f, -196f), new Vector2(300f, 84f));
        ScreenUi.Icon(bank, "Icon", "ui/icon_diamond", new Vector2(0f, 0.5f), new Vector2(46f, 0f), new Vector2(60f, 60f));
        map.Bank = ScreenUi.Label(bank, "Value", "0", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-26f, 0f), new Vector2(190f, 70f), 48, Ink, TextAlignment.MiddleRight);
        map.Bank.bold = true;

        // Notices (what a locked level needs) stand over the two chips, which only tell: low down they hid the last
        // row of levels, the very row a player presses next.
        ScreenUi.Widget(top, "NoticeSpot", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -196f), new Vector2(680f, 84f))
            .AddComponent<NoticeSpot>();
    }

    // ---- the pages ----

    private static void BuildPages(Parts map, GameObject canvas)
    {
        var view = ScreenUi.Widget(canvas, "Pages", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, ViewCentreY), ViewSize);
        // A see-through image takes presses between the buttons, so the whole view can be dragged.
        var catcher = view.AddComponent<Image>();
        catcher.color = Color.clear;
        view.AddComponent<RectMask>();

        var content = ScreenUi.Widget(view, "Content", new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content.GetComponent<RectTransform>();
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.movementType = ScrollMovement.Elastic;
        // The pager eases to a page after a drag; a glide of the view's own would fight it.
        scroll.inertia = false;
        map.Scroll = scroll;

        map.Pages = new GameObject[PageCount];
        map.Buttons = new GameObject[LevelCount];
        for (var p = 0; p < PageCount; p++)
        {
            var page = ScreenUi.Widget(content, "Page" + (p + 1).ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 0f), new Vector2(0.5f, 1f),
                new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ViewSize.X, 0f));
            map.Pages[p] = page;
            var first = p * LevelsPerPage + 1;
            ScreenUi.Label(page, "Caption", $"{first} – {first + LevelsPerPage - 1}", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
                new Vector2(0f, -30f), new Vector2(400f, 44f), 34, new Color(1f, 1f, 1f, 0.9f), TextAlignment.MiddleCenter).bold = true;
            for (var k = 0; k < LevelsPerPage; k++)
            {
                var level = first + k;
                var at = new Vector2((k % Columns - 1) * ButtonPitch, 206f - k / Columns * RowPitch);
                map.Buttons[level - 1] = LevelButton(page, level, at);
            }
        }

        map.Pager = view.AddComponent<PageSnapper>();
        map.Pager.page = map.Pages;
    }

    /// <summary>
    /// One level button: the tile with its number and the all-diamonds marker ("ButtonLevel", "ButtonLevel/Key"),
    /// the avatar marker of the highest level ("Avata": the tile turned green and a pin over it) and the lock cover
    /// ("KeyLevel") that also keeps presses from the button while the level is locked.
    /// </summary>
    private static GameObject LevelButton(GameObject page, int level, Vector2 at)
    {
        var name = "Level" + level.ToString(CultureInfo.InvariantCulture);
        var go = ScreenUi.Widget(page, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(ButtonSize, ButtonSize));
        go.AddComponent<Image>().sprite = Resources.LoadSprite("ui/level_button");
        go.AddComponent<Button>();

        var avatar = ScreenUi.Stretch(go, "Avata");
        var glow = avatar.AddComponent<Image>();
        glow.sprite = Resources.LoadSprite("ui/level_button");
        glow.color = new Color(0.55f, 0.9f, 0.62f, 1f);
        glow.raycastTarget = false;
        // The pin stands on the tile's top left corner, clear of this number and of the number of the tile above;
        // it bobs within its spot.
        var spot = ScreenUi.Widget(avatar, "PinSpot", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0.5f, 0.5f), new Vector2(10f, 4f), new Vector2(52f, 66f));
        var pin = ScreenUi.Icon(spot, "Pin", "ui/avatar_pin", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52f, 66f));
        pin.AddComponent<Hover>();
        avatar.SetActive(false);

        var face = ScreenUi.Stretch(go, "ButtonLevel");
        ScreenUi.Label(face, "Number", level.ToString(CultureInfo.InvariantCulture), Vector2.Zero, Vector2.One, new Vector2(0f, 6f), Vector2.Zero, 60, Ink, TextAlignment.MiddleCenter).bold = true;
        var key = ScreenUi.Icon(face, "Key", "ui/level_key", new Vector2(1f, 1f), new Vector2(-16f, -16f), new Vector2(50f, 50f));
        key.SetActive(false);

        // A locked level still shows its number, greyed, with the padlock in the corner.
        var cover = ScreenUi.Stretch(go, "KeyLevel");
        var shade = cover.AddComponent<Image>();
        shade.sprite = Resources.LoadSprite("ui/level_button");
        shade.color = LockedTile;
        // Takes the press itself, so a locked level does not start (it shakes and tells what opens it); drags
        // still reach the page view.
        cover.AddComponent<Button>().tint = false;
        ScreenUi.Label(cover, "Number", level.ToString(CultureInfo.InvariantCulture), Vector2.Zero, Vector2.One, new Vector2(0f, 6f), Vector2.Zero, 60, LockedInk, TextAlignment.MiddleCenter).bold = true;
        ScreenUi.Icon(cover, "Padlock", "ui/badge_lock", new Vector2(1f, 1f), new Vector2(-16f, -16f), new Vector2(46f, 46f));
        LockedHint.On(cover, go, LockedLevelHint(level));
        return go;
    }

    /// <summary>What a press on a locked level says: the level before it opens it.</summary>
    public static string LockedLevelHint(int level) =>
        "Finish level " + (level - 1).ToString(CultureInfo.InvariantCulture) + " to open level " + level.ToString(CultureInfo.InvariantCulture);

    // ---- the footer: page buttons and dots, play ----

    private static Image[] BuildFooter(Parts map, GameObject canvas)
    {
        map.Prev = ScreenUi.IconButton(canvas, "Prev", "ui/btn_prev", new Vector2(0f, 0f), new Vector2(92f, 196f), 100f);
        map.Next = ScreenUi.IconButton(canvas, "Next", "ui/btn_next", new Vector2(1f, 0f), new Vector2(-92f, 196f), 100f);
        map.Pager.prevButton = map.Prev;
        map.Pager.nextButton = map.Next;

        var dots = ScreenUi.Widget(canvas, "Dots", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, 196f), new Vector2(PageCount * 30f, 30f));
        var images = new Image[PageCount];
        for (var i = 0; i < PageCount; i++)
        {
            var dot = ScreenUi.Icon(dots, "Dot" + (i + 1).ToString(CultureInfo.InvariantCulture), "ui/slot", new Vector2(0f, 0.5f), new Vector2(15f + 30f * i, 0f), new Vector2(18f, 18f));
            images[i] = dot.GetComponent<Image>()!;
        }

        map.Play = ScreenUi.WideButton(canvas, "Play", "ui/btn_wide_green", "PLAY", new Vector2(0.5f, 0f), new Vector2(0f, 82f), new Vector2(380f, 116f), 46);
        map.PlayLabel = map.Play.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        return images;
    }

    // ---- the help panel ----

    private static GameObject BuildHelpPanel(Parts map)
    {
        var panel = new GameObject("HelpPanel") { layer = Layers.UI };
        panel.AddComponent<Canvas>().sortingOrder = 6;
        var shade = ScreenUi.Stretch(panel, "Shade");
        var shadeImage = shade.AddComponent<Image>();
        shadeImage.color = new Color(0.05f, 0.07f, 0.16f, 0.6f);
        shadeImage.fillsWindow = true;

        var card = ScreenUi.Widget(panel, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(620f, 800f));
        card.AddComponent<Image>().sprite = Resources.LoadSprite("ui/panel");
        ScreenUi.Label(card, "Title", "HOW TO PLAY", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -62f), new Vector2(560f, 72f), 58, Ink, TextAlignment.MiddleCenter).bold = true;
        Prompt.On(ScreenUi.Label(card, "Controls", "", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -124f), new Vector2(560f, 36f), 30,
            new Color(Ink.r, Ink.g, Ink.b, 0.65f), TextAlignment.MiddleCenter), "{tap} to tap");

        (string sprite, string text)[] rows =
        [
            ("tile/arrow_right", "Tap on an arrow\nto turn that way"),
            ("tile/jump", "Tap on a jump tile\nto leap over gaps"),
            ("pickup/diamond", "Catch every diamond\nfor a gold key"),
            ("marker/death", "Stay on the path!"),
        ];
        for (var i = 0; i < rows.Length; i++)
        {
            var row = ScreenUi.Widget(card, "Row" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f),
                new Vector2(0f, -210f - 124f * i), new Vector2(540f, 112f));
            ScreenUi.Icon(row, "Icon", rows[i].sprite, new Vector2(0f, 0.5f), new Vector2(56f, 0f), new Vector2(100f, 100f));
            ScreenUi.Label(row, "Text", rows[i].text, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(70f, 0f), new Vector2(-140f, 0f), 34, Ink, TextAlignment.MiddleLeft);
        }

        map.HelpClose = ScreenUi.WideButton(card, "GotIt", "ui/btn_wide_green", "GOT IT", new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(320f, 110f), 44);
        Popup.Mark(panel, map.HelpClose.GetComponent<Button>());
        map.HelpClose.AddComponent<DefaultFocus>();
        map.HelpClose.AddComponent<HelpPanelKeys>().gotIt = map.HelpClose.GetComponent<Button>();
        panel.SetActive(false);
        return panel;
    }
}

/// <summary>
/// Keeps the map's play button and page dots up to date: the play button names the highest unlocked level, and
/// the dot of the page shown is the large, bright one.
/// </summary>
public sealed class LevelMapView : Behaviour
{
    public PageSnapper? pager;
    public Text? playLabel;
    public Image?[] dots = [];

    private int _shownLevel = -1;
    private int _shownPage = -1;

    private static readonly Color DotOff = new(1f, 1f, 1f, 0.45f);

    protected override void OnUpdate()
    {
        var max = Prefs.GetInt(PrefKeys.ValueMaxLevel, 1);
        if (max != _shownLevel && playLabel is not null)
        {
            _shownLevel = max;
            playLabel.text = "PLAY  " + max.ToString(CultureInfo.InvariantCulture);
        }
        var page = pager is not null && Live(pager) ? pager.CurrentPage : 0;
        if (page == _shownPage) return;
        _shownPage = page;
        for (var i = 0; i < dots.Length; i++)
        {
            if (dots[i] is not { } dot) continue;
            var on = i == page;
            dot.color = on ? Color.white : DotOff;
            dot.transform.localScale = on ? new Vector3(1.5f, 1.5f, 1f) : Vector3.One;
        }
    }
}

/// <summary>
/// The map's keys and start-up requests. On the map: Left and Right turn the page, Enter plays the highest
/// unlocked level (while the focus frame is up, those keys move and press it instead), Escape goes back to the menu
/// (the game manager's back key). R presses the play-again button
/// that is up (the pause card's or the game-over panel's). The setting "StartLevel" (--level) starts that level, once in a run of the game, when
/// the managers have had their first frame, and "AutoPlay" (--autoplay) lets the automatic player run it ("AutoPlayTap":
/// "first" has it tap on each window's first frame instead of its middle); a menu that asked for the highest
/// level (<see cref="PlayHighestOnOpen"/>) gets it the same way.
/// </summary>
[ExecutionOrder(-200)]
public sealed class MapShortcuts : Behaviour
{
    /// <summary>The map canvas.</summary>
    public GameObject? map;
    public PageSnapper? pager;

    /// <summary>Set by the menu before it loads the map: the map starts the highest unlocked level as it opens.</summary>
    [ThreadStatic] public static bool PlayHighestOnOpen;

    /// <summary>The runtime whose map has started the level named at start-up: it starts once, not on every return.</summary>
    [ThreadStatic] private static GameRuntime? _startLevelTakenBy;

    /// <summary>A level named at start-up ("StartLevel") that no map of this runtime has started yet.</summary>
    public static bool StartLevelPending => Settings.GetInt("StartLevel") >= 1 && _startLevelTakenBy != GameRuntime.CurrentOrNull;

    private static int? EarliestFrame(int ordinal) => 0;

    protected override void OnStart()
    {
        // The map wears the map's colours until a level's first colour zone takes over.
        if (Live(ChangeColorCamera._instance)) ChangeColorCamera._instance!.SwitchColor(ChangeColorCamera.ThemeMap);

        // Joining on the first frame keeps the automatic player's step clock exact.
        var autoPlay = Settings.GetBool("AutoPlay");
        if (autoPlay && GetComponent<AutoPlayer>() is null)
        {
            var player = gameObject.AddComponent<AutoPlayer>();
            // "AutoPlayTap": "first" taps each tile on the first frame it can be tapped, to see early taps play out.
            if (string.Equals(Settings.Get("AutoPlayTap"), "first", StringComparison.OrdinalIgnoreCase)) player.plan = EarliestFrame;
        }

        var startAt = StartLevelPending ? Settings.GetInt("StartLevel") : 0;
        if (startAt >= 1) _startLevelTakenBy = GameRuntime.Current;
        // The finale has no button, but it is a level of its own: --level starts any level the content holds.
        if (startAt > LevelCatalog.Count)
        {
            Log.Warning($"MapShortcuts: level {startAt} is past the last level {LevelCatalog.Count}; starting {LevelCatalog.Count}");
            startAt = LevelCatalog.Count;
        }
        var playHighest = PlayHighestOnOpen;
        PlayHighestOnOpen = false;
        StartRoutine(AfterFirstFrame(startAt, playHighest, autoPlay));
    }

    /// <summary>
    /// One frame on, once every manager has had its first frame (the level manager creates the stored progress
    /// on a first launch, which would otherwise overwrite a level chosen before it): the highest-level labels
    /// read the progress, and the level asked for, if any, begins.
    /// </summary>
    private IEnumerator<Wait> AfterFirstFrame(int startAt, bool playHighest, bool autoPlay)
    {
        yield return Wait.NextFrame;
        if (Live(GameManager._instance)) GameManager._instance!.UpdateText();
        if (!Live(LevelManager._instance)) yield break;
        // The automatic player reads no help: its run is not paused for the panel (nothing is stored).
        if (autoPlay) LevelManager._instance!.deactivePanelValue = 1;
        if (startAt >= 1) LevelManager._instance!.Selectlevel(startAt);
        else if (playHighest) LevelManager._instance!.SelectlevelMax();
    }

    private bool MapShown => map is not null && map.activeSelf && (!Live(LevelManager._instance) || LevelManager._instance!.Canvas1 is not { activeSelf: true });

    protected override void OnUpdate()
    {
        if (MapShown)
        {
            if (FocusNavigator.current is { visible: true }) return;
            if (pager is not null && Live(pager) && pager.CheckScroll)
            {
                if (Input.GetKeyDown(Key.Left) && pager.prevButton is { activeSelf: true }) pager.PreviousPage();
                if (Input.GetKeyDown(Key.Right) && pager.nextButton is { activeSelf: true }) pager.NextPage();
                Input.Consume(Key.Left);
                Input.Consume(Key.Right);
            }
            if (Input.GetKeyDown(Key.Enter) && Live(LevelManager._instance))
            {
                Input.Consume(Key.Enter);
                LevelManager._instance!.SelectlevelMax();
            }
            return;
        }
        if (Input.restart) Restart();
    }

    /// <summary>The map's menu button: back to the main menu.</summary>
    public void OpenMenu() => GameRuntime.Current.LoadScene(GameManager.MenuScene);

    /// <summary>
    /// R: the play-again button that is up (the pause card's or the game-over panel's), exactly as a click on it
    /// would press it, and only while a click would reach it: not before the panel's button is usable, not while the
    /// map is zoomed out over the level or a sub-panel covers it, not in the middle of a run.
    /// </summary>
    public void Restart() => PressPlayAgain(gameObject.Scene!);

    /// <summary>R in a scene of its own (a player's level has no map): presses the play-again button that is up, as above.</summary>
    public static void PressPlayAgain(Scene scene)
    {
        var events = EventSystem.For(scene);
        if (Live(PauseCard._instance) && PauseCard._instance!.playAgain is { } paused && events.ClickIfReachable(paused)) return;
        if (Live(UIManager._instance) && UIManager._instance!.resetBt is { } panel) events.ClickIfReachable(panel);
    }
}

/// <summary>Floats a widget up and down around where it was laid out, in canvas units.</summary>
public sealed class Hover : Behaviour
{
    public float height = 8f;
    public float period = 1.1f;

    protected override void OnUpdate()
    {
        var p = transform.localPosition;
        var bob = GameOptions.ReducedMotion ? 0f : height * MathF.Sin(Time.unscaledTime * MathF.Tau / period);
        transform.localPosition = new Vector3(p.X, bob, p.Z);
    }
}

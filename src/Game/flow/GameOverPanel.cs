using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;
using static TileRunner.Game.WidgetKit;

namespace TileRunner.Game;

/// <summary>
/// The game-over panel, built in code: a shade over the run, a card with the caption on its ribbon, the run's
/// score over the banked diamonds and the three big buttons (snail revive, play again, runners), a toolbar below
/// it (level map, leaderboard, share, rate, free snails for a video) beside the map-zoom control, and the
/// sub-panels "character picker", "snail shop" and "snail earned", each a framed, empty "Content" for the roster
/// and the shop to fill; the picker and the shop have a close button ("Back"), the notice closes by itself. The
/// snail button shows the way to the shop while no snail is owned. The panel's animator (<see cref="GameScene.GameOverController"/>)
/// moves the card, the toolbar, the zoom control and the sub-panels by their paths below the panel.
/// </summary>
public static class GameOverPanel
{
    public const string Name = "GameOver";
    public const string PickerName = "character picker";
    public const string ShopName = "snail shop";
    public const string EarnedName = "snail earned";
    /// <summary>The empty child of each sub-panel that the roster and the shop fill.</summary>
    public const string ContentName = "Content";

    /// <summary>Names of the panel's buttons in the run flow's button list, by index (7 stays while the shop is open).</summary>
    public static readonly ImmutableArray<string> ButtonPaths =
    [
        "Card/Replay", "Card/Snail", "Card/Character", "Toolbar/Map",
        "Toolbar/Leaderboard", "Toolbar/Share", "Toolbar/Rate", "Toolbar/Video",
    ];

    /// <summary>The other platform's store button: sits where "Rate" does, hidden on this platform.</summary>
    public const string OtherStorePath = "Toolbar/MoreGames";

    public static readonly Color Ink = new(0.16f, 0.18f, 0.32f, 1f);
    private static readonly Color ShadeColor = new(0.05f, 0.06f, 0.14f, 0.55f);
    private static readonly Color RibbonShadow = new(0.45f, 0.08f, 0.12f, 0.55f);
    private static readonly Color Soft = new(0.16f, 0.18f, 0.32f, 0.62f);
    private static readonly Color StoreTint = new(1f, 0.93f, 0.7f, 1f);
    private static readonly Color CauseInk = new(0.86f, 0.24f, 0.3f, 1f);

    /// <summary>Builds the panel under the canvas; the card's diamond label becomes the score keeper's total.</summary>
    public static GameObject Build(GameObject canvas, ScoreManager? score)
    {
        var panel = Stretch(canvas, Name);
        var anim = panel.AddComponent<Animator>();
        anim.controller = AnimatorController.Load(GameScene.GameOverController);
        if (anim.controller is null) Log.Warning($"GameOverPanel: animator \"{GameScene.GameOverController}\" is missing; the panel shows without moving");
        var entrance = panel.AddComponent<GameOverEntrance>();

        var shade = Stretch(panel, "Shade");
        var shadeImage = shade.AddComponent<Image>();
        shadeImage.color = ShadeColor;
        shadeImage.fillsWindow = true;

        // ---- the card ----
        var card = Widget(panel, "Card", Centre, Centre, new Vector2(0f, 30f), new Vector2(600f, 720f));
        card.AddComponent<Image>().sprite = Resources.LoadSprite("ui/panel");

        var header = Widget(card, "Header", Top, Top, new Vector2(0f, 56f), new Vector2(500f, 146f));
        header.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
        var ribbon = header.AddComponent<Image>();
        ribbon.sprite = Resources.LoadSprite("ui/panel_header");
        ribbon.raycastTarget = false;
        Label(header, "TitleShadow", "GAME OVER", Fill, Fill, new Vector2(0f, 6f), Vector2.Zero, 62, RibbonShadow, TextAlignment.MiddleCenter, bold: true);
        Label(header, "Title", "GAME OVER", Fill, Fill, new Vector2(0f, 10f), Vector2.Zero, 62, Color.white, TextAlignment.MiddleCenter, bold: true);

        // What the fall came from ("tapped 0.12 s early", "late", "no tap"), under the ribbon; empty when unknown.
        Label(card, "Cause", "", Top, Top, new Vector2(0f, -94f), new Vector2(520f, 40f), 32, CauseInk, TextAlignment.MiddleCenter, bold: true);

        var scoreBox = Widget(card, "Score", Top, Top, new Vector2(0f, -142f), new Vector2(520f, 250f));
        scoreBox.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
        Label(scoreBox, "Caption", "SCORE", Top, Top, new Vector2(0f, 0f), new Vector2(400f, 40f), 34, Soft, TextAlignment.MiddleCenter, bold: true);
        entrance.scoreLabel = Label(scoreBox, "Value", "0", Top, Top, new Vector2(0f, -38f), new Vector2(480f, 120f), 112, Ink, TextAlignment.MiddleCenter, bold: true);
        var bank = Widget(scoreBox, "Bank", Bottom, Bottom, new Vector2(0f, 4f), new Vector2(250f, 76f));
        var pill = bank.AddComponent<Image>();
        pill.sprite = Resources.LoadSprite("ui/slot");
        pill.color = new Color(0.86f, 0.92f, 1f, 1f);
        pill.raycastTarget = false;
        Icon(bank, "Icon", "ui/icon_diamond", new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(56f, 56f));
        var total = Label(bank, "Total", "0", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(150f, 0f), new Vector2(150f, 70f), 48, Ink, TextAlignment.MiddleCenter, bold: true);
        if (score is not null) score.totalDiamondText = total;

        // The snail slot holds two looks, switched by the shop: the shop's cart while no snail is owned, the
        // snail revive with the count while one is.
        // The three buttons stand on one line, the middle one taller, their captions below on one line.
        var snailSlot = Widget(card, "Snail", Bottom, Bottom, new Vector2(-190f, 198f), new Vector2(136f, 136f));
        snailSlot.GetComponent<RectTransform>()!.pivot = Centre;
        var toShop = RoundButton(snailSlot, "Shop", "ui/btn_shop", Vector2.Zero, 136f, "SNAILS");
        toShop.GetComponent<RectTransform>()!.anchorMin = toShop.GetComponent<RectTransform>()!.anchorMax = Centre;
        var revive = RoundButton(snailSlot, "Revive", "ui/btn_snail", Vector2.Zero, 136f, "REVIVE");
        revive.GetComponent<RectTransform>()!.anchorMin = revive.GetComponent<RectTransform>()!.anchorMax = Centre;
        var badge = Widget(revive, "Count", Vector2.One, Vector2.One, new Vector2(-10f, -10f), new Vector2(60f, 60f));
        badge.GetComponent<RectTransform>()!.pivot = Centre;
        var disc = badge.AddComponent<Image>();
        disc.sprite = Resources.LoadSprite("ui/slot");
        disc.color = new Color(0.93f, 0.3f, 0.36f, 1f);
        disc.raycastTarget = false;
        Label(badge, "Value", "0", Fill, Fill, Vector2.Zero, Vector2.Zero, 34, Color.white, TextAlignment.MiddleCenter, bold: true);
        var looks = snailSlot.AddComponent<SnailSlot>();
        looks.revive = revive;
        looks.toShop = toShop;
        looks.count = Find<Text>(badge, "Value");
        RoundButton(card, "Replay", "ui/btn_replay", new Vector2(0f, 222f), 184f, "PLAY AGAIN");
        RoundButton(card, "Character", "ui/btn_character", new Vector2(190f, 198f), 136f, "RUNNERS");
        // Below the card, on the shade: inside it the line sat on the card's rim, under the button captions. It is
        // centred on the card's edge, which on the card's picture lies below its painted rim, so it clears both the
        // rim and the replay row under it.
        Prompt.On(Label(card, "Keys", "", Bottom, Bottom, new Vector2(0f, -15f), new Vector2(560f, 30f), 24, new Color(1f, 1f, 1f, 0.85f), TextAlignment.MiddleCenter), "{restart} plays again  ·  {back} for the menu");

        // ---- the toolbar and the zoom control ----
        var toolbar = Widget(panel, "Toolbar", Bottom, Bottom, new Vector2(-56f, 96f), new Vector2(560f, 120f));
        ToolButton(toolbar, "Map", "ui/btn_map", -224f);
        ToolButton(toolbar, "Leaderboard", "ui/btn_leaderboard", -112f);
        ToolButton(toolbar, "Share", "ui/btn_share", 0f);
        var rate = ToolButton(toolbar, "Rate", "ui/slot", 112f);
        rate.GetComponent<Image>()!.color = StoreTint;
        Icon(rate, "Star", "ui/icon_star", Centre, Vector2.Zero, new Vector2(64f, 64f));
        var other = ToolButton(toolbar, "MoreGames", "ui/slot", 112f);
        other.GetComponent<Image>()!.color = StoreTint;
        Icon(other, "Star", "ui/icon_star", Centre, Vector2.Zero, new Vector2(64f, 64f));
        ToolButton(toolbar, "Video", "ui/btn_video", 224f);

        // The zoom control stands apart from the toolbar: it stays while the map is zoomed out.
        var zoom = Widget(panel, "Zoom", Bottom, Bottom, new Vector2(280f, 96f), new Vector2(112f, 120f));
        ToolButton(zoom, "Button", "ui/btn_zoom", 0f);

        // ---- the sub-panels ----
        var picker = SubPanel(panel, PickerName, "RUNNERS", new Vector2(0f, 20f), new Vector2(640f, 940f));
        // The shop leaves the card's score in view above it (the card steps back and up) and the toolbar below.
        SubPanel(panel, ShopName, "SNAIL SHOP", new Vector2(0f, -140f), new Vector2(620f, 540f));
        // The notice goes back to the panel by itself: no close button.
        var earned = SubPanel(panel, EarnedName, "SNAILS!", new Vector2(0f, 0f), new Vector2(520f, 440f), closable: false);
        Icon(earned, "Snail", "ui/icon_snail", Centre, new Vector2(0f, 0f), new Vector2(170f, 170f));
        Label(earned, "Gain", "+2", Bottom, Bottom, new Vector2(0f, 60f), new Vector2(400f, 90f), 80, Ink, TextAlignment.MiddleCenter, bold: true);

        // Notices (where a replay or a screenshot went) stand over the run's numbers at the top, which the card
        // repeats: low down they covered the WATCH / SAVE / CLIP row. The picker has its close button up there and
        // its last row of runners low down: over it they stand on its bottom rim, below its footnote.
        Widget(panel, "NoticeSpot", Top, new Vector2(0f, -21f), new Vector2(680f, 150f)).AddComponent<NoticeSpot>();
        Widget(picker, "NoticeSpot", Bottom, new Vector2(0f, -75f), new Vector2(680f, 150f)).AddComponent<NoticeSpot>();
        return panel;
    }

    /// <summary>
    /// Hands the panel to the run flow and the level instance manager: the fields the run flow drives, the store
    /// buttons, and each button's operation.
    /// </summary>
    public static void Wire(GameObject panel, UIManager flow, GameManager game)
    {
        var managers = flow.gameObject;
        flow.GameOverShownPanel = panel;
        flow.GameOverText = Find<Text>(panel, "Card/Header/Title");
        flow.ScoreIMAGE = Find(panel, "Card/Score");
        flow.zoomMap = Find(panel, "Zoom");
        flow.resetBt = Find<Button>(panel, "Card/Replay");
        flow.resetBt?.gameObject.AddComponent<DefaultFocus>();
        flow.ZoomBT = Find<Button>(panel, "Zoom/Button");
        flow.buttonArray = ButtonPaths.Select(p => Find(panel, p)).ToArray();
        flow.stateGameOVer = [Find(panel, PickerName), Find(panel, ShopName), Find(panel, EarnedName)];

        Bind(panel, "Card/Replay", managers, nameof(UIManager.PlayerAgain));
        Bind(panel, "Card/Snail/Shop", managers, nameof(UIManager.GetSnail));
        Bind(panel, "Card/Snail/Revive", managers, nameof(UIManager.GetSnail));
        Bind(panel, "Card/Character", managers, nameof(UIManager.SelectCharacter));
        Bind(panel, "Zoom/Button", managers, nameof(UIManager.ZoomMapGameOver));
        Bind(panel, PickerName + "/Back", managers, nameof(UIManager.BackToMenuReset));
        Bind(panel, ShopName + "/Back", managers, nameof(UIManager.BackToGameOverFromSnail));
        Bind(panel, "Toolbar/Map", managers, nameof(LevelManager.LoadMapLevel));
        Bind(panel, "Toolbar/Rate", managers, nameof(GameManager.Reatagpstore));
        Bind(panel, OtherStorePath, managers, nameof(GameManager.Reatappstore));
        // The leaderboard and the sharing sit on the scene's "Services" object.
        BindPath(panel, "Toolbar/Leaderboard", MenuScene.ServicesName, MenuScene.LeaderboardOperation);
        BindPath(panel, "Toolbar/Share", MenuScene.ServicesName, MenuScene.ShareOperation);
        Find<Button>(panel, "Toolbar/Video")?.onClick.AddListener(() =>
        {
            if (Component.Live(Shop._instance)) Shop._instance!.FreeVideoPorn();
            else Log.Warning("GameOverPanel: no snail shop in the scene; no video to watch");
        });

        game.GoogleStoreBT = Find(panel, "Toolbar/Rate");
        game.AppStoreBT = Find(panel, OtherStorePath);
    }

    /// <summary>The card's cause line, which the run's feedback writes at each fall.</summary>
    public static Text? CauseLabel(GameObject panel) => Find<Text>(panel, "Card/Cause");

    private static void Bind(GameObject panel, string path, GameObject target, string operation) =>
        Find<Button>(panel, path)?.onClick.AddCall(target, operation);

    private static void BindPath(GameObject panel, string path, string targetPath, string operation) =>
        Find<Button>(panel, path)?.onClick.calls.Add(new ButtonCall(targetPath, operation));

    // ---- widgets ----

    private static readonly Vector2 Fill = new(-1f, -1f);

    /// <summary>A framed sub-panel with a ribbon, a close button and an empty content area; built hidden.</summary>
    private static GameObject SubPanel(GameObject panel, string name, string title, Vector2 at, Vector2 size, bool closable = true)
    {
        var root = Widget(panel, name, Centre, Centre, at, size);
        root.AddComponent<Image>().sprite = Resources.LoadSprite("ui/panel");
        var header = Widget(root, "Header", Top, Top, new Vector2(0f, 50f), new Vector2(440f, 128f));
        header.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
        var ribbon = header.AddComponent<Image>();
        ribbon.sprite = Resources.LoadSprite("ui/panel_header");
        ribbon.raycastTarget = false;
        Label(header, "TitleShadow", title, Fill, Fill, new Vector2(0f, 5f), Vector2.Zero, 52, RibbonShadow, TextAlignment.MiddleCenter, bold: true);
        Label(header, "Title", title, Fill, Fill, new Vector2(0f, 9f), Vector2.Zero, 52, Color.white, TextAlignment.MiddleCenter, bold: true);
        var content = Widget(root, ContentName, Vector2.Zero, Vector2.One, new Vector2(0f, -20f), new Vector2(-60f, -140f));
        content.GetComponent<RectTransform>()!.pivot = Centre;
        Button? close = null;
        if (closable)
        {
            var back = Widget(root, "Back", Vector2.One, Vector2.One, new Vector2(-6f, -6f), new Vector2(96f, 96f));
            back.GetComponent<RectTransform>()!.pivot = Centre;
            back.AddComponent<Image>().sprite = Resources.LoadSprite("ui/btn_close");
            close = back.AddComponent<Button>();
        }
        // Escape closes it as its close button does; the notice without one holds Escape until it goes.
        Popup.Mark(root, close);
        root.SetActive(false);
        return root;
    }

    private static GameObject RoundButton(GameObject card, string name, string sprite, Vector2 at, float size, string caption)
    {
        var go = Widget(card, name, Bottom, Bottom, at, new Vector2(size, size));
        go.GetComponent<RectTransform>()!.pivot = Centre;
        go.AddComponent<Image>().sprite = Resources.LoadSprite(sprite);
        go.AddComponent<Button>();
        Label(go, "Caption", caption, Bottom, Bottom, new Vector2(0f, -40f), new Vector2(220f, 34f), 26, Soft, TextAlignment.MiddleCenter, bold: true);
        return go;
    }

    private static GameObject ToolButton(GameObject bar, string name, string sprite, float x)
    {
        var go = Widget(bar, name, Centre, Centre, new Vector2(x, 0f), new Vector2(100f, 100f));
        go.AddComponent<Image>().sprite = Resources.LoadSprite(sprite);
        go.AddComponent<Button>();
        return go;
    }

    private static GameObject Icon(GameObject parent, string name, string sprite, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Widget(parent, name, anchor, anchor, position, size);
        go.GetComponent<RectTransform>()!.pivot = Centre;
        var image = go.AddComponent<Image>();
        image.sprite = Resources.LoadSprite(sprite);
        image.raycastTarget = false;
        return go;
    }

    /// <summary>A label; anchors of <see cref="Fill"/> fill the parent.</summary>
    private static Text Label(GameObject parent, string name, string text, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size,
        float fontSize, Color color, TextAlignment alignment, bool bold = false)
    {
        if (anchorMin == Fill)
        {
            anchorMin = Vector2.Zero;
            anchorMax = Vector2.One;
        }
        var t = Widget(parent, name, anchorMin, anchorMax, position, size).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        t.bold = bold;
        return t;
    }

    private static GameObject? Find(GameObject root, string path) => root.transform.Find(path)?.gameObject;

    private static T? Find<T>(GameObject root, string path) where T : Component => Find(root, path)?.GetComponent<T>();
}

/// <summary>
/// The snail button's two looks, as the store's snail count says: the revive with the count on its badge while a
/// snail is owned, the way to the shop while none is. Refreshed when shown and whenever the count changes.
/// </summary>
public sealed class SnailSlot : Behaviour
{
    public GameObject? revive;
    public GameObject? toShop;
    public Text? count;

    private int _shown = int.MinValue;

    protected override void OnActiveChanged(bool activeInHierarchy)
    {
        if (activeInHierarchy) Refresh();
    }

    protected override void OnUpdate() => Refresh();

    public void Refresh()
    {
        var snails = Prefs.GetInt(PrefKeys.Snail);
        if (snails == _shown) return;
        _shown = snails;
        revive?.SetActive(snails > 0);
        toShop?.SetActive(snails <= 0);
        if (count is not null) count.text = snails.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// On the game-over panel: every time the panel is shown it enters from the start of its "Show" state (a
/// respawn's "GameOver" left over from a hidden panel is dropped), and the card takes the run's score from the
/// HUD's score label, which still shows it after the death.
/// </summary>
public sealed class GameOverEntrance : Behaviour
{
    public const string ShowState = "Show";

    /// <summary>The card's score label.</summary>
    public Text? scoreLabel;

    protected override void OnActiveChanged(bool activeInHierarchy)
    {
        if (!activeInHierarchy) return;
        if (GetComponent<Animator>() is { controller: not null } anim)
        {
            anim.ResetTrigger("GameOver");
            anim.Play(ShowState, 0, 0f);
        }
        var source = Live(ScoreManager._instance) ? ScoreManager._instance!._scoreText : null;
        if (scoreLabel is not null && source is not null) scoreLabel.text = source.text;
    }
}

using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// Builds the scene "Menu" in code: behind it a short path of tiles with a runner that keeps running it, and
/// over it the menu canvas with its three screens side by side, moved by the menu's animator and
/// <see cref="MenuScripts"/>: the main screen (title, play, options, leaderboard and share), the level menu
/// (the progress so far, play the highest level, open the level map) and the options screen (<see cref="OptionsScreen"/>:
/// sound, volumes, display, accessibility, keys, a reset, the leaderboard and sharing). The advertising controller sits on "Services", where the leaderboard and share
/// buttons send their calls.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";
    public const string Controller = "animators/menu";
    /// <summary>The object the ad controller, the leaderboard and the share behaviours sit on.</summary>
    public const string ServicesName = "Services";
    public const string LeaderboardOperation = "OnShowLeaderBoard";
    public const string ShareOperation = "ButtonShare";

    private static readonly Color Ink = ScreenUi.Ink;

    /// <summary>What the scene holds, for the tests that press it.</summary>
    public sealed class Parts
    {
        public Camera Camera = null!;
        public MenuScripts Menu = null!;
        public Animator Animator = null!;
        public MenuLinks Links = null!;
        public SoundManager Sound = null!;
        public Demo Ads = null!;
        public LeaderboardManager Leaderboards = null!;
        public ShareScreenShoot Sharing = null!;
        public GameObject Services = null!;
        public Notice Notice = null!;
        public GameObject Main = null!;
        public GameObject LevelMenu = null!;
        public GameObject LevelPanel = null!;
        public GameObject Options = null!;
        // The main screen
        public GameObject Play = null!;
        public GameObject OptionsButton = null!;
        public GameObject Leaderboard = null!;
        public GameObject Share = null!;
        // The level menu
        public GameObject LevelBack = null!;
        public GameObject Continue = null!;
        public GameObject Map = null!;
        public GameObject MakeLevel = null!;
        public GameObject MyLevels = null!;
        public Text LevelValue = null!;
        public Text DiamondValue = null!;
        public Text KeysValue = null!;
        public Image ProgressFill = null!;
        // The options screen
        public GameObject OptionsBack = null!;
        public GameObject SoundOn = null!;
        public GameObject SoundOff = null!;
        public GameObject OptionsLeaderboard = null!;
        public GameObject OptionsShare = null!;
        /// <summary>Every option of the options screen.</summary>
        public OptionsScreen.Parts OptionsCard = null!;
    }

    /// <summary>The sounds the menu loads as it is built, in the order it takes them; the window reads them ahead.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<string> Clips =
    [
        "sounds/touch_click", "sounds/button_click", "sounds/play_start", "sounds/card_close", "sounds/sound_on", MusicManager.CalmLoop,
    ];

    public static void Build(Scene scene) => BuildParts(scene);

    public static Parts BuildParts(Scene scene)
    {
        // A run left paused (the help panel is up when the back key is pressed) must not freeze the menu.
        Time.timeScale = 1f;
        // The demo behind the menu walks a few pixels a frame: drawn at a lower rate it looks the same and costs half.
        scene.CalmFrameRate = Math.Max(0f, Settings.GetFloat("Menu:CalmFrameRate", 30f));
        var parts = new Parts();
        AssistedArt.Apply();
        var themes = ChangeColorCamera.Themes.Load();

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0f, 0f, -10f);
        parts.Camera = cam.AddComponent<Camera>();
        parts.Camera.orthographicSize = 5f;
        // The menu wears the first level's green (its orange buttons read on it); its path the tile skin of the zone the
        // player's highest level is in, so a player sees where they are.
        parts.Camera.backgroundColor = themes is { Colors.Length: > 0 } ? themes.Colors[0] : new Color(0.24f, 0.745f, 0.545f, 1f);
        Backdrops(themes?.Backdrops.ElementAtOrDefault(0) ?? Resources.LoadSprite("backdrop/green_normal"));
        var world = MenuPath(LevelZone.OfHighestLevel());

        var soundGo = new GameObject("SoundManager");
        soundGo.AddComponent<AudioSource>();
        parts.Sound = soundGo.AddComponent<SoundManager>();
        parts.Sound.touchClick = Resources.LoadClip(Clips[0]);
        parts.Sound._buttonClick = Resources.LoadClip(Clips[1]);
        parts.Sound.playStart = Resources.LoadClip(Clips[2]);
        parts.Sound.cardClose = Resources.LoadClip(Clips[3]);
        parts.Sound.soundOnClip = Resources.LoadClip(Clips[4]);
        soundGo.AddComponent<SoundDialogBox>();
        var music = soundGo.AddComponent<MusicManager>();
        music.calmLoop = Resources.LoadClip(Clips[5]);

        parts.Services = new GameObject(ServicesName);
        parts.Ads = parts.Services.AddComponent<Demo>();
        parts.Leaderboards = parts.Services.AddComponent<LeaderboardManager>();
        parts.Sharing = parts.Services.AddComponent<ShareScreenShoot>();
        parts.Sharing.mensaje = GameScene.ShareMessage;
        parts.Services.AddComponent<ServicesPreview>();

        var canvas = new GameObject("Menu") { layer = Layers.UI };
        canvas.SetActive(false);
        canvas.AddComponent<Canvas>().sortingOrder = 1;
        parts.Animator = canvas.AddComponent<Animator>();
        parts.Animator.controller = AnimatorController.Load(Controller);
        if (parts.Animator.controller is null) Log.Warning($"MenuScene: menu animator \"{Controller}\" is missing; the screens switch without moving");
        parts.Menu = canvas.AddComponent<MenuScripts>();
        parts.Links = canvas.AddComponent<MenuLinks>();
        parts.Links.menu = parts.Menu;
        parts.Links.world = world;

        // The level menu and the options wait to either side until the animator slides them in.
        parts.Main = ScreenUi.Stretch(canvas, "Main");
        parts.LevelMenu = ScreenUi.Stretch(canvas, "Level");
        parts.LevelMenu.transform.localPosition = new Vector3(Canvas.ReferenceWidth, 0f, 0f);
        parts.Options = ScreenUi.Stretch(canvas, "Options");
        parts.Options.transform.localPosition = new Vector3(-Canvas.ReferenceWidth, 0f, 0f);

        BuildMain(parts, canvas, soundGo);
        BuildLevelMenu(parts, canvas, soundGo);
        BuildOptions(parts, canvas, soundGo);
        parts.LevelMenu.SetActive(false);
        parts.Options.SetActive(false);

        parts.Menu._animMenu = parts.Animator;
        parts.Menu.MenuMain = parts.Main;
        parts.Menu.MenuLevel = parts.LevelMenu;
        parts.Menu.levelPanel = parts.LevelPanel;
        parts.Menu.OpitionsMenu = parts.Options;
        parts.Sound.soundOff = parts.SoundOn;
        parts.Sound.soundOn = parts.SoundOff;
        // Where the focus of the arrow keys and controllers lands on each screen.
        parts.Links.mainFocus = parts.Play;
        parts.Links.levelFocus = parts.Continue;
        parts.Links.optionsFocus = parts.OptionsCard.Music.gameObject;
        canvas.SetActive(true);
        // Escape closes a pop-up (the leaderboard) before it moves between the screens.
        BackKey.Add();
        BackKey.AddFocus();
        parts.Notice = Notice.Build();
        return parts;
    }

    // ---- the screens ----

    private static void BuildMain(Parts parts, GameObject canvas, GameObject sound)
    {
        var main = parts.Main;
        ScreenUi.TitleLabel(main, "Title", "TileRunner", new Vector2(0.5f, 1f), new Vector2(0f, -176f), new Vector2(700f, 150f), 116);
        ScreenUi.Label(main, "Tagline", "Tap to turn  ·  tap to leap", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(680f, 56f), 42,
            new Color(1f, 1f, 1f, 0.92f), TextAlignment.MiddleCenter);

        parts.Play = ScreenUi.WideButton(main, "Play", "ui/btn_wide_orange", "PLAY", new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(440f, 136f), 64);
        Bind(parts.Play, sound, canvas, nameof(MenuScripts.BackToLevelPanel), nameof(SoundDialogBox.PlayStart));
        parts.OptionsButton = ScreenUi.WideButton(main, "OptionsButton", "ui/slot", "OPTIONS", new Vector2(0.5f, 0f), new Vector2(0f, 184f), new Vector2(330f, 96f), 42);
        parts.OptionsButton.transform.Find("Label")!.gameObject.GetComponent<Text>()!.color = Ink;
        Bind(parts.OptionsButton, sound, canvas, nameof(MenuScripts.NextToOptions));

        parts.Leaderboard = ScreenUi.IconButton(main, "Leaderboard", "ui/btn_leaderboard", new Vector2(0f, 0f), new Vector2(96f, 90f), 104f);
        Bind(parts.Leaderboard, sound, parts.Services, LeaderboardOperation);
        parts.Share = ScreenUi.IconButton(main, "Share", "ui/btn_share", new Vector2(1f, 0f), new Vector2(-96f, 90f), 104f);
        Bind(parts.Share, sound, parts.Services, ShareOperation);

        // Notices (where a shared picture went) stand over the title: low down they hid PLAY.
        ScreenUi.Widget(main, "NoticeSpot", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -176f), new Vector2(680f, 150f))
            .AddComponent<NoticeSpot>();
    }

    private static void BuildLevelMenu(Parts parts, GameObject canvas, GameObject sound)
    {
        var screen = parts.LevelMenu;
        parts.LevelBack = ScreenUi.WideButton(screen, "Back", "ui/btn_wide_orange", "BACK", new Vector2(0f, 1f), new Vector2(106f, -70f), new Vector2(164f, 78f), 34);
        Bind(parts.LevelBack, sound, canvas, nameof(MenuScripts.BackToMenu));
        ScreenUi.TitleLabel(screen, "Title", "PROGRESS", new Vector2(0.5f, 1f), new Vector2(0f, -176f), new Vector2(640f, 110f), 84);

        var panel = ScreenUi.Widget(screen, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 56f), new Vector2(600f, 570f));
        panel.AddComponent<Image>().sprite = Resources.LoadSprite("ui/panel");
        parts.LevelPanel = panel;

        ScreenUi.Icon(panel, "Face", "face/0", new Vector2(0.5f, 1f), new Vector2(0f, -92f), new Vector2(112f, 112f));
        ScreenUi.Label(panel, "Caption", "LEVEL", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -172f), new Vector2(400f, 46f), 36,
            new Color(Ink.r, Ink.g, Ink.b, 0.6f), TextAlignment.MiddleCenter).bold = true;
        parts.LevelValue = ScreenUi.Label(panel, "Value", "1", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -226f), new Vector2(400f, 110f), 104, Ink, TextAlignment.MiddleCenter);
        parts.LevelValue.bold = true;

        var bar = ScreenUi.Widget(panel, "Progress", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -360f), new Vector2(460f, 24f));
        bar.AddComponent<Image>().color = new Color(Ink.r, Ink.g, Ink.b, 0.15f);
        var fill = ScreenUi.Stretch(bar, "Fill");
        parts.ProgressFill = fill.AddComponent<Image>();
        parts.ProgressFill.color = new Color(0.3f, 0.78f, 0.45f, 1f);
        parts.ProgressFill.raycastTarget = false;
        parts.ProgressFill.fillAmount = 0f;

        var diamonds = ScreenUi.Widget(panel, "Diamonds", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(-130f, 130f), new Vector2(230f, 90f));
        ScreenUi.Icon(diamonds, "Icon", "ui/icon_diamond", new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(64f, 64f));
        parts.DiamondValue = ScreenUi.Label(diamonds, "Value", "0", new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(40f, 0f), new Vector2(-80f, 0f), 48, Ink, TextAlignment.MiddleLeft);
        parts.DiamondValue.bold = true;
        var keys = ScreenUi.Widget(panel, "Keys", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(130f, 130f), new Vector2(230f, 90f));
        ScreenUi.Icon(keys, "Icon", "ui/level_key", new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(56f, 56f));
        parts.KeysValue = ScreenUi.Label(keys, "Value", "0", new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(40f, 0f), new Vector2(-80f, 0f), 48, Ink, TextAlignment.MiddleLeft);
        parts.KeysValue.bold = true;
        var hint = new Color(Ink.r, Ink.g, Ink.b, 0.55f);
        ScreenUi.Label(diamonds, "Caption", "diamonds", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, -22f), new Vector2(260f, 34f), 26, hint, TextAlignment.MiddleCenter);
        ScreenUi.Label(keys, "Caption", "all-diamond levels", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, -22f), new Vector2(260f, 34f), 26, hint, TextAlignment.MiddleCenter);

        parts.Continue = ScreenUi.WideButton(screen, "Continue", "ui/btn_wide_orange", "PLAY  1", new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(440f, 130f), 58);
        Bind(parts.Continue, sound, canvas, nameof(MenuLinks.PlayHighest), nameof(SoundDialogBox.PlayStart));
        parts.Map = ScreenUi.WideButton(screen, "Map", "ui/slot", "LEVEL MAP", new Vector2(0.5f, 0f), new Vector2(0f, 212f), new Vector2(360f, 92f), 42);
        parts.Map.transform.Find("Label")!.gameObject.GetComponent<Text>()!.color = Ink;
        Bind(parts.Map, sound, canvas, nameof(MenuLinks.OpenMap));
        // The player's own levels: the editor, and the list of levels made or imported.
        parts.MakeLevel = ScreenUi.WideButton(screen, "MakeLevel", "ui/btn_wide_green", "Make a level", new Vector2(0.5f, 0f), new Vector2(-160f, 96f), new Vector2(300f, 86f), 34);
        Bind(parts.MakeLevel, sound, canvas, nameof(MenuLinks.MakeLevel));
        parts.MyLevels = ScreenUi.WideButton(screen, "MyLevels", "ui/btn_wide_green", "My levels", new Vector2(0.5f, 0f), new Vector2(160f, 96f), new Vector2(300f, 86f), 34);
        Bind(parts.MyLevels, sound, canvas, nameof(MenuLinks.OpenMyLevels));

        parts.Links.levelValue = parts.LevelValue;
        parts.Links.diamondValue = parts.DiamondValue;
        parts.Links.keysValue = parts.KeysValue;
        parts.Links.progressFill = parts.ProgressFill;
        parts.Links.continueLabel = parts.Continue.transform.Find("Label")?.gameObject.GetComponent<Text>();
    }

    private static void BuildOptions(Parts parts, GameObject canvas, GameObject sound)
    {
        var screen = parts.Options;
        parts.OptionsBack = ScreenUi.WideButton(screen, "Back", "ui/btn_wide_orange", "BACK", new Vector2(0f, 1f), new Vector2(106f, -70f), new Vector2(164f, 78f), 34);
        Bind(parts.OptionsBack, sound, canvas, nameof(MenuScripts.BackToMenuFromOptionos));
        ScreenUi.TitleLabel(screen, "Title", "OPTIONS", new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(600f, 100f), 80);

        var options = OptionsScreen.Build(screen, sound, parts.Services, LeaderboardOperation, ShareOperation);
        parts.OptionsCard = options;
        parts.SoundOn = options.SoundOn;
        parts.SoundOff = options.SoundOff;
        parts.OptionsLeaderboard = options.Leaderboard;
        parts.OptionsShare = options.Share;
    }

    private static void Bind(GameObject button, GameObject sound, GameObject target, string operation, string soundOperation = nameof(SoundDialogBox.TouchClick))
    {
        var e = button.GetComponent<Button>()!.onClick;
        e.AddCall(sound, soundOperation);
        e.AddCall(target, operation);
    }

    // ---- the world behind ----

    private static void Backdrops(Sprite? sprite)
    {
        (float x, float y, float scale, float degrees)[] shapes =
        [
            (-2.2f, 3.6f, 0.9f, 12f), (2.4f, 2.4f, 0.6f, -25f), (-2.4f, -1.2f, 0.55f, 40f),
            (2.3f, -2.6f, 1.05f, 8f), (-1.9f, -4.3f, 0.7f, -35f), (0.6f, 4.9f, 0.45f, 60f),
            // Beyond the portrait column: seen only on a wide window or a full screen, whose sides they fill.
            (-5.2f, 2.2f, 0.85f, -18f), (-6.9f, -1.4f, 0.6f, 30f), (-5.4f, -4.1f, 0.75f, 5f), (-7.6f, 4.4f, 0.5f, 48f),
            (5.3f, 3.9f, 0.7f, 22f), (6.8f, 0.6f, 0.9f, -12f), (5.1f, -3.2f, 0.55f, 38f), (7.7f, -4.6f, 0.65f, -30f),
        ];
        for (var i = 0; i < shapes.Length; i++)
        {
            var (x, y, scale, degrees) = shapes[i];
            var go = new GameObject("Backdrop" + i.ToString(CultureInfo.InvariantCulture)) { layer = Layers.Deco };
            go.transform.position = new Vector3(x, y, 0f);
            go.transform.localScale = new Vector3(scale, scale, 1f);
            go.transform.localRotation = Mathx.RotationZ(degrees);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.color = new Color(1f, 1f, 1f, 0.4f);
            r.sortingOrder = -100;
        }
    }

    /// <summary>A short path in a zone's skin: up, an arrow right, a leap over a gap past a diamond, an arrow up and the goal.</summary>
    private static GameObject MenuPath(Editor.ZoneKind zone)
    {
        var root = new GameObject("MenuPath");
        (string sprite, float x, float y, float turn)[] tiles =
        [
            (zone.Start, -1.5f, -1.3f, 0f), (zone.Ground, -1.5f, -0.3f, 0f), (zone.Arrow, -1.5f, 0.7f, 270f),
            (zone.Jump, -0.5f, 0.7f, 270f), (zone.Arrow, 1.5f, 0.7f, 0f), ("tile/goal", 1.5f, 1.7f, 0f),
        ];
        var lights = new List<SpriteRenderer>();
        foreach (var (sprite, x, y, turn) in tiles)
        {
            var tile = WorldSprite(root, "Tile", sprite, new Vector3(x, y, 0f), 0, Layers.Ground);
            tile.transform.localRotation = Mathx.RotationZ(turn);
            if (tile.sprite?.Lit is not null) lights.Add(tile);
        }
        var diamond = WorldSprite(root, "Diamond", "pickup/diamond", new Vector3(0.5f, 0.95f, 0f), 3, Layers.Default);

        var runner = new GameObject("Runner");
        runner.transform.SetParent(root.transform, false);
        WorldSprite(runner, "Shadow", "fx/shadow", new Vector3(0.05f, -0.08f, 0f), 4, Layers.Player).color = new Color(1f, 1f, 1f, 0.5f);
        var body = WorldSprite(runner, "Body", "char/0", new Vector3(0f, 0.18f, 0f), 5, Layers.Player);
        var loop = runner.AddComponent<MenuRunner>();
        loop.body = body.transform;
        loop.diamond = diamond.gameObject;
        loop.lights = [.. lights];
        loop.path = [new Vector3(-1.5f, -1.3f, 0f), new Vector3(-1.5f, 0.7f, 0f), new Vector3(1.5f, 0.7f, 0f), new Vector3(1.5f, 1.7f, 0f)];
        loop.leapFrom = 1;
        return root;
    }

    private static SpriteRenderer WorldSprite(GameObject parent, string name, string sprite, Vector3 at, int order, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Resources.LoadSprite(sprite);
        r.sortingOrder = order;
        return r;
    }
}

/// <summary>
/// The menu's ways into the game scene and its progress figures: the level map, or the highest unlocked level at
/// once; the level menu's level number, progress bar, banked diamonds and levels finished with every diamond.
/// Escape goes back from the level menu or the options to the main screen. A level named at start-up goes
/// straight on to the map, which plays it; the setting "Menu:Opens" ("Level" or "Options") opens the menu on
/// that screen, as pictures of it need.
/// </summary>
public sealed class MenuLinks : Behaviour
{
    public MenuScripts? menu;
    /// <summary>The path with its runner: part of the main screen, it slides and hides with it.</summary>
    public GameObject? world;
    public Text? levelValue;
    public Text? diamondValue;
    public Text? keysValue;
    public Text? continueLabel;
    public Image? progressFill;
    public GameObject? mainFocus;
    public GameObject? levelFocus;
    public GameObject? optionsFocus;

    private GameObject? _screenShown;

    protected override void OnStart()
    {
        // A level named at start-up (--level) is played at once, from the map.
        if (MapShortcuts.StartLevelPending)
        {
            GameRuntime.Current.LoadScene(GameScene.LevelGameName);
            return;
        }
        ShowProgress();
        if (menu is null) return;
        if (ResetProgress.JustReset)
        {
            ResetProgress.JustReset = false;
            menu.NextToOptions();
            Notice.Show(ResetProgress.DoneNotice);
            return;
        }
        switch (Settings.Get("Menu:Opens"))
        {
            case "Level": menu.BackToLevelPanel(); break;
            case "Options": menu.NextToOptions(); break;
        }
    }

    protected override void OnUpdate()
    {
        FollowMainScreen();
        FocusTheScreen();
        if (!Input.back || menu is null) return;
        var anim = menu._animMenu;
        if (anim is null) return;
        if (anim.GetBool("Options")) menu.BackToMenuFromOptionos();
        else if (anim.GetBool("Level")) menu.BackToMenu();
    }

    /// <summary>A move to another screen takes the focus along, to that screen's first control.</summary>
    private void FocusTheScreen()
    {
        if (menu?._animMenu is not { } anim) return;
        var screen = anim.GetBool("Options") ? optionsFocus : anim.GetBool("Level") ? levelFocus : mainFocus;
        if (ReferenceEquals(screen, _screenShown)) return;
        _screenShown = screen;
        if (screen is not null) FocusNavigator.current?.Select(screen);
    }

    /// <summary>Keeps the path where the main screen is: shown with it, slid as far (canvas units turned into world units).</summary>
    private void FollowMainScreen()
    {
        if (world is null || menu?.MenuMain is not { } main) return;
        var shown = main.activeInHierarchy;
        if (world.activeSelf != shown) world.SetActive(shown);
        var cam = Camera.main;
        if (!shown || cam is null || Screen.height <= 0) return;
        var worldPerCanvas = Canvas.ScaleFor(Screen.width, Screen.height) * 2f * cam.orthographicSize / Screen.height;
        var p = world.transform.localPosition;
        world.transform.localPosition = new Vector3(main.transform.localPosition.X * worldPerCanvas, p.Y, p.Z);
    }

    /// <summary>The level menu's play button: the map opens and starts the highest unlocked level.</summary>
    public void PlayHighest()
    {
        MapShortcuts.PlayHighestOnOpen = true;
        GameRuntime.Current.LoadScene(GameScene.LevelGameName);
    }

    /// <summary>The level menu's map button.</summary>
    public void OpenMap() => GameRuntime.Current.LoadScene(GameScene.LevelGameName);

    /// <summary>"Make a level": the editor, with the level last worked on.</summary>
    public void MakeLevel() => GameRuntime.Current.LoadScene(Editor.EditorScene.Name);

    /// <summary>"My levels": the editor with the list of the player's levels up.</summary>
    public void OpenMyLevels()
    {
        Editor.EditorSession.Current.OpenWith = Editor.EditorPanel.MyLevels;
        GameRuntime.Current.LoadScene(Editor.EditorScene.Name);
    }

    /// <summary>Fills the level menu from the stored progress.</summary>
    public void ShowProgress()
    {
        // Held to the game's levels: the count below walks every level up to it.
        var max = StoredLevel.Max(1);
        var keys = 0;
        for (var l = 1; l <= max; l++)
            if (Prefs.GetString(PrefKeys.ItemsLevel(l)) == "True") keys++;
        var text = max.ToString(CultureInfo.InvariantCulture);
        if (levelValue is not null) levelValue.text = text;
        if (continueLabel is not null) continueLabel.text = "PLAY  " + text;
        if (diamondValue is not null) diamondValue.text = Prefs.GetInt(PrefKeys.DiamondTotal).ToString(CultureInfo.InvariantCulture);
        if (keysValue is not null) keysValue.text = keys.ToString(CultureInfo.InvariantCulture);
        if (progressFill is not null) progressFill.fillAmount = Math.Min(1f, max / (float)LevelMap.LevelCount);
    }
}

/// <summary>
/// The menu's runner: runs its path of waypoints at a steady pace, leaps (growing, its shadow left below) over the
/// stretch after <see cref="leapFrom"/>, takes the diamond on the way, lights the arrow and jump tiles it comes to, rests
/// at the goal and starts again.
/// </summary>
public sealed class MenuRunner : Behaviour
{
    public Vector3[] path = [];
    public int leapFrom = -1;
    public Transform? body;
    public GameObject? diamond;
    /// <summary>Arrow and jump tiles that light up as the runner comes within <see cref="reach"/> of them, as a run's do.</summary>
    public SpriteRenderer[] lights = [];
    public float reach = 0.9f;
    public float speed = 2.4f;
    public float rest = 0.9f;

    private int _leg;
    private float _along;
    private float _resting;
    private string[] _unlit = [];

    protected override void OnStart()
    {
        if (path.Length > 0) transform.localPosition = path[0];
        // By name, not by sprite: colour assistance may swap the tile set while the demo runs.
        _unlit = new string[lights.Length];
        for (var i = 0; i < lights.Length; i++) _unlit[i] = lights[i].sprite is { } s ? Resources.BaseName(s) : "";
    }

    protected override void OnUpdate()
    {
        if (path.Length < 2) return;
        var dt = Time.deltaTime;
        if (_resting > 0f)
        {
            _resting -= dt;
            if (_resting <= 0f)
            {
                _leg = 0;
                _along = 0f;
                diamond?.SetActive(true);
                for (var i = 0; i < lights.Length; i++) lights[i].sprite = Resources.LoadSprite(_unlit[i]);
            }
            Place();
            return;
        }
        var from = path[_leg];
        var to = path[_leg + 1];
        var length = Vector3.Distance(from, to);
        _along += speed * dt;
        if (_along >= length)
        {
            _along = 0f;
            _leg++;
            if (_leg >= path.Length - 1)
            {
                _leg = path.Length - 2;
                _along = Vector3.Distance(path[_leg], path[_leg + 1]);
                _resting = rest;
            }
        }
        Place();
    }

    private void Place()
    {
        var from = path[_leg];
        var to = path[_leg + 1];
        var length = MathF.Max(0.0001f, Vector3.Distance(from, to));
        var u = Math.Clamp(_along / length, 0f, 1f);
        transform.localPosition = Vector3.Lerp(from, to, u);
        var lift = _leg == leapFrom && _resting <= 0f ? MathF.Sin(MathF.PI * u) : 0f;
        if (body is not null)
        {
            // A small bob while running, a high arc while leaping.
            var bob = 0.04f * MathF.Abs(MathF.Sin(Time.time * 9f));
            body.localPosition = new Vector3(0f, 0.18f + bob + 0.55f * lift, 0f);
            var s = 1f + 0.35f * lift;
            body.localScale = new Vector3(s, s, 1f);
        }
        if (lift > 0.8f) diamond?.SetActive(false);
        var at = transform.localPosition;
        foreach (var tile in lights)
            if (tile.sprite?.Lit is { } lit && tile.sprite != lit && Vector3.Distance(at, tile.transform.localPosition) < reach) tile.sprite = lit;
    }
}

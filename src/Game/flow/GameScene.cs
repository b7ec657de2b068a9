using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using static TileRunner.Game.ScreenUi;

namespace TileRunner.Game;

/// <summary>
/// Builds the game scene ("Game", also loaded as "LevelGame") in code: the game camera with its animator and its
/// turning, colour and follow behaviours, the two backdrops that ride with it, the level loader, the managers
/// with their clips and templates, the run's HUD (score, level diamonds, level counter), the game-over panel
/// (<see cref="GameOverPanel"/>) with the roster and the snail shop in its sub-panels, the level-complete panel and
/// the level map where a level is chosen.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";
    public const string LevelGameName = "LevelGame";

    public const string CameraController = "animators/camera";
    public const string GameOverController = "animators/gameover";
    public const string FlagTemplate = "Prefabs/Flag";
    public const string DeathMarkerTemplate = "Prefabs/XDead";

    /// <summary>Camera size a run settles at (the level-start zoom-in's target).</summary>
    public const float RunViewSize = 4.32f;
    /// <summary>Follow gain until a colour theme sets its own.</summary>
    public const float FollowSmoothing = 16f;
    /// <summary>Size the game-over transition zooms to, onto the spot where the runner fell.</summary>
    public const float GameOverViewSize = 3.2f;

    /// <summary>What a shared screenshot says before the link to the game's store page.</summary>
    public const string ShareMessage = "I'm running the tiles in TileRunner. How far can you get? ";

    private static readonly Color Ink = new(0.13f, 0.14f, 0.25f, 1f);
    private static readonly Color Shade = new(0f, 0f, 0f, 0.22f);

    /// <summary>What the scene holds, for the hosts and the tests that drive it.</summary>
    public sealed class Parts
    {
        public Camera Camera = null!;
        public Animator CameraAnimator = null!;
        public FollowCamera Follow = null!;
        public RotationCamera Turner = null!;
        public ChangeColorCamera Colors = null!;
        public LevelLoader Loader = null!;
        public UIManager Flow = null!;
        public GameManager Game = null!;
        public LevelManager Levels = null!;
        public CharacterManager Roster = null!;
        public Demo Ads = null!;
        public LeaderboardManager Leaderboards = null!;
        public ShareScreenShoot Sharing = null!;
        public SoundManager Sound = null!;
        public ScoreManager Score = null!;
        public GameObject Hud = null!;
        public GameObject GameOverPanel = null!;
        public Shop Shop = null!;
        public GameObject LevelComplete = null!;
        /// <summary>The run's feedback (effects, progress bar, level ribbon), when the scene has it.</summary>
        public RunFeedback? Feedback;
        public PauseCard Pause = null!;
        /// <summary>Records every attempt (replays).</summary>
        public Replays.ReplayRecorder Recorder = null!;
        /// <summary>The best run's ghost beside the runner.</summary>
        public Replays.GhostRunner Ghost = null!;
        public Notice Notice = null!;
        /// <summary>The level map, when the scene has one.</summary>
        public LevelMap.Parts? Map;
        /// <summary>The map's labels: the highest level reached and the diamonds banked.</summary>
        public Text? Best;
        public Text? Bank;
    }

    /// <summary>The scene as the window opens it.</summary>
    public static void Build(Scene scene) => Build(scene, withMap: true);

    /// <summary>
    /// Builds the scene into the current one. Without the level map nothing starts a level: the caller does
    /// (the verifier, tests).
    /// </summary>
    public static Parts Build(Scene scene, bool withMap) => Build(scene, withMap, withFeedback: true);

    /// <summary>
    /// The same, with or without the run's feedback: a scene only played to check its levels (the verifier) needs
    /// none of what is only shown.
    /// </summary>
    public static Parts Build(Scene scene, bool withMap, bool withFeedback)
    {
        var parts = new Parts();
        AssistedArt.Apply();
        var themes = ChangeColorCamera.Themes.Load();
        if (themes is null) Log.Warning($"GameScene: theme file \"{ChangeColorCamera.Themes.Resource}\" is missing; the run keeps its start colours");

        BuildCamera(parts, themes);

        var sound = new GameObject("SoundManager");
        sound.AddComponent<AudioSource>();
        parts.Sound = sound.AddComponent<SoundManager>();
        LoadClips(parts.Sound);

        parts.Loader = new GameObject("LevelLoader").AddComponent<LevelLoader>();
        parts.Recorder = new GameObject("Replays").AddComponent<Replays.ReplayRecorder>();
        parts.Ghost = Replays.GhostRunner.Build(parts.Recorder);

        // The canvases come before the managers: the managers read their widgets at creation.
        var hud = BuildHud(parts, withFeedback);
        var music = sound.AddComponent<MusicManager>();
        music.calmLoop = Resources.LoadClip(MusicManager.CalmLoop);
        music.runLoop = Resources.LoadClip(MusicManager.RunLoop);
        music.runCanvas = hud;
        var map = withMap ? LevelMap.Build() : null;
        parts.Map = map;
        parts.Best = map?.Best;
        parts.Bank = map?.Bank;
        if (map is not null) FeedbackScene.BuildMapShares(map);

        // The platform services: the ad controller, the leaderboard with its reports, and sharing.
        var services = new GameObject(MenuScene.ServicesName);
        parts.Ads = services.AddComponent<Demo>();
        parts.Leaderboards = services.AddComponent<LeaderboardManager>();
        services.AddComponent<LeaderboardReports>();
        parts.Sharing = services.AddComponent<ShareScreenShoot>();
        parts.Sharing.mensaje = ShareMessage;
        services.AddComponent<ServicesPreview>();

        // Built inactive and switched on once every field is set, so that their creation hooks see the scene's
        // values (the level manager hides the run canvas at its creation, the game manager fills its labels).
        var managers = new GameObject("Managers");
        managers.SetActive(false);
        parts.Flow = managers.AddComponent<UIManager>();
        parts.Flow.timerDeactiveGameOver = 0.35f;
        parts.Flow.FlagDead = LoadTemplate(FlagTemplate);
        parts.Flow.levelText = Find<Text>(hud, "Top/Level/Value");

        parts.Game = managers.AddComponent<GameManager>();
        parts.Game.xDead = LoadTemplate(DeathMarkerTemplate);
        if (parts.Best is not null) parts.Game.text = [parts.Best];
        GameOverPanel.Wire(parts.GameOverPanel, parts.Flow, parts.Game);

        parts.Roster = managers.AddComponent<CharacterManager>();
        parts.Roster._audioSource = managers.AddComponent<AudioSource>();
        parts.Roster.heroUnlock = Resources.LoadClip("sounds/unlock");

        // The picker's roster and the snail shop fill the game-over panel's sub-panels.
        parts.Shop = RosterScene.Build(hud, parts.GameOverPanel, parts.Roster, parts.Ads);
        if (parts.Ads.checkNetwork is { } noNetwork) CloseButton(noNetwork);

        parts.Levels = managers.AddComponent<LevelManager>();
        parts.Levels.Canvas1 = hud;
        parts.Levels.LevelComplete = parts.LevelComplete;
        Find<Button>(parts.LevelComplete, "Card/Map")?.onClick.AddCall(managers, nameof(LevelManager.LevelCompelte));
        if (map is not null)
        {
            parts.Levels.Canvas2 = map.Canvas;
            parts.Levels.Level = map.Buttons;
            parts.Levels.cupGot = map.Cup;
            parts.Levels.diamondText = map.Bank;
            parts.Levels.helpPanel = map.HelpPanel;
            LevelMap.Bind(map, managers, sound);
            parts.Sound.soundOff = map.SoundOn;
            parts.Sound.soundOn = map.SoundOff;
        }
        managers.SetActive(true);
        Replays.ReplayStrip.Build(parts.GameOverPanel, parts.Recorder, parts.Flow, parts.Sharing);
        if (map is not null) Replays.MapReplays.Attach(map);

        // Escape for the pop-ups first, then for the pause card of a run.
        BackKey.Add();
        BackKey.AddFocus();
        parts.Pause = PauseCard.Build(sound);
        parts.Notice = Notice.Build();
        return parts;
    }

    // ---- the game camera ----

    private static void BuildCamera(Parts parts, ChangeColorCamera.Themes? themes)
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.transform.position = new Vector3(0f, 0f, -10f);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = RunViewSize;
        cam.backgroundColor = themes is { Colors.Length: > ChangeColorCamera.ThemeMap } ? themes.Colors[ChangeColorCamera.ThemeMap] : Ink;
        parts.Camera = cam;

        var anim = go.AddComponent<Animator>();
        anim.controller = AnimatorController.Load(CameraController);
        if (anim.controller is null) Log.Warning($"GameScene: camera animator \"{CameraController}\" is missing; the view will not turn");
        parts.CameraAnimator = anim;

        // The backdrops ride with the camera, so they turn with the view and fill it at every zoom.
        var normal = Backdrop(go, "Backdrop", themes?.Backdrops.ElementAtOrDefault(1), active: true);
        var snail = Backdrop(go, "BackdropSnail", themes?.SnailBackdrops.ElementAtOrDefault(ChangeColorCamera.ThemeSnail), active: false);

        parts.Follow = go.AddComponent<FollowCamera>();
        parts.Follow.smoothing = FollowSmoothing;

        parts.Turner = go.AddComponent<RotationCamera>();
        parts.Turner.mainCamera = cam;
        parts.Turner._animCam = anim;
        go.AddComponent<TurnPace>().cameraAnimator = anim;

        parts.Colors = go.AddComponent<ChangeColorCamera>();
        if (themes is not null) parts.Colors.UseThemes(themes);
        parts.Colors.BG = [normal, snail];
        parts.Colors.scaleObj = normal;
        parts.Colors.scaleSnail = snail;
        parts.Colors.Zoom2 = GameOverViewSize;
        parts.Colors.transition = false;
        parts.Colors.easeSeconds = Settings.GetFloat("Feedback:BackdropEaseSeconds", 0.6f);
    }

    /// <summary>Polygon shapes spread over the view, behind everything, softly see-through.</summary>
    private static GameObject Backdrop(GameObject camera, string name, Sprite? sprite, bool active)
    {
        var holder = new GameObject(name) { layer = Layers.Deco };
        holder.transform.SetParent(camera.transform, false);
        holder.transform.localPosition = new Vector3(0f, 0f, 10f);
        (float x, float y, float scale, float degrees)[] shapes =
        [
            (-2.1f, 3.3f, 0.8f, 12f), (2.3f, 2.2f, 0.55f, -25f), (-1.6f, -0.6f, 0.45f, 40f),
            (2.0f, -2.4f, 0.95f, 8f), (-2.3f, -3.7f, 0.6f, -35f), (0.4f, 4.6f, 0.4f, 60f), (0.7f, -4.8f, 0.5f, 20f),
            // Beyond the portrait column: seen only on a wide window or a full screen, whose sides they fill.
            (-4.6f, 1.8f, 0.75f, -18f), (-6.2f, -1.2f, 0.55f, 30f), (-4.9f, -3.4f, 0.7f, 5f), (-6.8f, 3.6f, 0.45f, 48f),
            (4.7f, 3.2f, 0.6f, 22f), (6.1f, 0.4f, 0.8f, -12f), (4.6f, -2.8f, 0.5f, 38f), (6.9f, -3.9f, 0.6f, -30f),
        ];
        for (var i = 0; i < shapes.Length; i++)
        {
            var (x, y, scale, degrees) = shapes[i];
            var shape = new GameObject("Shape" + i) { layer = Layers.Deco };
            shape.transform.SetParent(holder.transform, false);
            shape.transform.localPosition = new Vector3(x, y, 0f);
            shape.transform.localScale = new Vector3(scale, scale, 1f);
            shape.transform.localRotation = Mathx.RotationZ(degrees);
            var r = shape.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.color = new Color(1f, 1f, 1f, 0.5f);
            r.sortingOrder = -100;
        }
        holder.SetActive(active);
        return holder;
    }

    private static void LoadClips(SoundManager s)
    {
        s.touchClick = Resources.LoadClip("sounds/touch_click");
        s.jumpBirdRed1 = Resources.LoadClip("sounds/jump_1");
        s.jumpBirdRed2 = Resources.LoadClip("sounds/jump_2");
        s.jumpBirdRed3 = Resources.LoadClip("sounds/jump_3");
        s._diamonSound = Resources.LoadClip("sounds/diamond");
        s._buttonClick = Resources.LoadClip("sounds/button_click");
        s._birdRedDead = Resources.LoadClip("sounds/death");
        s.GameOverShowClip = Resources.LoadClip("sounds/game_over");
        s._levelUp = Resources.LoadClip("sounds/level_up");
        s._zoomMAp = Resources.LoadClip("sounds/zoom_map");
        s.helpDialog = Resources.LoadClip("sounds/help_dialog");
        s.notEnough = Resources.LoadClip("sounds/not_enough");
        s.playStart = Resources.LoadClip("sounds/play_start");
        s.cardClose = Resources.LoadClip("sounds/card_close");
        s.soundOnClip = Resources.LoadClip("sounds/sound_on");
        s.Snail =
        [
            Resources.LoadClip("sounds/snail_0"), Resources.LoadClip("sounds/snail_1"), Resources.LoadClip("sounds/snail_2"),
            Resources.LoadClip("sounds/snail_3"), Resources.LoadClip("sounds/snail_got"),
        ];
    }

    // ---- the run's HUD, the game-over and level-complete panels ----

    private static GameObject BuildHud(Parts parts, bool withFeedback)
    {
        var hud = new GameObject("HUD") { layer = Layers.UI };
        hud.AddComponent<Canvas>().sortingOrder = 1;
        parts.Hud = hud;

        // The top band takes the theme colour (the colour camera's overlay panel), so the labels always sit on
        // the run's own colour, whatever passes beneath.
        var top = Widget(hud, "Top", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, 12f), new Vector2(24f, 168f));
        var band = top.AddComponent<Image>();
        band.sprite = Resources.LoadSprite("ui/panel");
        band.raycastTarget = false;
        parts.Colors.panelColorOver = top;

        var diamonds = Widget(top, "Diamonds", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(34f, -6f), new Vector2(220f, 80f));
        Icon(diamonds, "Icon", "ui/icon_diamond", new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(64f, 64f));
        var diamondText = Label(diamonds, "Value", "0/0", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(148f, 80f), 46, Color.white, TextAlignment.MiddleLeft);

        var score = Label(top, "Score", "0", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -6f), new Vector2(240f, 110f), 84, Color.white, TextAlignment.MiddleCenter);

        var level = Widget(top, "Level", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-34f, -6f), new Vector2(200f, 96f));
        Label(level, "Caption", "LEVEL", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(0f, 0f), new Vector2(200f, 36f), 28, new Color(1f, 1f, 1f, 0.8f), TextAlignment.MiddleRight);
        Label(level, "Value", "1/" + LevelCatalog.Count.ToString(CultureInfo.InvariantCulture), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(0f, 0f), new Vector2(200f, 60f), 48, Color.white, TextAlignment.MiddleRight);

        var scoreGo = new GameObject("ScoreManager");
        scoreGo.transform.SetParent(hud.transform, false);
        parts.Score = scoreGo.AddComponent<ScoreManager>();
        parts.Score._scoreText = score;
        parts.Score.diamondText = diamondText;

        // The run's feedback layer sits under the game-over panel, so the panel always shows over it.
        if (withFeedback) parts.Feedback = FeedbackScene.Build(hud, parts.Camera.gameObject);
        parts.GameOverPanel = GameOverPanel.Build(hud, parts.Score);
        if (parts.Feedback is { } feedback) feedback.causeLabel = GameOverPanel.CauseLabel(parts.GameOverPanel);
        parts.LevelComplete = BuildLevelComplete(hud);
        return hud;
    }

    private static GameObject BuildLevelComplete(GameObject hud)
    {
        var panel = Stretch(hud, "LevelComplete");
        var shade = panel.AddComponent<Image>();
        shade.color = Shade;
        shade.fillsWindow = true;
        var card = Widget(panel, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(580f, 520f));
        card.AddComponent<Image>().sprite = Resources.LoadSprite("ui/panel");
        Icon(card, "Cup", "ui/cup", new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(150f, 150f));
        Label(card, "Title", "All levels done!", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(540f, 90f), 60, Ink, TextAlignment.MiddleCenter).bold = true;
        // Back to the map (bound to the level manager once it exists).
        var map = Widget(card, "Map", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, 100f), new Vector2(300f, 100f));
        map.AddComponent<Image>().sprite = Resources.LoadSprite("ui/btn_wide_green");
        map.AddComponent<Button>();
        Label(map, "Label", "MAP", Vector2.Zero, Vector2.One, new Vector2(0f, 4f), Vector2.Zero, 44, Color.white, TextAlignment.MiddleCenter).bold = true;
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A close button on an error dialog's card: it hides the dialog (<see cref="ErrorNetwork"/>) and nothing more.</summary>
    private static void CloseButton(GameObject dialog)
    {
        dialog.AddComponent<ErrorNetwork>();
        var card = dialog.transform.Find("Card")?.gameObject ?? dialog;
        var close = Widget(card, "Close", Vector2.One, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-10f, -10f), new Vector2(88f, 88f));
        close.AddComponent<Image>().sprite = Resources.LoadSprite("ui/btn_close");
        close.AddComponent<Button>().onClick.AddCall(dialog, nameof(ErrorNetwork.Deactive));
    }

    // ---- widget helpers (the rest are the screens' own, ScreenUi) ----

    /// <summary>A picture that lets presses through, its pivot at its anchor.</summary>
    private static GameObject Icon(GameObject parent, string name, string sprite, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Widget(parent, name, anchor, anchor, anchor, position, size);
        var image = go.AddComponent<Image>();
        image.sprite = Resources.LoadSprite(sprite);
        image.raycastTarget = false;
        return go;
    }

    private static T? Find<T>(GameObject root, string path) where T : Component =>
        root.transform.Find(path)?.gameObject.GetComponent<T>();

    private static Template? LoadTemplate(string path)
    {
        var t = Resources.LoadTemplate(path);
        if (t is null) Log.Warning($"GameScene: template \"{path}\" is missing");
        return t;
    }
}

/*
 * Builds a small headless game around the roster, shop and game-over panel, and puts the
 * process-wide state it replaces back when disposed. The constructor swaps the static log, audio,
 * store, screen and settings, clears the singletons, then loads a scene that Build fills. A test
 * writes its progress to Prefs between construction and Start, because the first frame runs the
 * start-up code that reads it. From there it moves time with Frames and Seconds and reads the
 * outcome from the tile helpers, the audio history and Warnings. The state is static, so two rigs
 * must not be alive at once.
 */
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;

namespace TileRunner.Tests.Game.Roster;

/// <summary>
/// The roster and the shop in a small game-over panel built in code: a canvas with the panel (its animator, a
/// card with the character button, caption and score, eight toolbar buttons, the zoom control and the three
/// sub-panels with their content areas), the managers (run flow, roster with its audio source, ad controller),
/// the score keeper, and everything <see cref="RosterScene"/> adds, with the game's own faces and sounds.
/// The behaviours have not had their first frame yet: store progress, then call <see cref="Start"/>.
/// Frames are 1/60 s.
/// </summary>
internal sealed class RosterRig : IDisposable
{
    /// <summary>
    /// Seconds divides by this to turn game time into a count of frames, so tests that wait near a
    /// deadline need margins wider than one frame.
    /// </summary>
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Field initializers run before the constructor's body, so these four hold the values from
    /// before the swap, which Dispose writes back.
    /// </summary>
    private readonly IAudioBackend _oldBackend = AudioListener.Backend;
    private readonly PreferenceStore _oldStore = Prefs.Store;
    private readonly IScreenHost _oldScreen = Screen.Host;
    private readonly bool _echo = Log.EchoToStderr;

    public GameRuntime Runtime { get; } = new(seed: 1);
    public SilentAudioBackend Audio { get; } = new();
    /// <summary>
    /// Filled by OnLog with whatever is logged above or beside Info, so a test can assert that it
    /// is empty to show a clean start-up.
    /// </summary>
    public List<string> Warnings { get; } = [];

    /// <summary>
    /// Build assigns these when the constructor loads the scene, which is why they are declared
    /// non-null without a value here.
    /// </summary>
    public CharacterManager Roster { get; private set; } = null!;
    public Shop Shop { get; private set; } = null!;
    public Demo Ads { get; private set; } = null!;
    public UIManager Flow { get; private set; } = null!;
    public ScoreManager Score { get; private set; } = null!;
    public GameObject Panel { get; private set; } = null!;
    public GameObject Picker { get; private set; } = null!;
    public GameObject ShopPanel { get; private set; } = null!;
    public GameObject Earned { get; private set; } = null!;
    public Animator PanelAnimator { get; private set; } = null!;

    public RosterRig(bool dev = false, bool offline = false)
    {
        // The log is hooked before anything is built, so warnings raised while the scene is put
        // together are collected too.
        Log.EchoToStderr = false;
        Log.Written += OnLog;
        AudioListener.Backend = Audio;
        Prefs.Store = PreferenceStore.InMemory();
        Screen.Host = new HeadlessScreen(450, 800);
        Settings.Load(null, null, new Dictionary<string, string?>
        {
            ["Dev"] = dev ? "true" : "false",
            ["Offline"] = offline ? "true" : "false",
        });
        // The singletons are static and may still point at an earlier scene's behaviours; they are
        // emptied before Build adds new ones.
        ClearSingletons();
        RewardVideoService.Instance.Reset();
        Runtime.RegisterScene("Roster", _ => Build());
        // A bare scene under the reset name gives the developer reset something to load, and lets
        // a test recognise the reload by the scene's name.
        Runtime.RegisterScene(CharacterManager.ResetScene, _ => new GameObject("reloaded"));
        Runtime.LoadSceneNow("Roster");
    }

    /// <summary>The first frame: every behaviour's start-up.</summary>
    public void Start() => Runtime.Run(1, Frame);

    public void Frames(int n) => Runtime.Run(n, Frame);

    /// <summary>Runs frames until seconds of game time have passed.</summary>
    public void Seconds(float seconds) => Runtime.Run((int)MathF.Ceiling(seconds / Frame), Frame);

    public GameObject Tile(int n) => Roster.characters[n]!;
    /// <summary>
    /// Reads activeSelf, the badge's own switch, so the answer is the same whether or not the
    /// picker around it is open.
    /// </summary>
    public bool LockShown(int n) => Tile(n).transform.Find(CharacterManager.LockBadge)!.gameObject.activeSelf;
    public bool TickShown(int n) => Tile(n).transform.Find(CharacterManager.ChoiceMarker)!.gameObject.activeSelf;
    public bool Interactable(int n) => Tile(n).GetComponent<Button>()!.interactable;

    /// <summary>A click on character n's tile, as a press on the button would give.</summary>
    public void Press(int n) => Tile(n).GetComponent<Button>()!.onClick.Invoke();

    /// <summary>
    /// Counts over the rig's whole life: the history is not cleared between steps, so a second play
    /// of a clip gives 2.
    /// </summary>
    public int Plays(string clip) => Audio.History.Count(p => p.Clip == clip);
    /// <summary>
    /// The query is lazy and reads the history anew on each enumeration, so it must be read after
    /// the press it is meant to judge.
    /// </summary>
    public IEnumerable<string> Voices => Audio.History.Select(p => p.Clip).Where(c => c.StartsWith("char", StringComparison.Ordinal));

    /// <summary>The character numbers of the random pool's tickets, sorted.</summary>
    public int[] PoolNumbers() => Roster._gameObjlist.Select(t => int.Parse(t!.name, System.Globalization.CultureInfo.InvariantCulture)).Order().ToArray();

    /// <summary>
    /// Writes the ticks straight to the store, past the roster, so it belongs before Start. Tick(0,
    /// 3, 7) sets Choosed0, Choosed3 and Choosed7 to 1 and Check to 3. Earlier ticks are not
    /// cleared, and an empty call sets Check to 0.
    /// </summary>
    public static void Tick(params int[] characters)
    {
        foreach (var c in characters) Prefs.SetInt("Choosed" + c, 1);
        Prefs.SetInt("Check", characters.Length);
    }

    /// <summary>
    /// Runs as the scene's loader. The panel and its widgets come first because the managers'
    /// fields refer to them, and the managers are switched on last.
    /// </summary>
    private void Build()
    {
        var canvas = new GameObject("HUD") { layer = Layers.UI };
        canvas.AddComponent<Canvas>();
        Panel = Stretch(canvas, "GameOver");
        PanelAnimator = Panel.AddComponent<Animator>();
        PanelAnimator.controller = AnimatorController.Load("animators/gameover");

        var card = Box(Panel, "Card", new Vector2(0f, 90f), new Vector2(600f, 660f));
        var caption = Box(card, "Title", new Vector2(0f, 280f), new Vector2(500f, 100f)).AddComponent<Text>();
        var score = Box(card, "Score", new Vector2(0f, 150f), new Vector2(500f, 200f));
        var total = Box(score, "Total", Vector2.Zero, new Vector2(200f, 80f)).AddComponent<Text>();
        var character = Box(card, "Character", new Vector2(190f, -180f), new Vector2(148f, 148f));
        character.AddComponent<Image>();
        character.AddComponent<Button>();
        var toolbar = Box(Panel, "Toolbar", new Vector2(0f, -500f), new Vector2(600f, 120f));
        var buttons = new GameObject?[8];
        // Centres run from -280 to 280 in steps of 80, so the eight 70-wide buttons sit evenly
        // around the toolbar's middle with gaps of 10.
        for (var i = 0; i < buttons.Length; i++) buttons[i] = Box(toolbar, "Button" + i, new Vector2(-280f + 80f * i, 0f), new Vector2(70f, 70f));
        var zoom = Box(Panel, "Zoom", new Vector2(300f, -500f), new Vector2(112f, 112f));

        Picker = SubPanel("character picker", new Vector2(0f, 20f), new Vector2(640f, 940f));
        ShopPanel = SubPanel("snail shop", new Vector2(0f, -190f), new Vector2(620f, 560f));
        Earned = SubPanel("snail earned", Vector2.Zero, new Vector2(520f, 440f));

        var scoreGo = new GameObject("ScoreManager");
        Score = scoreGo.AddComponent<ScoreManager>();
        Score.totalDiamondText = total;

        var managers = new GameObject("Managers");
        // Kept inactive until the end of Build, so the managers come alive with their references
        // already set.
        managers.SetActive(false);
        Flow = managers.AddComponent<UIManager>();
        Flow.GameOverShownPanel = Panel;
        Flow.GameOverText = caption;
        Flow.ScoreIMAGE = score;
        Flow.zoomMap = zoom;
        Flow.buttonArray = buttons;
        Flow.stateGameOVer = [Picker, ShopPanel, Earned];
        Roster = managers.AddComponent<CharacterManager>();
        Roster._audioSource = managers.AddComponent<AudioSource>();
        // A fixed seed makes the character draws repeat from run to run, so tests that gather many
        // draws give the same result.
        Roster.Dice = new Random(7);
        Ads = managers.AddComponent<Demo>();
        // Needs the roster and the ad controller, so it follows their creation, and it hands back
        // the shop it made.
        Shop = RosterScene.Build(canvas, Panel, Roster, Ads);
        managers.SetActive(true);
    }

    /// <summary>
    /// The content area is stretched over the panel, so its sizeDelta is added to the panel's size:
    /// in the 640 by 940 picker it becomes 580 by 780, leaving a border for the panel's frame.
    /// </summary>
    private GameObject SubPanel(string name, Vector2 at, Vector2 size)
    {
        var root = Box(Panel, name, at, size);
        var content = Stretch(root, "Content");
        content.GetComponent<RectTransform>()!.sizeDelta = new Vector2(-60f, -160f);
        return root;
    }

    private static GameObject Box(GameObject parent, string name, Vector2 at, Vector2 size)
    {
        var go = new GameObject(name) { layer = Layers.UI };
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>
    /// With the anchors on the parent's corners and a size of zero, the rectangle matches the
    /// parent whatever its size; a later sizeDelta then grows or shrinks it from there.
    /// </summary>
    private static GameObject Stretch(GameObject parent, string name)
    {
        var go = Box(parent, name, Vector2.Zero, Vector2.Zero);
        var rt = go.GetComponent<RectTransform>()!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        return go;
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level != LogLevel.Info) Warnings.Add(text);
    }

    /// <summary>
    /// Called on both ends of a rig's life, so neither a previous scene's behaviours nor this one's
    /// are found through the statics afterwards.
    /// </summary>
    private static void ClearSingletons()
    {
        CharacterManager._instance = null;
        Shop._instance = null;
        Demo._instance = null;
        UIManager._instance = null;
        ScoreManager._instance = null;
        PlayerController._instance = null;
    }

    /// <summary>
    /// The runtime goes first, while the test's store, audio and screen are still in place for
    /// anything the scene does as it is torn down. The in-memory store is disposed before the old
    /// one returns, since afterwards Prefs.Store would name the wrong one. Settings are loaded
    /// again without the Dev and Offline overrides.
    /// </summary>
    public void Dispose()
    {
        Runtime.Dispose();
        ClearSingletons();
        RewardVideoService.Instance.Reset();
        Settings.Load(null, null);
        Screen.Host = _oldScreen;
        AudioListener.Backend = _oldBackend;
        Prefs.Store.Dispose();
        Prefs.Store = _oldStore;
        Log.Written -= OnLog;
        Log.EchoToStderr = _echo;
    }
}

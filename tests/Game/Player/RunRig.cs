/*
 * Builds a playable run for tests without loading a scene file, and lends it process-wide state
 * while it lives. The constructor swaps the static log, audio, preference and singleton values for
 * its own, then loads a scene "Run" whose callback runs the caller's hook, the managers and the
 * avatar, in that order. A test then places tiles or levels, steps the clock with Run, Tap or
 * Hold, and reads the exposed components, Plays, Warnings and ThemeShown. Dispose puts the statics
 * back. Because they are shared, two rigs alive at once would overwrite each other's state.
 */
using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;

namespace TileRunner.Tests.Game.Player;

/// <summary>
/// A headless run built in code: the managers the avatar talks to, a camera, and one avatar "0" at the origin
/// facing up (box 0.5 × 0.5; look-ahead line from 0.3 to 0.9 above its centre, flight line from 0.3 to 1.5).
/// Frames are 0.02 s, so every frame runs exactly one physics step. Tiles are trigger boxes of 0.6 × 0.6.
/// The camera components are added disabled (no hooks of their own) and made the singletons by hand, so the
/// avatar's effects on them can be read without their own per-frame work.
/// </summary>
internal sealed class RunRig : IDisposable
{
    public const float Frame = 0.02f;

    /// <summary>
    /// The state names must match the strings BuildAvatar gives the controller ("Turn",
    /// "TurnFast"). The first trigger is "Fly" while the tag of its state is "Fly1"; from 2 on,
    /// trigger and tag agree. At 0.02 s a frame, "half" lasts 25 frames and "flight" 20.
    /// </summary>
    public const string ControllerJson = """
    {
      "parameters": [
        { "name": "Fly", "type": "trigger" }, { "name": "Fly2", "type": "trigger" },
        { "name": "Fly3", "type": "trigger" }, { "name": "Fly4", "type": "trigger" },
        { "name": "Change", "type": "bool" }
      ],
      "default": "Run",
      "states": [
        { "name": "Run", "loop": true },
        { "name": "Turn", "clip": "half" },
        { "name": "TurnFast", "clip": "half" },
        { "name": "Flight1", "tag": "Fly1", "clip": "flight" },
        { "name": "Flight2", "tag": "Fly2", "clip": "flight" },
        { "name": "Flight3", "tag": "Fly3", "clip": "flight" },
        { "name": "Flight4", "tag": "Fly4", "clip": "flight" }
      ],
      "transitions": [
        { "from": "*", "to": "Flight1", "when": ["Fly"] },
        { "from": "*", "to": "Flight2", "when": ["Fly2"] },
        { "from": "*", "to": "Flight3", "when": ["Fly3"] },
        { "from": "*", "to": "Flight4", "when": ["Fly4"] },
        { "from": "Turn", "to": "Run", "exitTime": 1 },
        { "from": "TurnFast", "to": "Run", "exitTime": 1 },
        { "from": "Flight1", "to": "Run", "exitTime": 1 },
        { "from": "Flight2", "to": "Run", "exitTime": 1 },
        { "from": "Flight3", "to": "Run", "exitTime": 1 },
        { "from": "Flight4", "to": "Run", "exitTime": 1 }
      ],
      "clips": { "half": { "length": 0.5 }, "flight": { "length": 0.4 } }
    }
    """;

    /// <summary>
    /// Both bools are levels, not triggers: a state is left for Idle when its own bool goes false,
    /// so going from Left to Rotation passes through Idle.
    /// </summary>
    public const string CameraControllerJson = """
    {
      "parameters": [ { "name": "Left", "type": "bool" }, { "name": "Right", "type": "bool" } ],
      "default": "Idle",
      "states": [ { "name": "Idle" }, { "name": "Rotation" }, { "name": "Left" } ],
      "transitions": [
        { "from": "Idle", "to": "Rotation", "when": ["Right"] },
        { "from": "Idle", "to": "Left", "when": ["Left"] },
        { "from": "Rotation", "to": "Idle", "when": ["!Right"] },
        { "from": "Left", "to": "Idle", "when": ["!Left"] }
      ]
    }
    """;

    /// <summary>
    /// Field initialisers run in textual order before the constructor body, so these three read the
    /// values in force before the rig replaces them. Dispose writes them back.
    /// </summary>
    private readonly IAudioBackend _oldBackend = AudioListener.Backend;
    private readonly PreferenceStore _oldStore = Prefs.Store;
    private readonly bool _echo = Log.EchoToStderr;

    /// <summary>
    /// The fixed seed makes a run repeatable from one test to the next.
    /// </summary>
    public GameRuntime Runtime { get; } = new(seed: 1);
    public SilentAudioBackend Audio { get; } = new();
    /// <summary>
    /// Log texts of every level but Info, gathered from the constructor's subscription until
    /// Dispose.
    /// </summary>
    public List<string> Warnings { get; } = [];

    /// <summary>
    /// Null until BuildManagers has run, so the constructor's hook can't use these yet.
    /// </summary>
    public SoundManager Sound { get; private set; } = null!;
    public ScoreManager Score { get; private set; } = null!;
    public UIManager Flow { get; private set; } = null!;
    public GameManager Game { get; private set; } = null!;
    public LevelManager Levels { get; private set; } = null!;
    public CharacterManager Roster { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public FollowCamera Follow { get; private set; } = null!;
    public RotationCamera Turner { get; private set; } = null!;
    public ChangeColorCamera Colors { get; private set; } = null!;

    /// <summary>
    /// Stay null when the rig is made with withAvatar false; Hold needs them.
    /// </summary>
    public GameObject Avatar { get; private set; } = null!;
    public PlayerController Player { get; private set; } = null!;
    public BoxCollider2D Box { get; private set; } = null!;
    public Rigidbody2D Body { get; private set; } = null!;
    public Animator Anim { get; private set; } = null!;
    public AudioSource AvatarSource { get; private set; } = null!;

    /// <summary>
    /// The hook runs inside the scene load, after the fresh preference store is in place and before
    /// any manager exists, so it can set saved values that the managers will find when they are
    /// built.
    /// </summary>
    public RunRig(Action<RunRig>? before = null, bool withAvatar = true)
    {
        Log.EchoToStderr = false;
        Log.Written += OnLog;
        AudioListener.Backend = Audio;
        Prefs.Store = PreferenceStore.InMemory();
        // Must come before the scene is built: clearing later would wipe the instances the new
        // components and BuildManagers set.
        ClearSingletons();
        Runtime.RegisterScene("Run", _ =>
        {
            before?.Invoke(this);
            BuildManagers();
            if (withAvatar) BuildAvatar();
        });
        Runtime.LoadSceneNow("Run");
    }

    /// <summary>
    /// 800 zero samples at 8000 a second last 0.1 s, five frames. The name is what Plays counts by.
    /// </summary>
    public static AudioClip Clip(string name) => new(name, new short[800], 8000, 1);

    /// <summary>Palette colour k of the fixture's themes: its red channel tells the theme.</summary>
    public static Color Palette(int k) => new(k / 10f, 0.5f, 0.5f, 1f);

    /// <summary>The palette theme the camera background shows, or -1.</summary>
    public int ThemeShown()
    {
        // Exact float comparison works because Palette repeats the same division for the same k.
        // The green check tells theme 0, whose red is 0, from black. A red between two themes,
        // such as 0.25, matches none and gives -1.
        for (var k = 0; k < 10; k++)
            if (Camera.backgroundColor.r == Palette(k).r && Camera.backgroundColor.g == 0.5f) return k;
        return -1;
    }

    public static Sprite Sprite(string name) => new(name, "test.png", 0, 0, 64, 64, 0.5f, 0.5f, 64);

    private void BuildManagers()
    {
        var sound = new GameObject("SoundManager");
        sound.AddComponent<AudioSource>();
        Sound = sound.AddComponent<SoundManager>();
        Sound.touchClick = Clip("touchClick");
        Sound._diamonSound = Clip("diamond");
        Sound._levelUp = Clip("levelUp");
        Sound._birdRedDead = Clip("birdRedDead");
        Sound.GameOverShowClip = Clip("gameOver");
        Sound.soundOff = new GameObject("SoundOff");
        Sound.soundOn = new GameObject("SoundOn");

        var hud = new GameObject("HUD");
        Score = hud.AddComponent<ScoreManager>();
        Score._scoreText = new GameObject("Score").AddComponent<Text>();
        Score.diamondText = new GameObject("Diamonds").AddComponent<Text>();

        var managers = new GameObject("Managers");
        Flow = managers.AddComponent<UIManager>();
        Flow.levelText = new GameObject("LevelText").AddComponent<Text>();
        Game = managers.AddComponent<GameManager>();
        Levels = managers.AddComponent<LevelManager>();
        Roster = managers.AddComponent<CharacterManager>();

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Follow = cam.AddComponent<FollowCamera>();
        var camAnim = cam.AddComponent<Animator>();
        camAnim.controller = AnimatorController.Parse("camera-test", CameraControllerJson);
        Turner = AddDisabled<RotationCamera>(cam);
        Turner.mainCamera = Camera;
        Turner._animCam = camAnim;
        RotationCamera._instance = Turner;
        Colors = AddDisabled<ChangeColorCamera>(cam);
        ChangeColorCamera._instance = Colors;
        Colors._camera = Camera;
        // Ten colours, the same range 0 to 9 that ThemeShown searches; change both together.
        Colors.color = Enumerable.Range(0, 10).Select(Palette).ToArray();
        Colors.daGiac = Enumerable.Range(0, 10).Select(k => Sprite("shape" + k)).ToArray();
        var backdrop = new GameObject("Backdrop");
        // False keeps the local pose, so the backdrop sits on the camera and moves with it.
        backdrop.transform.SetParent(cam.transform, false);
        Colors.sprites = [backdrop.AddComponent<SpriteRenderer>()];
        Colors.BG = [new GameObject("BG0"), new GameObject("BG1")];
        // Black has green 0, so ThemeShown gives -1 until a theme is put on.
        Camera.backgroundColor = Color.black;
    }

    private static T AddDisabled<T>(GameObject go) where T : Behaviour, new()
    {
        // The component is switched off after AddComponent returns, so whatever the engine runs
        // inside that call has already happened.
        var added = go.AddComponent<T>();
        added.enabled = false;
        return added;
    }

    private void BuildAvatar()
    {
        Avatar = new GameObject("0") { tag = "Player", layer = Layers.Player };
        Body = Avatar.AddComponent<Rigidbody2D>();
        Box = Avatar.AddComponent<BoxCollider2D>();
        Box.size = new Vector2(0.5f, 0.5f);
        Box.isTrigger = true;
        AvatarSource = Avatar.AddComponent<AudioSource>();
        Anim = Avatar.AddComponent<Animator>();
        Anim.controller = AnimatorController.Parse("avatar-test", ControllerJson);
        Avatar.AddComponent<SpriteRenderer>();

        // Added after the body, box, source and animator, so they are on the object from the
        // controller's first moment.
        Player = Avatar.AddComponent<PlayerController>();
        Player._rb = Body;
        // Both lines start here. The box reaches 0.25 above the centre, so a start at 0.3 lies
        // just outside the avatar's own trigger.
        Player.startTransform = Child("Start", 0.3f);
        Player.endCast = Child("End", 0.9f);
        Player.startTransform1 = Child("FlyEnd", 1.5f);
        // A tile on another layer is not matched by this mask.
        Player.LayerMask = LayerMask.GetMask("Number", "Jump", "Ground");
        Player.GreenArrow = Sprite("green");
        Player.animStateStr = "Turn";
        Player._animState2 = "TurnFast";
        // Each clip has its own name, so Plays can tell which flight sounded.
        Player.jump = [Clip("fly1"), Clip("fly2"), Clip("fly3"), Clip("fly4")];
        Player.DeadSound = [Clip("dead")];
        Player.FinishWin = Clip("finishWin");
    }

    private Transform Child(string name, float y)
    {
        // The offset is local, so the point turns with the avatar: turned 90 degrees, (0, 0.9)
        // lies at (-0.9, 0) from its centre.
        var go = new GameObject(name);
        go.transform.SetParent(Avatar.transform, false);
        go.transform.localPosition = new Vector3(0, y, 0);
        return go.transform;
    }

    /// <summary>A trigger tile (with a sprite renderer) at a point.</summary>
    public GameObject Tile(string name, int layer, Vector2 at, float zDegrees = 0f, string tag = GameObject.Untagged, Transform? parent = null)
    {
        var go = new GameObject(name) { layer = layer, tag = tag };
        // Parented before the position and angle are set, so both are world values whatever the
        // parent's pose. Parenting afterwards with false would shift the tile by the parent's
        // offset.
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = new Vector3(at, 0);
        go.transform.eulerAngles = new Vector3(0, 0, zDegrees);
        go.AddComponent<SpriteRenderer>().sprite = Sprite("tile");
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.6f, 0.6f);
        box.isTrigger = true;
        return go;
    }

    /// <summary>A level root "name" with a marker group, a "Diamond" group of diamonds far off the path, and its start marker and goal.</summary>
    public (GameObject root, Transform markers) Level(string name, int diamonds)
    {
        var root = new GameObject(name) { tag = GameManager.LevelTag };
        var markers = new GameObject("Markers");
        markers.transform.SetParent(root.transform, false);
        var gems = new GameObject("Diamond");
        gems.transform.SetParent(root.transform, false);
        // Three diamonds land at x 50, 51 and 52; boxes 0.6 wide leave gaps of 0.4. With zero the
        // group exists but is empty.
        for (var i = 0; i < diamonds; i++)
            Tile("Diamond", Layers.Default, new Vector2(50 + i, 50), parent: gems.transform);
        return (root, markers.transform);
    }

    /// <summary>Runs whole frames of 0.02 s.</summary>
    public void Run(int frames = 1) => Runtime.Run(frames, Frame);

    /// <summary>A tap seen by the next frame; runs that frame.</summary>
    public void Tap()
    {
        Input.InjectKey(Key.Space);
        Run();
    }

    /// <summary>Puts the avatar (and its line ends) at a point without letting the body run on.</summary>
    public void Hold(Vector2 at)
    {
        // The rotation is kept, so the lines still point the way the avatar faced.
        Body.velocity = Vector2.Zero;
        Avatar.transform.position = new Vector3(at, 0);
    }

    /// <summary>
    /// Counts from the rig's creation, so to check one action compare the count before and after
    /// it.
    /// </summary>
    public int Plays(string clip) => Audio.History.Count(p => p.Clip == clip);

    private void OnLog(LogLevel level, string text)
    {
        if (level != LogLevel.Info) Warnings.Add(text);
    }

    private static void ClearSingletons()
    {
        // Runs before building and again on Dispose, so no instance passes from one test to the
        // next. A new singleton in the game needs a line here.
        PlayerController._instance = null;
        UIManager._instance = null;
        GameManager._instance = null;
        LevelManager._instance = null;
        CharacterManager._instance = null;
        Demo._instance = null;
        ScoreManager._instance = null;
        SoundManager._instance = null;
        FollowCamera._instance = null;
        RotationCamera._instance = null;
        ChangeColorCamera._instance = null;
        LevelLoader._instance = null;
    }

    public void Dispose()
    {
        // Goes first, while the silent audio, the in-memory store and the log hook are still in
        // place, so teardown can't reach the restored ones.
        Runtime.Dispose();
        ClearSingletons();
        AudioListener.pause = false;
        AudioListener.Backend = _oldBackend;
        // Disposes whatever store is current, so it must precede the assignment below; the other
        // way round it would close the saved store.
        Prefs.Store.Dispose();
        Prefs.Store = _oldStore;
        // The event is static: left subscribed, it would keep this rig alive and go on filling
        // Warnings.
        Log.Written -= OnLog;
        Log.EchoToStderr = _echo;
    }
}

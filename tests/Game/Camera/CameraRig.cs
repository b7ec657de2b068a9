using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;

namespace TileRunner.Tests.Game.Cameras;

/// <summary>
/// The game camera on its own: one "Main Camera" carrying the camera, its animator (poses "Idle", "Rotation",
/// "Left"), the follow, rotation and colour cameras; below it a normal backdrop "BG0" with two shape renderers and
/// a snail backdrop "BG1" with one; an overlay panel with an image; and an avatar whose look-ahead result is set
/// by hand (its controller is disabled, so it casts nothing itself). Frames are 0.02 s. Palette colour k has red
/// k / 10; backdrop sprite k is named "shape" + k.
/// </summary>
internal sealed class CameraRig : IDisposable
{
    public const float Frame = 0.02f;

    /// <summary>Quarter turns each way, eased over 0.4 s; the turned states hold their pose.</summary>
    public const string CameraControllerJson = """
    {
      "parameters": [ { "name": "Left", "type": "bool" }, { "name": "Right", "type": "bool" } ],
      "default": "Idle",
      "states": [ { "name": "Idle" }, { "name": "Rotation", "clip": "cw" }, { "name": "Left", "clip": "ccw" } ],
      "transitions": [
        { "from": "Idle", "to": "Rotation", "when": ["Right"] },
        { "from": "Idle", "to": "Left", "when": ["Left"] },
        { "from": "Rotation", "to": "Idle", "when": ["!Right"] },
        { "from": "Left", "to": "Idle", "when": ["!Left"] }
      ],
      "clips": {
        "cw":  { "length": 0.4, "curves": [ { "path": "", "property": "rotation", "keys": [[0, 0], [0.2, -70], [0.4, -90]] } ] },
        "ccw": { "length": 0.4, "curves": [ { "path": "", "property": "rotation", "keys": [[0, 0], [0.2, 70], [0.4, 90]] } ] }
      }
    }
    """;

    public const string AvatarControllerJson = """
    { "parameters": [ { "name": "Change", "type": "bool" } ], "default": "Run", "states": [ { "name": "Run", "loop": true } ] }
    """;

    private readonly PreferenceStore _oldStore = Prefs.Store;
    private readonly bool _echo = Log.EchoToStderr;

    public GameRuntime Runtime { get; } = new(seed: 1);
    public List<string> Warnings { get; } = [];

    public Camera Camera { get; private set; } = null!;
    public Animator CamAnim { get; private set; } = null!;
    public FollowCamera Follow { get; private set; } = null!;
    public RotationCamera Turner { get; private set; } = null!;
    public ChangeColorCamera Colors { get; private set; } = null!;
    public GameObject Normal { get; private set; } = null!;
    public GameObject Snail { get; private set; } = null!;
    public SpriteRenderer[] Shapes { get; private set; } = [];
    public SpriteRenderer SnailShape { get; private set; } = null!;
    public Image Panel { get; private set; } = null!;
    public GameObject ScaleObj { get; private set; } = null!;
    public GameObject ScaleSnail { get; private set; } = null!;
    public PlayerController Player { get; private set; } = null!;
    public Animator Anim { get; private set; } = null!;

    /// <param name="paletteLength">Colours in the palette (ten themes need at least ten).</param>
    /// <param name="withAvatarAnimator">Whether the avatar has an animator (the pace and violet effects need one).</param>
    public CameraRig(int paletteLength = 10, bool withAvatarAnimator = true)
    {
        Log.EchoToStderr = false;
        Log.Written += OnLog;
        Prefs.Store = PreferenceStore.InMemory();
        ClearSingletons();
        Runtime.RegisterScene("Cam", _ => Build(paletteLength, withAvatarAnimator));
        Runtime.LoadSceneNow("Cam");
        Run();
    }

    public static Color Palette(int k) => new(k / 10f, 0.25f, 0.75f, 1f);
    public static Sprite Shape(int k) => new("shape" + k, "test.png", 0, 0, 64, 64, 0.5f, 0.5f, 64);
    public static readonly Sprite Start = new("start", "test.png", 0, 0, 64, 64, 0.5f, 0.5f, 64);

    private void Build(int paletteLength, bool withAvatarAnimator)
    {
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Camera.orthographicSize = 5f;
        Camera.backgroundColor = Color.black;
        CamAnim = cam.AddComponent<Animator>();
        CamAnim.controller = AnimatorController.Parse("camera-test", CameraControllerJson);
        Follow = cam.AddComponent<FollowCamera>();
        Follow.smoothing = 9f;
        Turner = cam.AddComponent<RotationCamera>();
        Turner.mainCamera = Camera;
        Turner._animCam = CamAnim;
        Colors = cam.AddComponent<ChangeColorCamera>();
        Colors.color = Enumerable.Range(0, paletteLength).Select(Palette).ToArray();
        Colors.daGiac = Enumerable.Range(0, 10).Select(Shape).ToArray();

        Normal = Child("BG0", cam.transform);
        Shapes = [Renderer(Child("ShapeA", Normal.transform)), Renderer(Child("ShapeB", Normal.transform))];
        Snail = Child("BG1", cam.transform);
        SnailShape = Renderer(Child("SnailShape", Snail.transform));
        Colors.BG = [Normal, Snail];

        var panel = new GameObject("PanelColorOver");
        Panel = panel.AddComponent<Image>();
        Colors.panelColorOver = panel;
        ScaleObj = new GameObject("ScaleObj");
        ScaleSnail = new GameObject("ScaleSnail");
        Colors.scaleObj = ScaleObj;
        Colors.scaleSnail = ScaleSnail;

        var avatar = new GameObject("0") { tag = "Player" };
        if (withAvatarAnimator)
        {
            Anim = avatar.AddComponent<Animator>();
            Anim.controller = AnimatorController.Parse("avatar-test", AvatarControllerJson);
        }
        Player = avatar.AddComponent<PlayerController>();
        Player.enabled = false;
        if (withAvatarAnimator) Player.Anim = Anim;
    }

    private static GameObject Child(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }

    private static SpriteRenderer Renderer(GameObject go)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Start;
        return r;
    }

    /// <summary>A tile collider turned to a heading; not under the line until <see cref="LineOn"/>.</summary>
    public Collider2D Arrow(float zDegrees)
    {
        var go = new GameObject("Arrow") { layer = Layers.Number };
        go.transform.position = new Vector3(100, 100, 0);
        go.transform.eulerAngles = new Vector3(0, 0, zDegrees);
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        return box;
    }

    /// <summary>Puts the avatar's look-ahead line on a collider (or on nothing).</summary>
    public void LineOn(Collider2D? tile) =>
        Player.MoveMent = tile is null ? default : new RaycastHit2D(tile, Vector2.Zero, Vector2.UnitY, 0f, 0f);

    public void Run(int frames = 1) => Runtime.Run(frames, Frame);

    /// <summary>A tap seen by the next frame; runs that frame.</summary>
    public void Tap()
    {
        Input.InjectKey(Key.Space);
        Run();
    }

    /// <summary>Which palette colour the background shows, or -1.</summary>
    public int ThemeShown()
    {
        for (var k = 0; k < 10; k++)
            if (Camera.backgroundColor.Equals(Palette(k))) return k;
        return -1;
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level != LogLevel.Info) Warnings.Add(text);
    }

    private static void ClearSingletons()
    {
        PlayerController._instance = null;
        FollowCamera._instance = null;
        RotationCamera._instance = null;
        ChangeColorCamera._instance = null;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        ClearSingletons();
        Prefs.Store.Dispose();
        Prefs.Store = _oldStore;
        Log.Written -= OnLog;
        Log.EchoToStderr = _echo;
    }
}

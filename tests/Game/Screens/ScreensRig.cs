using System.Numerics;
using TileRunner.Desktop;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;

namespace TileRunner.Tests.Game.Screens;

/// <summary>
/// The game's scenes in a headless runtime, as the window registers them, on a 450×800 screen with the store in
/// memory and silent audio; frames of 1/60 s. Presses go through the pointer and the event system's hit tests.
/// The scenes built last are kept: <see cref="Game"/> for "LevelGame" and "Game", <see cref="Menu"/> for "Menu".
/// </summary>
public sealed class ScreensRig : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly IScreenHost _savedScreen = Screen.Host;
    private readonly PreferenceStore _savedStore = Prefs.Store;
    private readonly IAudioBackend _savedBackend = AudioListener.Backend;
    private readonly bool _echo = Log.EchoToStderr;

    public GameRuntime Runtime { get; }
    public List<string> Warnings { get; } = [];
    public GameScene.Parts Game { get; private set; } = null!;
    public MenuScene.Parts Menu { get; private set; } = null!;
    public TileRunner.Game.Editor.EditorScene.Parts? Editor { get; private set; }
    /// <summary>The silent sound device: what was played, in order.</summary>
    public SilentAudioBackend Audio { get; } = new();

    public ScreensRig()
    {
        Log.EchoToStderr = false;
        Log.Written += OnLog;
        Screen.Host = new HeadlessScreen(450, 800);
        Prefs.Store = PreferenceStore.InMemory();
        AudioListener.Backend = Audio;
        MapShortcuts.PlayHighestOnOpen = false;
        Runtime = new GameRuntime(seed: 1);
        GameScenes.Register(Runtime);
        // The same builders, keeping what they built for the tests to look at.
        Runtime.RegisterScene(MenuScene.Name, s => Menu = MenuScene.BuildParts(s));
        Runtime.RegisterScene(GameScene.LevelGameName, s => Game = GameScene.Build(s, withMap: true));
        Runtime.RegisterScene(GameScene.Name, s => Game = GameScene.Build(s, withMap: true));
        Runtime.RegisterScene(TileRunner.Game.Editor.EditorScene.Name, s => Editor = TileRunner.Game.Editor.EditorScene.BuildParts(s));
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Log.Written -= OnLog;
        Log.EchoToStderr = _echo;
        AudioListener.Backend = _savedBackend;
        Prefs.Store.Dispose();
        Prefs.Store = _savedStore;
        Screen.Host = _savedScreen;
        MapShortcuts.PlayHighestOnOpen = false;
    }

    private void OnLog(LogLevel level, string line)
    {
        if (level != LogLevel.Info) Warnings.Add(line);
    }

    /// <summary>Loads a scene and runs its first frame.</summary>
    public void Open(string scene)
    {
        Runtime.LoadSceneNow(scene);
        Runtime.Run(1, Frame);
    }

    public void Run(int frames) => Runtime.Run(frames, Frame);

    /// <summary>Runs frames for about this many game seconds (at least one frame).</summary>
    public void RunFor(float seconds) => Runtime.Run(Math.Max(1, (int)MathF.Round(seconds / Frame)), Frame);

    /// <summary>Runs frames until the condition holds; false if it still does not after that many seconds.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        for (var i = 0; i < seconds / Frame; i++)
        {
            if (done()) return true;
            Runtime.Frame(Frame);
        }
        return done();
    }

    /// <summary>Where a widget's middle is on the screen, in pixels from the bottom left.</summary>
    public static Vector2 ScreenPoint(GameObject widget) => widget.GetComponent<RectTransform>()!.screenRect.center;

    /// <summary>
    /// Clicks a button as a player would: first checks that a press at its middle would land on it (or on a
    /// picture or label of its own), then presses and releases there and runs a frame after the click.
    /// </summary>
    public void Tap(GameObject button)
    {
        Assert.True(button.activeInHierarchy, $"\"{button.name}\" is not shown");
        var at = ScreenPoint(button);
        var hit = EventSystem.For(Runtime.Scene).Raycast(at);
        Assert.True(hit != null && (hit == button || hit.transform.IsChildOf(button.transform)),
            $"a press at ({at.X:0}, {at.Y:0}) lands on \"{hit?.name ?? "nothing"}\", not on \"{button.name}\"");
        Input.InjectTap(at);
        Run(3);
    }

    /// <summary>The button under root that calls the operation.</summary>
    public static GameObject ButtonCalling(GameObject root, string operation) =>
        root.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.onClick.calls.Any(c => c.operation == operation)).gameObject;
}

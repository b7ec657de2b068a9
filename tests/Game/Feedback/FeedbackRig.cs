using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Feedback;

/// <summary>
/// The game scene as the window opens it (map, HUD, game-over panel, the run's feedback) with the game's own
/// levels, the store in memory and silent audio that records every voice. Taps are key presses; with
/// <c>autoPlayer</c> the automatic player taps every window's middle. Frames are one physics step (0.02 s) unless
/// another length is given, so a run is the same frame for frame on every attempt.
/// </summary>
internal sealed class FeedbackRig : IDisposable
{
    private readonly PreferenceStore _oldStore = Prefs.Store;
    private readonly IAudioBackend _oldBackend = AudioListener.Backend;
    private readonly IScreenHost _oldScreen = Screen.Host;
    private readonly bool _echo = Log.EchoToStderr;

    public float Frame { get; }
    public GameRuntime Runtime { get; } = new(seed: 1);
    public SilentAudioBackend Audio { get; } = new();
    public GameScene.Parts Parts { get; private set; } = null!;
    public AutoPlayer? Auto { get; private set; }
    public List<string> Warnings { get; } = [];

    public RunFeedback Fx => Parts.Feedback!;

    public FeedbackRig(bool autoPlayer, float frame = Time.fixedDeltaTime, Action? beforeOpen = null)
    {
        Frame = frame;
        Log.EchoToStderr = false;
        Log.Written += OnLog;
        Screen.Host = new HeadlessScreen(450, 800);
        Prefs.Store = PreferenceStore.InMemory();
        AudioListener.Backend = Audio;
        MapShortcuts.PlayHighestOnOpen = false;
        Runtime.RegisterScene(GameScene.Name, s =>
        {
            Parts = GameScene.Build(s, withMap: true);
            if (autoPlayer) Auto = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        });
        // The help panel was dismissed long ago: nothing pauses the run.
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
        beforeOpen?.Invoke();
        Runtime.LoadSceneNow(GameScene.Name);
        Run(2);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Log.Written -= OnLog;
        Log.EchoToStderr = _echo;
        AudioListener.pause = false;
        AudioListener.Backend = _oldBackend;
        Prefs.Store.Dispose();
        Prefs.Store = _oldStore;
        Screen.Host = _oldScreen;
    }

    private void OnLog(LogLevel level, string line)
    {
        if (level != LogLevel.Info) Warnings.Add(line);
    }

    public static PlayerController? Avatar => Component.Live(PlayerController._instance) ? PlayerController._instance : null;

    public void Run(int frames = 1) => Runtime.Run(frames, Frame);

    /// <summary>A tap (the space key) seen by the next frame; runs that frame.</summary>
    public void Tap()
    {
        Input.InjectKey(Key.Space);
        Run();
    }

    /// <summary>
    /// Presses a button as a player would: checks that a press at its middle lands on it (or on a picture or label
    /// of its own), then presses and releases there and runs a few frames.
    /// </summary>
    public void Press(GameObject button)
    {
        Assert.True(button.activeInHierarchy, $"\"{button.name}\" is not shown");
        var at = button.GetComponent<RectTransform>()!.screenRect.center;
        var hit = EventSystem.For(Runtime.Scene).Raycast(at);
        Assert.True(hit != null && (hit == button || hit.transform.IsChildOf(button.transform)),
            $"a press at ({at.X:0}, {at.Y:0}) lands on \"{hit?.name ?? "nothing"}\", not on \"{button.name}\"");
        Input.InjectTap(at);
        Run(3);
    }

    /// <summary>The automatic player stops tapping (the runner falls at the next turn) or starts again.</summary>
    public void AutoPlay(bool on)
    {
        if (!on && Auto is not null)
        {
            GameObject.Destroy(Auto.gameObject);
            Auto = null;
        }
        else if (on && Auto is null) Auto = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        Run();
    }

    /// <summary>Runs frames until the condition holds; false when it still does not after the given game seconds.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        for (var i = 0; i < seconds / Frame; i++)
        {
            if (done()) return true;
            Runtime.Frame(Frame);
        }
        return done();
    }

    /// <summary>Starts level L as its map button does and runs until its runner stands at the start.</summary>
    public void StartLevel(int level)
    {
        Parts.Levels.Selectlevel(level);
        Assert.True(RunUntil(() => Avatar is not null, 1f), $"level {level} did not start");
    }

    /// <summary>The arrow or jump tile under the runner's look-ahead line this frame, or null.</summary>
    public static Collider2D? Window()
    {
        var hit = Avatar?.MoveMent.collider;
        return hit is not null && (hit.gameObject.layer == Layers.Number || hit.gameObject.layer == Layers.Jump) ? hit : null;
    }

    public IEnumerable<SilentAudioBackend.Played> Plays(string clip) => Audio.History.Where(p => p.Clip == clip);
}

using System.Diagnostics;
using System.Globalization;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Bench;

/// <summary>
/// The game scene as the window runs it, headless: its real behaviours, a fresh in-memory store, silent sound and
/// the window's screen size. <see cref="Start"/> opens the map (the game's first view of the scene) or starts a
/// level the way the level choice does.
/// </summary>
public sealed class GameRig : IDisposable
{
    public const float Hz60 = 1f / 60f;

    private readonly PreferenceStore _oldStore = Prefs.Store;
    private readonly IAudioBackend _oldBackend = AudioListener.Backend;
    private readonly IScreenHost _oldScreen = Screen.Host;
    private readonly bool _echo = Log.EchoToStderr;

    public GameRuntime Runtime { get; }
    public GameScene.Parts Parts { get; }
    public Scene Scene => Runtime.Scene;

    private GameRig(int level, bool withMap, Action<GameObject>? extra)
    {
        Log.EchoToStderr = false;
        Prefs.Store = PreferenceStore.InMemory();
        Prefs.SetInt(PrefKeys.ValueMaxLevel, level);
        Prefs.SetInt(PrefKeys.ValuePlayLevel, level - 1);
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
        AudioListener.Backend = new SilentAudioBackend();
        Screen.Host = new HeadlessScreen(450, 800);
        Runtime = new GameRuntime(seed: 1);
        GameScene.Parts? parts = null;
        Runtime.RegisterScene(GameScene.Name, scene =>
        {
            parts = GameScene.Build(scene, withMap);
            extra?.Invoke(new GameObject("Extra"));
        });
        Runtime.LoadSceneNow(GameScene.Name);
        Parts = parts ?? throw new InvalidOperationException("the game scene could not be built");
    }

    /// <summary>The scene on the level map, one frame in.</summary>
    public static GameRig Map()
    {
        var rig = new GameRig(1, withMap: true, null);
        rig.Runtime.Frame(Hz60);
        return rig;
    }

    /// <summary>The scene with level <paramref name="level"/> chosen (placed 0.1 s later), one frame in.</summary>
    public static GameRig Level(int level, Action<GameObject>? extra = null)
    {
        var rig = new GameRig(level, withMap: false, extra);
        rig.Runtime.Frame(Hz60);
        rig.Parts.Levels.Selectlevel(level);
        return rig;
    }

    public static string LevelName(int level) => "Level" + level.ToString(CultureInfo.InvariantCulture);

    public PlayerController? Avatar => Component.Live(PlayerController._instance) ? PlayerController._instance : null;

    /// <summary>The level's goal has been passed (the stored level played moved on).</summary>
    public bool Finished(int level) => Prefs.GetInt(PrefKeys.ValuePlayLevel) >= level;

    public int Colliders() => Scene.RootObjects().Sum(r => r.GetComponentsInChildren<Collider2D>(includeInactive: true).Count);

    /// <summary>Runs 60 Hz frames until the avatar is in the scene (the level placed and the runner spawned).</summary>
    public void RunUntilAvatar(int limit = 600)
    {
        for (var i = 0; i < limit && Avatar is null; i++) Runtime.Frame(Hz60);
    }

    /// <summary>
    /// The automatic player's taps for the level at 60 Hz frames, as frame numbers: recorded in a run of their own
    /// (the player is not in the measured runs), replayed as key presses.
    /// </summary>
    public static HashSet<int> RecordTaps(int level)
    {
        AutoPlayer? auto = null;
        using var rig = new GameRig(level, withMap: false, go => auto = go.AddComponent<AutoPlayer>());
        rig.Runtime.Frame(Hz60);
        rig.Parts.Levels.Selectlevel(level);
        for (var i = 0; i < 6000 && !rig.Finished(level); i++) rig.Runtime.Frame(Hz60);
        if (!rig.Finished(level)) throw new InvalidOperationException($"the automatic player did not finish level {level}");
        return auto!.tapFrames.ToHashSet();
    }

    /// <summary>Presses the tap key now when the next frame is one of the recorded tap frames.</summary>
    public static bool TapIfDue(HashSet<int> taps)
    {
        if (!taps.Contains(Time.frameCount + 1)) return false;
        Input.InjectKey(AutoPlayer.TapKey);
        return true;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Log.EchoToStderr = _echo;
        Prefs.Store = _oldStore;
        AudioListener.Backend = _oldBackend;
        Screen.Host = _oldScreen;
    }
}

/// <summary>Timing and allocation of single frames.</summary>
public static class FrameMeter
{
    /// <summary>One frame of the runtime: wall time in microseconds and bytes allocated on this thread.</summary>
    public static (double micros, long bytes) Frame(GameRuntime rt, float dt)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        rt.Frame(dt);
        var micros = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        return (micros, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

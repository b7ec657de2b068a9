using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Replays;
using TileRunner.Tests.Game.Screens;

namespace TileRunner.Tests.Game.Replays;

/// <summary>
/// The game's scenes as the window registers them (a <see cref="ScreensRig"/>), with a way to let the automatic
/// player play the level the map starts (it presses Space, as a player would) and to run frames of a chosen length.
/// The attempts the game records land in the store's replay library.
/// </summary>
internal sealed class ReplayRig : IDisposable
{
    public ScreensRig Screens { get; } = new();
    public PlaySession Play { get; }

    public ReplayRig()
    {
        Play = new PlaySession(Screens);
        ReplayLibrary.Close();
    }

    private StoreScratchDir? _dir;

    /// <summary>The player's store in a file, as the game keeps it (its replay and score tables beside it).</summary>
    public void OnFileStore()
    {
        _dir ??= new StoreScratchDir();
        ReplayLibrary.Close();
        Prefs.Store.Dispose();
        Prefs.Store = PreferenceStore.Open(_dir.Path);
    }

    public void Dispose()
    {
        ReplayLibrary.Close();
        Screens.Dispose();
        _dir?.Dispose();
    }

    public static ReplayLibrary Library => ReplayLibrary.Current!;

    /// <summary>The automatic player in the game scene, tapping the windows it meets.</summary>
    public AutoPlayer AddAutoPlayer() => new GameObject("AutoPlayer").AddComponent<AutoPlayer>();

    /// <summary>Runs frames of the given lengths until the condition holds or the game seconds run out.</summary>
    public bool RunUntil(Func<bool> done, float seconds, Func<int, float> frame)
    {
        var elapsed = 0f;
        for (var i = 0; elapsed < seconds; i++)
        {
            if (done()) return true;
            var dt = frame(i);
            Screens.Runtime.Frame(dt);
            elapsed += dt;
        }
        return done();
    }

    /// <summary>Writes the replay to text and reads it back, as a file would carry it.</summary>
    public static Replay ThroughFile(Replay r)
    {
        var back = ReplayFile.Parse(System.Text.Encoding.UTF8.GetBytes(ReplayFile.Write(r)), out var error);
        Assert.True(back is not null, error);
        return back;
    }

    /// <summary>Re-simulates on a thread of its own, as the game does beside a running window.</summary>
    public static ReplaySimulation.Result Resimulate(Replay r)
    {
        ReplaySimulation.Result? result = null;
        var t = new Thread(() => result = ReplaySimulation.Run(r), 16 * 1024 * 1024);
        t.Start();
        t.Join();
        return result!;
    }
}

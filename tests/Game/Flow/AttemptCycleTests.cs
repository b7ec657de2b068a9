using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Flow;

/// <summary>
/// The game scene with its own levels and map, played through its real behaviours and pressed through its real buttons,
/// frames of 1/60 s as in the window: the automatic player lets the runner die, plays again, dies again, buys
/// snails in the shop and revives with one; the snail runs the level and hands over at its goal, and the player's
/// character (the automatic player playing now) finishes the next level.
/// </summary>
public sealed class AttemptCycleTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly PreferenceStore _oldStore = Prefs.Store;
    private readonly IAudioBackend _oldBackend = AudioListener.Backend;
    private readonly bool _echo = Log.EchoToStderr;
    private readonly List<string> _warnings = [];
    private readonly GameRuntime _rt = new(seed: 1);
    private GameScene.Parts _parts = null!;
    private AutoPlayer _auto = null!;

    public AttemptCycleTests()
    {
        Log.EchoToStderr = false;
        Log.Written += OnLog;
        Prefs.Store = PreferenceStore.InMemory();
        AudioListener.Backend = new SilentAudioBackend();
        _rt.RegisterScene(GameScene.Name, s =>
        {
            _parts = GameScene.Build(s, true);
            _auto = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
            _auto.script = []; // no taps: the runner leaves the path at its first turn
        });
    }

    public void Dispose()
    {
        _rt.Dispose();
        Shop._instance = null;
        Log.Written -= OnLog;
        Log.EchoToStderr = _echo;
        AudioListener.Backend = _oldBackend;
        Prefs.Store.Dispose();
        Prefs.Store = _oldStore;
    }

    private void OnLog(LogLevel level, string line)
    {
        if (level != LogLevel.Info) _warnings.Add(line);
    }

    private bool RunUntil(Func<bool> done, float seconds)
    {
        for (var i = 0; i < seconds / Frame; i++)
        {
            if (done()) return true;
            _rt.Frame(Frame);
        }
        return done();
    }

    private void Run(int frames) => _rt.Run(frames, Frame);

    private static PlayerController? Avatar => Component.Live(PlayerController._instance) ? PlayerController._instance : null;
    private static List<GameObject> Players() => GameObject.FindGameObjectsWithTag("Player").Where(o => o.IsAlive && !o.DestroyQueued).ToList();
    private int DeathMarkers() => _rt.Scene!.RootObjects().Count(o => o.IsAlive && o.name.StartsWith("XDead", StringComparison.Ordinal));
    private static int Levels(string name) => GameObject.FindGameObjectsWithTag(GameManager.LevelTag).Count(o => o.IsAlive && !o.DestroyQueued && o.name == name);
    private GameObject Part(string path) => _parts.GameOverPanel.transform.Find(path)!.gameObject;

    /// <summary>A pointer click on a widget of the panel: down in one frame, up in the next.</summary>
    private void Click(string path)
    {
        var widget = Part(path);
        Assert.True(widget.activeInHierarchy, $"\"{path}\" is not shown");
        var r = widget.GetComponent<RectTransform>()!.screenRect;
        Input.InjectTap(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        Run(2);
    }

    private void DiesAndShowsThePanel(int death)
    {
        Assert.True(RunUntil(() => Avatar is null, 40f), $"death {death}: the runner did not leave the path");
        var diedAt = Time.timeAsDouble;
        Assert.True(RunUntil(() => DeathMarkers() == death, 0.1f), $"death {death}: no death marker");
        Assert.True(RunUntil(() => _parts.GameOverPanel.activeSelf, 0.5f), $"death {death}: no game-over panel");
        Assert.InRange(Time.timeAsDouble - diedAt, 0.38, 0.45);
        Assert.False(_parts.Flow.resetBt!.interactable);
        Assert.True(RunUntil(() => _parts.Flow.resetBt.interactable, 0.7f), $"death {death}: play again not usable after 1 s");
        Run(10);
        Assert.Equal("Panel", _parts.Flow._animGameOver!.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void Die_play_again_die_revive_with_a_snail_and_the_character_finishes_the_next_level()
    {
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 2);
        Prefs.SetInt(PrefKeys.DiamondTotal, 230);
        _rt.LoadSceneNow(GameScene.Name);
        Run(2);
        _parts.Levels.Selectlevel(2);
        Assert.True(RunUntil(() => _parts.Game.levelToLoadAgain == "Level2", 1f), "level 2 did not begin");
        var spawn = _parts.Flow.pos;

        // First attempt: no taps, a death, the panel.
        DiesAndShowsThePanel(1);
        Click("Card/Replay");
        Assert.True(RunUntil(() => Avatar is not null, 0.2f), "play again spawned nobody");
        var second = Avatar!.gameObject;
        for (var frame = 0; frame < 6; frame++)
        {
            Assert.Same(second, Assert.Single(Players()));
            Run(1);
        }
        Assert.Equal(1, Levels("Level2"));
        Assert.Equal(1, GameObject.FindGameObjectsWithTag("Flag").Count(o => o.IsAlive)); // the first respawn's marker
        Assert.True(RunUntil(() => !_parts.GameOverPanel.activeSelf, 1f), "the panel stayed after play again");
        Assert.Equal(spawn.X, second.transform.position.X, 2);

        // Second attempt: another death; no snail, so the snail button leads to the shop, where 200 diamonds buy two.
        DiesAndShowsThePanel(2);
        Click("Card/Snail/Shop");
        Assert.True(RunUntil(() => _parts.Flow.stateGameOVer[1]!.transform.localPosition.Y > -1f, 1f), "the shop did not slide in");
        Click("snail shop/Content/Trade/Button");
        Assert.Equal(2, Prefs.GetInt(PrefKeys.Snail));
        Assert.Equal(30, Prefs.GetInt(PrefKeys.DiamondTotal));
        Click("snail shop/Back");
        Assert.True(RunUntil(() => _parts.Flow._animGameOver!.GetCurrentAnimatorStateInfo(0).name == "Panel", 1f), "the shop did not close");

        Click("Card/Snail/Revive");
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Snail));
        var snail = Avatar!.gameObject;
        Assert.Equal("OcSen", snail.name);
        Assert.Equal(1, Levels("Level2"));

        // The snail runs level 2 by itself and hands over at its goal.
        Assert.True(RunUntil(() => !snail.IsAlive || snail.DestroyQueued, 120f), "the snail did not reach level 2's goal");
        var stoppedAt = snail.transform.position;
        Assert.True(RunUntil(() => Avatar is not null, 0.1f), "nobody took over from the snail");
        var character = Avatar!.gameObject;
        Assert.Equal("0", character.name);
        Assert.True(Vector3.Distance(stoppedAt, character.transform.position) < 0.1f, $"the character began at {character.transform.position}, the snail stopped at {stoppedAt}");

        // The player's character plays on, into level 3 and to its goal.
        _auto.script = null;
        Assert.True(RunUntil(() => Prefs.GetInt(PrefKeys.ValuePlayLevel) == 3, 60f), "level 3's goal was not reached");
        Assert.True(character.IsAlive && !character.DestroyQueued, "the character died on level 3");
        Assert.Same(character, Avatar!.gameObject);
        Assert.Equal(3, Prefs.GetInt(PrefKeys.ValueMaxLevel));
        Assert.True(Prefs.HasKey(PrefKeys.ItemsCountLevel(3)), "level 3's results were not stored");
        Assert.Equal(2, DeathMarkers());
        Assert.True(_warnings.Count == 0, string.Join("\n", _warnings));
    }
}

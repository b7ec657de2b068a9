using System.Globalization;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Run;

/// <summary>
/// Every random draw comes from the game's seed: a player with all twenty characters ticked plays level 3 with the
/// automatic player (its leaps draw flight variants), then lets the runner fall again and again in level 4, pressing
/// R each time (each fall draws the next character). The same seed gives the same draws; another seed, others.
/// </summary>
public sealed class SeedTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly PreferenceStore _oldStore = Prefs.Store;
    private readonly IAudioBackend _oldBackend = AudioListener.Backend;
    private readonly bool _echo = Log.EchoToStderr;

    public SeedTests()
    {
        Log.EchoToStderr = false;
        AudioListener.Backend = new SilentAudioBackend();
    }

    public void Dispose()
    {
        Log.EchoToStderr = _echo;
        AudioListener.Backend = _oldBackend;
        Prefs.Store = _oldStore;
    }

    private static PlayerController? Avatar => Component.Live(PlayerController._instance) ? PlayerController._instance : null;

    private static List<string> Draws(int seed)
    {
        using var store = PreferenceStore.InMemory();
        Prefs.Store = store;
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 4);
        for (var i = 0; i < CharacterManager.CharacterCount; i++)
        {
            Prefs.SetInt(PrefKeys.Unlocked(i), 1);
            Prefs.SetInt(PrefKeys.Choosed(i), 1);
        }
        Prefs.SetInt(PrefKeys.Check, CharacterManager.CharacterCount);

        using var rt = new GameRuntime(seed);
        GameScene.Parts parts = null!;
        AutoPlayer auto = null!;
        rt.RegisterScene("Game", s =>
        {
            parts = GameScene.Build(s, withMap: true);
            auto = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        });
        rt.LoadSceneNow("Game");
        rt.Run(1, Frame);
        parts.Levels.Selectlevel(3);

        var draws = new List<string>();
        var pending = false;
        bool RunUntil(Func<bool> done, float seconds)
        {
            for (var i = 0; i < seconds / Frame; i++)
            {
                if (done()) return true;
                rt.Frame(Frame);
                // A leap tapped waits for the next physics step, which a 60 Hz frame may not have.
                var leap = Avatar is { IsJump: true };
                if (leap && !pending) draws.Add("leap " + Avatar!._randomFly.ToString(CultureInfo.InvariantCulture));
                pending = leap;
            }
            return done();
        }

        Assert.True(RunUntil(() => Prefs.GetInt(PrefKeys.ValuePlayLevel) == 3, 40f), "level 3's goal was not reached");
        Assert.Contains(draws, d => d.StartsWith("leap", StringComparison.Ordinal));

        // Nobody taps from here: the runner falls in level 4, and R plays it again with the character drawn.
        GameObject.Destroy(auto.gameObject);
        for (var fall = 0; fall < 6; fall++)
        {
            Assert.True(RunUntil(() => Avatar is null, 30f), $"fall {fall} did not come");
            draws.Add("drawn " + Prefs.GetInt(PrefKeys.RandomNumber).ToString(CultureInfo.InvariantCulture));
            Assert.True(RunUntil(() => parts.GameOverPanel.activeSelf, 2f), "no game-over panel");
            rt.Run(90, Frame);
            Input.InjectKey(Key.R);
            Assert.True(RunUntil(() => Avatar is not null, 1f), $"R after fall {fall} brought no runner");
            draws.Add("runs " + Avatar!.gameObject.name);
        }
        return draws;
    }

    [Fact]
    public void The_same_seed_draws_the_same_leaps_and_characters_and_another_seed_others()
    {
        var first = Draws(seed: 7);
        Assert.Equal(first, Draws(seed: 7));
        Assert.NotEqual(first, Draws(seed: 8));
        // The character that runs after a fall is the one drawn at it.
        for (var i = 0; i < first.Count - 1; i++)
            if (first[i].StartsWith("drawn ", StringComparison.Ordinal)) Assert.Equal("runs " + first[i][6..], first[i + 1]);
    }
}

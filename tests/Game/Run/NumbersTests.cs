using System.Globalization;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Run;

/// <summary>
/// The numbers a player reads in a run, through the game scene as the window opens it: the level counter and its
/// total, a start at the finale, and the diamond counter as levels begin (chosen on the map, or run into).
/// </summary>
public sealed class NumbersTests : IDisposable
{
    private const float Frame = 1f / 60f;

    private readonly PreferenceStore _oldStore = Prefs.Store;
    private readonly IAudioBackend _oldBackend = AudioListener.Backend;
    private readonly bool _echo = Log.EchoToStderr;
    private readonly GameRuntime _rt = new(seed: 1);
    private GameScene.Parts _parts = null!;
    private AutoPlayer? _auto;

    public NumbersTests()
    {
        Log.EchoToStderr = false;
        Prefs.Store = PreferenceStore.InMemory();
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
        AudioListener.Backend = new SilentAudioBackend();
        _rt.RegisterScene("Game", s =>
        {
            _parts = GameScene.Build(s, withMap: true);
            _auto = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        });
    }

    public void Dispose()
    {
        _rt.Dispose();
        Settings.Load(null, null);
        Log.EchoToStderr = _echo;
        AudioListener.Backend = _oldBackend;
        Prefs.Store.Dispose();
        Prefs.Store = _oldStore;
    }

    private bool RunUntil(Func<bool> done, float seconds, Action? everyFrame = null)
    {
        for (var i = 0; i < seconds / Frame; i++)
        {
            if (done()) return true;
            _rt.Frame(Frame);
            everyFrame?.Invoke();
        }
        return done();
    }

    private static PlayerController? Avatar => Component.Live(PlayerController._instance) ? PlayerController._instance : null;

    private string Diamonds => _parts.Score.diamondText!.text;

    /// <summary>The diamonds a level's template holds, read from its file.</summary>
    private static int DiamondsOf(int level)
    {
        var file = Path.Combine(ContentPaths.Root, "Prefabs", "Level" + level.ToString(CultureInfo.InvariantCulture) + ".json");
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        return root["children"]!.AsArray().Single(c => (string?)c!["name"] == "Diamond")!["children"]!.AsArray().Count;
    }

    [Fact]
    public void The_counter_counts_the_levels_the_content_holds_and_level_145_starts_the_finale()
    {
        var levels = Directory.GetFiles(Path.Combine(ContentPaths.Root, "Levels", "Level1"), "Level*.json").Length;
        Assert.Equal(145, levels);
        Assert.Equal(levels, LevelCatalog.Count);

        Settings.Load(null, null, new Dictionary<string, string?> { ["StartLevel"] = "145" });
        _rt.LoadSceneNow("Game");
        Assert.True(RunUntil(() => Avatar is not null, 1f), "--level 145 brought no runner");
        Assert.Equal("145/145", _parts.Flow.levelText!.text);
        Assert.True(RunUntil(() => _parts.Game.levelToLoadAgain == "Level145", 1f), "the runner is not at the finale's start");
        Assert.Equal("0/" + DiamondsOf(145).ToString(CultureInfo.InvariantCulture), Diamonds);

        // Played to its stop tile: the level-complete panel, with every number still the finale's.
        Assert.True(RunUntil(() => _parts.LevelComplete.activeSelf, 60f), "the finale was not played to its end");
        Assert.Equal("145/145", _parts.Flow.levelText!.text);
        Assert.Equal(0, _auto!.misses);
    }

    [Fact]
    public void The_diamond_counter_shows_the_new_levels_count_from_its_first_frame()
    {
        _rt.LoadSceneNow("Game");
        _rt.Run(1, Frame);
        // A level chosen on the map after level 1 was finished with every diamond.
        Prefs.SetInt(PrefKeys.ItemsCountLevel(1), 5);
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 2);
        _parts.Levels.Selectlevel(2);
        var two = "0/" + DiamondsOf(2).ToString(CultureInfo.InvariantCulture);
        Assert.True(RunUntil(() => Avatar is not null, 1f), "no runner");
        var seen = new List<string> { Diamonds };
        Assert.True(RunUntil(() => Avatar!.CountItemsEated > 0, 20f, () => seen.Add(Diamonds)), "no diamond caught in level 2");
        seen.RemoveAt(seen.Count - 1);
        Assert.All(seen, text => Assert.True(text == two, string.Join(",", seen.Distinct())));

        // Run on into level 3: from the frame the runner enters its start, the counter is level 3's.
        Assert.True(RunUntil(() => _parts.Game.levelToLoadAgain == "Level3", 40f), "the runner did not reach level 3");
        seen.Clear();
        seen.Add(Diamonds);
        Assert.True(RunUntil(() => Avatar!.CountItemsEated > 0, 20f, () => seen.Add(Diamonds)), "no diamond caught in level 3");
        seen.RemoveAt(seen.Count - 1);
        Assert.All(seen, text => Assert.Equal("0/" + DiamondsOf(3).ToString(CultureInfo.InvariantCulture), text));
    }
}

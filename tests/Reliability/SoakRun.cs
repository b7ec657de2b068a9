using System.Diagnostics;
using System.Globalization;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;
using TileRunner.Tests.Game.Screens;

namespace TileRunner.Tests.Reliability;

/// <summary>
/// One continuing game on the headless screens (<see cref="ScreensRig"/>: 450×800, frames of 1/60 s, the store
/// in memory, silent audio), from the level map on through the levels as the path chains them: the automatic
/// player runs level after level (each goal leads on into the next level's start) and a script breaks in as a
/// player would. It stops tapping so that the runner runs off the path, then plays again, revives with a snail
/// (trading banked diamonds in the snail shop when none is left) or goes back to the map and starts the level
/// again from its button. Every press goes through the pointer onto the real buttons.
/// <para>
/// At each level's first start and at each return to the map it records the managed heap after a full
/// collection and the scene's object count: every live game object of the loaded scene, active or not
/// (<see cref="Scene.ObjectCount"/>). The first look at the map, before any level, is the baseline.
/// </para>
/// </summary>
internal sealed class SoakRun : IDisposable
{
    /// <summary>The last level on the map; the finale (the level after it) ends at the level-complete panel.</summary>
    public const int MapLevels = LevelMap.LevelCount;
    public const int Finale = MapLevels + 1;
    /// <summary>No attempt at a level takes this long in game time; one still going is stuck.</summary>
    public const float AttemptLimit = 240f;
    /// <summary>Game seconds the map is left to settle before it is counted (the page snap, deferred removals).</summary>
    public const float MapSettle = 1f;

    public enum Event { Start, Map }

    /// <summary>One look at the game: the level, where, the heap after a full collection, the scene's objects.</summary>
    public sealed record Sample(int Level, Event Kind, double MiB, int Objects, double WallSeconds);

    /// <summary>What happens to a level's first attempt.</summary>
    public enum Plan { Play, PlayAgain, Revive, MapReturn }

    private readonly ScreensRig _rig = new();
    private readonly Stopwatch _wall = new();
    private GameScene.Parts _game = null!;
    private AutoPlayer _auto = null!;
    private readonly Dictionary<string, int> _baselineNames = new();
    private int _builds;

    public List<Sample> Samples { get; } = [];
    /// <summary>What the script did, a line per scripted level.</summary>
    public List<string> Steps { get; } = [];
    public int Deaths, PlayAgains, Revives, Trades, MapReturns, LevelsStarted;
    /// <summary>The scene's object count on the first look at the map.</summary>
    public int Baseline { get; private set; } = -1;
    /// <summary>The object count after each return to the map, with what differs from the baseline.</summary>
    public List<(int Level, int Objects, string Difference)> MapCounts { get; } = [];
    public bool FinaleReached { get; private set; }
    public int LastLevel { get; private set; }
    public IReadOnlyList<string> Warnings => _rig.Warnings;
    public TimeSpan Elapsed => _wall.Elapsed;
    /// <summary>Game time played from the first look at the map to the end, seconds.</summary>
    public double GameSeconds { get; private set; }
    public GameScene.Parts Game => _game;
    public AutoPlayer Auto => _auto;
    public Scene Scene => _rig.Runtime.Scene;

    /// <summary>
    /// The script: a return to the map every fifth level, a snail revive every twelfth (6, 18, 30…), a fall and
    /// play again every seventh; the finale is played through.
    /// </summary>
    public static Plan PlanFor(int level) =>
        level >= Finale ? Plan.Play
        : level % 5 == 0 ? Plan.MapReturn
        : level % 12 == 6 ? Plan.Revive
        : level % 7 == 0 ? Plan.PlayAgain
        : Plan.Play;

    /// <summary>Sound clips loaded ahead of the first look, and the heap before and after they were (MiB).</summary>
    public int ClipsPreloaded { get; private set; }
    public double HeapBeforePreload { get; private set; }
    public double HeapAfterPreload { get; private set; }

    /// <param name="snails">Snails in the store at the start; more are bought in the shop as needed.</param>
    /// <param name="preloadClips">
    /// Loads every sound clip of the content before the first look. The game keeps a clip once it is loaded, and
    /// runners drawn at random bring their own sounds in over the first hundred levels or so; loaded ahead, the
    /// heap shows what the game holds beyond its content.
    /// </param>
    public SoakRun(int snails, bool preloadClips = false)
    {
        if (preloadClips)
        {
            HeapBeforePreload = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
            foreach (var file in Directory.EnumerateFiles(Path.Combine(ContentPaths.Root, "sounds")).Order(StringComparer.Ordinal))
                if (Resources.LoadClip("sounds/" + Path.GetFileNameWithoutExtension(file)) is not null) ClipsPreloaded++;
            HeapAfterPreload = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
        }
        void Build(Scene s)
        {
            _builds++;
            _game = GameScene.Build(s, withMap: true);
            _auto = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        }
        _rig.Runtime.RegisterScene(GameScene.Name, Build);
        _rig.Runtime.RegisterScene(GameScene.LevelGameName, Build);
        Prefs.SetInt(PrefKeys.HelpPanel, 1);
        Prefs.SetInt(PrefKeys.Snail, snails);
    }

    public void Dispose()
    {
        _rig.Dispose();
        Shop._instance = null;
        PageSnapper._instance = null;
    }

    private static PlayerController? Avatar => Component.Live(PlayerController._instance) ? PlayerController._instance : null;
    private static bool SnailRunning => Component.Live(CharacterSnail._instance);
    private GameObject Panel(string path) => _game.GameOverPanel.transform.Find(path)!.gameObject;

    /// <summary>
    /// The level being played: the one whose start the runner entered last ("LevelK"), 0 before any; past the
    /// last map level's goal, the finale (it has no start of its own).
    /// </summary>
    public int Current
    {
        get
        {
            var name = _game?.Game.levelToLoadAgain ?? "";
            if (!name.StartsWith("Level", StringComparison.Ordinal)
                || !int.TryParse(name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var k)) return 0;
            return k == MapLevels && Prefs.GetInt(PrefKeys.ValuePlayLevel) >= MapLevels ? Finale : k;
        }
    }

    private void Fail(string what) =>
        throw new SoakFailure($"level {Current}, {_wall.Elapsed.TotalSeconds:0.0} s in: {what}");

    private void Until(Func<bool> done, float seconds, string what)
    {
        if (!_rig.RunUntil(done, seconds)) Fail(what);
    }

    private void Tap(GameObject button)
    {
        try
        {
            _rig.Tap(button);
        }
        catch (Xunit.Sdk.XunitException e)
        {
            Fail(e.Message);
        }
    }

    private void Record(int level, Event kind)
    {
        // The silent device's list of played sounds is the test's record, not the game's: it is let go here.
        if (AudioListener.Backend is SilentAudioBackend silent) silent.History.Clear();
        // A ghost's run being worked out holds a second game on its own thread for a moment: the heap is taken
        // once it is done, so that it shows what the game keeps.
        SpinWait.SpinUntil(() => TileRunner.Game.Replays.GhostPoses.Mine.Idle, TimeSpan.FromSeconds(10));
        var bytes = GC.GetTotalMemory(forceFullCollection: true);
        Samples.Add(new Sample(level, kind, bytes / (1024.0 * 1024.0), Scene.ObjectCount, _wall.Elapsed.TotalSeconds));
    }

    /// <summary>Opens the game scene on the level map and takes the baseline once it has settled.</summary>
    public void OpenMap()
    {
        _wall.Start();
        _rig.Open(GameScene.Name);
        _rig.RunFor(MapSettle);
        Baseline = Scene.ObjectCount;
        foreach (var (name, n) in Census()) _baselineNames[name] = n;
        Record(0, Event.Map);
    }

    /// <summary>
    /// The whole soak from the map: levels 1 to <paramref name="last"/> in one continuing game. At the finale it
    /// ends at the level-complete panel and its way back to the map; before it, with a fall on the level after
    /// <paramref name="last"/> and the way back to the map.
    /// </summary>
    public void Play(int last)
    {
        OpenMap();
        StartFromMap(1);
        while (true)
        {
            var level = Current;
            if (level != LastLevel)
            {
                Started(level);
                if (level > last) break;
                Attempt(level);
                continue;
            }
            // The level goes on: wait for the runner to enter the next level's start or, at the finale, the panel.
            Until(() => Current != level || _game.LevelComplete.activeSelf || Avatar is null && !SnailRunning,
                AttemptLimit, $"stuck on level {level}");
            if (_game.LevelComplete.activeSelf)
            {
                if (level != Finale) Fail($"the level-complete panel on level {level}");
                FinaleReached = true;
                Steps.Add($"{level}: the level-complete panel, back to the map from it");
                Tap(ScreensRig.ButtonCalling(_game.LevelComplete, nameof(LevelManager.LevelCompelte)));
                MapReturns++;
                ReturnedToMap(level);
                break;
            }
            if (Current == level && Avatar is null && !SnailRunning) Fail("the runner fell with nobody scripting a fall");
        }
        if (!FinaleReached)
        {
            Fall(Current);
            BackToMap(Current);
        }
        _wall.Stop();
        GameSeconds = Time.timeAsDouble;
    }

    private void Started(int level)
    {
        LastLevel = level;
        LevelsStarted++;
        Record(level, Event.Start);
    }

    /// <summary>The runner has just entered the level's start: the script for this attempt.</summary>
    private void Attempt(int level)
    {
        switch (PlanFor(level))
        {
            case Plan.PlayAgain:
                Fall(level);
                PlayAgain();
                Steps.Add($"{level}: fell, played again");
                break;
            case Plan.Revive:
                Fall(level);
                Revive();
                Steps.Add($"{level}: fell, revived with a snail ({Prefs.GetInt(PrefKeys.Snail)} left)");
                break;
            case Plan.MapReturn:
                Fall(level);
                BackToMap(level);
                StartFromMap(level);
                Steps.Add($"{level}: fell, back to the map, started again from its button");
                break;
        }
    }

    /// <summary>Stops tapping: the runner runs off the path at its next turn; then waits for the settled panel.</summary>
    public void Fall(int level)
    {
        _auto.script = [];
        Until(() => Avatar is null && !SnailRunning, AttemptLimit, $"the runner did not fall on level {level} with nobody tapping");
        Deaths++;
        Until(() => _game.GameOverPanel.activeSelf && _game.Flow.resetBt!.interactable, 2f, "no usable game-over panel after a fall");
        Until(() => _game.Flow._animGameOver!.GetCurrentAnimatorStateInfo(0).name == "Panel", 2f, "the game-over panel did not settle");
    }

    /// <summary>The panel's play-again button: a fresh runner at the level's start, tapping again.</summary>
    public void PlayAgain()
    {
        Tap(Panel("Card/Replay"));
        PlayAgains++;
        Until(() => Avatar is not null, 1f, "play again spawned nobody");
        _auto.script = null;
    }

    /// <summary>
    /// The panel's snail button, through the shop first when no snail is left (two for 200 banked diamonds): the
    /// snail runs the level by itself and hands over at its goal to the player's character, which taps on.
    /// </summary>
    public void Revive()
    {
        if (Prefs.GetInt(PrefKeys.Snail) == 0)
        {
            var banked = Prefs.GetInt(PrefKeys.DiamondTotal);
            if (banked < Shop.TradePrice) Fail($"no snail left and {banked} diamonds banked, fewer than the shop asks");
            Tap(Panel("Card/Snail/Shop"));
            Until(() => _game.Flow.stateGameOVer[1]!.transform.localPosition.Y > -1f, 1f, "the snail shop did not slide in");
            Tap(Panel("snail shop/Content/Trade/Button"));
            if (Prefs.GetInt(PrefKeys.Snail) != Shop.SnailsPerGrant || Prefs.GetInt(PrefKeys.DiamondTotal) != banked - Shop.TradePrice)
                Fail($"the trade left {Prefs.GetInt(PrefKeys.Snail)} snails and {Prefs.GetInt(PrefKeys.DiamondTotal)} of {banked} diamonds");
            Trades++;
            Tap(Panel("snail shop/Back"));
            Until(() => _game.Flow._animGameOver!.GetCurrentAnimatorStateInfo(0).name == "Panel", 1f, "the snail shop did not close");
        }
        var snails = Prefs.GetInt(PrefKeys.Snail);
        Tap(Panel("Card/Snail/Revive"));
        if (Prefs.GetInt(PrefKeys.Snail) != snails - 1) Fail("the revive did not spend a snail");
        Revives++;
        Until(() => SnailRunning, 0.5f, "the revive brought no snail");
        Until(() => !SnailRunning, AttemptLimit, "the snail did not reach the goal");
        Until(() => Avatar is not null, 0.5f, "nobody took over from the snail");
        _auto.script = null;
    }

    /// <summary>The panel's map button; the map is counted once it has settled.</summary>
    public void BackToMap(int level)
    {
        Tap(Panel("Toolbar/Map"));
        MapReturns++;
        ReturnedToMap(level);
    }

    private void ReturnedToMap(int level)
    {
        _auto.script = null;
        _rig.RunFor(MapSettle);
        if (!_game.Map!.Canvas.activeSelf) Fail("the map is not shown after the way back to it");
        var now = Census();
        var difference = string.Join(", ", now
            .Select(p => (p.Key, Was: _baselineNames.GetValueOrDefault(p.Key), Now: p.Value))
            .Concat(_baselineNames.Where(p => !now.ContainsKey(p.Key)).Select(p => (p.Key, Was: p.Value, Now: 0)))
            .Where(d => d.Was != d.Now)
            .Select(d => $"{d.Now - d.Was:+0;-0} \"{d.Key}\""));
        MapCounts.Add((level, Scene.ObjectCount, difference));
        Record(level, Event.Map);

    }

    /// <summary>Starts a level from its button on the page the map shows, as a player would.</summary>
    public void StartFromMap(int level)
    {
        Tap(_game.Map!.Buttons[level - 1]);
        Until(() => Avatar is not null && Current == level, 2f, $"level {level} did not start from its button");
        if (LastLevel != level) Started(level);
    }

    /// <summary>The back key on the map: the menu scene. Returns a weak reference to the game scene left.</summary>
    public WeakReference ToMenu()
    {
        var left = Left();
        // The parts of the scene left are not this drive's to keep.
        _game = null!;
        _auto = null!;
        Input.InjectKey(Key.Escape);
        Until(() => Scene.Name == MenuScene.Name, 1f, "the back key did not lead to the menu");
        _rig.RunFor(0.5f);
        return left;
    }

    /// <summary>The menu's play and map buttons: the level map in a fresh game scene, counted as a return to the map.</summary>
    public void BackFromMenu()
    {
        var builds = _builds;
        Tap(_rig.Menu.Play);
        _rig.RunFor(0.6f);
        Tap(_rig.Menu.Map);
        Until(() => Scene.Name == GameScene.LevelGameName && _builds > builds, 1f, "the menu's map button did not open the map");
        MapReturns++;
        ReturnedToMap(LastLevel);
    }

    /// <summary>Whether the object is still in memory after a full collection.</summary>
    public static bool Held(WeakReference what)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return what.IsAlive;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference Left() => new(Scene);

    /// <summary>Runs frames of the game until the condition holds; false when it still does not after the seconds.</summary>
    public bool RunUntil(Func<bool> done, float seconds) => _rig.RunUntil(done, seconds);

    /// <summary>Live objects of the scene by their path of names from the root, two levels deep.</summary>
    private Dictionary<string, int> Census()
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var root in Scene.RootObjects())
        {
            counts[root.name] = counts.GetValueOrDefault(root.name) + 1;
            for (var i = 0; i < root.transform.childCount; i++)
            {
                var key = root.name + "/" + root.transform.GetChild(i).gameObject.name;
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        }
        return counts;
    }
}

internal sealed class SoakFailure(string message) : Exception(message);

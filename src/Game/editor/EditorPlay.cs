using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game.Editor;

/// <summary>
/// A player's level played in the real game scene ("EditorPlay": the game scene with its real behaviours, the
/// player's own character, no level map): the level stands in for its pace's level slot, and the run keeps its
/// progress in a store of its own, seeded with the player's roster and sound switch, so nothing of it touches the
/// game's progress keys. A finished run puts its diamonds among the level's best results ("MyLevel." keys in the
/// player's store). Escape (once no pop-up is up), the game-over panel's map button or the goal's end go back to
/// the editor where it was, or to "My levels" when the level was played from there.
/// </summary>
[ExecutionOrder(-145)]
public sealed class EditorPlay : Behaviour
{
    public const string SceneName = "EditorPlay";
    /// <summary>Seconds after the goal before going back: the level ribbon and its jingle play out.</summary>
    public const float AfterGoal = 2.2f;

    [ThreadStatic] private static (BuiltLevel Built, string Name, bool FromList)? _pending;

    public GameScene.Parts? parts;
    private PreferenceStore? _player;
    private StandInLevel? _standIn;
    private BuiltLevel? _built;
    private string _name = "";
    private bool _fromList;
    private float _finishedFor = -1f;
    private bool _leaving;
    private string _label = "";

    /// <summary>Loads the play scene for a built level.</summary>
    public static void Start(BuiltLevel built, string name, bool fromList)
    {
        _pending = (built, name, fromList);
        EditorSession.Current.PlayedFromList = fromList;
        GameRuntime.Current.LoadScene(SceneName);
    }

    public static void Build(Scene scene)
    {
        var parts = GameScene.Build(scene, withMap: false);
        var host = new GameObject("EditorPlay");
        host.AddComponent<EditorPlay>().parts = parts;
        // --autoplay: the automatic player runs the player's level as it runs the game's.
        if (Settings.GetBool("AutoPlay")) new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
    }

    /// <summary>The level played, while one is.</summary>
    public BuiltLevel? Playing => _built;
    public bool Finished => _finishedFor >= 0f;

    protected override void OnCreate()
    {
        if (_pending is not { } p)
        {
            Log.Warning("EditorPlay: no level to play; back to the editor");
            _leaving = true;
            return;
        }
        _pending = null;
        (_built, _name, _fromList) = p;
        _label = _name.Length > 0 ? _name : "New level";
        _standIn = FairnessCheck.StandIn(_built);
        LevelLoader.StandIn = _standIn;
        _player = Prefs.Store;
        Prefs.Store = Sandbox(_player, _built.Slot);
    }

    /// <summary>A run's own store: the roster, the sound switch and the banked counts as the player has them, the slot unlocked.</summary>
    private static PreferenceStore Sandbox(PreferenceStore player, int slot)
    {
        var s = PreferenceStore.InMemory();
        foreach (var key in (ReadOnlySpan<string>)[PrefKeys.Check, PrefKeys.RandomNumber, PrefKeys.FBCharacter, PrefKeys.Snail, PrefKeys.DiamondTotal])
            if (player.HasKey(key)) s.SetInt(key, player.GetInt(key));
        s.SetFloat(PrefKeys.Volum, player.GetFloat(PrefKeys.Volum, 1f));
        for (var c = 0; c < 20; c++)
            if (player.HasKey(PrefKeys.Choosed(c))) s.SetInt(PrefKeys.Choosed(c), player.GetInt(PrefKeys.Choosed(c)));
        // Every unlock celebration counts as seen: a player's level gives no characters.
        for (var k = 0; k < 19; k++) s.SetInt(PrefKeys.Unlocked(k), 1);
        s.SetInt(PrefKeys.ValueMaxLevel, slot);
        s.SetInt(PrefKeys.ValuePlayLevel, slot - 1);
        s.SetInt(PrefKeys.HelpPanel, 1);
        s.SetInt(PrefKeys.First, 10);
        return s;
    }

    protected override void OnStart()
    {
        if (_leaving || _built is null || parts is null)
        {
            Leave(null);
            return;
        }
        parts.Levels.Selectlevel(_built.Slot);
    }

    protected override void OnUpdate()
    {
        if (_leaving || parts is null || _built is null) return;
        if (Input.back)
        {
            Input.Consume(Key.Escape);
            Leave(null);
            return;
        }
        var avatar = Live(PlayerController._instance) ? PlayerController._instance : null;
        if (_finishedFor < 0f && avatar is not null && avatar.ValuePlayLevel >= _built.Slot)
        {
            _finishedFor = 0f;
            var caught = Prefs.GetInt(PrefKeys.ItemsCountLevel(_built.Slot));
            var held = _built.Draft.Cells.Count(c => c.Value.Diamond);
            var sandbox = Prefs.Store;
            Prefs.Store = _player!;
            if (_name.Length > 0) MyLevels.NoteFinished(_name, caught);
            var best = _name.Length > 0 ? Prefs.GetInt(MyLevels.BestKey(_name)) : caught;
            Prefs.Store = sandbox;
            _result = $"Finished \"{_label}\": {caught}/{held} diamonds" + (_name.Length > 0 ? $", best {best}" : " (save it to keep your best)");
        }
        if (_finishedFor >= 0f)
        {
            _finishedFor += Time.unscaledDeltaTime;
            if (_finishedFor >= AfterGoal || parts.LevelComplete.activeSelf) Leave(_result);
            return;
        }
        // The game-over panel's map button: this run has no map, it goes back.
        if (!parts.Hud.activeSelf) Leave(null);
        if (parts.Flow.levelText is { } label && label.text != _label) label.text = _label;
    }

    private string? _result;

    private void Leave(string? notice)
    {
        if (_leaving && notice is null && parts is null) { }
        _leaving = true;
        var session = EditorSession.Current;
        session.Notice = notice;
        if (_fromList) session.OpenWith = EditorPanel.MyLevels;
        GameRuntime.Current.LoadScene(EditorScene.Name);
    }

    /// <summary>The run's store goes with the scene; the player's comes back, and the level stops standing in.</summary>
    protected override void OnDestroyed()
    {
        if (_player is not null)
        {
            var sandbox = Prefs.Store;
            Prefs.Store = _player;
            if (!ReferenceEquals(sandbox, _player)) sandbox.Dispose();
            _player = null;
        }
        if (ReferenceEquals(LevelLoader.StandIn, _standIn)) LevelLoader.StandIn = null;
    }

    /// <summary>
    /// A draft to play from one of its tiles: the path is cut at the nearest cell at or before the tile where the
    /// runner heads up on plain ground; the start goes there, and the last zone the runner crossed before it is
    /// painted on the cell after the start, so the run has the colours and pace it would have there.
    /// </summary>
    public static LevelDraft? FromTile(LevelDraft d, DraftPath path, int i, int j, out string why)
    {
        why = "";
        var at = path.Steps.FindIndex(s => s.I == i && s.J == j);
        if (at < 0)
        {
            why = $"The path does not run through {DraftPath.At(i, j)}";
            return null;
        }
        for (var k = Math.Min(at, path.Steps.Count - 1); k >= 0; k--)
        {
            var s = path.Steps[k];
            if (s.Kind is not (StepKind.Ground or StepKind.Start) || s.Heading != Heading.Up) continue;
            if (k + 1 >= path.Steps.Count || path.Steps[k + 1].Kind != StepKind.Ground || path.Steps[k + 1].Heading != Heading.Up) continue;
            if (s.Kind == StepKind.Start) return d;
            var cut = d.Copy();
            foreach (var (key, c) in d.Cells)
                if (c.Kind == TileKind.Start) cut.Set(key.I, key.J, c with { Kind = TileKind.Ground });
            for (var b = 0; b < k; b++)
            {
                var back = path.Steps[b];
                if (back.Kind != StepKind.Gap) cut.Set(back.I, back.J, default);
            }
            cut.Set(s.I, s.J, new DraftCell(TileKind.Start));
            var zone = path.Steps.Take(k).LastOrDefault(p => p.Zone is not null)?.Zone;
            var next = path.Steps[k + 1];
            if (zone is not null) cut.Set(next.I, next.J, new DraftCell(TileKind.Zone, (byte)zone.Theme));
            cut.Theme = path.Steps[k].Skin;
            return cut;
        }
        why = "No straight stretch before that tile to start from";
        return null;
    }
}

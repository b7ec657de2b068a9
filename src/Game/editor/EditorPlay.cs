using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Effects;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;
using TileRunner.Game.Replays;

namespace TileRunner.Game.Editor;

/// <summary>
/// A player's level played in the real game scene ("EditorPlay": the game scene with its real behaviours, the
/// player's own character, no level map): the level stands in for its pace's level slot, and the run keeps its
/// progress in a store of its own, seeded with the player's roster and sound switch, so nothing of it touches the
/// game's progress keys. A finished run puts its diamonds among the level's best results ("MyLevel." keys in the
/// player's store). Escape (once no pop-up is up), the game-over panel's map button or the goal's end go back to
/// the editor where it was, or to "My levels" when the level was played from there.
/// <para>
/// Played from a tile (<see cref="TileStart"/>), the run starts at the level's start all the same and is taken to
/// the tile on the automatic player's taps, silently, in undrawn frames of one step each within one window frame;
/// there it is held and counted in ("Editor:FromTileCountInSeconds"), and the taps are the player's from then on. Playing
/// again takes the new attempt to the tile again.
/// </para>
/// </summary>
[ExecutionOrder(-145)]
public sealed class EditorPlay : Behaviour
{
    public const string SceneName = "EditorPlay";
    /// <summary>Seconds after the goal before going back: the level ribbon and its jingle play out.</summary>
    public const float AfterGoal = 2.2f;

    [ThreadStatic] private static (BuiltLevel Built, string Name, bool FromList, TileStart? From)? _pending;

    public GameScene.Parts? parts;
    private PreferenceStore? _player;
    private StandInLevel? _standIn;
    private BuiltLevel? _built;
    private string _name = "";
    private bool _fromList;
    private float _finishedFor = -1f;
    private bool _leaving;
    private string _label = "";
    private TileStart? _from;
    private ReplayTaps? _taps;
    private float _heldEffects = -1f;
    private bool _attemptEnded;

    /// <summary>Frames the way there has taken; past its steps and this many more, something is wrong and the run goes back.</summary>
    private int _framesThere;
    private const int SpareFrames = 3000;

    public const string CountInSetting = "Editor:FromTileCountInSeconds";

    /// <summary>Loads the play scene for a built level, from its start or from a tile on the way.</summary>
    public static void Start(BuiltLevel built, string name, bool fromList, TileStart? from = null)
    {
        _pending = (built, name, fromList, from);
        EditorSession.Current.PlayedFromList = fromList;
        GameRuntime.Current.LoadScene(SceneName);
    }

    public static void Build(Scene scene)
    {
        var parts = GameScene.Build(scene, withMap: false);
        var host = new GameObject("EditorPlay");
        host.AddComponent<EditorPlay>().parts = parts;
        // --autoplay: the automatic player runs the player's level as it runs the game's (from a tile, once there).
        if (Settings.GetBool("AutoPlay") && _pending is not { From.FromStart: false }) AddAutoPlayer();
    }

    private static void AddAutoPlayer() => new GameObject("AutoPlayer").AddComponent<AutoPlayer>();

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
        (_built, _name, _fromList, _from) = p;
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
        parts.Recorder.Ended += _ => _attemptEnded = true;
        if (_from is { FromStart: false } from) TakeToTile(from);
        else
        {
            // A tile that gave way to the start itself: a plain run, with the line saying why.
            if (_from?.Line is { } line) Notice.Show(line);
            _from = null;
        }
    }

    /// <summary>
    /// The run goes on the automatic player's taps, silent, up to the tile's step: in catch-up frames of one step each,
    /// undrawn and within the window's frame, so everything judged a frame at a time (the view's turns, the camera's
    /// animation) goes as it went in the check's run, frame by frame.
    /// </summary>
    private void TakeToTile(TileStart from)
    {
        parts!.Recorder.Keep = false;
        parts.Recorder.SeedOverride = from.Seed;
        _taps = new GameObject("ReplayTaps").AddComponent<ReplayTaps>();
        _taps.taps = from.Taps;
        _taps.StopAt = from.Step;
        _heldEffects = AudioListener.effectsVolume;
        AudioListener.effectsVolume = 0f;
        Time.timeScale = 1f;
        GameRuntime.Current.CatchUpFrames = 1;
    }

    /// <summary>At the tile: the taps are the player's, after a count-in.</summary>
    private void HandOver(PlayerController avatar)
    {
        var from = _from!;
        GameObject.Destroy(_taps!.gameObject);
        _taps = null;
        GameRuntime.Current.CatchUpFrames = 0;
        // What the way there sounded (muted) is dropped, not heard once the volume is back.
        AudioListener.HoldEffects();
        AudioListener.ReleaseEffects(resume: false);
        RestoreEffects();
        // And what it showed is over: no points label or spark of the way there stands frozen through the count-in.
        if (Live(RunFeedback._instance))
        {
            var feedback = RunFeedback._instance!;
            feedback.tweens?.CompleteAll();
            foreach (var pool in (ReadOnlySpan<SpriteParticles?>)[feedback.flashes, feedback.rings, feedback.sparkles, feedback.ghosts]) pool?.Clear();
        }
        var at = avatar.transform.position;
        var cell = LevelDraft.CellAt(new Vector2(at.X, at.Y) - _built!.Draft.Origin);
        if (cell != (from.I, from.J))
            Log.Warning($"EditorPlay: the run taken to {DraftPath.At(from.I, from.J)} stands at {DraftPath.At(cell.I, cell.J)}");
        if (Live(PauseCard._instance)) PauseCard._instance!.CountIn(Math.Clamp(Settings.GetFloat(CountInSetting, 1.2f), 0f, 10f));
        // Shown with the count-in up, the line stands above it (the count-in's notice spot).
        Notice.Show(from.Line ?? $"From {DraftPath.At(from.I, from.J)}: the run is yours");
        if (Settings.GetBool("AutoPlay")) AddAutoPlayer();
    }

    private void RestoreEffects()
    {
        if (_heldEffects >= 0f) AudioListener.effectsVolume = _heldEffects;
        _heldEffects = -1f;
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
        if (_taps is not null)
        {
            if (_attemptEnded)
            {
                Leave($"The run to {DraftPath.At(_from!.I, _from.J)} fell on the way there: play it from the start");
                return;
            }
            if (avatar is not null && parts.Recorder.Active && parts.Recorder.Steps >= _from!.Step)
            {
                HandOver(avatar);
                return;
            }
            if (++_framesThere > _from!.Step + SpareFrames)
            {
                Log.Warning($"EditorPlay: the run was not at {DraftPath.At(_from.I, _from.J)} after {_framesThere} frames (step {parts.Recorder.Steps} of {_from.Step})");
                Leave($"The run could not be taken to {DraftPath.At(_from.I, _from.J)}: play it from the start");
                return;
            }
            // One more frame of the way there, right after this one.
            GameRuntime.Current.CatchUpFrames = 1;
            return;
        }
        // The scene has no map to take R: it presses the play-again button that is up here.
        if (Input.restart) MapShortcuts.PressPlayAgain(gameObject.Scene!);
        // Played from a tile, playing again goes back to the tile.
        if (_from is not null && _attemptEnded && parts.Recorder.Active)
        {
            _leaving = true;
            Start(_built, _name, _fromList, _from);
            return;
        }
        if (_finishedFor < 0f && avatar is not null && avatar.ValuePlayLevel >= _built.Slot)
        {
            _finishedFor = 0f;
            var caught = Prefs.GetInt(PrefKeys.ItemsCountLevel(_built.Slot));
            var held = _built.Draft.Cells.Count(c => c.Value.Diamond);
            var sandbox = Prefs.Store;
            Prefs.Store = _player!;
            // A run from a tile was partly the automatic player's: it is practice, and keeps no result.
            if (_name.Length > 0 && _from is null) MyLevels.NoteFinished(_name, caught);
            var best = _name.Length > 0 ? Prefs.GetInt(MyLevels.BestKey(_name)) : caught;
            Prefs.Store = sandbox;
            _result = _from is { } from
                ? $"Finished \"{_label}\" from {DraftPath.At(from.I, from.J)}: {caught}/{held} diamonds\n(only a run from the start keeps a best)"
                : $"Finished \"{_label}\": {caught}/{held} diamonds" + (_name.Length > 0 ? $", best {best}" : " (save it to keep your best)");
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
        _leaving = true;
        var session = EditorSession.Current;
        session.Notice = notice;
        if (_fromList) session.OpenWith = EditorPanel.MyLevels;
        GameRuntime.Current.LoadScene(EditorScene.Name);
    }

    /// <summary>The run's store goes with the scene; the player's comes back, and the level stops standing in.</summary>
    protected override void OnDestroyed()
    {
        RestoreEffects();

        if (_player is not null)
        {
            var sandbox = Prefs.Store;
            Prefs.Store = _player;
            if (!ReferenceEquals(sandbox, _player)) sandbox.Dispose();
            _player = null;
        }
        if (ReferenceEquals(LevelLoader.StandIn, _standIn)) LevelLoader.StandIn = null;
    }
}

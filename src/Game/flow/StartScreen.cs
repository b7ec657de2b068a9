using System.Globalization;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// The level choice shown when the game opens, standing in for the level map: a level number picked with the
/// arrow buttons (or the arrow keys), started with Play (or Enter) the way a level button of the map starts
/// it: "ValuePlayLevel" stored, the level file placed 0.1 s later, then the run flow's level start. During a
/// run, R plays the current level again from its start. The setting "StartLevel" (--level) starts that level
/// at once; "AutoPlay" (--autoplay) lets the automatic player run it.
/// </summary>
public sealed class StartScreen : Behaviour
{
    public const int FirstLevel = 1;
    /// <summary>The map's levels; the finale after the last one is reached by running on from it.</summary>
    public const int LastLevel = 144;

    /// <summary>The canvas of the level choice (the level manager shows and hides it as the map's canvas).</summary>
    public GameObject? panel;

    /// <summary>Shows the chosen level number.</summary>
    public Text? levelLabel;

    /// <summary>The level number chosen.</summary>
    public int level = FirstLevel;

    private bool _started;
    private double _restartAllowedAt;

    /// <summary>True once a level has been started from here.</summary>
    public bool Started => _started;

    protected override void OnStart()
    {
        level = Math.Clamp(Prefs.GetInt(PrefKeys.ValuePlayLevel) + 1, FirstLevel, LastLevel);
        ShowLevel();
        // The level choice wears the map's colours until a level's first colour zone takes over.
        if (Live(ChangeColorCamera._instance)) ChangeColorCamera._instance!.SwitchColor(ChangeColorCamera.ThemeMap);

        // Joining on the first frame keeps the automatic player's step clock exact.
        if (Settings.GetBool("AutoPlay") && GetComponent<AutoPlayer>() is null) gameObject.AddComponent<AutoPlayer>();

        var startAt = Settings.GetInt("StartLevel");
        if (startAt > LastLevel) Log.Warning($"StartScreen: level {startAt} is past the map's last level {LastLevel}; starting {LastLevel}");
        StartRoutine(AfterFirstFrame(startAt >= FirstLevel ? Math.Clamp(startAt, FirstLevel, LastLevel) : 0));
    }

    /// <summary>
    /// One frame on, once every manager has had its first frame (the level manager creates the stored progress
    /// on a first launch, which would otherwise overwrite a level chosen before it): the highest-level labels
    /// read the progress, and the level named at start-up, if any, begins.
    /// </summary>
    private IEnumerator<Wait> AfterFirstFrame(int startAt)
    {
        yield return Wait.NextFrame;
        if (Live(GameManager._instance)) GameManager._instance!.UpdateText();
        if (startAt < FirstLevel) yield break;
        level = startAt;
        Play();
    }

    protected override void OnUpdate()
    {
        if (_started)
        {
            if (Input.GetKeyDown(Key.R)) Restart();
            return;
        }
        if (Input.GetKeyDown(Key.Left)) Previous();
        if (Input.GetKeyDown(Key.Right)) Next();
        if (Input.GetKeyDown(Key.Down)) PreviousTen();
        if (Input.GetKeyDown(Key.Up)) NextTen();
        if (Input.GetKeyDown(Key.Enter)) Play();
    }

    public void Previous() => Choose(level - 1);
    public void Next() => Choose(level + 1);
    public void PreviousTen() => Choose(level - 10);
    public void NextTen() => Choose(level + 10);

    /// <summary>Picks a level number, wrapping around at either end.</summary>
    public void Choose(int n)
    {
        if (_started) return;
        var count = LastLevel - FirstLevel + 1;
        level = ((n - FirstLevel) % count + count) % count + FirstLevel;
        ShowLevel();
    }

    /// <summary>Starts the chosen level as a level button of the map does.</summary>
    public void Play()
    {
        if (_started) return;
        _started = true;
        if (Live(LevelManager._instance))
        {
            LevelManager._instance!.Selectlevel(level);
        }
        else
        {
            // No level manager in the scene: the same steps by hand.
            panel?.SetActive(false);
            Prefs.SetInt(PrefKeys.ValuePlayLevel, level - 1);
            Prefs.Save();
            StartRoutine(PlaceLevel(level));
            if (Live(UIManager._instance)) UIManager._instance!.StartRoutine(UIManager._instance.FindObject());
        }
        Log.Info($"StartScreen: level {level.ToString(CultureInfo.InvariantCulture)} started");
    }

    private static IEnumerator<Wait> PlaceLevel(int n)
    {
        yield return Wait.Seconds(0.1f);
        if (Live(LevelLoader._instance)) LevelLoader._instance!.InitiateLevel("Level" + n.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Plays the current level again from its start: the running avatar (if any) is taken away and the run flow's
    /// play again puts a fresh one at the level start and rebuilds the level.
    /// </summary>
    public void Restart()
    {
        if (Time.timeAsDouble < _restartAllowedAt) return;
        var flow = UIManager._instance;
        var game = GameManager._instance;
        if (!Live(flow) || !Live(game) || string.IsNullOrEmpty(game!.levelToLoadAgain))
        {
            Log.Info("StartScreen: no level has begun yet; nothing to restart");
            return;
        }
        // Play again waits 0.05 s before it spawns; one restart at a time.
        _restartAllowedAt = Time.timeAsDouble + 0.25;
        if (Live(PlayerController._instance)) GameObject.Destroy(PlayerController._instance!.gameObject);
        if (Live(LevelManager._instance)) LevelManager._instance!.LevelComplete?.SetActive(false);
        flow!.PlayerAgain();
    }

    private void ShowLevel()
    {
        if (levelLabel is not null) levelLabel.text = level.ToString(CultureInfo.InvariantCulture);
    }
}

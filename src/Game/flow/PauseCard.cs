using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using static TileRunner.Game.WidgetKit;

namespace TileRunner.Game;

/// <summary>
/// Pausing a run. In a run, Escape, P (a gamepad's Start) or the window losing the focus stop game time and show the
/// pause card: resume, play again, the level map and the menu (which is what the back key does). Resuming (the
/// button, Escape, P) hides the card and counts the run back in over a short time (the setting
/// "Pause:CountInSeconds") before the runner moves again; the same keys or a lost focus during the count-in pause
/// again. While the card or the count-in is up, taps do not reach the runner. The music steps back under the card and
/// comes back over the count-in (or at once when the run is left); the run's sounds hold where they were and go on
/// as the runner does. Runs after the back key, which gives Escape to any
/// pop-up above the run first, and before the runner.
/// </summary>
[ExecutionOrder(-140)]
public sealed class PauseCard : Behaviour
{
    public const string ObjectName = "PauseCard";
    public const string CountInSetting = "Pause:CountInSeconds";
    public const float DefaultCountIn = 0.6f;
    /// <summary>Over the run and the map, under the leaderboard and the house ads.</summary>
    public const int SortingOrder = 7;

    private enum State { Running, Paused, CountingIn }

    [ThreadStatic] public static PauseCard? _instance;

    /// <summary>The card (shade, panel and buttons).</summary>
    public GameObject? card;
    /// <summary>The count-in shown after resuming, and its number.</summary>
    public GameObject? countIn;
    public Text? countInLabel;
    public Text? countInShadow;
    /// <summary>The level and score of the run paused.</summary>
    public Text? where;
    public Button? resume;
    public Button? playAgain;
    public Button? map;
    public Button? menu;

    /// <summary>The count-in disc: its centre below the canvas's middle and its size, in canvas units.</summary>
    private const float CountInCentre = -330f, CountInSize = 210f;

    private State _state;
    private float _countLeft, _countTotal = DefaultCountIn;
    private float _heldTimeScale = 1f;
    private int _shownCount = -1;

    public bool IsPaused => _state == State.Paused;
    public bool IsCountingIn => _state == State.CountingIn;

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
        card?.SetActive(false);
        countIn?.SetActive(false);
    }

    /// <summary>Gone with its scene: the claim goes too, and game time is not left stopped.</summary>
    protected override void OnDestroyed()
    {
        if (_state != State.Running)
        {
            Time.timeScale = _heldTimeScale;
            MusicManager.AfterPause(MusicManager.PauseStepSeconds);
            AudioListener.ReleaseEffects(resume: false);
        }
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>A run is under way and moving: a live runner, the run's display up, no game-over panel, time running.</summary>
    public static bool InRun
    {
        get
        {
            if (Time.timeScale <= 0f || !Live(PlayerController._instance)) return false;
            if (Live(LevelManager._instance) && LevelManager._instance!.Canvas1 is { activeSelf: false }) return false;
            return !(Live(UIManager._instance) && UIManager._instance!.GameOverShownPanel is { activeInHierarchy: true });
        }
    }

    /// <summary>Before the frame's steps, where the runner takes its tap: none while the card is up or counting in.</summary>
    protected override void OnInput()
    {
        if (_state != State.Running) Input.ConsumeTap();
    }

    protected override void OnUpdate()
    {
        switch (_state)
        {
            case State.Running:
                if ((Input.back || Input.pause || Input.focusLost || Input.gamepadLost) && InRun)
                {
                    Input.Consume(InputAction.Back);
                    Input.Consume(InputAction.Pause);
                    Pause();
                }
                return;
            case State.Paused:
                if (!Live(PlayerController._instance))
                {
                    // The runner went some other way meanwhile: nothing left to pause.
                    EndPause();
                    return;
                }
                Hold();
                if (Input.pause)
                {
                    Input.Consume(InputAction.Pause);
                    Resume();
                }
                return;
            case State.CountingIn:
                Hold();
                if (Input.back || Input.pause || Input.focusLost || Input.gamepadLost)
                {
                    Input.Consume(InputAction.Back);
                    Input.Consume(InputAction.Pause);
                    Pause();
                    return;
                }
                _countLeft -= Time.unscaledDeltaTime;
                if (_countLeft <= 0f || !Live(PlayerController._instance))
                {
                    EndPause();
                    return;
                }
                ShowCount();
                return;
        }
    }

    /// <summary>Game time stays stopped (whatever else let it go meanwhile) and taps stay off the runner.</summary>
    private static void Hold()
    {
        Time.timeScale = 0f;
        Input.ConsumeTap();
    }

    /// <summary>Stops the run and shows the card.</summary>
    public void Pause()
    {
        if (_state == State.Running)
        {
            if (!InRun) return;
            _heldTimeScale = Time.timeScale;
            // The run's sounds stand with its time; the card's own clicks, started later, are heard.
            AudioListener.HoldEffects();
        }
        _state = State.Paused;
        Time.timeScale = 0f;
        MusicManager.UnderPause();
        countIn?.SetActive(false);
        card?.SetActive(true);
        if (where is not null) where.text = Where();
        Log.Info("PauseCard: the run is paused");
    }

    /// <summary>"LEVEL 12  ·  SCORE 40": the level the runner is in (its root's name) and the run's score.</summary>
    private static string Where()
    {
        var score = Live(ScoreManager._instance) ? ScoreManager._instance!._score : 0;
        var level = Live(GameManager._instance) ? GameManager._instance!.levelToLoadAgain : "";
        var digits = level.StartsWith("Level", StringComparison.Ordinal) ? level[5..] : "";
        var scoreText = "SCORE " + score.ToString(CultureInfo.InvariantCulture);
        return digits.Length > 0 ? "LEVEL " + digits + "  ·  " + scoreText : scoreText;
    }

    /// <summary>The resume button: the card goes and the run is counted back in.</summary>
    public void Resume()
    {
        if (_state != State.Paused) return;
        StartCount(Math.Max(0f, Settings.GetFloat(CountInSetting, DefaultCountIn)));
    }

    /// <summary>
    /// Holds a running run still and counts it in over <paramref name="seconds"/>, as after a pause but with no card
    /// first: a run taken to a chosen point waits there for the player. Game time then runs at its normal pace.
    /// </summary>
    public void CountIn(float seconds)
    {
        if (_state != State.Running || !Live(PlayerController._instance)) return;
        _heldTimeScale = 1f;
        Time.timeScale = 0f;
        AudioListener.HoldEffects();
        StartCount(Math.Max(0f, seconds));
    }

    private void StartCount(float seconds)
    {
        _state = State.CountingIn;
        _countLeft = _countTotal = seconds;
        _shownCount = -1;
        MusicManager.AfterPause(_countLeft);
        card?.SetActive(false);
        countIn?.SetActive(true);
        ShowCount();
    }

    /// <summary>The play-again button: this attempt is given up and the level starts again, as after a fall (a snail not yet at the goal is given back).</summary>
    public void PlayAgain()
    {
        if (!GiveUp()) return;
        if (Live(UIManager._instance)) UIManager._instance!.PlayerAgain();
    }

    /// <summary>The map button: this attempt is given up and the level map comes back, as from the game-over panel.</summary>
    public void ToMap()
    {
        if (!GiveUp()) return;
        if (Live(LevelManager._instance)) LevelManager._instance!.LoadMapLevel();
    }

    /// <summary>The menu button: what the back key does, the menu scene.</summary>
    public void ToMenu()
    {
        if (_state != State.Paused) return;
        EndPause();
        GiveBackUnusedSnail();
        GameRuntime.Current.LoadScene(GameManager.MenuScene);
    }

    private bool GiveUp()
    {
        if (_state != State.Paused) return false;
        EndPause();
        GiveBackUnusedSnail();
        if (Live(PlayerController._instance)) PlayerController._instance!.Withdraw();
        return true;
    }

    /// <summary>Leaving a snail's run before its goal gives its snail back: the player leaves as after a fall, snail in hand.</summary>
    private static void GiveBackUnusedSnail()
    {
        if (Live(PlayerController._instance) && PlayerController._instance!.GetComponent<CharacterSnail>() is { IsAlive: true })
            UIManager.GiveBackSnail();
    }

    private void EndPause()
    {
        // Counted in, the music is back already and the run's sounds go on with its time; a run left from the card
        // brings the music back at once and drops what the run was sounding.
        if (_state == State.Paused) MusicManager.AfterPause(MusicManager.PauseStepSeconds);
        if (_state != State.Running) AudioListener.ReleaseEffects(resume: _state == State.CountingIn && Live(PlayerController._instance));
        var counted = _state == State.CountingIn;
        _state = State.Running;
        card?.SetActive(false);
        countIn?.SetActive(false);
        // A notice that stood above the count-in goes back low, clear of the game-over panel's buttons.
        if (counted) Notice.Reseat();
        Time.timeScale = _heldTimeScale;
    }

    /// <summary>The count-in's number: 3, 2, 1 over its length, the label rewritten only when it changes.</summary>
    private void ShowCount()
    {
        var total = Math.Max(1e-3f, _countTotal);
        var n = Math.Clamp((int)MathF.Ceiling(3f * _countLeft / total), 1, 3);
        if (n == _shownCount) return;
        _shownCount = n;
        var text = n.ToString(CultureInfo.InvariantCulture);
        if (countInLabel is not null) countInLabel.text = text;
        if (countInShadow is not null) countInShadow.text = text;
    }

    // ---- the card ----

    private static readonly Color Ink = new(0.16f, 0.18f, 0.32f, 1f);
    private static readonly Color Soft = new(0.16f, 0.18f, 0.32f, 0.62f);
    private static readonly Color ShadeColor = new(0.05f, 0.06f, 0.14f, 0.6f);
    private static readonly Color RibbonShadow = new(0.45f, 0.08f, 0.12f, 0.55f);

    /// <summary>Builds the card on a canvas of its own, hidden; clicks make the sound's click first when a sound object is given.</summary>
    public static PauseCard Build(GameObject? sound)
    {
        var canvas = new GameObject(ObjectName) { layer = Layers.UI };
        canvas.SetActive(false);
        canvas.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var pause = canvas.AddComponent<PauseCard>();

        var root = Stretch(canvas, "Card");
        Picture(root, null, ShadeColor, raycast: true).fillsWindow = true;
        var panel = Widget(root, "Panel", Centre, new Vector2(0f, 20f), new Vector2(560f, 800f));
        Picture(panel, Resources.LoadSprite("ui/panel"), raycast: true);
        var header = Widget(panel, "Header", Top, new Vector2(0f, 56f), new Vector2(440f, 132f));
        Picture(header, Resources.LoadSprite("ui/panel_header"));
        Label(header, "TitleShadow", "PAUSED", Centre, new Vector2(0f, 4f), new Vector2(440f, 132f), 58, RibbonShadow);
        Label(header, "Title", "PAUSED", Centre, new Vector2(0f, 9f), new Vector2(440f, 132f), 58, Color.white);

        pause.where = Label(panel, "Where", "", Top, new Vector2(0f, -112f), new Vector2(500f, 56f), 38, Soft);
        pause.resume = Wide(panel, "Resume", "ui/btn_wide_green", "RESUME", 520f, Color.white, canvas, nameof(Resume), sound);
        pause.playAgain = Wide(panel, "PlayAgain", "ui/btn_wide_orange", "PLAY AGAIN", 396f, Color.white, canvas, nameof(PlayAgain), sound);
        pause.map = Wide(panel, "Map", "ui/slot", "LEVEL MAP", 276f, Ink, canvas, nameof(ToMap), sound);
        pause.menu = Wide(panel, "Menu", "ui/slot", "MENU", 162f, Ink, canvas, nameof(ToMenu), sound);
        Prompt.On(Label(panel, "Keys", "", Bottom, new Vector2(0f, 70f), new Vector2(520f, 34f), 26, Soft, bold: false), "{back} or {pause} resumes  ·  {restart} plays again");
        pause.card = root;
        Popup.Mark(root, pause.resume);
        pause.resume.gameObject.AddComponent<DefaultFocus>();

        // The count-in stands low over the run, on the path behind the runner (the view keeps the way ahead up), so
        // neither the runner nor what comes next is hidden; nothing in it takes a press.
        var count = Stretch(canvas, "CountIn");
        var disc = Widget(count, "Disc", Centre, new Vector2(0f, CountInCentre), new Vector2(CountInSize, CountInSize));
        Picture(disc, Resources.LoadSprite("ui/slot"), new Color(0.09f, 0.1f, 0.22f, 0.55f));
        pause.countInShadow = Label(disc, "Shadow", "3", Centre, new Vector2(0f, -2f), new Vector2(210f, 210f), 150, new Color(0f, 0f, 0f, 0.3f));
        pause.countInLabel = Label(disc, "Number", "3", Centre, new Vector2(0f, 4f), new Vector2(210f, 210f), 150, Color.white);
        pause.countIn = count;
        // A notice shown during the count-in stands above the disc, not over its number (two lines clear it).
        Widget(count, "NoticeSpot", Centre, new Vector2(0f, CountInCentre + CountInSize / 2f + 76f), new Vector2(680f, 84f)).AddComponent<NoticeSpot>();

        canvas.SetActive(true);
        return pause;
    }

    private static Button Wide(GameObject panel, string name, string sprite, string caption, float y, Color ink, GameObject target, string operation, GameObject? sound)
    {
        var go = Widget(panel, name, Bottom, new Vector2(0f, y), new Vector2(420f, 108f));
        Picture(go, Resources.LoadSprite(sprite), raycast: true);
        var button = go.AddComponent<Button>();
        if (sound is not null) button.onClick.AddCall(sound, nameof(SoundDialogBox.TouchClick));
        button.onClick.AddCall(target, operation);
        Label(go, "Caption", caption, Centre, new Vector2(0f, 4f), new Vector2(420f, 108f), 44, ink);
        return button;
    }
}

using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using static TileRunner.Game.WidgetKit;

namespace TileRunner.Game.Replays;

/// <summary>
/// The playback bar under a replay being watched: what is playing, the run's progress with its time, and the
/// controls: pause and play, half, normal and double speed, skip to the end, save the replay as a file, and back to
/// the map. When the run is over it says how it ended, and the first button plays it again.
/// </summary>
public sealed class ReplayBar : Behaviour
{
    public const string CanvasName = "ReplayBar";
    /// <summary>Over the run's HUD and its feedback, under notices.</summary>
    public const int SortingOrder = 40;

    private static readonly Color Plate = new(0.08f, 0.1f, 0.2f, 0.82f);
    private static readonly Color Track = new(1f, 1f, 1f, 0.18f);
    private static readonly Color FillInk = new(0.45f, 0.9f, 0.62f, 1f);
    private static readonly Color Idle = new(0.3f, 0.34f, 0.52f, 1f);
    private static readonly Color Chosen = new(0.27f, 0.75f, 0.5f, 1f);

    public ReplayPlayer player = null!;
    public Text caption = null!;
    public Text time = null!;
    public Image fill = null!;
    public Text pauseLabel = null!;
    public Image[] speedPlates = [];
    public Button skip = null!;

    public string Title { get; private set; } = "";

    private int _shownTenths = -1;
    private bool _shownPaused;
    private float _shownSpeed = -1f;

    /// <summary>The bar's canvas and controls, wired to the player.</summary>
    public static ReplayBar Build(ReplayPlayer player, string title)
    {
        var canvas = new GameObject(CanvasName) { layer = Layers.UI };
        canvas.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var bar = canvas.AddComponent<ReplayBar>();
        bar.player = player;
        bar.Title = title;

        var plate = Widget(canvas, "Plate", Bottom, new Vector2(0f, 112f), new Vector2(690f, 196f));
        Picture(plate, Resources.LoadSprite("ui/slot"), Plate, raycast: true);
        bar.caption = Label(plate, "Caption", title, TopLeft, new Vector2(28f, -16f), new Vector2(440f, 44f), 28, Color.white, TextAlignment.MiddleLeft);
        bar.time = Label(plate, "Time", "", TopRight, new Vector2(-28f, -16f), new Vector2(200f, 44f), 28, Color.white, TextAlignment.MiddleRight);

        var track = Widget(plate, "Track", Centre, new Vector2(0f, 16f), new Vector2(634f, 18f));
        Picture(track, Resources.LoadSprite("ui/slot"), Track);
        var fillGo = Widget(track, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        bar.fill = Picture(fillGo, Resources.LoadSprite("ui/slot"), FillInk);
        bar.fill.fillAmount = 0f;

        var row = Widget(plate, "Controls", Bottom, new Vector2(0f, 20f), new Vector2(660f, 70f));
        var x = -317f;
        (Button Button, Image Plate, Text Label) Add(string name, string label, Action click, float width = 86f)
        {
            var go = Widget(row, name, Centre, new Vector2(x + width / 2f, 0f), new Vector2(width, 64f));
            x += width + 8f;
            var plate = Picture(go, Resources.LoadSprite("ui/slot"), Idle, raycast: true);
            var b = go.AddComponent<Button>();
            b.onClick.AddListener(click);
            return (b, plate, Label(go, "Label", label, Centre, Vector2.Zero, new Vector2(width, 60f), 26, Color.white));
        }
        bar.pauseLabel = Add("Pause", "PAUSE", bar.PressPause, 112f).Label;
        var plates = new List<Image>();
        foreach (var speed in ReplayPlayer.Speeds)
        {
            var name = speed.ToString("0.#", CultureInfo.InvariantCulture);
            plates.Add(Add("Speed" + name, name + "×", () => player.SetSpeed(speed), 72f).Plate);
        }
        bar.speedPlates = plates.ToArray();
        bar.skip = Add("End", "END", player.SkipToEnd).Button;
        Add("Save", "SAVE", () => ReplayExport.Save(player.replay));
        Add("Back", "BACK", player.Back);
        return bar;
    }

    private void PressPause()
    {
        if (player.Over) player.WatchAgain();
        else player.TogglePause();
    }

    /// <summary>The run is over: how it ended, and a way to watch it again.</summary>
    public void ShowOver(ReplayOutcome outcome)
    {
        caption.text = "OVER: " + outcome.End switch
        {
            ReplayOutcome.Ends.Died => "fell in level " + outcome.EndLevel.ToString(CultureInfo.InvariantCulture),
            ReplayOutcome.Ends.Finished => "finished the last level",
            _ when player.toGoal || outcome.Goal is { } g && g.Steps == outcome.Steps => "reached the goal",
            _ => "stopped in level " + outcome.EndLevel.ToString(CultureInfo.InvariantCulture),
        };
        pauseLabel.text = "AGAIN";
        skip.interactable = false;
    }

    protected override void OnUpdate()
    {
        // Over, the run is shown whole: a fall ends its attempt a few steps before the recording stopped, and the
        // time read "4.9 / 5.0 s" under a full bar (the end's label is made once more, whatever tenth it falls in).
        var steps = player.Over ? player.Length : Math.Min(player.Steps, player.Length);
        fill.fillAmount = player.Length > 0 ? steps / (float)player.Length : 1f;
        // The time is shown in tenths: its label is made anew five times a second, not every step.
        var tenths = player.Over ? int.MaxValue : steps / 5;
        if (tenths != _shownTenths)
        {
            _shownTenths = tenths;
            time.text = Seconds(steps) + " / " + Seconds(player.Length) + " s";
        }
        if (player.Paused != _shownPaused && !player.Over)
        {
            _shownPaused = player.Paused;
            pauseLabel.text = player.Paused ? "PLAY" : "PAUSE";
        }
        if (player.Speed != _shownSpeed)
        {
            _shownSpeed = player.Speed;
            for (var i = 0; i < speedPlates.Length; i++) speedPlates[i].color = ReplayPlayer.Speeds[i] == player.Speed ? Chosen : Idle;
        }
    }

    private static string Seconds(int steps) => (steps * (double)Time.fixedDeltaTime).ToString("0.0", CultureInfo.InvariantCulture);
}

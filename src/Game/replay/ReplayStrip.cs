using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using static TileRunner.Game.WidgetKit;

namespace TileRunner.Game.Replays;

/// <summary>
/// A row on the game-over panel, above its toolbar (it moves with it): watch the attempt that just ended, watch the
/// level's best run (when there is one), and save the attempt as a replay file. Out of the way while a sub-panel is
/// open or the map is zoomed out.
/// </summary>
public sealed class ReplayStrip : Behaviour
{
    public const string Name = "Replays";

    private static readonly Color Pill = new(0.16f, 0.18f, 0.32f, 0.86f);
    private const float PillWidth = 136f, PillGap = 12f;

    public ReplayRecorder recorder = null!;
    public UIManager flow = null!;
    public GameObject row = null!;
    public GameObject best = null!;

    private Replay? _shown;
    private bool _hasBest;

    /// <summary>Builds the row under the panel's toolbar and wires it to the run's recorder.</summary>
    public static ReplayStrip Build(GameObject panel, ReplayRecorder recorder, UIManager flow)
    {
        var toolbar = panel.transform.Find("Toolbar")!.gameObject;
        // The toolbar stands a little left of the panel's middle (the zoom control is beside it): the row is centred.
        var row = Widget(toolbar, Name, Top, new Vector2(56f, 74f), new Vector2(600f, 64f));
        var strip = panel.AddComponent<ReplayStrip>();
        strip.recorder = recorder;
        strip.flow = flow;
        strip.row = row;
        GameObject Add(string name, string caption, Action click)
        {
            var go = Widget(row, name, Centre, Vector2.Zero, new Vector2(PillWidth, 60f));
            Picture(go, Resources.LoadSprite("ui/slot"), Pill, raycast: true);
            go.AddComponent<Button>().onClick.AddListener(click);
            Label(go, "Label", caption, Centre, Vector2.Zero, new Vector2(136f, 56f), 26, Color.white);
            return go;
        }
        Add("Watch", "WATCH", strip.WatchLast);
        strip.best = Add("Best", "BEST RUN", strip.WatchBest);
        Add("Save", "SAVE", strip.SaveLast);
        row.SetActive(false);
        strip.Layout();
        return strip;
    }

    public void WatchLast()
    {
        if (recorder.Last is { } last) ReplayScene.Watch(last, $"LEVEL {last.Level.ToString(CultureInfo.InvariantCulture)} · LAST ATTEMPT");
    }

    public void WatchBest()
    {
        if (recorder.Last is { } last && ReplayLibrary.Current?.Best(last.Level) is { } run)
            ReplayScene.Watch(run, $"LEVEL {last.Level.ToString(CultureInfo.InvariantCulture)} · BEST RUN", toGoal: true);
    }

    public void SaveLast()
    {
        if (recorder.Last is { } last) ReplayExport.Save(last);
    }

    /// <summary>The pills shown stand side by side, centred.</summary>
    private void Layout()
    {
        var shown = new List<RectTransform>();
        for (var i = 0; i < row.transform.childCount; i++)
            if (row.transform.GetChild(i).gameObject is { activeSelf: true } child && child.GetComponent<RectTransform>() is { } r) shown.Add(r);
        var x = -(shown.Count - 1) * (PillWidth + PillGap) / 2f;
        foreach (var r in shown)
        {
            r.anchoredPosition = new Vector2(x, 0f);
            x += PillWidth + PillGap;
        }
    }

    protected override void OnUpdate()
    {
        var last = recorder.Last;
        if (!ReferenceEquals(last, _shown))
        {
            _shown = last;
            _hasBest = last is not null && ReplayLibrary.Current?.Best(last.Level) is not null;
            best.SetActive(_hasBest);
            Layout();
        }
        var subPanel = false;
        foreach (var p in flow.stateGameOVer) subPanel |= p is { activeSelf: true };
        var shown = last is not null && !recorder.Active && !flow.isSHOW && !subPanel;
        if (row.activeSelf != shown) row.SetActive(shown);
    }
}

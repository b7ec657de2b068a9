using System.Globalization;
using System.Numerics;
using TileRunner.Engine;
using static TileRunner.Game.WidgetKit;

namespace TileRunner.Game.Replays;

/// <summary>
/// A row on the game-over panel, above its toolbar (it moves with it): watch the attempt that just ended, watch the
/// level's best run (when there is one), save the attempt as a replay file, and share its last seconds as an animated
/// clip (made on a worker thread, its progress on the button). Out of the way while a sub-panel is open or the map is
/// zoomed out.
/// </summary>
public sealed class ReplayStrip : Behaviour
{
    public const string Name = "Replays";

    private static readonly Color Pill = new(0.16f, 0.18f, 0.32f, 0.86f);
    private const float PillWidth = 128f, PillGap = 10f;

    public ReplayRecorder recorder = null!;
    public UIManager flow = null!;
    public GameObject row = null!;
    public GameObject best = null!;
    public GameObject clip = null!;
    public Text clipLabel = null!;
    /// <summary>The share's message goes with a clip as with a screenshot.</summary>
    public ShareScreenShoot? sharing;

    /// <summary>The clip being made, if any.</summary>
    public ReplayClips.Making? Clip { get; private set; }
    private int _shownPercent = -1;

    private Replay? _shown;
    private bool _hasBest;

    /// <summary>Builds the row under the panel's toolbar and wires it to the run's recorder.</summary>
    public static ReplayStrip Build(GameObject panel, ReplayRecorder recorder, UIManager flow, ShareScreenShoot? sharing = null)
    {
        var toolbar = panel.transform.Find("Toolbar")!.gameObject;
        // The toolbar stands a little left of the panel's middle (the zoom control is beside it): the row is centred.
        var row = Widget(toolbar, Name, Top, new Vector2(56f, 66f), new Vector2(600f, 64f));
        var strip = panel.AddComponent<ReplayStrip>();
        strip.recorder = recorder;
        strip.flow = flow;
        strip.sharing = sharing;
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
        strip.clip = Add("Clip", "CLIP", strip.ClipLast);
        strip.clipLabel = strip.clip.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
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

    /// <summary>The attempt's last seconds as an animated clip, made on a worker thread and handed to the mail composer.</summary>
    public void ClipLast()
    {
        if (Clip is not null || recorder.Last is not { } last) return;
        Clip = ReplayClips.Start(last);
        _shownPercent = -1;
    }

    private void FollowClip()
    {
        if (Clip is not { } making) return;
        if (making.Done)
        {
            Clip = null;
            clipLabel.text = "CLIP";
            ReplayClips.HandOff(making, sharing?.SharedText() ?? "");
            return;
        }
        var percent = (int)(making.Progress * 100);
        if (percent == _shownPercent) return;
        _shownPercent = percent;
        clipLabel.text = percent.ToString(CultureInfo.InvariantCulture) + " %";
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
        FollowClip();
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

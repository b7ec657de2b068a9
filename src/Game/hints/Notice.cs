using System.Numerics;
using TileRunner.Engine;
using static TileRunner.Game.WidgetKit;

namespace TileRunner.Game;

/// <summary>
/// A short notice low on the screen for what would otherwise happen without a sign: where a screenshot went
/// when no mail program took it, that no browser opened a store page, what a locked tile needs. It shows for the
/// setting "Notice:Seconds" of real time (a new one takes its place at once), lets every press through, and is also
/// written to the log. A screen with a <see cref="NoticeSpot"/> shown has its notices there instead.
/// </summary>
public sealed class Notice : Behaviour
{
    public const string ObjectName = "Notice";
    public const string SecondsSetting = "Notice:Seconds";
    public const float DefaultSeconds = 3f;
    /// <summary>Over the scene's canvases and the leaderboard, under the house ads.</summary>
    public const int SortingOrder = 850;
    private const float LineHeight = 38f;
    private const float FontSize = 28f;
    private const float TextWidth = 640f;
    private const float PillAlpha = 0.88f;

    [ThreadStatic] public static Notice? _instance;

    public GameObject? pill;
    public Text? label;

    private float _left;
    /// <summary>The pill's own place, low on the screen, and the spot that has it now.</summary>
    private Vector2 _home;
    private NoticeSpot? _spot;

    /// <summary>The notice up now, or "" when none is.</summary>
    public string Shown => pill is { activeSelf: true } && label is not null ? label.text : "";

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Shows text (lines apart by '\n') in the scene's notice, and logs it.</summary>
    public static void Show(string text)
    {
        Log.Info("Notice: " + text.ReplaceLineEndings(" "));
        if (Live(_instance)) _instance!.Put(text);
    }

    private void Put(string text)
    {
        if (pill is null || label is null) return;
        label.text = text;
        int lines = 1, longest = 0, run = 0;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lines++;
                run = 0;
                continue;
            }
            longest = Math.Max(longest, ++run);
        }
        // No wrapping: a long line (a folder, a link) gets a smaller type, a glyph being about half its size wide.
        label.fontSize = Math.Clamp(TextWidth / (0.52f * Math.Max(1, longest)), 18f, FontSize);
        if (pill.GetComponent<RectTransform>() is { } rect)
        {
            rect.sizeDelta = new Vector2(rect.sizeDelta.X, 36f + LineHeight * lines);
            Place(rect);
        }
        pill.SetActive(true);
        _left = Math.Max(0.5f, Settings.GetFloat(SecondsSetting, DefaultSeconds));
    }

    /// <summary>The notice up now goes where notices go now: a spot it stood on has gone (a count-in over).</summary>
    public static void Reseat()
    {
        if (Live(_instance) && _instance!.pill is { activeSelf: true } pill && pill.GetComponent<RectTransform>() is { } rect) _instance.Place(rect);
    }

    /// <summary>On the spot of the screen shown, if it has one; else back at its own place (if a spot had it).</summary>
    private void Place(RectTransform rect)
    {
        var shown = NoticeSpot.Shown();
        if (shown?.GetComponent<RectTransform>() is { } spot)
        {
            if (_spot is null) _home = rect.anchoredPosition;
            _spot = shown;
            // Both canvases lay out on the same reference rectangle; the pill hangs from the bottom middle of its own.
            var centre = spot.canvasRect.center;
            rect.anchoredPosition = new Vector2(centre.X - Canvas.ReferenceWidth / 2f, centre.Y + (rect.pivot.Y - 0.5f) * rect.sizeDelta.Y);
            // Over a screen's own chips the pill is solid: what it covers showing through reads as clutter.
            Opacity(1f);
        }
        else if (_spot is not null)
        {
            _spot = null;
            rect.anchoredPosition = _home;
            Opacity(PillAlpha);
        }
    }

    private void Opacity(float alpha)
    {
        if (pill?.GetComponent<Image>() is { } image) image.color = new Color(image.color.r, image.color.g, image.color.b, alpha);
    }

    protected override void OnUpdate()
    {
        if (_left <= 0f) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f) pill?.SetActive(false);
        // The screen under it changed (a panel came up, a sub-panel over it): the notice goes where this one has them.
        else if (!ReferenceEquals(NoticeSpot.Shown(), _spot) && pill?.GetComponent<RectTransform>() is { } rect) Place(rect);
    }

    /// <summary>The scene's notice on a canvas of its own, hidden.</summary>
    public static Notice Build()
    {
        var canvas = new GameObject(ObjectName) { layer = Layers.UI };
        canvas.SetActive(false);
        canvas.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var notice = canvas.AddComponent<Notice>();
        // Above the banner strip and the game-over panel's toolbar.
        var pill = Widget(canvas, "Pill", Bottom, new Vector2(0f, 250f), new Vector2(680f, 74f));
        Picture(pill, Resources.LoadSprite("ui/slot"), new Color(0.09f, 0.1f, 0.22f, PillAlpha));
        var label = Label(pill, "Text", "", Centre, Vector2.Zero, new Vector2(TextWidth, 0f), FontSize, Color.white, bold: false);
        var rect = label.GetComponent<RectTransform>()!;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = new Vector2(-40f, 0f);
        notice.pill = pill;
        notice.label = label;
        pill.SetActive(false);
        canvas.SetActive(true);
        return notice;
    }
}

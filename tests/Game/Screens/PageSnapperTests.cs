using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;

namespace TileRunner.Tests.Game.Screens;

/// <summary>
/// The page scroller on a horizontal view 800 units wide with twelve pages, driven through the pointer and the
/// event system as a mouse or a finger would. The window is wide, so a drag can run far past the canvas's
/// sides; its canvas scale stays 0.625, which keeps whole canvas units exact in pixels.
/// </summary>
public sealed class PageSnapperTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private const float ViewWidth = 800f;
    /// <summary>Where drags start: inside the view, on the canvas's middle row.</summary>
    private static readonly Vector2 Grip = new(600f, 640f);

    private readonly IScreenHost _savedScreen = Screen.Host;
    private readonly PreferenceStore _savedStore = Prefs.Store;
    private readonly List<string> _warnings = [];
    private GameRuntime? _rt;
    private PageSnapper _pager = null!;
    private RectTransform _content = null!;
    private GameObject _prev = null!, _next = null!;
    private GameObject[] _pages = [];

    public PageSnapperTests()
    {
        Screen.Host = new HeadlessScreen(2400, 800);
        Prefs.Store = PreferenceStore.InMemory();
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        _rt?.Dispose();
        Log.Written -= OnLog;
        Prefs.Store.Dispose();
        Prefs.Store = _savedStore;
        Screen.Host = _savedScreen;
    }

    private void OnLog(LogLevel level, string line)
    {
        if (level != LogLevel.Info) _warnings.Add(line);
    }

    /// <summary>The view, its twelve pages and the two buttons, opened with the stored highest level.</summary>
    private void Open(int maxLevel)
    {
        Prefs.SetInt(PrefKeys.ValueMaxLevel, maxLevel);
        _rt = new GameRuntime(seed: 1);
        _rt.RegisterScene("Pages", _ =>
        {
            var canvas = new GameObject("Canvas") { layer = Layers.UI };
            canvas.AddComponent<Canvas>();
            var view = ScreenUi.Widget(canvas, "View", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(ViewWidth, 600f));
            view.AddComponent<Image>().color = Color.clear;
            var content = ScreenUi.Widget(view, "Content", new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            _content = content.GetComponent<RectTransform>()!;
            var scroll = view.AddComponent<ScrollRect>();
            scroll.content = _content;
            scroll.vertical = false;
            scroll.inertia = false;
            _pages = Enumerable.Range(0, 12)
                .Select(i => ScreenUi.Widget(content, "Page" + i, new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f), Vector2.Zero, new Vector2(ViewWidth, 0f)))
                .ToArray();
            _prev = ScreenUi.IconButton(canvas, "Prev", "ui/btn_prev", new Vector2(0f, 0f), new Vector2(100f, 100f), 100f);
            _next = ScreenUi.IconButton(canvas, "Next", "ui/btn_next", new Vector2(1f, 0f), new Vector2(-100f, 100f), 100f);
            _pager = view.AddComponent<PageSnapper>();
            _pager.page = _pages;
            _pager.prevButton = _prev;
            _pager.nextButton = _next;
        });
        _rt.LoadSceneNow("Pages");
        _rt.Run(2, Frame);
    }

    private float ContentX => _content.anchoredPosition.X;
    private static float PageX(int page) => 4400f - ViewWidth * page;

    /// <summary>
    /// Presses at the grip, moves 10 units left (the drag begins and its measurement starts), moves on by
    /// <paramref name="distance"/> (positive: the content goes towards negative x) over <paramref name="seconds"/>
    /// and lets go a millisecond later (before the view can spring back from past its ends).
    /// </summary>
    private void Drag(float distance, float seconds)
    {
        Input.PointerPressed(Canvas.CanvasToScreenPoint(Grip));
        _rt!.Frame(Frame);
        Input.PointerMoved(Canvas.CanvasToScreenPoint(Grip - new Vector2(10f, 0f)));
        _rt.Frame(Frame);
        var end = Canvas.CanvasToScreenPoint(Grip - new Vector2(10f + distance, 0f));
        Input.PointerMoved(end);
        _rt.Frame(seconds - 0.001f);
        Input.PointerReleased(end);
        _rt.Frame(0.001f);
    }

    private void Settle()
    {
        for (var i = 0; i < 240 && _pager.IsEasing; i++) _rt!.Frame(Frame);
        Assert.False(_pager.IsEasing, "the view is still easing after four seconds");
    }

    private void Click(GameObject button)
    {
        Input.InjectTap(button.GetComponent<RectTransform>()!.screenRect.center);
        // Down, up (the click, late in the frame), and a frame for the pager to manage the buttons.
        _rt!.Run(3, Frame);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(12, 0)]
    [InlineData(13, 1)]
    [InlineData(25, 2)]
    [InlineData(132, 10)]
    [InlineData(133, 11)]
    [InlineData(200, 11)]
    public void The_map_opens_on_the_page_of_the_highest_level_with_only_that_page_shown(int maxLevel, int page)
    {
        Open(maxLevel);
        Assert.Equal(page, _pager.CurrentPage);
        Assert.Equal(page, _pager.startingPage);
        Assert.Equal(page, _pager.count);
        Assert.Equal(PageX(page), ContentX);
        for (var i = 0; i < _pages.Length; i++) Assert.Equal(i == page, _pages[i].activeSelf);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Pages_are_laid_out_one_view_apart_around_the_middle_of_the_content()
    {
        Open(1);
        Assert.Equal(new Vector2(9600f, 0f), _content.sizeDelta);
        for (var i = 0; i < 12; i++)
        {
            Assert.Equal(new Vector2(800f * i - 4400f, 0f), _pages[i].GetComponent<RectTransform>()!.anchoredPosition);
            Assert.Equal(new Vector2(PageX(i), 0f), _pager.PagePositions[i]);
        }
        // Page 3 shown in the view: its centre is the view's.
        _pager.SetPage(3);
        var view = _pager.GetComponent<RectTransform>()!.canvasRect;
        Assert.Equal(view.center.X, _pages[3].GetComponent<RectTransform>()!.canvasRect.center.X, 2);
    }

    [Theory]
    [InlineData(150f, 0.2f, 1)]   // a flick: one page on
    [InlineData(150f, 0.5f, 0)]   // too slow: back to the nearest page
    [InlineData(900f, 0.2f, 1)]   // longer than the view: no flick, the nearest page (one on)
    [InlineData(1300f, 0.2f, 2)]  // no flick, the nearest page two on, not one
    [InlineData(100f, 0.2f, 0)]   // exactly the distance: no flick
    [InlineData(101f, 0.2f, 1)]
    [InlineData(450f, 0.5f, 1)]   // a slow drag past half a page settles on the next
    public void A_drag_ends_on_the_page_a_flick_or_the_nearest_position_gives(float distance, float seconds, int page)
    {
        Open(1);
        Drag(distance, seconds);
        Assert.Equal(PageX(0) - distance, ContentX, 1);
        Assert.Equal(page, _pager.CurrentPage);
        Settle();
        Assert.Equal(PageX(page), ContentX);
    }

    [Fact]
    public void A_flick_back_goes_one_page_back_and_a_flick_on_the_last_page_stays_there()
    {
        Open(25);
        Drag(-150f, 0.2f);
        Assert.Equal(1, _pager.CurrentPage);
        Settle();
        Assert.Equal(PageX(1), ContentX);

        _rt!.Dispose();
        Open(140);
        // Past the content's end the view resists, so pull far enough to count as a flick.
        Drag(300f, 0.2f);
        Assert.True(PageX(11) - ContentX > 100f, $"the pull moved the content only {PageX(11) - ContentX:0} units");
        Assert.Equal(11, _pager.CurrentPage);
        Settle();
        Assert.Equal(PageX(11), ContentX);
    }

    [Fact]
    public void Easing_snaps_exactly_onto_the_page_once_within_half_a_unit_and_stops_the_view()
    {
        Open(1);
        _pager.LerpToPage(2);
        var target = new Vector2(PageX(2), 0f);
        var frames = 0;
        while (_pager.IsEasing)
        {
            Assert.True(Vector2.DistanceSquared(_content.anchoredPosition, target) >= 0.25f, "still easing within half a unit of the page");
            _rt!.Frame(Frame);
            Assert.True(++frames < 300, "easing never ended");
        }
        Assert.Equal(target, _content.anchoredPosition);
        Assert.Equal(Vector2.Zero, _pager.GetComponent<ScrollRect>()!.velocity);
        // A sixth of the remaining way each frame (rate 10 at 60 frames a second): 45 frames from 1600 units away.
        Assert.Equal(45, frames);
    }

    [Theory]
    [InlineData(1, false, true)]
    [InlineData(13, true, true)]
    [InlineData(133, true, false)]
    public void The_previous_button_is_hidden_on_the_first_page_and_the_next_button_on_the_last(int maxLevel, bool prev, bool next)
    {
        Open(maxLevel);
        Assert.Equal(prev, _prev.activeSelf);
        Assert.Equal(next, _next.activeSelf);
    }

    [Fact]
    public void The_buttons_page_count_and_show_the_page_reached_while_hiding_the_far_ones()
    {
        Open(1);
        Click(_next);
        Assert.Equal((1, 1), (_pager.CurrentPage, _pager.count));
        Assert.True(_pages[0].activeSelf && _pages[1].activeSelf, "page 0 keeps its state and page 1 shows");
        Click(_next);
        Click(_next);
        Assert.Equal((3, 3), (_pager.CurrentPage, _pager.count));
        Assert.Equal(new[] { false, false, true, true, false }, _pages.Take(5).Select(p => p.activeSelf));
        Settle();
        Assert.Equal(PageX(3), ContentX);

        Click(_prev);
        Assert.Equal((2, 2), (_pager.CurrentPage, _pager.count));
        Assert.Equal(new[] { false, false, true, true, false }, _pages.Take(5).Select(p => p.activeSelf));
        Click(_prev);
        Click(_prev);
        Assert.Equal((0, 0), (_pager.CurrentPage, _pager.count));
        Assert.True(_pages[0].activeSelf && _pages[1].activeSelf && !_pages[3].activeSelf);
        Assert.False(_prev.activeSelf);

        // The previous-page action with the count at 0 leaves it at 0.
        _pager.PreviousPage();
        Assert.Equal((0, 0), (_pager.CurrentPage, _pager.count));
    }

    [Fact]
    public void Pages_come_into_view_around_a_drag_and_the_count_follows_the_page_it_ends_on()
    {
        // Hiding every page but the current one at the start left a drag sliding onto empty pages, and a drag
        // back from the last page (count 11) left the next button hidden on a middle page.
        Open(1);
        Drag(150f, 0.2f);
        Assert.True(_pages[0].activeSelf && _pages[1].activeSelf && _pages[2].activeSelf, "the pages either side of the drag are not shown");
        Assert.Equal(1, _pager.count);

        for (var i = 0; i < 10; i++) Click(_next);
        Assert.Equal((11, 11), (_pager.CurrentPage, _pager.count));
        Assert.False(_next.activeSelf);
        Settle();
        Drag(-800f + 1f, 0.5f);
        Settle();
        Assert.Equal((10, 10), (_pager.CurrentPage, _pager.count));
        Assert.True(_pages[10].activeSelf);
        _rt!.Run(1, Frame);
        Assert.True(_next.activeSelf, "no next button on page 10");
    }

    [Fact]
    public void Hiding_every_page_and_stopping_the_buttons_while_a_level_is_played()
    {
        Open(30);
        _pager.disableALl();
        _pager.CheckScroll = false;
        Assert.All(_pages, p => Assert.False(p.activeSelf));
        _next.SetActive(false);
        _rt!.Run(3, Frame);
        Assert.False(_next.activeSelf, "the buttons are still managed");

        _pager.Setpage();
        _pager.CheckScroll = true;
        _rt.Run(1, Frame);
        Assert.True(_pages[2].activeSelf);
        Assert.True(_next.activeSelf && _prev.activeSelf);
    }
}

using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>
/// Turns the level map's scroll view into pages: lays the pages out one viewport apart, eases to a page after
/// every drag, turns a quick flick into a one-page move, drives the previous and next page buttons, and opens on
/// the page of the highest unlocked level (one page for every twelve levels). Sits on the scroll view's object
/// and gets its drag events.
/// </summary>
public class PageSnapper : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The last page of the map.</summary>
    public const int LastPage = 11;

    /// <summary>The scene's page scroller: claimed at creation when unset or gone.</summary>
    [ThreadStatic] public static PageSnapper? _instance;

    /// <summary>The page opened with the map; <see cref="UpdatePAge"/> sets it from progress.</summary>
    public int startingPage;

    /// <summary>A drag shorter than this (seconds) may count as a flick.</summary>
    public float fastSwipeThresholdTime = 0.3f;

    /// <summary>A flick moves the content by more than this many UI units.</summary>
    public int fastSwipeThresholdDistance = 100;

    /// <summary>Easing rate towards the target page, per second.</summary>
    public float decelerationRate = 10f;

    public GameObject? prevButton;
    public GameObject? nextButton;

    /// <summary>A flick moves the content by less than this: one viewport, in whole UI units.</summary>
    private int _fastSwipeThresholdMaxLimit;

    /// <summary>The pages whose active flags are switched (twelve, from the scene).</summary>
    public GameObject?[] page = [];

    private ScrollRect? _scrollRectComponent;
    private RectTransform? _scrollRectRect;
    private RectTransform? _container;
    private bool _horizontal;
    private int _pageCount;
    private int _currentPage;
    private bool _lerp;
    private Vector2 _lerpTo;
    private readonly List<Vector2> _pagePositions = [];
    private bool _dragging;
    private float _timeStamp;
    private Vector2 _startPosition;

    /// <summary>The page counter: set with <see cref="startingPage"/>, raised by the next button, lowered (not below 0) by the previous one.</summary>
    public int count;

    /// <summary>Whether the per-frame step manages the two buttons.</summary>
    public bool CheckScroll;

    private HashSet<string>? _warned;

    /// <summary>The page shown, or being eased to.</summary>
    public int CurrentPage => _currentPage;
    public int PageCount => _pageCount;
    public bool IsEasing => _lerp;

    /// <summary>Content position that shows each page (index = page).</summary>
    public IReadOnlyList<Vector2> PagePositions => _pagePositions;

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
    }

    /// <summary>Gone with its scene: the claim on <see cref="_instance"/> goes too, so no scene is kept past its end.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnStart()
    {
        CheckScroll = true;
        _scrollRectComponent = GetComponent<ScrollRect>();
        _scrollRectRect = GetComponent<RectTransform>();
        _container = _scrollRectComponent?.content;
        _pageCount = _container is null ? 0 : _container.transform.childCount;

        var h = _scrollRectComponent?.horizontal ?? true;
        var v = _scrollRectComponent?.vertical ?? false;
        _horizontal = h == v || h;

        Setpage();
        _lerp = false;
        nextButton?.GetComponent<Button>()?.onClick.AddListener(NextPage);
        for (var i = 0; i < page.Length; i++)
            if (i != _currentPage) page[i]?.SetActive(false);
        prevButton?.GetComponent<Button>()?.onClick.AddListener(PreviousPage);
    }

    /// <summary>Opens the page of the highest unlocked level: chooses it, lays the pages out and jumps there.</summary>
    public void Setpage()
    {
        UpdatePAge();
        SetPagePositions();
        SetPage(startingPage);
    }

    /// <summary>The opening page from "ValueMaxLevel": (M - 1) / 12, at most 11; shows it.</summary>
    public void UpdatePAge()
    {
        if (Prefs.GetInt(PrefKeys.ValueMaxLevel) >= 0)
        {
            startingPage = 0;
            count = 0;
        }
        for (var k = 1; k <= 10; k++)
        {
            if (Prefs.GetInt(PrefKeys.ValueMaxLevel) >= 12 * k + 1)
            {
                startingPage = k;
                count = k;
            }
        }
        if (Prefs.GetInt(PrefKeys.ValueMaxLevel) >= 133)
        {
            startingPage = LastPage;
            count = LastPage;
        }
        Show(startingPage, true);
    }

    /// <summary>Lays the pages out one viewport apart around the content's middle and records where each one shows.</summary>
    public void SetPagePositions()
    {
        if (_scrollRectRect is null || _container is null) return;
        var view = _scrollRectRect.rect;
        int w = 0, h = 0, offset, W, H;
        if (_horizontal)
        {
            w = (int)view.width;
            offset = w / 2;
            W = w * _pageCount;
            H = 0;
            _fastSwipeThresholdMaxLimit = w;
        }
        else
        {
            h = (int)view.height;
            offset = h / 2;
            W = 0;
            H = h * _pageCount;
            _fastSwipeThresholdMaxLimit = h;
        }
        _container.sizeDelta = new Vector2(W, H);
        _container.anchoredPosition = new Vector2(W / 2, H / 2);
        _pagePositions.Clear();
        for (var i = 0; i < _pageCount; i++)
        {
            var child = _container.transform.GetChild(i).gameObject.GetComponent<RectTransform>();
            var p = _horizontal ? new Vector2(i * w - W / 2 + offset, 0) : new Vector2(0, -(i * h - H / 2 + offset));
            if (child is not null) child.anchoredPosition = p;
            _pagePositions.Add(-p);
        }
    }

    /// <summary>Jumps to a page, without easing.</summary>
    public void SetPage(int aPageIndex)
    {
        if (!HasPages()) return;
        var i = Math.Clamp(aPageIndex, 0, _pageCount - 1);
        _container!.anchoredPosition = _pagePositions[i];
        _currentPage = i;
    }

    /// <summary>Eases to a page.</summary>
    public void LerpToPage(int aPageIndex)
    {
        if (!HasPages()) return;
        var i = Math.Clamp(aPageIndex, 0, _pageCount - 1);
        _lerpTo = _pagePositions[i];
        _lerp = true;
        _currentPage = i;
    }

    public void NextScreen() => LerpToPage(_currentPage + 1);

    public void PreviousScreen() => LerpToPage(_currentPage - 1);

    /// <summary>The page whose position is nearest to the content's; the lower index on a tie.</summary>
    public int GetNearestPage()
    {
        if (_container is null) return _currentPage;
        var p = _container.anchoredPosition;
        var nearest = _currentPage;
        var best = float.MaxValue;
        for (var i = 0; i < _pagePositions.Count; i++)
        {
            var d = Vector2.DistanceSquared(p, _pagePositions[i]);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        return nearest;
    }

    protected override void OnUpdate()
    {
        if (CheckScroll)
        {
            if (_currentPage == 0) prevButton?.SetActive(false);
            else if (_currentPage > 0) prevButton?.SetActive(true);
            if (_currentPage >= LastPage) nextButton?.SetActive(false);
            else if (count <= 10) nextButton?.SetActive(true);
        }

        if (_lerp && _container is not null)
        {
            var t = MathF.Min(decelerationRate * Time.deltaTime, 1f);
            var now = Vector2.Lerp(_container.anchoredPosition, _lerpTo, t);
            _container.anchoredPosition = now;
            if (Vector2.DistanceSquared(now, _lerpTo) < 0.25f)
            {
                _container.anchoredPosition = _lerpTo;
                _lerp = false;
                if (_scrollRectComponent is not null) _scrollRectComponent.velocity = Vector2.Zero;
            }
        }
    }

    // ---- drags ----

    public void OnBeginDrag(PointerEventData eventData)
    {
        _lerp = false;
        _dragging = false;
        // The pages either side come into view as the content moves.
        ShowAround(_currentPage);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_dragging || _container is null) return;
        _dragging = true;
        _timeStamp = Time.unscaledTime;
        _startPosition = _container.anchoredPosition;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_container is null) return;
        var now = _container.anchoredPosition;
        var d = _horizontal ? _startPosition.X - now.X : now.Y - _startPosition.Y;
        int target;
        if (Time.unscaledTime - _timeStamp < fastSwipeThresholdTime
            && MathF.Abs(d) > fastSwipeThresholdDistance
            && MathF.Abs(d) < _fastSwipeThresholdMaxLimit)
            target = d > 0 ? _currentPage + 1 : _currentPage - 1;
        else
            target = GetNearestPage();
        LerpToPage(target);
        _dragging = false;
        // The page reached is shown, with its neighbours for the next drag, and the page counter follows it, so
        // the buttons stay right after paging by hand.
        ShowAround(_currentPage);
        count = _currentPage;
    }

    // ---- the two buttons ----

    /// <summary>The next-page button.</summary>
    public void NextPage()
    {
        LerpToPage(_currentPage + 1);
        count += 1;
        DisablePAge();
    }

    /// <summary>The previous-page button.</summary>
    public void PreviousPage()
    {
        LerpToPage(_currentPage - 1);
        count = Math.Max(count - 1, 0);
        DisablePAgePRe();
    }

    /// <summary>After a move forward: pages before the one behind are hidden, the current one shown.</summary>
    public void DisablePAge()
    {
        var c = _currentPage;
        for (var i = 0; i < page.Length; i++)
        {
            if (i + 1 < c) page[i]?.SetActive(false);
            if (i > c) Show(c, true);
            if (c == LastPage) Show(LastPage, true);
        }
    }

    /// <summary>After a move back: pages from two ahead on are hidden, the current one shown (and page 0 from page 1).</summary>
    public void DisablePAgePRe()
    {
        var c = _currentPage;
        for (var i = 0; i < page.Length; i++)
        {
            if (i > c + 1) page[i]?.SetActive(false);
            if (i < c) Show(c, true);
            if (c < 2) Show(0, true);
        }
    }

    /// <summary>Hides every page (a level is being played).</summary>
    public void disableALl()
    {
        foreach (var p in page) p?.SetActive(false);
    }

    private void ShowAround(int c)
    {
        for (var i = c - 1; i <= c + 1; i++)
            if (i >= 0 && i < page.Length) page[i]?.SetActive(true);
    }

    private void Show(int index, bool active)
    {
        if (index >= 0 && index < page.Length) page[index]?.SetActive(active);
        else WarnOnce($"PageSnapper on \"{name}\": page {index} is not among its {page.Length} pages");
    }

    private bool HasPages()
    {
        if (_pageCount > 0 && _container is not null && _pagePositions.Count == _pageCount) return true;
        WarnOnce($"PageSnapper on \"{name}\": the scroll view has no content pages; paging does nothing");
        return false;
    }

    private void WarnOnce(string line)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(line)) Log.Warning(line);
    }
}

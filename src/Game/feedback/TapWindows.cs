using System.Globalization;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// What the look-ahead line and the taps did, frame by frame, as far as a fall needs it explained: the arrow or
/// jump tile the line lies on or lay on last (its window: the game time from the first to the last frame the line
/// lay on it), whether a tap acted on it, when the window before it closed, and when the last tap came. A fall
/// whose last window went without a tap acting on it is blamed on that window: "tapped 0.12 s early" when the last
/// tap came after the window before had closed but before this one opened, and not long before (it was meant for
/// this one: a tap seconds ahead, or the click that closed a panel before the run began, was not), "late" when
/// it came after this window closed, and "no tap" otherwise. A fall after a window that was acted on has no cause
/// to give.
/// </summary>
public sealed class TapWindows
{
    private Collider2D? _tile;
    private bool _open;
    private bool _acted;
    private double _opened = double.NaN;
    private double _closed = double.NaN;
    private double _closedBefore = double.NegativeInfinity;
    private double _lastTap = double.NegativeInfinity;

    /// <summary>The most a tap may come before a window opens and still count as an early tap for it, in seconds.</summary>
    public double earlyWithin = 1.0;

    /// <summary>Game time the last tap came, or negative infinity before the first.</summary>
    public double LastTap => _lastTap;

    /// <summary>A fresh attempt: nothing seen yet.</summary>
    public void Reset()
    {
        _tile = null;
        _open = false;
        _acted = false;
        _opened = _closed = double.NaN;
        _closedBefore = double.NegativeInfinity;
        _lastTap = double.NegativeInfinity;
    }

    /// <summary>
    /// One frame, after the avatar handled it: the arrow or jump tile under the look-ahead line (null for plain
    /// ground or nothing), whether a tap came this frame, and the frame's game time.
    /// </summary>
    public void Frame(Collider2D? window, bool tapped, double now)
    {
        if (_open && !ReferenceEquals(window, _tile))
        {
            _open = false;
            _closed = now;
        }
        if (window is not null && !_open)
        {
            if (_tile is not null) _closedBefore = double.IsNaN(_closed) ? now : _closed;
            _tile = window;
            _open = true;
            _acted = false;
            _opened = now;
            _closed = double.NaN;
        }
        if (tapped) _lastTap = now;
    }

    /// <summary>This frame's tap acted on the tile under the line (a turn or a leap).</summary>
    public void Acted(Collider2D tile)
    {
        if (ReferenceEquals(tile, _tile)) _acted = true;
    }

    /// <summary>The cause line for a fall now, or null when the fall is not down to a missed window.</summary>
    public string? Cause()
    {
        if (_tile is null || _acted) return null;
        if (!_open && _lastTap >= _closed) return "late";
        if (_lastTap > _closedBefore && _lastTap < _opened && _opened - _lastTap <= earlyWithin)
            return "tapped " + (_opened - _lastTap).ToString("0.00", CultureInfo.InvariantCulture) + " s early";
        return "no tap";
    }
}

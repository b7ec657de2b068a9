using System.Diagnostics;
using System.Runtime.InteropServices;
using TileRunner.Engine;

namespace TileRunner.Desktop;

/// <summary>
/// Holds the window to its frame rate without a fixed time step: with vertical sync the present itself waits for
/// the display, and nothing more is needed; with a frame cap ("Window:FrameCap", frames a second, 0 = none), or
/// where vertical sync turns out not to wait (a virtual screen, a driver that ignores it), each frame sleeps until
/// its start time, so the loop never spins. The sleep ends on an absolute deadline, so frames do not drift.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Frames shorter than this share of the display's period, while vertical sync is asked for, mean it does not wait.</summary>
    private const double UnpacedShare = 0.5;
    private const int FramesToJudge = 30;

    private readonly bool _vsync;
    private readonly double _displayHz;
    private long _period;
    private long _next;
    private long _lastPresent;
    private int _fastFrames;
    private int _judged;

    public FramePacer(bool vsync, int frameCap, double displayHz)
    {
        _vsync = vsync;
        _displayHz = displayHz > 0 ? displayHz : 60;
        if (frameCap > 0) _period = (long)(Stopwatch.Frequency / (double)frameCap);
        else if (!vsync) _period = (long)(Stopwatch.Frequency / _displayHz);
        Settled = _period > 0;
    }

    /// <summary>
    /// Whether the pacer knows how frames are held: false while it is still watching whether vertical sync waits, which
    /// it can only judge from frames presented back to back (so a screen that keeps some of its frames waits for this).
    /// </summary>
    public bool Settled { get; private set; }

    /// <summary>The rate frames come at: the cap, or the display's.</summary>
    public double FrameHz => _period > 0 ? Stopwatch.Frequency / (double)_period : _displayHz;

    /// <summary>The frame's own rate when the pacer sleeps; 0 while vertical sync paces the frames.</summary>
    public double PacedHz => _period > 0 ? Stopwatch.Frequency / (double)_period : 0;

    /// <summary>
    /// Called right after a present: watches whether vertical sync waits, and sleeps out the rest of the frame when
    /// the pacer holds the rate.
    /// </summary>
    public void AfterPresent()
    {
        var now = Stopwatch.GetTimestamp();
        // Judged over runs of presented frames back to back (a kept frame sleeps, which says nothing of the display).
        if (_vsync && _period == 0 && _lastPresent != 0)
        {
            var frame = (now - _lastPresent) / (double)Stopwatch.Frequency;
            if (frame < UnpacedShare / _displayHz) _fastFrames++;
            if (++_judged == FramesToJudge)
            {
                if (_fastFrames > FramesToJudge / 2)
                {
                    _period = (long)(Stopwatch.Frequency / _displayHz);
                    Log.Info($"Vertical sync does not wait on this display; frames are held to {_displayHz:0.#} a second");
                }
                _judged = _fastFrames = 0;
                Settled = true;
            }
        }
        _lastPresent = now;
        if (_period == 0) return;
        // A late frame starts the schedule afresh instead of hurrying the next ones to catch up.
        _next = _next == 0 || now - _next > _period ? now + _period : _next + _period;
        SleepUntil(_next);
    }

    /// <summary>
    /// Called after a frame that kept the picture and presented nothing: with no present to wait on, the frame sleeps
    /// out its share of the display's period (or of the cap).
    /// </summary>
    public void FrameKept()
    {
        var now = Stopwatch.GetTimestamp();
        _lastPresent = 0;
        var period = _period > 0 ? _period : (long)(Stopwatch.Frequency / _displayHz);
        _next = _next == 0 || now - _next > period ? now + period : _next + period;
        SleepUntil(_next);
    }

    private static bool _nanoClock = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_nanosleep")]
    private static extern int ClockNanosleep(int clock, int flags, in TimeSpec until, IntPtr remaining);

    private const int ClockMonotonic = 1, AbsoluteTime = 1;

    /// <summary>Sleeps until the stopwatch reads <paramref name="deadline"/> (the stopwatch is the monotonic clock on Linux).</summary>
    private static void SleepUntil(long deadline)
    {
        if (_nanoClock)
        {
            var until = new TimeSpec { Seconds = deadline / 1_000_000_000, Nanoseconds = deadline % 1_000_000_000 };
            try
            {
                // Interrupted by a signal (EINTR): sleep again to the same deadline.
                for (var i = 0; i < 8 && ClockNanosleep(ClockMonotonic, AbsoluteTime, until, IntPtr.Zero) == 4; i++) { }
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _nanoClock = false;
            }
        }
        var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), deadline);
        if (left > TimeSpan.Zero) Thread.Sleep(left);
    }
}

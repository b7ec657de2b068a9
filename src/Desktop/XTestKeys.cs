using System.Runtime.InteropServices;
using TileRunner.Engine;

namespace TileRunner.Desktop;

/// <summary>
/// Presses the tap key through the X server's test extension, as a keyboard would: the press travels the whole
/// way a player's does (display server, SDL, the window's events), which is what the latency trace measures. Each
/// press goes out after a random fraction of a frame, so presses land at every point of the frame as a player's
/// do. Used only for the automatic player under --trace-latency.
/// </summary>
internal sealed class XTestKeys : IDisposable
{
    private const ulong SpaceKeysym = 0x20;

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    private readonly IntPtr _display;
    private readonly uint _space;
    private readonly object _gate = new();
    private readonly Random _phase = new(18);

    /// <summary>Stopwatch time of each press sent, oldest first, for the trace to pair with what the window received.</summary>
    public readonly Queue<long> Sent = new();

    private XTestKeys(IntPtr display)
    {
        _display = display;
        _space = XKeysymToKeycode(display, SpaceKeysym);
    }

    /// <summary>A connection of its own to the display, or null (with the reason) where there is no X server or no test extension.</summary>
    public static XTestKeys? Open(out string why)
    {
        why = "";
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d != IntPtr.Zero) return new XTestKeys(d);
            why = "no X display could be opened";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = $"the X test extension is not installed ({e.Message})";
        }
        return null;
    }

    /// <summary>Puts the pointer over the window (keys go to the window under it where no window manager gives focus) and presses the tap key within the next frame.</summary>
    public void PressSoon(int windowX, int windowY, double frameSeconds)
    {
        int delayMs;
        lock (_gate) delayMs = (int)(_phase.NextDouble() * frameSeconds * 1000);
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            Thread.Sleep(delayMs);
            lock (_gate)
            {
                // The window may have closed meanwhile: the connection is gone, and with it anything to press.
                if (_closed) return;
                XTestFakeMotionEvent(_display, -1, windowX, windowY, 0);
                Sent.Enqueue(System.Diagnostics.Stopwatch.GetTimestamp());
                XTestFakeKeyEvent(_display, _space, 1, 0);
                XTestFakeKeyEvent(_display, _space, 0, 0);
                XFlush(_display);
            }
        }, null);
    }

    public long? TakeSent()
    {
        lock (_gate) return Sent.Count > 0 ? Sent.Dequeue() : null;
    }

    private bool _closed;

    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            XCloseDisplay(_display);
        }
    }
}

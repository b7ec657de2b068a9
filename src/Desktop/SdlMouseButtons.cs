using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TileRunner.Desktop;

/// <summary>
/// Left-button presses and releases as SDL delivers them, so a click shorter than a frame is not lost between two
/// polls of the mouse state (touchpad taps often are that short). Listens through an SDL event watch on the
/// SDL library MonoGame already loaded; where that can't be reached, <see cref="Start"/> says so and the caller
/// polls instead.
/// </summary>
internal static unsafe class SdlMouseButtons
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;
    /// <summary>SDL's mouse id for clicks it makes up from touches; touches arrive through the touch panel.</summary>
    private const uint TouchMouseId = uint.MaxValue;

    [StructLayout(LayoutKind.Sequential)]
    private struct MouseButtonEvent
    {
        public uint Type, Timestamp, WindowId, Which;
        public byte Button, State, Clicks, Padding;
        public int X, Y;
    }

    /// <summary>A press or release; <see cref="Stamp"/> is the stopwatch time the window received it.</summary>
    public readonly record struct Press(bool Down, int X, int Y, long Stamp);

    private static readonly object Gate = new();
    private static readonly List<Press> Pending = new();
    private static bool _started;

    [StructLayout(LayoutKind.Sequential)]
    private struct DisplayMode
    {
        public uint Format;
        public int W, H, RefreshRate;
        public IntPtr DriverData;
    }

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_GetCurrentDisplayMode(int displayIndex, out DisplayMode mode);

    /// <summary>The first display's refresh rate in hertz, or 0 when SDL does not know it (a virtual screen).</summary>
    public static int DisplayRefreshRate()
    {
        try { return SDL_GetCurrentDisplayMode(0, out var mode) == 0 ? Math.Max(0, mode.RefreshRate) : 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userdata);

    static SdlMouseButtons() => NativeLibrary.SetDllImportResolver(typeof(SdlMouseButtons).Assembly, Resolve);

    /// <summary>True when the watch is in place (or already was).</summary>
    public static bool Start()
    {
        if (_started) return true;
        try
        {
            SDL_AddEventWatch(&OnEvent, IntPtr.Zero);
            _started = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _started = false;
        }
        return _started;
    }

    /// <summary>Hands over the presses since the last call, oldest first.</summary>
    public static void Drain(List<Press> into)
    {
        lock (Gate)
        {
            into.AddRange(Pending);
            Pending.Clear();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userdata, IntPtr ev)
    {
        var type = *(uint*)ev;
        if (type is MouseButtonDown or MouseButtonUp)
        {
            var e = *(MouseButtonEvent*)ev;
            if (e.Button == LeftButton && e.Which != TouchMouseId)
                lock (Gate)
                    if (Pending.Count < 256) Pending.Add(new Press(type == MouseButtonDown, e.X, e.Y, System.Diagnostics.Stopwatch.GetTimestamp()));
        }
        return 1;
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != "SDL2") return IntPtr.Zero;
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var n in names)
        {
            if (NativeLibrary.TryLoad(n, assembly, path, out var h)) return h;
            var beside = Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", n);
            if (NativeLibrary.TryLoad(beside, out h)) return h;
        }
        return IntPtr.Zero;
    }
}

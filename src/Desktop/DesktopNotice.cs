using System.Runtime.InteropServices;
using TileRunner.Engine;

namespace TileRunner.Desktop;

/// <summary>
/// A plain message box from the SDL library the window already ships with, for what a player who started the game
/// from a menu would otherwise never see (it needs no window of ours and no SDL_Init).
/// </summary>
internal static class DesktopNotice
{
    private const uint Information = 0x40;

    public static void Show(string title, string text)
    {
        try
        {
            if (!TryLoadSdl(out var sdl)) return;
            if (!NativeLibrary.TryGetExport(sdl, "SDL_ShowSimpleMessageBox", out var show)) return;
            unsafe
            {
                var box = (delegate* unmanaged<uint, byte*, byte*, IntPtr, int>)show;
                var t = Marshal.StringToCoTaskMemUTF8(title);
                var m = Marshal.StringToCoTaskMemUTF8(text);
                try { box(Information, (byte*)t, (byte*)m, IntPtr.Zero); }
                finally
                {
                    Marshal.FreeCoTaskMem(t);
                    Marshal.FreeCoTaskMem(m);
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            Log.Info($"no notice could be shown ({e.Message})");
        }
    }

    private static bool TryLoadSdl(out IntPtr handle)
    {
        var rid = RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "arm64" : "x64";
        string[] candidates = OperatingSystem.IsWindows()
            ? [Path.Combine(AppContext.BaseDirectory, "runtimes", "win-" + rid, "native", "SDL2.dll"), "SDL2.dll"]
            : OperatingSystem.IsMacOS()
                ? [Path.Combine(AppContext.BaseDirectory, "runtimes", "osx", "native", "libSDL2-2.0.0.dylib"), "libSDL2-2.0.0.dylib"]
                : [Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-" + rid, "native", "libSDL2-2.0.so.0"), "libSDL2-2.0.so.0"];
        foreach (var c in candidates)
            if (NativeLibrary.TryLoad(c, out handle)) return true;
        handle = IntPtr.Zero;
        return false;
    }
}

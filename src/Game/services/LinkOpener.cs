using System.ComponentModel;
using System.Diagnostics;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// Opens a web link with the system's link opener (xdg-open, open, or the URL handler on Windows). Only absolute
/// http and https links are opened; the link is passed as a single argument, never through a shell, so nothing in
/// it can run as a command. Failures are one log line; the game goes on.
/// </summary>
public static class LinkOpener
{
    /// <summary>Starts a prepared opener process; true when it started. Tests put a recorder here (for their thread).</summary>
    public static Func<ProcessStartInfo, bool> Launch
    {
        get => _launch ?? StartProcess;
        set => _launch = value;
    }

    [ThreadStatic] private static Func<ProcessStartInfo, bool>? _launch;

    /// <summary>Opens the link when it is an absolute http(s) link; false (with a warning) otherwise or when the opener fails.</summary>
    public static bool Open(string? link)
    {
        if (!TryNormalise(link, out var uri))
        {
            Log.Warning($"LinkOpener: \"{Printable(link)}\" is not an http or https link; not opened");
            return false;
        }
        var start = StartInfoFor(uri);
        try
        {
            if (Launch(start)) return true;
            Log.Warning($"LinkOpener: \"{start.FileName}\" did not start for {uri}");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            Log.Warning($"LinkOpener: could not start \"{start.FileName}\" for {uri}: {e.Message}");
        }
        return false;
    }

    /// <summary>The link in its escaped absolute form when it is an http(s) link with a host.</summary>
    public static bool TryNormalise(string? link, out string uri)
    {
        uri = "";
        if (string.IsNullOrWhiteSpace(link) || link.Trim() != link) return false;
        foreach (var ch in link)
            if (char.IsControl(ch)) return false;
        if (!Uri.TryCreate(link, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host) || !string.IsNullOrEmpty(parsed.UserInfo)) return false;
        uri = parsed.AbsoluteUri;
        return true;
    }

    /// <summary>The opener of this system with the link as its one argument.</summary>
    public static ProcessStartInfo StartInfoFor(string uri)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo("rundll32.exe");
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        }
        start.ArgumentList.Add(uri);
        start.UseShellExecute = false;
        start.CreateNoWindow = true;
        return start;
    }

    /// <summary>A link fit for one log line: control characters shown as '?', long ones cut.</summary>
    private static string Printable(string? link)
    {
        if (link is null) return "";
        var cut = link.Length > 120 ? link[..120] + "…" : link;
        return string.Create(cut.Length, cut, (span, text) =>
        {
            for (var i = 0; i < text.Length; i++) span[i] = char.IsControl(text[i]) ? '?' : text[i];
        });
    }

    private static bool StartProcess(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
        return process is not null;
    }
}

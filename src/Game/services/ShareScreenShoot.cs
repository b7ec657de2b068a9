using System.ComponentModel;
using System.Globalization;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// The share button: captures the screen as a PNG file in the app's data folder, named after the local time
/// ("yyyy-MM-dd-HHmmss.png", so two shares in one second write the same file), and hands it with a message and the
/// link to the game's store page to the system's share mechanism (<see cref="ShareHandOff"/>). A press while a
/// share is under way is ignored; the next one works again whatever became of the last (failures are one log line).
/// The intent's type is "image/png", since the file holds PNG data.
/// </summary>
public class ShareScreenShoot : Behaviour
{
    public const string FileNamePattern = "yyyy-MM-dd-HHmmss";
    public const string Subject = "TILERUNNER";
    public const string ImageType = "image/png";

    /// <summary>True from the start of a share until its intent has been sent.</summary>
    private bool _isProcessing;

    /// <summary>Text placed before the store link in the shared text (from the scene); end it with a space to part them.</summary>
    public string mensaje = "";

    /// <summary>The local clock (tests set their own, for their thread).</summary>
    internal static Func<DateTime> Clock
    {
        get => _clock ?? LocalNow;
        set => _clock = value;
    }

    [ThreadStatic] private static Func<DateTime>? _clock;
    private static DateTime LocalNow() => DateTime.Now;

    internal bool IsProcessing => _isProcessing;

    /// <summary>The share button.</summary>
    public void ButtonShare()
    {
        if (!_isProcessing) StartRoutine(ShareScreenshot());
    }

    public IEnumerator<Wait> ShareScreenshot()
    {
        _isProcessing = true;
        // The frame must be fully drawn before it is read.
        yield return Wait.EndOfFrame;
        try
        {
            SendScreenshot();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
                                      or InvalidOperationException or Win32Exception)
        {
            Log.Warning($"Share: the screenshot could not be shared ({e.GetType().Name}: {e.Message})");
            Notice.Show("The screenshot could not be saved");
        }
        finally
        {
            _isProcessing = false;
        }
    }

    /// <summary>A share cut off with its object (hidden or removed) does not keep the button locked.</summary>
    protected override void OnActiveChanged(bool activeInHierarchy)
    {
        if (!activeInHierarchy) _isProcessing = false;
    }

    protected override void OnDestroyed() => _isProcessing = false;

    /// <summary>The full path of the file a capture at that time is written to.</summary>
    public static string PathFor(DateTime local) =>
        Path.Combine(AppPaths.DataDir, local.ToString(FileNamePattern, CultureInfo.InvariantCulture) + ".png");

    /// <summary>The shared text: mensaje, the store-link prefix and the package identifier, with nothing between them.</summary>
    public string SharedText() =>
        mensaje + Settings.Get(GameManager.StoreLinkPrefixSetting) + Settings.Get(GameManager.PackageIdSetting);

    private void SendScreenshot()
    {
        var rgb = ScreenCapture.CaptureRgb(out var width, out var height);
        var png = Png.Encode(rgb, width, height, 3);
        var path = PathFor(Clock());
        WriteWhole(path, png);

        var intent = new ShareIntent();
        intent.setAction(ShareIntent.ACTION_SEND);
        // A path with characters that mean something in a link (such as '#') is taken in its escaped form.
        var uri = ShareIntent.Parse("file://" + path) is { } parsed && parsed.LocalPath == path ? parsed : new Uri(path);
        intent.putExtra(ShareIntent.EXTRA_STREAM, uri);
        intent.putExtra(ShareIntent.EXTRA_TEXT, SharedText());
        intent.putExtra(ShareIntent.EXTRA_SUBJECT, Subject);
        intent.setType(ImageType);
        // Without a handler nothing would show that anything happened: the player is told where the picture is.
        Notice.Show(ShareHandOff.StartActivity(intent) ? "Screenshot handed to your mail program" : SavedNotice(path));
    }

    /// <summary>"No mail program found" and where the file is, the home folder as "~", on lines short enough to read.</summary>
    public static string SavedNotice(string path)
    {
        var dir = Path.GetDirectoryName(path) ?? "";
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && (dir == home || dir.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
            dir = "~" + dir[home.Length..];
        return "No mail program found. Screenshot saved:\n" + dir + Path.DirectorySeparatorChar + "\n" + Path.GetFileName(path);
    }

    /// <summary>Writes the file whole: a new file next to it, then moved over any file of the same name.</summary>
    private static void WriteWhole(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".part";
        try
        {
            // Never through a link planted under the temporary name in the data folder.
            SafeFile.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}

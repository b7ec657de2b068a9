using System.ComponentModel;
using System.Diagnostics;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// A send intent, as the share mechanism takes it: an action, extras by name and a type, in the order they were
/// put in. <see cref="Steps"/> keeps that order.
/// </summary>
public sealed class ShareIntent
{
    public const string ACTION_SEND = "ACTION_SEND";
    public const string EXTRA_STREAM = "EXTRA_STREAM";
    public const string EXTRA_TEXT = "EXTRA_TEXT";
    public const string EXTRA_SUBJECT = "EXTRA_SUBJECT";

    private readonly Dictionary<string, object> _extras = new(StringComparer.Ordinal);
    private readonly List<string> _steps = new();

    public string? Action { get; private set; }
    public string? Type { get; private set; }
    public IReadOnlyList<string> Steps => _steps;

    public void setAction(string action)
    {
        Action = action;
        _steps.Add("setAction " + action);
    }

    public void putExtra(string name, string value) => Put(name, value);

    public void putExtra(string name, Uri value) => Put(name, value);

    public void setType(string type)
    {
        Type = type;
        _steps.Add("setType " + type);
    }

    public object? Extra(string name) => _extras.GetValueOrDefault(name);

    public Uri? Stream => Extra(EXTRA_STREAM) as Uri;
    public string? Text => Extra(EXTRA_TEXT) as string;
    public string? Subject => Extra(EXTRA_SUBJECT) as string;

    /// <summary>The text "file://" and a full path as a link to the file; null when it is no such link.</summary>
    public static Uri? Parse(string text) => Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.IsFile ? uri : null;

    /// <summary>The intent on one line, for the log.</summary>
    public override string ToString() =>
        $"{Action} type {Type} subject \"{Subject}\" text \"{Text?.ReplaceLineEndings(" ")}\" stream {Stream?.AbsoluteUri}";

    private void Put(string name, object value)
    {
        _extras[name] = value;
        _steps.Add("putExtra " + name);
    }
}

/// <summary>
/// Hands a send intent to the desktop: the system's mail composer (xdg-email) with the image attached, the subject
/// and the text as the mail's subject and body. The command gets them as separate arguments, never through a shell,
/// so nothing in them can run as a command. Where there is no such handler, the intent and the file's path are
/// written to the log so the player can find the picture. Failures are one log line; the game goes on.
/// </summary>
public static class ShareHandOff
{
    public const string MailCommand = "xdg-email";

    /// <summary>Starts a prepared process; true when it started. Tests put a recorder here (for their thread).</summary>
    public static Func<ProcessStartInfo, bool> Launch
    {
        get => _launch ?? StartProcess;
        set => _launch = value;
    }

    /// <summary>Finds a command on the PATH; null when there is none. Tests put their own here (for their thread).</summary>
    public static Func<string, string?> FindCommand
    {
        get => _findCommand ?? FindOnPath;
        set => _findCommand = value;
    }

    [ThreadStatic] private static Func<ProcessStartInfo, bool>? _launch;
    [ThreadStatic] private static Func<string, string?>? _findCommand;

    /// <summary>The intent this thread's game handed over last.</summary>
    [field: ThreadStatic] public static ShareIntent? LastIntent { get; private set; }

    /// <summary>Starts the intent; true when a handler took it.</summary>
    public static bool StartActivity(ShareIntent intent)
    {
        LastIntent = intent;
        var file = intent.Stream?.LocalPath;
        if (intent.Action != ShareIntent.ACTION_SEND || file is null)
        {
            Log.Warning($"Share: the intent is not a send of a file ({intent}); nothing handed on");
            return false;
        }
        var command = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? null : FindCommand(MailCommand);
        if (command is null)
        {
            Log.Info($"Share: no mail or share handler on this system; intent {intent}; the screenshot is at {file}");
            return false;
        }
        var start = StartInfoFor(command, intent, file);
        try
        {
            if (Launch(start))
            {
                Log.Info($"Share: {file} handed to {MailCommand}");
                return true;
            }
            Log.Warning($"Share: {MailCommand} did not start; the screenshot is at {file}");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            Log.Warning($"Share: could not start {MailCommand} ({e.Message}); the screenshot is at {file}");
        }
        return false;
    }

    /// <summary>The mail composer with the subject, the text as the body and the file attached, each a separate argument.</summary>
    public static ProcessStartInfo StartInfoFor(string command, ShareIntent intent, string file)
    {
        var start = new ProcessStartInfo(command) { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add("--utf8");
        if (intent.Subject is { Length: > 0 } subject)
        {
            start.ArgumentList.Add("--subject");
            start.ArgumentList.Add(subject);
        }
        if (intent.Text is { Length: > 0 } text)
        {
            start.ArgumentList.Add("--body");
            start.ArgumentList.Add(text);
        }
        start.ArgumentList.Add("--attach");
        start.ArgumentList.Add(file);
        return start;
    }

    private static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
            catch (ArgumentException) { /* a malformed PATH entry */ }
        }
        return null;
    }

    private static bool StartProcess(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
        return process is not null;
    }
}

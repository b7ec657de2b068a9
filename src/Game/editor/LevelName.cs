namespace TileRunner.Game.Editor;

/// <summary>
/// A player's level name: letters, digits, dashes and single spaces, 1 to 32 of them, starting and ending with a letter
/// or digit. Checked before any path is made from it, so a name is never a path, a hidden file or a device.
/// </summary>
public static class LevelName
{
    public const int MaxLength = 32;

    /// <summary>Null when the name is plain; otherwise why not, in one line.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "a level needs a name";
        if (name.Length > MaxLength) return $"a level name is at most {MaxLength} characters";
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == ' '))
                return $"\"{Printable(name)}\" is not a plain name: use letters, digits, dashes and spaces";
        if (!char.IsAsciiLetterOrDigit(name[0]) || !char.IsAsciiLetterOrDigit(name[^1])) return "a level name starts and ends with a letter or digit";
        if (name.Contains("  ", StringComparison.Ordinal)) return "a level name has single spaces";
        return null;
    }

    public static bool IsPlain(string? name) => Problem(name) is null;

    public static string Printable(string? s)
    {
        if (s is null) return "";
        var t = s.Length > 40 ? s[..40] + "…" : s;
        return new string(t.Select(c => char.IsControl(c) || c == '"' ? '?' : c).ToArray());
    }
}

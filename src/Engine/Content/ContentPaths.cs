namespace TileRunner.Engine;

/// <summary>
/// Finds the content folder: beside the executable when installed, else by walking up from the working
/// folder or the executable to the source tree's root. Resource paths are checked before use.
/// </summary>
public static class ContentPaths
{
    [ProcessWide("one content folder for every game of the process; found once, or set before the games start")]
    private static volatile string? _root;

    public static string Root
    {
        get => _root ??= Locate();
        set => _root = Path.GetFullPath(value);
    }

    private static string Locate()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "TileRunner.slnx")) && Directory.Exists(Path.Combine(d.FullName, "content")))
                    return Path.Combine(d.FullName, "content");
            }
        }
        return beside;
    }

    /// <summary>
    /// A resource path is a relative path of plain names ("Prefabs/Character/3"): no rooted paths, no "." or
    /// ".." parts, no backslashes or drive letters. Anything else is refused, so a path from a file can never
    /// reach outside the content folder.
    /// </summary>
    public static bool IsSafeResourcePath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Length > 260) return false;
        if (path[0] == '/' || path.Contains('\\') || path.Contains(':') || path.Contains('\0')) return false;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return false;
            foreach (var ch in part)
                if (char.IsControl(ch)) return false;
        }
        return true;
    }

    /// <summary>The full path of an existing resource file, trying the given extensions, or null.</summary>
    public static string? Resolve(string path, params string[] extensions)
    {
        if (!IsSafeResourcePath(path)) return null;
        var basePath = Path.Combine(Root, path);
        if (File.Exists(basePath) && Path.HasExtension(path)) return basePath;
        foreach (var ext in extensions)
        {
            var p = basePath + ext;
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

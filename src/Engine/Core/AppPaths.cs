namespace TileRunner.Engine;

/// <summary>Where the game keeps its progress, logs and user settings (the XDG folders by default).</summary>
public static class AppPaths
{
    public const string AppName = "TileRunner";

    public static string DefaultDataDir => Path.Combine(XdgHome("XDG_DATA_HOME", ".local/share"), AppName);
    public static string DefaultConfigDir => Path.Combine(XdgHome("XDG_CONFIG_HOME", ".config"), AppName);

    /// <summary>The data folder in use; the host sets it from the command line.</summary>
    [field: ProcessWide("set once from the command line before any game runs")]
    public static string DataDir { get; set; } = DefaultDataDir;

    /// <summary>
    /// Creates a folder and any missing parents, each readable and writable by its owner only; progress and logs are
    /// nobody else's business. A folder that already exists keeps its permissions.
    /// </summary>
    public static DirectoryInfo CreateOwnerOnly(string dir)
    {
        if (OperatingSystem.IsWindows()) return Directory.CreateDirectory(dir);
        // The runtime applies a mode to the last folder only; the parents it makes on the way get the default.
        var missing = new Stack<string>();
        for (var d = Path.GetFullPath(dir); !string.IsNullOrEmpty(d) && !Directory.Exists(d); d = Path.GetDirectoryName(d))
            missing.Push(d);
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        while (missing.TryPop(out var d)) Directory.CreateDirectory(d, ownerOnly);
        return new DirectoryInfo(dir);
    }

    private static string XdgHome(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(v) && Path.IsPathRooted(v)) return v;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, fallback);
    }
}

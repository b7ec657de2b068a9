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
    /// Creates a folder (and any missing parents) readable and writable by its owner only; progress and logs are
    /// nobody else's business. A folder that already exists keeps its permissions.
    /// </summary>
    public static DirectoryInfo CreateOwnerOnly(string dir) =>
        OperatingSystem.IsWindows()
            ? Directory.CreateDirectory(dir)
            : Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

    private static string XdgHome(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(v) && Path.IsPathRooted(v)) return v;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, fallback);
    }
}

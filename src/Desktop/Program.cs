using TileRunner.Engine;
using TileRunner.Engine.Storage;

namespace TileRunner.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = CommandLine.Build(Run).Parse(args);
        // One plain line per mistake and a hint, rather than the parser's type names and the whole help.
        return parsed.Errors.Count > 0 ? CommandLineErrors.Report(parsed, Console.Error) : parsed.Invoke();
    }

    /// <summary>Exit code of a game started on a data folder another game is running on.</summary>
    public const int AlreadyRunning = 3;

    private static int Run(LaunchOptions options)
    {
        // The game-over panel's clips are drawn here, without a window, on a worker thread.
        Game.Replays.ReplayClips.Renderer = ReplayClip.Render;
        AppPaths.DataDir = Path.GetFullPath(options.DataDir);
        // The settings (content/ and the config folder) and a window's atlas pages need nothing of the data folder: they
        // are read on other threads at once. The data folder is taken up on another thread too, its lock first, while a
        // window's SDL starts on this one (some 40 ms that need nothing of the folder); the window is only shown once
        // the folder is ours, and a game that finds it held elsewhere leaves without showing one.
        var overrides = options.SettingsOverrides();
        var settings = Task.Run(() => Settings.LoadDefault(overrides));
        if (!options.Headless) TextureCache.Preload(ContentPaths.Root);
        var opening = Task.Run(() => OpenDataFolder(options));
        DesktopGame? game = null;
        try
        {
            if (!options.Headless) game = new DesktopGame(options, settings, () => opening.Result.Store!.Result);
            var folder = opening.Result;
            if (folder.Store == null) return Refuse(options, game);
            if (options.EditFile is { } levelFile && !EditorLaunch.Open(levelFile))
            {
                game?.Dispose();
                return 2;
            }
            if (game != null) return RunWindow(game, folder);
            settings.Wait();
            Prefs.Store = folder.Store.Result;
            return HeadlessHost.Run(options);
        }
        catch (Exception e) when (IsNoDisplay(e))
        {
            // Another game on the folder is what the player needs to hear of first.
            if (opening.Result.Store == null) return Refuse(options, null);
            Log.Error($"No window could be opened ({e.Message}); run with --headless, or start a display (tools/test.sh starts Xvfb)");
            return 2;
        }
        finally
        {
            // Also when the window failed before the folder was taken up: the store and the log put away, the lock let go.
            // A fault of the folder's own is the one already on its way out of here.
            try { opening.Wait(); }
            catch (AggregateException) { }
            if (opening.IsCompletedSuccessfully) opening.Result.Close();
        }
    }

    /// <summary>The data folder taken up for this game: its lock, and the store being opened (null: another game holds it).</summary>
    private sealed class DataFolder(DataFolderLock folderLock, Task<PreferenceStore>? store)
    {
        private bool _closed;

        public Task<PreferenceStore>? Store { get; } = store;

        /// <summary>The store saved and closed (also when the window failed before taking it up), the log, the lock: once.</summary>
        public void Close()
        {
            if (_closed) return;
            _closed = true;
            if (Store != null)
            {
                var store = Store.Result;
                store.Save();
                store.Dispose();
                Log.CloseFile();
            }
            folderLock.Dispose();
        }
    }

    /// <summary>Before anything touches the folder, its lock: a second game on it leaves the store and the log alone.</summary>
    private static DataFolder OpenDataFolder(LaunchOptions options)
    {
        var folderLock = LockDataFolder();
        if (folderLock.HeldElsewhere) return new DataFolder(folderLock, null);
        Log.OpenFile(Path.Combine(AppPaths.DataDir, "tilerunner.log"));
        RecordStartupCode();
        Log.Info(options.SeedGiven ? $"Seed {options.Seed} (from --seed)" : $"Seed {options.Seed} (chosen at launch; --seed {options.Seed} repeats this run)");
        return new DataFolder(folderLock, Task.Run(() => PreferenceStore.Open(AppPaths.DataDir)));
    }

    private static int Refuse(LaunchOptions options, DesktopGame? game)
    {
        game?.Dispose();
        var line = $"TileRunner is already running on the data folder {AppPaths.DataDir}; close that game first, or start this one with another --data-dir";
        Log.Error(line);
        if (Interactive(options)) DesktopNotice.Show("TileRunner is already running", line);
        return AlreadyRunning;
    }

    private static DataFolderLock LockDataFolder()
    {
        try
        {
            AppPaths.CreateOwnerOnly(AppPaths.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The store says what is wrong with the folder; with nothing written there, there is nothing to lock.
        }
        return DataFolderLock.Acquire(AppPaths.DataDir);
    }

    /// <summary>A player at the window, not a scripted run that would wait for ever on a notice.</summary>
    private static bool Interactive(LaunchOptions o) =>
        !o.Headless && o.Screenshot == null && o.Frames == null && !o.ExitAfterFirstFrame;

    /// <summary>
    /// The methods a start compiles are listed in the data folder, and the next start compiles them on spare cores
    /// ahead of their first call (the runtime's multi-core JIT): most of a start's compiling then leaves the main thread.
    /// A published game is compiled ahead of time (ReadyToRun), but what that cannot cover (instantiations over value
    /// types across assemblies, LINQ over the game's types, the command line's options) is still a few hundred methods
    /// by the first frame; compiled ahead from the list, a warm start is about 60 ms sooner. A data folder with no list
    /// yet (a first start) begins from the one recorded when the game was published, kept beside the executable.
    /// </summary>
    private static void RecordStartupCode()
    {
        if (!Directory.Exists(AppPaths.DataDir)) return;
        // The runtime writes the profile through whatever it finds in its place: a planted link is left alone.
        var profile = Path.Combine(AppPaths.DataDir, StartupProfile);
        var kind = SafeFile.KindOf(profile);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            Log.Warning($"{profile} is no regular file (a link or another kind); start-up code is not recorded");
            return;
        }
        if (kind == FileKind.Missing) SeedStartupProfile(profile);
        System.Runtime.ProfileOptimization.SetProfileRoot(AppPaths.DataDir);
        System.Runtime.ProfileOptimization.StartProfile(StartupProfile);
    }

    /// <summary>
    /// The list is of a start's methods: once the first frame is shown it is written and nothing more is added, or a
    /// long session would have the next start compile the whole game ahead (3 MiB more by its first frame).
    /// </summary>
    public static void StartupCodeRecorded() => System.Runtime.ProfileOptimization.StartProfile(null);

    /// <summary>The list published with the game, copied in as the data folder's first; nothing when there is none.</summary>
    private static void SeedStartupProfile(string profile)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, StartupProfile);
        if (SafeFile.KindOf(shipped) != FileKind.Regular) return;
        try
        {
            var bytes = SafeFile.ReadAllBytes(shipped, 4 << 20);
            // Created new, never written through something that appeared in its place meanwhile.
            var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var file = new FileStream(profile, create);
            file.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a start's speed depends on it: this start records its own list instead.
        }
    }

    public const string StartupProfile = "startup.jitprofile";

    private static int RunWindow(DesktopGame game, DataFolder folder)
    {
        int code;
        try
        {
            game.Run();
            code = game.ExitCode;
        }
        catch
        {
            game.Dispose();
            throw;
        }
        // Letting the window go can wedge inside a software OpenGL driver (its rasteriser threads never join, now
        // and then, as the display closes): progress and the log are put away first, and the window gets a few
        // seconds before the game leaves without it.
        folder.Close();
        WindowTeardown.Dispose(game, TimeSpan.FromSeconds(Math.Clamp(Settings.GetFloat("Window:TeardownSeconds", 5f), 0.5f, 60f)), code);
        return code;
    }

    private static bool IsNoDisplay(Exception e) =>
        e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException
        || e.GetType().Name == "SDLException"
        || (e is InvalidOperationException && e.Message.Contains("SDL", StringComparison.Ordinal));
}

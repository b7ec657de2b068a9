/*
 * Puts a file of the wrong kind or size where the game expects an ordinary one, then checks the
 * log lines and that the game carries on. The content and level tests run inside the test process,
 * with the static ContentPaths.Root pointed at a scratch folder and restored in a finally block.
 * The other tests start the game as a child process through GameProcess and judge it by exit code,
 * output and the files left behind. Fifo makes the pipes, and Guarded puts a time limit on
 * in-process reads and collects what they log.
 */
using TileRunner.Desktop;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Tests.Game.Screens;

namespace TileRunner.Tests.Reliability;

/// <summary>
/// Files that are not what they seem: pipes and devices in a file's place, links planted in the data folder, a
/// capture of a screen of any size, a level that places thousands of things. Each is refused or held with one line,
/// nothing is written through a link, and start-up never hangs.
/// </summary>
public sealed class ReliabilityFileKindTests : IDisposable
{
    private readonly StoreScratchDir _dir = new();

    public void Dispose()
    {
        Resources.Forget();
        _dir.Dispose();
    }

    private string Data => _dir.File("data");

    /// <summary>
    /// Makes a named pipe at the path. mkfifo creates no parent folders, hence the CreateDirectory
    /// first, and the exit code is asserted so that a failed setup is not mistaken for a refused
    /// file.
    /// </summary>
    private static void Fifo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Assert.Equal(0, Faults.Sh("mkfifo", path));
    }

    /// <summary>Runs a read off the test's thread, so one that waits for ever fails the test instead of hanging it.</summary>
    private static (T Result, List<string> Lines) Guarded<T>(Func<T> read)
    {
        var task = Task.Run(() =>
        {
            var lines = new List<string>();
            // Info lines are left out, so a caller's Assert.Single counts just the warnings and
            // errors logged while the read runs.
            void OnLog(LogLevel level, string line) { if (level != LogLevel.Info) lines.Add(line); }
            Log.Written += OnLog;
            var echo = Log.EchoToStderr;
            Log.EchoToStderr = false;
            try { return (read(), lines); }
            finally
            {
                Log.Written -= OnLog;
                Log.EchoToStderr = echo;
                Resources.Forget();
            }
        });
        // Opening a pipe for reading blocks until some writer opens it, and none ever does here;
        // Wait then gives false after 20 seconds and the assertion fails. An exception thrown by
        // the read comes out of Wait wrapped in an AggregateException.
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "the read hung");
        return task.Result;
    }

    /// <summary>
    /// The first string picks both the file to build and the loader to call; the second is a
    /// fragment of the expected log line. A new row needs its own case in the test's first switch,
    /// and is loaded as a template unless its name starts with "sound" or is given an arm in the
    /// second.
    /// </summary>
    public static TheoryData<string, string> ContentFiles => new()
    {
        { "sound a named pipe", "is a named pipe, not a regular file" },
        { "sound a link to /dev/zero", "is a device, not a regular file" },
        { "sound too large", "is larger than 32 MiB" },
        { "level a named pipe", "is a named pipe, not a regular file" },
        { "template a named pipe", "is a named pipe, not a regular file" },
    };

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void A_content_file_that_is_no_regular_file_or_too_large_is_refused_with_one_line(string damage, string reason)
    {
        var root = _dir.File("content");
        var saved = ContentPaths.Root;
        ContentPaths.Root = root;
        try
        {
            switch (damage)
            {
                case "sound a named pipe":
                    Fifo(Path.Combine(root, "sounds", "tap.wav"));
                    break;
                case "sound a link to /dev/zero":
                    Directory.CreateDirectory(Path.Combine(root, "sounds"));
                    // /dev/zero never reaches an end, so a loader that simply read to the end of
                    // the file would not finish. The expected reason names a device, so the link's
                    // target is what gets judged.
                    File.CreateSymbolicLink(Path.Combine(root, "sounds", "tap.wav"), "/dev/zero");
                    break;
                case "sound too large":
                    Directory.CreateDirectory(Path.Combine(root, "sounds"));
                    // 33L << 20 is 34,603,008 bytes, one MiB over the 32 MiB in the expected
                    // message. SetLength gives the file that length without the test writing the
                    // content, and the using closes it before the load.
                    using (var f = File.Create(Path.Combine(root, "sounds", "tap.wav"))) f.SetLength(33L << 20);
                    break;
                case "level a named pipe":
                    Fifo(Path.Combine(root, "Levels", "Level1", "Level1.json"));
                    break;
                case "template a named pipe":
                    Fifo(Path.Combine(root, "Prefabs", "Level1.json"));
                    break;
            }
            // Runs inside the try because the loaders must still see the scratch root while they
            // read.
            var (result, lines) = Guarded<object?>(() => damage switch
            {
                _ when damage.StartsWith("sound", StringComparison.Ordinal) => Resources.LoadClip("sounds/tap"),
                "level a named pipe" => Resources.LoadText(LevelLoader.LevelFolder + "Level1"),
                _ => Resources.LoadTemplate(LevelLoader.TemplateFolder + "Level1"),
            });
            Assert.Null(result);
            Assert.Contains(reason, Assert.Single(lines));
        }
        finally
        {
            ContentPaths.Root = saved;
        }
    }

    [Fact]
    public void A_level_placing_thousands_of_things_places_the_first_few_hundred_with_one_line()
    {
        var root = _dir.File("content");
        Directory.CreateDirectory(Path.Combine(root, "Levels", "Level1"));
        Directory.CreateDirectory(Path.Combine(root, "Prefabs"));
        // The template is named "Dot", unlike its file, so the placed objects can be counted by
        // that name among everything else in the scene.
        File.WriteAllText(Path.Combine(root, "Prefabs", "Level1.json"), """{ "name": "Dot", "components": [] }""");
        var entries = string.Join(",", Enumerable.Range(0, 5000).Select(i => $$"""{"PrefabType":"Level1","PosX":{{i}},"PosY":0,"PosZ":0}"""));
        File.WriteAllText(Path.Combine(root, "Levels", "Level1", "LevelHuge.json"), $$"""{"Name":"LevelHuge","ObjectsToSpawn":[{{entries}}]}""");

        using var rig = new ScreensRig();
        rig.Open(MenuScene.Name);
        rig.Run(2);
        // Drops whatever opening the menu logged, so the single warning asserted below comes from
        // the level. The root is switched only after this, so the menu opens with the usual
        // content.
        rig.Warnings.Clear();
        var saved = ContentPaths.Root;
        ContentPaths.Root = root;
        try
        {
            new GameObject("Loader").AddComponent<LevelLoader>().InitiateLevel("LevelHuge");
        }
        finally
        {
            ContentPaths.Root = saved;
            Resources.Forget();
        }
        Assert.Equal(256, rig.Runtime.Scene.RootObjects().Count(o => o.name == "Dot"));
        Assert.Contains("places 5000 objects, more than the 256 a level may; the first 256 are placed", Assert.Single(rig.Warnings));
    }

    [Fact]
    public async Task A_pipe_as_the_settings_file_or_the_store_never_hangs_start_up()
    {
        var config = _dir.File("config");
        Fifo(Path.Combine(config, "TileRunner", "settings.json"));
        Fifo(Path.Combine(Data, PreferenceStore.FileName));
        // Both pipes are in place before the one start. A start-up blocked on either would never
        // print the closing "Headless run" line that is asserted last.
        var (code, output) = await GameProcess.Run(GameProcess.Headless(Data, 30), timeoutSeconds: 60,
            environment: new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config });
        Assert.True(code == 0, output);
        Assert.Contains("settings.json could not be read (", output);
        Assert.Contains("is a named pipe, not a regular file); it is left out", output);
        Assert.Contains("is unreadable (it is not a regular file); moved it aside", output);
        Assert.Contains("Headless run: 30 frames", output);
    }

    [Fact]
    public async Task Links_planted_in_the_data_folder_are_not_written_through_and_new_folders_are_owner_only()
    {
        var data = Path.Combine(_dir.Path, "a", "b", "data");
        Directory.CreateDirectory(data);
        var outside = _dir.File("outside.txt");
        File.WriteAllText(outside, "not the game's");
        // All four links lead to the same outside file, so the one comparison of its text below
        // covers a write through any of them.
        foreach (var name in (string[])["tilerunner.log", Program.StartupProfile, PreferenceStore.FileName, DataFolderLock.FileName])
            File.CreateSymbolicLink(Path.Combine(data, name), outside);

        var (code, output) = await GameProcess.Run(GameProcess.Headless(data, 30));
        Assert.True(code == 0, output);
        Assert.Equal("not the game's", File.ReadAllText(outside));
        Assert.Contains("tilerunner.log is a symbolic link; it is not written through", output);
        Assert.Contains("startup.jitprofile is no regular file", output);
        Assert.Contains("prefs.db is a symbolic link; it is not followed", output);

        // Unix permission bits can't be read on Windows, where File.GetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        // None of x, x/y and x/y/z exists yet, so the game has to create all three. The first
        // run's folder was made by the test and says nothing about modes. Equality with read,
        // write and execute for the user (0700) fails on any group or other bit, on the parents
        // too.
        var fresh = Path.Combine(_dir.Path, "x", "y", "z");
        Assert.Equal(0, (await GameProcess.Run(GameProcess.Headless(fresh, 2))).Code);
        foreach (var d in (string[])[Path.Combine(_dir.Path, "x"), Path.Combine(_dir.Path, "x", "y"), fresh])
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(d));
    }

    [Fact]
    public async Task A_headless_capture_of_a_huge_window_is_held_to_the_sizes_the_window_takes()
    {
        var config = _dir.File("config");
        Directory.CreateDirectory(Path.Combine(config, "TileRunner"));
        // Only the width is out of range: 10,000,000 is held to 8192 while 200 stays, giving the
        // 8192x200 asserted below. Unclamped, the picture would have 2,000,000,000 pixels, whose
        // byte count passes int's range at two bytes a pixel or more.
        File.WriteAllText(Path.Combine(config, "TileRunner", "settings.json"), """{ "Window": { "Width": 10000000, "Height": 200 } }""");
        var shot = _dir.File("shot.png");
        var (code, output) = await GameProcess.Run([.. GameProcess.Headless(Data, 2), "--screenshot", shot],
            environment: new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config });
        Assert.True(code == 0, output);
        Assert.Contains("(8192x200)", output);
        Assert.DoesNotContain("Overflow", output);
    }
}

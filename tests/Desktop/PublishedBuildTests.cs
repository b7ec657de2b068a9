/*
 * Publishes the game with the repository's script and tests the resulting folder from outside: by
 * starting it, reading its files and running its menu-entry installer. The tests share the path
 * held in the static Folder, so the first one to read it pays for the publish and later ones reuse
 * the result. Child processes go through Run, which hands back an exit code and the collected
 * output and leaves the verdict to its caller. The two tests that need a home directory make a
 * temporary one and delete it in a finally block. PublishFact decides whether a test is skipped,
 * and a skipped test does not trigger the publish.
 */
using System.Diagnostics;
using System.Text.Json;
using StbImageSharp;
using Xunit.Abstractions;

namespace TileRunner.Tests;

/// <summary>
/// The game as a player downloads it: tools/publish.sh builds the linux-x64 folder once per test run (beside the
/// tests), and it is started and read as it would be on a machine with no .NET at all. Setting TILERUNNER_SKIP_PUBLISH
/// skips these tests on a machine that cannot publish (no package source); a failed publish is a failed test.
/// </summary>
public sealed class PublishedBuildTests(ITestOutputHelper output)
{
    /// <summary>
    /// Lazy runs Publish once even when several threads ask, and it also keeps an exception: after
    /// a failed publish, later readers get the same failure at once instead of building again.
    /// </summary>
    private static readonly Lazy<string> Folder = new(Publish);

    /// <summary>
    /// The returned path is the program's folder; the executable inside it has the same name, hence
    /// TileRunner/TileRunner in the tests. The assertion runs inside the Lazy, so a failure
    /// surfaces in whichever test reads Folder.Value.
    /// </summary>
    private static string Publish()
    {
        var root = Reliability.GameProcess.SourceRoot();
        var into = Path.Combine(AppContext.BaseDirectory, "published");
        var (rc, said) = Run("bash", [Path.Combine(root, "tools", "publish.sh"), "--out", into, "--no-archive", "linux-x64"], root, null, 600);
        Assert.True(rc == 0, $"tools/publish.sh failed (exit {rc}):\n{said}");
        return Path.Combine(into, "linux-x64", "TileRunner");
    }

    /// <summary>
    /// A null environment lets the child inherit this process's variables; a dictionary replaces
    /// them completely. A timeout is reported as code -1 with the output so far, not as an
    /// exception, so callers must check the code.
    /// </summary>
    private static (int Code, string Output) Run(string file, IEnumerable<string> args, string workDir, Dictionary<string, string>? environment, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each item as one argument with no shell parsing, so paths with
        // spaces or quotes arrive intact.
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment is not null)
        {
            // The dictionary starts out filled with this process's variables. Without clearing it,
            // a PATH or DOTNET_ROOT from the test machine would reach the child and could hide a
            // missing runtime.
            psi.Environment.Clear();
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs. Waiting first, or reading one to its end
        // before the other, could deadlock once the child fills the unread pipe's buffer.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Grandchildren inherit the pipes, so killing just the direct child could leave them
            // open and the Result reads below waiting for an end that does not come.
            p.Kill(entireProcessTree: true);
            return (-1, $"still running after {timeoutSeconds} s\n{stdout.Result}{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [PublishFact(needsDisplay: true)]
    public void The_published_build_starts_to_its_first_frame_where_there_is_no_dotnet()
    {
        var game = Folder.Value;
        var home = Directory.CreateTempSubdirectory("tilerunner-nodotnet-").FullName;
        try
        {
            // Nothing of the SDK's: an empty PATH, no DOTNET_ROOT, a home of its own; only the screen is shared.
            var bin = Directory.CreateDirectory(Path.Combine(home, "bin")).FullName;
            // Run clears everything else, so whatever the game needs must be listed here. DISPLAY
            // can't be null, because PublishFact skips this test without it; the LIBGL variable
            // asks Mesa to render on the CPU, so no graphics card is needed.
            var env = new Dictionary<string, string>
            {
                ["PATH"] = bin, ["HOME"] = home, ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"), ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
                ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY")!, ["LIBGL_ALWAYS_SOFTWARE"] = "1",
            };
            var (rc, said) = Run(Path.Combine(game, "TileRunner"), ["--exit-after-first-frame"], home, env, 120);
            // Logs the start-up timing line on its own, or the whole output when the game did not
            // get that far.
            output.WriteLine(said.Split('\n').FirstOrDefault(l => l.StartsWith("first frame", StringComparison.Ordinal)) ?? said);
            Assert.True(rc == 0, $"exit code {rc}:\n{said}");
            Assert.Contains("first frame shown after", said);
            // It made its data where a player's goes.
            Assert.True(File.Exists(Path.Combine(home, "data", "TileRunner", "prefs.db")), "no store in XDG_DATA_HOME");
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [PublishFact]
    public void The_published_folder_carries_its_content_every_licence_and_the_desktop_files()
    {
        var game = Folder.Value;
        Assert.True(File.Exists(Path.Combine(game, "content", "sprites", "atlas.json")), "no content beside the program");
        var font = File.ReadAllText(Path.Combine(game, "content", "fonts", "Quicksand-LICENSE.txt"));
        Assert.Contains("License: OFL-1.1", font);
        Assert.Contains("The goals of the Open Font License (OFL)", font);
        // Looks at the top level of the folder for debug symbols, not into its subfolders.
        Assert.Empty(Directory.GetFiles(game, "*.pdb"));
        // The list of methods a start compiles, recorded by starting this very build: a first start compiles them ahead.
        var profile = new FileInfo(Path.Combine(game, TileRunner.Desktop.Program.StartupProfile));
        // The size limit rejects a profile that was created but holds next to nothing.
        Assert.True(profile.Exists && profile.Length > 4096, "no start-up code list recorded beside the program");

        // Every package the build carries, the runtime included, has its entry in the licences file.
        var licences = File.ReadAllText(Path.Combine(game, "THIRD-PARTY-LICENSES.txt"));
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(game, "TileRunner.deps.json")));
        // Library keys have the form name/version. "runtimepack.Some.Runtime/1.2.3" becomes
        // "Some.Runtime 1.2.3", the form used in the licence file's headings. Entries of other
        // types, such as the game's own project, are left out.
        var shipped = deps.RootElement.GetProperty("libraries").EnumerateObject()
            .Where(l => l.Value.GetProperty("type").GetString() is "package" or "runtimepack")
            .Select(l => l.Name.Replace("runtimepack.", "", StringComparison.Ordinal).Replace('/', ' ')).ToList();
        // Assert.All passes on an empty list, so this count and the runtime check below make sure
        // the filter really found the packages.
        Assert.True(shipped.Count > 20, $"only {shipped.Count} packages listed");
        Assert.Contains("Microsoft.NETCore.App.Runtime.linux-x64", string.Join(",", shipped));
        // The version is part of the heading, so updating a package without renewing its licence
        // entry fails here.
        Assert.All(shipped, p => Assert.Contains("==== " + p + " ====", licences));
        foreach (var text in new[] { "Microsoft Public License", "Apache License", "Permission is hereby granted", "This software is provided 'as-is'" })
            Assert.Contains(text, licences);

        var share = Path.Combine(game, "share");
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
        {
            var icon = Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", "com.tilerunner.game.png");
            var info = ImageInfo.FromStream(File.OpenRead(icon))!.Value;
            Assert.Equal((size, size), (info.Width, info.Height));
        }
        Validate("appstreamcli", ["validate", "--no-net", Path.Combine(share, "metainfo", "com.tilerunner.game.metainfo.xml")]);
        Validate("desktop-file-validate", [Path.Combine(share, "applications", "com.tilerunner.game.desktop")]);
    }

    [PublishFact]
    public void The_menu_entry_installs_for_the_user_with_the_folder_quoted_and_comes_out_again()
    {
        var game = Folder.Value;
        var home = Directory.CreateTempSubdirectory("tilerunner-entry-").FullName;
        try
        {
            // A folder with a space and a quote in its name, as a download folder may have.
            var moved = Path.Combine(home, "my \"games\"", "TileRunner");
            CopyTree(game, moved, "share", "install-desktop-entry.sh", "TileRunner");
            var env = new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin", ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, "data") };
            var (rc, said) = Run("sh", [Path.Combine(moved, "install-desktop-entry.sh")], home, env, 60);
            Assert.True(rc == 0, said);
            var entry = File.ReadAllLines(Path.Combine(home, "data", "applications", "com.tilerunner.game.desktop"));
            // The expected path is enclosed in double quotes, with the quotes inside it escaped by
            // backslashes: Exec="/.../my \"games\"/TileRunner/TileRunner". The entry is an array
            // of lines, so a whole line has to match, not a part of one.
            Assert.Contains($"Exec=\"{Path.Combine(home, "my \\\"games\\\"", "TileRunner", "TileRunner")}\"", entry);
            Assert.True(File.Exists(Path.Combine(home, "data", "icons", "hicolor", "48x48", "apps", "com.tilerunner.game.png")));
            Assert.True(File.Exists(Path.Combine(home, "data", "metainfo", "com.tilerunner.game.metainfo.xml")));

            (rc, said) = Run("sh", [Path.Combine(moved, "install-desktop-entry.sh"), "--remove"], home, env, 60);
            Assert.True(rc == 0, said);
            Assert.False(File.Exists(Path.Combine(home, "data", "applications", "com.tilerunner.game.desktop")));
            // GetFiles throws when its directory is missing, so this expects the icons directory
            // to remain after removal, with no PNG at any depth.
            Assert.Empty(Directory.GetFiles(Path.Combine(home, "data", "icons"), "*.png", SearchOption.AllDirectories));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>
    /// Copies the named files and directories from one folder to another, keeping their layout. The
    /// target must not hold them yet, since File.Copy without an overwrite flag throws on an
    /// existing file. Empty directories are not carried over.
    /// </summary>
    private static void CopyTree(string from, string to, params string[] names)
    {
        foreach (var name in names)
        {
            var source = Path.Combine(from, name);
            if (File.Exists(source))
            {
                Directory.CreateDirectory(to);
                File.Copy(source, Path.Combine(to, name));
                continue;
            }
            foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            {
                // The path is taken relative to the outer folder, not to the named directory, so
                // share/icons/x.png lands in share/icons/x.png and not in icons/x.png.
                var target = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
    }

    /// <summary>Runs a validator where it is installed (it must pass); says so where it is not.</summary>
    private void Validate(string tool, string[] args)
    {
        // Searches PATH in order, as a shell would, so a missing tool can be told apart from one
        // that fails.
        var path = Environment.GetEnvironmentVariable("PATH")!.Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
        if (path is null)
        {
            output.WriteLine($"{tool} is not installed: {args[^1]} not validated (apt-get install {(tool == "appstreamcli" ? "appstream" : "desktop-file-utils")})");
            return;
        }
        var (rc, said) = Run(path, args, Path.GetTempPath(), null, 60);
        Assert.True(rc == 0, $"{tool} {string.Join(' ', args)}: exit {rc}\n{said}");
    }
}

/// <summary>A test of the published build: skipped only when TILERUNNER_SKIP_PUBLISH is set, or without a display when it needs one.</summary>
public sealed class PublishFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit runs a test whose Skip is null and reports the text as the reason otherwise. A
    /// variable set to an empty string counts as unset, and the publish switch is checked before
    /// the display.
    /// </summary>
    public PublishFactAttribute(bool needsDisplay = false)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TILERUNNER_SKIP_PUBLISH")))
            Skip = "TILERUNNER_SKIP_PUBLISH is set: the published build is not made here";
        else if (needsDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no X display: run bash tools/test.sh, which starts a virtual screen";
    }
}

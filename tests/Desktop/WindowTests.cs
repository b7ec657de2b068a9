using System.Diagnostics;
using StbImageSharp;
using TileRunner.Desktop;
using TileRunner.Engine;

namespace TileRunner.Tests;

/// <summary>A test that needs an X display; tools/test.sh starts a virtual one when there is none.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no X display: run bash tools/test.sh, which starts a virtual screen";
    }
}

public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tilerunner-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    [NeedsDisplayFact]
    public void The_window_draws_the_opening_scene_and_writes_a_screenshot()
    {
        var shot = Path.Combine(_dir, "tmp.png");
        var data = Path.Combine(_dir, "data");
        var (rc, stderr) = RunGame("--screenshot", shot, "--frames", "60", "--data-dir", data);
        Assert.True(rc == 0, $"exit code {rc}: {stderr}");

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((450, 800), (img.Width, img.Height));

        var colours = new HashSet<int>();
        for (var i = 0; i < img.Data.Length; i += 3) colours.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        Assert.True(colours.Count > 100, $"only {colours.Count} colours: the frame is close to flat");

        // The main menu. Rows run from the top: the camera's green background fills the bottom-right corner, the
        // white title sits near the top and the orange play button in the lower part of the window, not the
        // other way round.
        var corner = Pixel(img, 447, 797);
        Assert.True(Near(corner, (61, 190, 139)), $"bottom-right pixel {corner} is not the background");
        Assert.True(WhiteIn(img, 95, 165) > 200, "no title text near the top");
        Assert.True(OrangeIn(img, 555, 635) > 2000, "no play button in the lower part");
        Assert.True(OrangeIn(img, 95, 165) < 50 && OrangeIn(img, 635, 715) < OrangeIn(img, 555, 635), "the picture is upside down");

        var log = File.ReadAllText(Path.Combine(data, "tilerunner.log"));
        Assert.Contains("Screenshot written to", log);
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")), "the preference store was not opened in the data folder");
    }

    [NeedsDisplayFact]
    public void The_kept_backdrop_looks_as_the_shapes_drawn_every_frame_do()
    {
        // The menu's backdrop stands still, so by its 60th frame the window lays its picture instead of drawing the
        // shapes; told not to keep it, the window draws them. Above the title nothing else is drawn or moves.
        var config = Path.Combine(_dir, "config");
        Directory.CreateDirectory(Path.Combine(config, AppPaths.AppName));
        File.WriteAllText(Path.Combine(config, AppPaths.AppName, "settings.json"), """{ "Drawing": { "KeepBackdrop": false } }""");
        var shots = new List<ImageResult>();
        foreach (var home in new[] { null, config })
        {
            var shot = Path.Combine(_dir, $"menu{shots.Count}.png");
            var (rc, stderr) = RunGameWith(null, home, "--screenshot", shot, "--frames", "60", "--data-dir", Path.Combine(_dir, $"data{shots.Count}"));
            Assert.True(rc == 0, $"exit code {rc}: {stderr}");
            shots.Add(ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue));
        }
        int differ = 0, worst = 0, shapes = 0;
        for (var i = 0; i < 90 * 450 * 3; i++)
        {
            var d = Math.Abs(shots[0].Data[i] - shots[1].Data[i]);
            worst = Math.Max(worst, d);
            if (d > 0) differ++;
        }
        var corner = Pixel(shots[1], 447, 797);
        for (var x = 0; x < 450; x++)
            for (var y = 0; y < 90; y++)
                if (Pixel(shots[1], x, y) != corner) shapes++;
        Assert.True(shapes > 2000, $"only {shapes} pixels of the shapes above the title: nothing to compare");
        Assert.True(worst <= 2 && differ < 400, $"{differ} channels differ above the title, by up to {worst}");
    }

    [NeedsDisplayFact]
    public void The_start_up_code_list_holds_a_starts_methods_not_a_whole_sessions()
    {
        // A start that shows its first frame and leaves, and a session that plays on for four seconds more: the next
        // start compiles what the list holds ahead of time, so the played session must not have listed the whole run.
        var started = Path.Combine(_dir, "started");
        var played = Path.Combine(_dir, "played");
        var (rc, stderr) = RunGame("--exit-after-first-frame", "--level", "1", "--autoplay", "--data-dir", started);
        Assert.True(rc == 0, $"exit code {rc}: {stderr}");
        (rc, stderr) = RunGame("--frames", "240", "--level", "1", "--autoplay", "--data-dir", played);
        Assert.True(rc == 0, $"exit code {rc}: {stderr}");
        var start = new FileInfo(Path.Combine(started, Program.StartupProfile)).Length;
        var session = new FileInfo(Path.Combine(played, Program.StartupProfile)).Length;
        Assert.True(start > 1000, $"the start listed {start} bytes");
        Assert.True(session < start * 1.15, $"the played session's list is {session} bytes, a start's {start}");
    }

    [NeedsDisplayFact]
    public void A_turned_zoomed_camera_draws_sprites_where_the_engine_maps_them_with_the_canvas_on_top()
    {
        var shot = Path.Combine(_dir, "view.png");
        // Two frames: right after the window opens is when its surface is least settled.
        var (rc, stderr) = RunGame("--scene", ViewCheckScene.Name, "--screenshot", shot, "--frames", "2", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(rc == 0, $"exit code {rc}: {stderr}");
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((450, 800), (img.Width, img.Height));

        Screen.Host = new HeadlessScreen(450, 800);
        using var rt = new GameRuntime(seed: 1);
        GameScenes.Register(rt);
        rt.LoadSceneNow(ViewCheckScene.Name);
        var cam = Camera.main!;
        Assert.Equal(ViewCheckScene.CameraDegrees, cam.transform.eulerAngles.Z, 3);

        foreach (var (name, colour) in new[] { ("RedMarker", ViewCheckScene.Red), ("BlueMarker", ViewCheckScene.Blue) })
        {
            var at = cam.WorldToScreenPoint(GameObject.Find(name)!.transform.position);
            var pixel = Pixel(img, (int)at.X, 800 - (int)MathF.Ceiling(at.Y));
            Assert.True(Near(pixel, Bytes(colour)), $"{name} should be drawn at screen ({at.X:0}, {at.Y:0}); found {pixel} there");
        }

        // The panel's left end, clear of its label, shows the panel colour over whatever the world drew there.
        var panel = GameObject.Find("Canvas/Panel")!.GetComponent<RectTransform>()!.screenRect;
        var left = Pixel(img, (int)(panel.x + 8), 800 - (int)panel.center.Y);
        Assert.True(Near(left, Bytes(ViewCheckScene.Panel)), $"panel colour expected at its left end; found {left}");
        var textPixels = 0;
        for (var x = (int)panel.x; x < (int)panel.xMax; x++)
            if (Pixel(img, x, 800 - (int)panel.center.Y) is var (r, g, b) && r < 120 && g < 120) textPixels++;
        Assert.True(textPixels > 10, "the panel's label is not drawn on it");
    }

    [Fact]
    public void Headless_runs_frames_without_a_window()
    {
        var lines = new List<string>();
        void Sink(LogLevel level, string line) => lines.Add(line);
        Log.Written += Sink;
        try
        {
            var shot = Path.Combine(_dir, "headless.png");
            var rc = HeadlessHost.Run(new LaunchOptions { Headless = true, Frames = 30, Screenshot = shot, DataDir = _dir });
            Assert.Equal(0, rc);
            Assert.Contains(lines, l => l.StartsWith("Headless run: 30 frames, scene \"Menu\"", StringComparison.Ordinal));
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.Equal((450, 800), (img.Width, img.Height));
        }
        finally
        {
            Log.Written -= Sink;
        }
    }

    [NeedsDisplayFact]
    public void A_pipe_or_an_outsized_file_where_a_font_or_the_atlas_page_goes_is_one_line_each_and_never_hangs_the_start()
    {
        // A source tree of its own (the game finds its content from the working folder up): the shipped content
        // linked in, the regular font a named pipe, the bold one far larger than a font, the atlas page a pipe.
        var tree = Path.Combine(_dir, "tree");
        var content = Path.Combine(tree, "content");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(tree, "TileRunner.slnx"), "");
        foreach (var entry in Directory.EnumerateFileSystemEntries(ContentPaths.Root))
        {
            var name = Path.GetFileName(entry);
            if (name is "fonts" or "sprites")
            {
                Directory.CreateDirectory(Path.Combine(content, name));
                foreach (var f in Directory.EnumerateFiles(entry)) File.CreateSymbolicLink(Path.Combine(content, name, Path.GetFileName(f)), f);
            }
            else File.CreateSymbolicLink(Path.Combine(content, name), entry);
        }
        void Replace(string file, Action<string> make)
        {
            var path = Path.Combine(content, file);
            File.Delete(path);
            make(path);
        }
        Replace("fonts/Quicksand-Regular.ttf", p => Assert.Equal(0, Reliability.Faults.Sh("mkfifo", p)));
        Replace("fonts/Quicksand-Bold.ttf", p =>
        {
            using var f = File.Create(p);
            f.SetLength(9L << 20);
        });
        Replace("sprites/atlas0.png", p => Assert.Equal(0, Reliability.Faults.Sh("mkfifo", p)));

        var shot = Path.Combine(_dir, "pipes.png");
        var data = Path.Combine(_dir, "data");
        var (rc, stderr) = RunGameIn(tree, "--screenshot", shot, "--frames", "30", "--data-dir", data);
        Assert.True(rc == 0, $"exit code {rc}: {stderr}");
        Assert.True(File.Exists(shot), "no screenshot");

        var log = File.ReadAllLines(Path.Combine(data, "tilerunner.log"));
        int Lines(string part) => log.Count(l => l.Contains(part, StringComparison.Ordinal));
        Assert.Equal(1, Lines("Quicksand-Regular.ttf is a named pipe, not a regular file"));
        Assert.Equal(1, Lines("Quicksand-Bold.ttf is larger than 8 MiB"));
        Assert.Equal(1, Lines("atlas0.png is a named pipe, not a regular file"));
        // Labels fall back to a font of the system's where it has one of those the settings list.
        using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentPaths.Root, "settings.json")));
        var system = settings.RootElement.GetProperty("Fonts").GetProperty("Fallback").EnumerateArray().Any(f => File.Exists(f.GetString()));
        Assert.Equal(1, Lines(system ? "Labels are drawn in the system font" : "No font to draw labels with"));
        if (system)
        {
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.True(WhiteIn(img, 95, 165) > 200, "no title text near the top");
        }
    }

    internal static (int rc, string stderr) RunGame(params string[] args) => RunGameIn(null, args);

    /// <summary>Runs the built game to its end (at most two minutes) from a working folder of choice.</summary>
    internal static (int rc, string stderr) RunGameIn(string? workingDirectory, params string[] args) => RunGameWith(workingDirectory, null, args);

    /// <summary>The same, with a user configuration folder of choice (XDG_CONFIG_HOME) when given.</summary>
    internal static (int rc, string stderr) RunGameWith(string? workingDirectory, string? configHome, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "TileRunner.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        if (configHome is not null) psi.Environment["XDG_CONFIG_HOME"] = configHome;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out after 2 minutes; " + err.Result);
        }
        _ = stdout.Result;
        return (p.ExitCode, err.Result);
    }

    private static (int r, int g, int b) Pixel(ImageResult img, int x, int y)
    {
        var i = (y * img.Width + x) * 3;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    private static (int r, int g, int b) Bytes(Color c) =>
        ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255));

    private static bool Near((int r, int g, int b) a, (int r, int g, int b) b) =>
        Math.Abs(a.r - b.r) <= 3 && Math.Abs(a.g - b.g) <= 3 && Math.Abs(a.b - b.b) <= 3;

    /// <summary>Orange pixels (the play button's) in a band of rows, across the middle of the window.</summary>
    private static int OrangeIn(ImageResult img, int fromRow, int toRow)
    {
        var n = 0;
        for (var y = fromRow; y < toRow; y++)
        for (var x = 60; x < 390; x++)
        {
            var (r, g, b) = Pixel(img, x, y);
            if (r > 230 && g is > 120 and < 200 && b < 100) n++;
        }
        return n;
    }

    /// <summary>Near-white pixels in a band of rows, across the middle of the window.</summary>
    private static int WhiteIn(ImageResult img, int fromRow, int toRow)
    {
        var n = 0;
        for (var y = fromRow; y < toRow; y++)
        for (var x = 60; x < 390; x++)
        {
            var (r, g, b) = Pixel(img, x, y);
            if (r > 240 && g > 240 && b > 240) n++;
        }
        return n;
    }
}

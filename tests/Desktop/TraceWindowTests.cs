using System.Globalization;
using System.Text.RegularExpressions;

namespace TileRunner.Tests;

/// <summary>The window's traces, through the real window: taps sent as key presses through the display server, frames counted by the device.</summary>
public sealed partial class TraceWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tilerunner-trace-" + Guid.NewGuid().ToString("N"));

    public TraceWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    [GeneratedRegex(@"^tap \d+: shown ([\d.]+) ms after the window received it, ([\d.]+) ms after it was sent")]
    private static partial Regex Shown();

    [GeneratedRegex(@" draws (\d+) textures \d+ sprites (\d+) clears (\d+) runner (\d)$")]
    private static partial Regex Frame();

    [NeedsDisplayFact]
    public void The_automatic_players_key_presses_are_traced_to_the_frame_that_shows_each_turn_or_leap()
    {
        var latency = Path.Combine(_dir, "latency.txt");
        var frames = Path.Combine(_dir, "frames.txt");
        var (rc, stderr) = WindowTests.RunGame("--level", "2", "--autoplay", "--frames", "900", "--data-dir", Path.Combine(_dir, "data"),
            "--trace-latency", latency, "--trace-frames", frames);
        Assert.True(rc == 0, $"exit code {rc}: {stderr}");

        var taps = File.ReadAllLines(latency);
        var shown = taps.Select(l => Shown().Match(l)).Where(m => m.Success).ToList();
        // Level 2's turns and leaps in 15 s of play, every one a press that came back through the display server.
        Assert.True(shown.Count >= 5, $"only {shown.Count} taps shown:\n{string.Join('\n', taps)}");
        Assert.DoesNotContain(taps, l => l.Contains("no turn or leap", StringComparison.Ordinal));
        foreach (var m in shown)
        {
            var received = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            var sent = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            // The frame that takes the tap draws and presents it at the earliest; sent before it was received.
            Assert.InRange(received, 0.1, 500);
            Assert.True(sent >= received, $"sent {sent} ms before, received {received} ms before the frame");
        }
        Assert.StartsWith($"taps {shown.Count}, shown {shown.Count}:", taps[^1]);

        var counted = File.ReadAllLines(frames).Select(l => Frame().Match(l)).Where(m => m.Success).ToList();
        Assert.True(counted.Count > 800, $"{counted.Count} frames traced");
        var run = counted.Where(m => m.Groups[4].Value == "1").ToList();
        Assert.NotEmpty(run);
        Assert.All(run, m =>
        {
            // One clear, or none where the backdrop's picture is laid in its place; the frame that takes the picture
            // clears its render target as well.
            Assert.InRange(int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), 0, 3);
            Assert.True(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) > 0, "a frame with no draw call");
            Assert.True(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) > 10, "a run frame with almost no sprites");
        });
    }

    [NeedsDisplayFact]
    public void The_level_map_at_rest_keeps_its_picture_instead_of_presenting_every_frame()
    {
        var frames = Path.Combine(_dir, "frames.txt");
        var shot = Path.Combine(_dir, "map.png");
        var (rc, stderr) = WindowTests.RunGame("--scene", "LevelGame", "--frames", "240", "--data-dir", Path.Combine(_dir, "data"),
            "--trace-frames", frames, "--screenshot", shot);
        Assert.True(rc == 0, $"exit code {rc}: {stderr}");
        var presented = File.ReadAllLines(frames).Select(l => Frame().Match(l)).Count(m => m.Success);
        // The map's only motion at rest is the pin's bob, a fraction of a pixel a frame.
        Assert.InRange(presented, 2, 120);

        // The screenshot's frame is drawn whatever it shows.
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        var colours = new HashSet<int>();
        for (var i = 0; i < img.Data.Length; i += 3) colours.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        Assert.True(colours.Count > 100, $"only {colours.Count} colours in the map's screenshot");
    }

    [NeedsDisplayFact]
    public void The_menus_walking_demo_is_presented_at_its_calm_rate()
    {
        var frames = Path.Combine(_dir, "frames.txt");
        var (rc, stderr) = WindowTests.RunGame("--frames", "360", "--data-dir", Path.Combine(_dir, "data"), "--trace-frames", frames);
        Assert.True(rc == 0, $"exit code {rc}: {stderr}");
        var times = File.ReadAllLines(frames).Where(l => Frame().IsMatch(l))
            .Select(l => double.Parse(l[..l.IndexOf(' ')], CultureInfo.InvariantCulture)).ToArray();
        // Every frame is drawn until the pacer knows the display (30 back to back), then the walking demo every other
        // one: frames 33 ms apart at 60 Hz (slow frames under load only space them further).
        Assert.InRange(times.Length, 40, 280);
        var gaps = times.Skip(40).Zip(times.Skip(41), (a, b) => b - a).Order().ToArray();
        Assert.NotEmpty(gaps);
        Assert.True(gaps[gaps.Length / 2] >= 25, $"median {gaps[gaps.Length / 2]:F1} ms between presented frames");
    }
}

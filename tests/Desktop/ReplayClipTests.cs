using System.Diagnostics;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using TileRunner.Desktop;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Progress;
using TileRunner.Game.Replays;
using TileRunner.Game.Verify;
using TileRunner.Tests.Game.Replays;
using TileRunner.Tests.Reliability;
using GifImage = SixLabors.ImageSharp.Image;

namespace TileRunner.Tests.Desktop;

/// <summary>
/// Clips: `replay FILE --clip OUT.gif` in a process of its own draws the run without a window at 30 frames a second,
/// 360 pixels wide, its last 6 seconds (or all of it with --full) and half a second past its end, as an endless GIF
/// whose every frame is whole once shown over the one before; the game-over panel's clip is made on a worker thread
/// and handed to the mail composer as the screenshot is.
/// </summary>
public sealed class ReplayClipTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tr-clips-" + Guid.NewGuid().ToString("N"));

    public ReplayClipTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string VerifierRun(int level)
    {
        var file = Path.Combine(_dir, $"level{level}.tilerun");
        var t = new Thread(() => Assert.True(ReplayFile.Save(LevelRun.Play(level, level, finale: false).Replay!, file)), 16 * 1024 * 1024);
        t.Start();
        t.Join();
        return file;
    }

    /// <summary>The GIF's frames as shown, one over the other (ImageSharp's decoder keeps what a frame leaves transparent).</summary>
    private static (Image<Rgba32> Gif, int Centiseconds) Open(string file)
    {
        var gif = GifImage.Load<Rgba32>(file);
        var delays = 0;
        foreach (var frame in gif.Frames) delays += frame.Metadata.GetGifMetadata().FrameDelay;
        return (gif, delays);
    }

    [Fact]
    public async Task A_clip_is_the_runs_last_six_seconds_or_all_of_it_at_30_frames_a_second_and_360_pixels()
    {
        var replay = VerifierRun(3);
        var seconds = ReplayFile.Load(replay, out _)!.Seconds;
        foreach (var (full, shown) in new[] { (false, Math.Min(6.0, seconds)), (true, seconds) })
        {
            var clip = Path.Combine(_dir, full ? "full.gif" : "tail.gif");
            var (code, output) = await GameProcess.Run(["replay", replay, "--clip", clip, .. full ? new[] { "--full" } : []]);
            Assert.True(code == 0, output);
            Assert.Contains("clip written to", output);
            var (gif, cs) = Open(clip);
            using (gif)
            {
                Assert.Equal(ReplayClip.Width, gif.Width);
                Assert.Equal(640, gif.Height);
                Assert.Equal(0, gif.Metadata.GetGifMetadata().RepeatCount);
                var expected = (shown + ReplayClip.PastTheEndSeconds) * ReplayClip.FramesPerSecond;
                Assert.InRange(gif.Frames.Count, expected - 6, expected + 6);
                Assert.InRange(cs, gif.Frames.Count * 100 / 30 - 2, gif.Frames.Count * 100 / 30 + 2);

                // Every frame whole and opaque over the one before, and the run moving from one to the next.
                var changed = 0;
                for (var i = 0; i < gif.Frames.Count; i += 10)
                {
                    var f = gif.Frames[i];
                    Assert.Equal(255, f[5, 5].A);
                    Assert.Equal(255, f[gif.Width / 2, gif.Height / 2].A);
                    if (i > 0 && !Same(gif.Frames[i - 10], f)) changed++;
                }
                Assert.True(changed > gif.Frames.Count / 10 - 2, $"only {changed} of the sampled frames moved");
            }
        }
    }

    private static bool Same(ImageFrame<Rgba32> a, ImageFrame<Rgba32> b)
    {
        for (var y = 0; y < a.Height; y += 7)
            for (var x = 0; x < a.Width; x += 7)
                if (a[x, y] != b[x, y]) return false;
        return true;
    }

    [Fact]
    public void The_game_over_panels_clip_is_made_beside_the_game_and_handed_to_the_mail_composer()
    {
        var savedRenderer = ReplayClips.Renderer;
        var savedLaunch = ShareHandOff.Launch;
        var savedFind = ShareHandOff.FindCommand;
        var savedData = AppPaths.DataDir;
        var launched = new List<ProcessStartInfo>();
        try
        {
            ReplayClips.Renderer = ReplayClip.Render;
            AppPaths.DataDir = _dir;
            ShareHandOff.FindCommand = name => "/usr/bin/" + name;
            ShareHandOff.Launch = start =>
            {
                launched.Add(start);
                return true;
            };
            using var rig = new ReplayRig();
            rig.Play.OpenMap();
            rig.Play.StartLevel(1);
            rig.Play.FallAndSettle();

            var strip = rig.Screens.Game.GameOverPanel.GetComponent<ReplayStrip>()!;
            rig.Screens.Tap(strip.clip);
            var making = strip.Clip;
            Assert.NotNull(making);
            // The game goes on while the clip is made on its own thread.
            var frames = 0;
            var clock = Stopwatch.StartNew();
            while (!making.Done && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                rig.Screens.Run(1);
                frames++;
                Thread.Sleep(1);
            }
            Assert.True(making.Done, "the clip was not made within a minute");
            Assert.True(frames > 10, $"the game ran only {frames} frames while the clip was made");
            Assert.Null(making.Failure);
            rig.Screens.Run(2);

            var mail = Assert.Single(launched);
            Assert.Equal("/usr/bin/" + ShareHandOff.MailCommand, mail.FileName);
            var attached = mail.ArgumentList[mail.ArgumentList.IndexOf("--attach") + 1];
            Assert.Equal(making.File, attached);
            Assert.StartsWith(Path.Combine(_dir, ReplayClips.Folder), attached);
            using var gif = GifImage.Load<Rgba32>(attached);
            Assert.Equal(ReplayClip.Width, gif.Width);
            Assert.True(gif.Frames.Count > 30, $"{gif.Frames.Count} frames");
            Assert.Equal("image/gif", ShareHandOff.LastIntent!.Type);
            Assert.Equal("Clip handed to your mail program", Notice._instance!.Shown);
        }
        finally
        {
            ReplayClips.Renderer = savedRenderer;
            ShareHandOff.Launch = savedLaunch;
            ShareHandOff.FindCommand = savedFind;
            AppPaths.DataDir = savedData;
        }
    }
}

using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Memory;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing.Processors.Quantization;
using TileRunner.Engine;
using TileRunner.Game;
using TileRunner.Game.Replays;
using GifImage = SixLabors.ImageSharp.Image;
using GifColor = SixLabors.ImageSharp.Color;

namespace TileRunner.Desktop;

/// <summary>
/// A replay as an animated GIF: re-simulated without a window on the calling thread (one with no game of its own: a
/// worker beside the window, or the command line) in frames of 1/30 s, each drawn by <see cref="SoftwareFrame"/> at
/// 360 pixels wide, the last 6 seconds of the run (or all of it) and half a second past its end. The run is the
/// recorded one: a replay plays the same in frames of any length.
/// <para>
/// SixLabors.ImageSharp does the GIF: a palette for the whole clip from a first pass over a few of its frames (Wu's
/// quantizer), every frame mapped to it, and what did not change since the frame before left transparent over it, so
/// only what moves is stored. The frames are encoded a second's worth at a time, so a long clip never holds more than
/// that in memory; the seconds are joined into one file (a GIF is its header, its frames and a closing byte).
/// </para>
/// </summary>
internal static class ReplayClip
{
    public const int FramesPerSecond = 30;
    public const int Width = 360;
    public const double TailSeconds = 6;
    public const double PastTheEndSeconds = 0.5;
    /// <summary>
    /// Colours in a clip's palette, one of them the see-through of what did not change ("Replay:ClipColors", 32): the
    /// game's flat colours hold up at that, and a 6-second clip of an early level stays under 2 MB.
    /// </summary>
    public static int Colors => Math.Clamp(Settings.GetInt("Replay:ClipColors", 32), 4, 256);

    /// <summary>Frames sampled for the clip's palette.</summary>
    private const int PaletteSamples = 16;

    /// <summary>The frame's height for the game's window shape (450×800 gives 640).</summary>
    public static int Height
    {
        get
        {
            var w = Math.Clamp(Settings.GetInt("Window:Width", 450), 160, 8192);
            var h = Math.Clamp(Settings.GetInt("Window:Height", 800), 160, 8192);
            return Math.Max(2, (int)MathF.Round(Width * h / (float)w / 2f) * 2);
        }
    }

    /// <summary>
    /// Writes the clip; null when done, else one line saying why not. <paramref name="progress"/> is told how far it
    /// has got, 0 to 1 (the palette's pass, then the frames).
    /// </summary>
    public static string? Render(Replay replay, string outFile, bool full, Action<double>? progress = null)
    {
        if (replay.Content.Difference() is { } other) return "refused: " + other;
        var height = Height;
        var oldScreen = Screen.Host;
        var length = replay.Outcome.Steps;
        var fromStep = full ? 0 : Math.Max(0, length - (int)Math.Round(TailSeconds / Time.fixedDeltaTime));
        var frames = (int)Math.Ceiling((length - fromStep) * Time.fixedDeltaTime * FramesPerSecond) + (int)Math.Round(PastTheEndSeconds * FramesPerSecond);
        var temp = outFile + ".part";
        try
        {
            Screen.Host = new HeadlessScreen(Width, height);
            using var frame = new SoftwareFrame(Width, height);
            var pixels = new byte[Width * height * 4];

            // The palette: a few frames spread over the clip, side by side in one picture.
            var config = Configuration.Default;
            var every = Math.Max(1, frames / PaletteSamples);
            var samples = new byte[Width * height * 4 * PaletteSamples];
            var seen = 0;
            Play(replay, fromStep, frame, pixels, (index, rgba) =>
            {
                if (index % every != 0 || seen == PaletteSamples) return;
                rgba.CopyTo(samples, seen++ * rgba.Length);
                progress?.Invoke(0.2 * seen / PaletteSamples);
            });
            if (seen == 0) return "the run never began, so there is nothing to show";
            Rgba32[] colors;
            using (var sheet = GifImage.LoadPixelData<Rgba32>(samples.AsSpan(0, Width * height * 4 * seen), Width, height * seen))
            using (var wu = new WuQuantizer(new QuantizerOptions { Dither = null, MaxColors = Colors - 1 }).CreatePixelSpecificQuantizer<Rgba32>(config))
            using (var sampled = wu.BuildPaletteAndQuantizeFrame(sheet.Frames.RootFrame, new Rectangle(0, 0, Width, height * seen)))
                colors = sampled.Palette.ToArray();
            var palette = new GifColor[colors.Length + 1];
            for (var i = 0; i < colors.Length; i++) palette[i] = new GifColor(colors[i] with { A = 255 });
            palette[^1] = GifColor.Transparent;
            var toPalette = new PaletteQuantizer(palette, new QuantizerOptions { Dither = null, MaxColors = palette.Length });

            var dir = Path.GetDirectoryName(Path.GetFullPath(outFile));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var file = File.Create(temp))
            using (var writer = new ClipWriter(file, toPalette, Width, height))
            {
                using var map = toPalette.CreatePixelSpecificQuantizer<Rgba32>(config);
                var last = new Rgba32[Width * height];
                var shown = new Rgba32[Width * height];
                var count = 0;
                Play(replay, fromStep, frame, pixels, (index, rgba) =>
                {
                    using var drawn = GifImage.LoadPixelData<Rgba32>(rgba, Width, height);
                    using var indexed = map.QuantizeFrame(drawn.Frames.RootFrame, new Rectangle(0, 0, Width, height));
                    var colorsOf = indexed.Palette.Span;
                    for (var y = 0; y < height; y++)
                    {
                        var row = indexed.DangerousGetRowSpan(y);
                        for (var x = 0; x < Width; x++)
                        {
                            var c = colorsOf[row[x]];
                            var at = y * Width + x;
                            // Unchanged since the frame before: transparent, the one before shows through.
                            shown[at] = count > 0 && c == last[at] ? default : c;
                            last[at] = c;
                        }
                    }
                    writer.Add(shown, count);
                    count++;
                    progress?.Invoke(0.2 + 0.8 * Math.Min(1, count / (double)frames));
                });
                if (count == 0) return "the run never began, so there is nothing to show";
            }
            File.Move(temp, outFile, overwrite: true);
            progress?.Invoke(1);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            try { File.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { /* the part file stays */ }
            return $"the clip could not be written ({e.Message})";
        }
        finally
        {
            Screen.Host = oldScreen;
        }
    }

    /// <summary>Re-simulates the replay in frames of 1/30 s, drawing each frame from the clip's first step on, and half a second past its end.</summary>
    private static void Play(Replay replay, int fromStep, SoftwareFrame frame, byte[] pixels, Action<int, byte[]> drawn)
    {
        Scene? scene = null;
        ReplayRecorder? recorder = null;
        var index = 0;
        ReplaySimulation.Run(replay, steps =>
        {
            // From the attempt's first step on (the level placed before it is no part of the run).
            if (scene is null || recorder is null || steps < fromStep || !recorder.Active && recorder.Last is null) return;
            frame.Draw(scene);
            frame.ReadRgba(pixels);
            drawn(index++, pixels);
        }, onScene: parts =>
        {
            scene = parts.Camera.gameObject.Scene;
            recorder = parts.Recorder;
            // What a watcher sees: the run, its HUD and its fall; no ads, no pause card, no game-over panel.
            GameObject.Destroy(parts.Ads);
            GameObject.Destroy(parts.Pause.gameObject);
            parts.GameOverPanel.SetActive(false);
            parts.Flow.GameOverShownPanel = null;
        }, frameTime: 1f / FramesPerSecond, framesAfterEnd: (int)Math.Round(PastTheEndSeconds * FramesPerSecond));
    }

    /// <summary>
    /// Encodes the frames a second at a time with ImageSharp's GIF encoder, all on the one palette, and joins them:
    /// the first second's header (with the palette and the endless loop), every second's frames, one closing byte.
    /// </summary>
    private sealed class ClipWriter(Stream output, PaletteQuantizer palette, int width, int height) : IDisposable
    {
        private readonly GifEncoder _encoder = new() { ColorTableMode = GifColorTableMode.Global, Quantizer = palette };
        private Image<Rgba32>? _chunk;
        private bool _headerWritten;
        private double _shownTime;

        public void Add(Rgba32[] pixels, int index)
        {
            var image = GifImage.LoadPixelData<Rgba32>(pixels, width, height);
            var meta = image.Frames.RootFrame.Metadata.GetGifMetadata();
            // Hundredths of a second that add up to 30 frames a second: 3, 3, 4, 3, 3, 4 …
            var delay = (int)Math.Round((index + 1) * 100.0 / FramesPerSecond - _shownTime);
            _shownTime += delay;
            meta.FrameDelay = delay;
            meta.DisposalMethod = GifDisposalMethod.NotDispose;
            if (_chunk is null)
            {
                _chunk = image;
                _chunk.Metadata.GetGifMetadata().RepeatCount = 0;
            }
            else
            {
                _chunk.Frames.AddFrame(image.Frames.RootFrame);
                image.Dispose();
            }
            if (_chunk.Frames.Count == FramesPerSecond) Flush();
        }

        private void Flush()
        {
            if (_chunk is null) return;
            using var encoded = new MemoryStream();
            _chunk.SaveAsGif(encoded, _encoder);
            _chunk.Dispose();
            _chunk = null;
            var bytes = encoded.GetBuffer().AsSpan(0, (int)encoded.Length);
            // The closing byte goes once, at the very end.
            var body = bytes[..^1];
            if (_headerWritten) body = body[FirstFrame(body)..];
            output.Write(body);
            _headerWritten = true;
        }

        /// <summary>Where the frames begin: past the header, the screen and palette, and the extensions before the first frame.</summary>
        private static int FirstFrame(ReadOnlySpan<byte> gif)
        {
            var at = 13;
            if ((gif[10] & 0x80) != 0) at += 3 << ((gif[10] & 7) + 1);
            while (at + 1 < gif.Length && gif[at] == 0x21 && gif[at + 1] is 0xFF or 0xFE)
            {
                at += 2;
                while (at < gif.Length && gif[at] != 0) at += gif[at] + 1;
                at++;
            }
            return at;
        }

        public void Dispose()
        {
            Flush();
            if (_headerWritten) output.WriteByte(0x3B);
        }
    }
}

/*
 * Checks the PNG encoder, the row-by-row PNG reader and screen capture. Generated pixels go
 * through Png.Encode and are decoded twice, by StbImageSharp as an independent reference and by
 * PngReader through ReadRows, and both results must match the input. Other tests cut or alter
 * encoded bytes, walk the chunks and pass impossible sizes. The capture tests swap the static
 * Screen.Host and ScreenCapture.Source, and set them again in finally blocks.
 */
using System.Buffers.Binary;
using StbImageSharp;
using TileRunner.Engine;

namespace TileRunner.Tests;

public class PngTests
{
    /// <summary>Gradients, noise and flat runs, so every row filter gets picked somewhere.</summary>
    private static byte[] Pattern(int w, int h, int channels)
    {
        var px = new byte[w * h * channels];
        // A fixed start makes the noise the same on every run, so a failure can be repeated.
        var seed = 12345u;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        for (var c = 0; c < channels; c++)
        {
            seed = seed * 1664525 + 1013904223;
            var i = (y * w + x) * channels + c;
            // The row number modulo 4 picks the kind of row: a gradient across, a gradient down,
            // noise, then flat 200. The casts keep the low byte: x = 40, c = 0 gives 280, stored
            // as 24.
            px[i] = (y % 4) switch
            {
                0 => (byte)(x * 7 + c * 40),
                1 => (byte)(y * 5 + c),
                2 => (byte)(seed >> 24),
                _ => 200,
            };
        }
        return px;
    }

    [Theory]
    [InlineData(3, 1, 1)]
    [InlineData(3, 37, 23)]
    [InlineData(4, 37, 23)]
    [InlineData(4, 450, 8)]
    public void Decodes_back_to_the_same_pixels(int channels, int w, int h)
    {
        var pixels = Pattern(w, h, channels);
        var png = Png.Encode(pixels, w, h, channels);
        // Asks for as many channels as were encoded, so the data compares byte for byte;
        // SourceComp then shows the colour type held in the file itself.
        var img = ImageResult.FromMemory(png, channels == 4 ? ColorComponents.RedGreenBlueAlpha : ColorComponents.RedGreenBlue);
        Assert.Equal(w, img.Width);
        Assert.Equal(h, img.Height);
        Assert.Equal(channels == 4 ? ColorComponents.RedGreenBlueAlpha : ColorComponents.RedGreenBlue, img.SourceComp);
        Assert.Equal(pixels, img.Data);

        // Row by row, as the window reads atlas pages: the same pixels, as RGBA.
        Assert.Equal(Rgba(pixels, channels), ReadRows(png, w, h));
    }

    /// <summary>
    /// The row reader gives four bytes a pixel whatever the file holds, so three-channel pixels
    /// gain an alpha of 255 before comparing.
    /// </summary>
    private static byte[] Rgba(byte[] pixels, int channels) =>
        channels == 4 ? pixels : pixels.Chunk(3).SelectMany(p => new[] { p[0], p[1], p[2], (byte)255 }).ToArray();

    /// <summary>
    /// Returns null when a row can't be read, which the cut-file test relies on; a file that won't
    /// open fails the assertion with the reader's reason.
    /// </summary>
    private static byte[]? ReadRows(byte[] png, int w, int h)
    {
        using var reader = PngReader.Open(new MemoryStream(png), out var why);
        Assert.True(reader != null, why);
        Assert.Equal((w, h), (reader.Width, reader.Height));
        var all = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            if (!reader.ReadRow(all.AsSpan(y * w * 4, w * 4))) return null;
        Assert.False(reader.ReadRow(new byte[w * 4]), "a row past the last");
        return all;
    }

    [Fact]
    public void The_atlas_page_read_row_by_row_is_the_general_decoders_picture()
    {
        var file = Path.Combine(ContentPaths.Root, "sprites", "atlas0.png");
        var bytes = File.ReadAllBytes(file);
        var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(img.Data, ReadRows(bytes, img.Width, img.Height));
    }

    [Fact]
    public void Damaged_or_other_kinds_of_png_are_refused_without_throwing()
    {
        var png = Png.Encode(Pattern(37, 23, 4), 37, 23, 4);
        // Twenty bytes are the signature, the first chunk's length and type, and the width, so the
        // header ends before the height.
        Assert.Null(PngReader.Open(new MemoryStream(png[..20]), out var why));
        Assert.NotEqual("", why);
        Assert.Null(PngReader.Open(new MemoryStream(new byte[40]), out _));
        var sixteenBit = (byte[])png.Clone();
        // Byte 24 is the bit depth: 8 of signature, 8 of length and type, 4 of width, 4 of height.
        // The chunk's checksum is left as it was, yet the reason given must be the depth.
        sixteenBit[24] = 16;
        Assert.Null(PngReader.Open(new MemoryStream(sixteenBit), out why));
        Assert.Contains("bit depth 16", why);
        // Cut inside the image data: rows stop, nothing throws.
        Assert.Null(ReadRows(png[..(png.Length / 2)], 37, 23));
    }

    [Fact]
    public void Chunks_are_framed_with_their_checksums()
    {
        var png = Png.Encode(Pattern(5, 4, 3), 5, 4, 3);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var types = new List<string>();
        for (var pos = 8; pos < png.Length;)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            types.Add(System.Text.Encoding.ASCII.GetString(png, pos + 4, 4));
            // Twelve bytes surround the data: length, type and checksum, 4 each. IHDR holds 13, so
            // the next chunk starts at 8 + 25 = 33.
            pos += 12 + len;
            Assert.True(pos <= png.Length, "a chunk runs past the end of the file");
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
        // The IEND chunk's checksum is the same in every PNG file.
        Assert.Equal(new byte[] { 0xAE, 0x42, 0x60, 0x82 }, png[^4..]);
    }

    [Theory]
    [InlineData(0, 4, 3)]
    [InlineData(4, 0, 3)]
    [InlineData(4, 4, 2)]
    public void Refuses_impossible_images(int w, int h, int channels)
    {
        // 64 bytes would be enough for each of these sizes, so the refusal comes from the size or
        // channel count, not from a short buffer.
        Assert.ThrowsAny<ArgumentException>(() => Png.Encode(new byte[64], w, h, channels));
    }

    [Fact]
    public void Refuses_too_few_pixels()
    {
        // A 4 by 4 image of 3 channels needs 48 bytes. Throws accepts exactly ArgumentException,
        // not a type derived from it.
        Assert.Throws<ArgumentException>(() => Png.Encode(new byte[10], 4, 4, 3));
    }

    [Fact]
    public void Headless_capture_is_the_screen_in_the_camera_background()
    {
        Screen.Host = new HeadlessScreen(30, 20);
        // With no frame source the capture has to make the picture itself, from the screen size
        // and the camera.
        ScreenCapture.Source = null;
        try
        {
            using var rt = new GameRuntime(seed: 1);
            rt.RegisterScene("T", _ =>
            {
                var cam = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
                cam.backgroundColor = new Color(1, 0.5f, 0, 1);
            });
            rt.LoadSceneNow("T");
            var img = ImageResult.FromMemory(ScreenCapture.CapturePng(), ColorComponents.RedGreenBlue);
            Assert.Equal((30, 20), (img.Width, img.Height));
            // Half of 255 is 127.5, which must round up to 128; cutting off the fraction would
            // give 127.
            Assert.Equal(new byte[] { 255, 128, 0 }, img.Data[..3]);
            Assert.Equal(img.Data[..3], img.Data[^3..]);
        }
        finally
        {
            Screen.Host = new HeadlessScreen();
        }
    }

    [Fact]
    public void Capture_takes_the_host_frame_when_there_is_one()
    {
        ScreenCapture.Source = new FixedFrame();
        try
        {
            var rgb = ScreenCapture.CaptureRgb(out var w, out var h);
            Assert.Equal((2, 1), (w, h));
            Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6 }, rgb);
        }
        finally
        {
            ScreenCapture.Source = null;
        }
    }

    private sealed class FixedFrame : IFrameSource
    {
        public byte[]? ReadFrameRgb(out int width, out int height)
        {
            width = 2;
            height = 1;
            // Two pixels of three bytes, all different, so a swapped channel or pixel would show.
            return [1, 2, 3, 4, 5, 6];
        }
    }
}

/*
 * Checks the committed content as plain files, without starting the engine. One test asks the
 * generator for differences, one compares the sprite atlas with its PNG pages and with the sprite
 * names the themes and runners need, and one measures the sounds sample by sample. They share only
 * the root path and change nothing, so their order does not matter. PNG and WAV headers are read
 * at fixed byte offsets, which ties the checks to files laid out in the plain form.
 */
using System.Buffers.Binary;
using System.Text.Json;
using TileRunner.ContentGen;

namespace TileRunner.Tests;

public class ContentCheckTests
{
    /// <summary>
    /// Searched for from the folder of the test binaries, so the result does not depend on the
    /// directory the run was started in.
    /// </summary>
    private static readonly string Root = ContentGenerator.FindRoot(AppContext.BaseDirectory);

    /// <summary>
    /// The caller owns the document and must dispose it; elements taken from it are readable only
    /// until then, which is why the callers hold it in a using for the whole test.
    /// </summary>
    private static JsonDocument ReadJson(string rel) => JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Root, rel)));

    [Fact]
    public void Committed_content_is_what_the_generator_writes()
    {
        // An empty list is a pass. Otherwise the message puts the command to run above the joined
        // problems.
        var problems = ContentGenerator.Check(Root);
        Assert.True(problems.Count == 0, "run `dotnet run --project tools/ContentGen`:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void Atlas_rects_lie_inside_their_pages_without_overlap_and_cover_every_needed_sprite()
    {
        using var atlas = ReadJson("content/sprites/atlas.json");
        var pages = atlas.RootElement.GetProperty("pages").EnumerateArray().Select(p => p.GetString()!).ToList();
        Assert.NotEmpty(pages);
        // Kept in the order of the page names, so a sprite's page number indexes both lists.
        var sizes = pages.Select(p => PngSize(Path.Combine(Root, "content/sprites", p))).ToList();
        // The window's graphics profile (HiDef) guarantees textures up to 4096 a side; pages keep to 2048 across.
        Assert.All(sizes, s => Assert.True(s.W <= 2048 && s.H <= 4096, $"page {s.W}x{s.H} is over 2048 wide or 4096 tall"));

        var rects = new List<(string Key, int Page, int X, int Y, int W, int H)>();
        foreach (var sprite in atlas.RootElement.GetProperty("sprites").EnumerateObject())
        {
            var v = sprite.Value;
            int page = v.GetProperty("page").GetInt32(), x = v.GetProperty("x").GetInt32(), y = v.GetProperty("y").GetInt32();
            int w = v.GetProperty("w").GetInt32(), h = v.GetProperty("h").GetInt32();
            // The page number is checked first, because the next assertion uses it as an index and
            // would otherwise throw without naming the sprite.
            Assert.InRange(page, 0, pages.Count - 1);
            // Right and bottom edges are exclusive: on a page 2048 wide a sprite at x 2000 may be
            // 48 wide, but not 49.
            Assert.True(w > 0 && h > 0 && x >= 0 && y >= 0 && x + w <= sizes[page].W && y + h <= sizes[page].H,
                $"{sprite.Name} ({x},{y} {w}x{h}) leaves page {page} ({sizes[page].W}x{sizes[page].H})");
            Assert.InRange(v.GetProperty("pivotX").GetDouble(), 0, 1);
            Assert.InRange(v.GetProperty("pivotY").GetDouble(), 0, 1);
            Assert.True(v.GetProperty("ppu").GetInt32() > 0, sprite.Name);
            rects.Add((sprite.Name, page, x, y, w, h));
        }

        // Rects with their padding must not touch another sprite's pixels.
        const int pad = 2;
        for (int i = 0; i < rects.Count; i++)
        for (int j = i + 1; j < rects.Count; j++)
        {
            var (a, b) = (rects[i], rects[j]);
            // A gap on either axis is enough to pass. If a ends at x 100, b may start at 102 (102
            // - 2 < 100 is false) but not at 101 (99 < 100 holds), unless they are clear of each
            // other vertically.
            bool overlap = a.Page == b.Page && a.X - pad < b.X + b.W && b.X - pad < a.X + a.W && a.Y - pad < b.Y + b.H && b.Y - pad < a.Y + a.H;
            Assert.False(overlap, $"{a.Key} and {b.Key} overlap");
        }

        var keys = rects.Select(r => r.Key).ToHashSet();
        using var palette = ReadJson("content/themes/palette.json");
        var themes = palette.RootElement.GetProperty("themes").EnumerateArray().ToList();
        Assert.Equal(10, themes.Count);
        var needed = new List<string> { "tile/ground", "tile/arrow_up", "tile/arrow_green", "tile/jump", "tile/goal", "pickup/diamond", "marker/flag", "char/snail", "face/snail" };
        // Twenty runners, numbered 0 to 19, each with a body and a face; the snail's pair is in
        // the fixed list above.
        needed.AddRange(Enumerable.Range(0, 20).SelectMany(n => new[] { $"char/{n}", $"face/{n}" }));
        foreach (var t in themes)
        {
            needed.Add(t.GetProperty("backdrop").GetString()!);
            needed.Add(t.GetProperty("backdropSnail").GetString()!);
            // The property must be present in each theme, but only a string value names a sprite;
            // a theme without a zone tile holds something else there, such as null.
            if (t.GetProperty("zoneTile").ValueKind == JsonValueKind.String) needed.Add(t.GetProperty("zoneTile").GetString()!);
            foreach (var colour in new[] { "background", "overlay", "tileTint", "accent" })
                Assert.Matches("^#[0-9A-F]{8}$", t.GetProperty(colour).GetString());
        }
        // Collected before asserting, so one failure lists all the missing names.
        var missing = needed.Where(k => !keys.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "missing sprites: " + string.Join(", ", missing));
        Assert.All(atlas.RootElement.GetProperty("tintable").EnumerateArray(), k => Assert.Contains(k.GetString()!, keys));
    }

    [Fact]
    public void Sounds_are_mono_16bit_effects_peaking_near_minus_3_dbfs_music_9_db_lower_and_one_shots_start_and_end_at_rest()
    {
        var dir = Path.Combine(Root, "content/sounds");
        var files = Directory.GetFiles(dir, "*.wav");
        // Compared without extension and with case, so a file that differs only in case counts as
        // missing.
        var names = files.Select(Path.GetFileNameWithoutExtension).ToHashSet();
        var expected = new List<string> { "touch_click", "jump_1", "jump_2", "jump_3", "diamond", "button_click", "death", "game_over",
            "level_up", "finish_win", "zoom_map", "help_dialog", "flag_ring", "unlock", "snail_got", "play_start", "card_close", "sound_on",
            "music_loop", "music_calm" };
        // Adds 4 snail sounds, 60 numbered from 0 (three for each of 20 runners) and 80 flight
        // sounds numbered from 1 (four for each). Files beyond the list are allowed, but they must
        // still pass the format checks below.
        expected.AddRange(Enumerable.Range(0, 4).Select(k => $"snail_{k}"));
        expected.AddRange(Enumerable.Range(0, 20).SelectMany(n => Enumerable.Range(0, 3).Select(k => $"char{n}_{k}")));
        expected.AddRange(Enumerable.Range(0, 20).SelectMany(n => Enumerable.Range(1, 4).Select(k => $"char{n}_fly{k}")));
        var missing = expected.Where(e => !names.Contains(e)).ToList();
        Assert.True(missing.Count == 0, "missing sounds: " + string.Join(", ", missing));

        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            var name = Path.GetFileName(file);
            Assert.True(bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8), name);
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));      // mono
            // The calm loop holds nothing high enough to need the full rate.
            Assert.Equal(name == "music_calm.wav" ? 22050 : 44100, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
            // The samples are taken to start at byte 44, right after the plain header, two bytes
            // each. A file with another chunk before its data would have that chunk measured as
            // sound.
            var samples = new short[(bytes.Length - 44) / 2];
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2));
            // The cast to int matters: Math.Abs on the short -32768 throws. Full scale is 32768,
            // so a peak of 23198 gives about -3 dB and one of 8231 about -12 dB.
            double peakDb = 20 * Math.Log10(samples.Max(s => Math.Abs((int)s)) / 32768.0);
            // Effects peak at -3 dBFS; the music loops 9 dB lower, so they stay under the effects without clipping.
            var target = name.StartsWith("music_", StringComparison.Ordinal) ? -12.0 : -3.0;
            Assert.InRange(peakDb, target - 0.3, target + 0.3);
            // An effect starts from and ends in silence, so both end samples must be close to
            // zero. A loop runs from its last sample straight into its first, so there only the
            // difference between the two counts, not their level.
            if (!name.StartsWith("music_", StringComparison.Ordinal))
                Assert.True(Math.Abs((int)samples[0]) < 64 && Math.Abs((int)samples[^1]) < 64, $"{name} starts or ends on a step");
            else
                Assert.True(Math.Abs(samples[0] - samples[^1]) < 1500, $"{name} jumps at its seam");
        }
        // Counts all files below the content folder, not just the sounds, so new pictures or
        // levels use up the same 16 MiB.
        long total = Directory.EnumerateFiles(Path.Combine(Root, "content"), "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        // About 11 MiB of it is sound, two music loops among it.
        Assert.True(total < 16L * 1024 * 1024, $"content is {total / 1024} KiB");
    }

    /// <summary>
    /// Width and height from a PNG header without decoding the picture. After the 8-byte signature
    /// and a 4-byte length comes the chunk type at 12, which is IHDR in the first chunk, then the
    /// two sizes at 16 and 20, high byte first.
    /// </summary>
    private static (int W, int H) PngSize(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.True(b.AsSpan(12, 4).SequenceEqual("IHDR"u8), path);
        return (BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)));
    }
}

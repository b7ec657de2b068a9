using System.Collections.Concurrent;
using SkiaSharp;
using TileRunner.ContentGen.Art;
using TileRunner.ContentGen.Audio;

namespace TileRunner.ContentGen;

/// <summary>
/// Builds every generated content file in memory, then writes them or compares them with what is
/// committed. Output is a pure function of the code and <see cref="Seed"/>: no clocks, no machine state
/// (the art sheet's labels use the committed font, never a system one).
/// </summary>
public static class ContentGenerator
{
    public const ulong Seed = 0x7117_E5A2_C0DE_2026UL;

    /// <summary>Folders whose every file this generator owns; a file there that it would not write is stale.</summary>
    public static readonly string[] OwnedFolders = ["content/sprites", "content/sounds", "content/themes", Icons.Folder, .. World.OwnedFolders];

    public const string FontPath = "content/fonts/Quicksand-Bold.ttf";

    public static List<GeneratedFile> Generate(string root)
    {
        var files = new List<GeneratedFile>();
        files.AddRange(GenerateArt(root));
        files.Add(new GeneratedFile("content/themes/palette.json", ThemesJson.Write()));
        files.Add(new GeneratedFile("content/themes/palette-assisted.json", ThemesJson.WriteAssisted()));
        files.AddRange(SoundBank.Render());
        files.AddRange(World.Generate(root));
        files.AddRange(Icons.Render());
        return files;
    }

    private static IEnumerable<GeneratedFile> GenerateArt(string root)
    {
        var defs = Sprites.All();
        var rendered = new ConcurrentDictionary<string, SKBitmap>(StringComparer.Ordinal);
        Parallel.ForEach(defs, d => rendered[d.Key] = d.Render());
        try
        {
            var atlas = Atlas.Build(defs, rendered);
            var output = new List<GeneratedFile>();
            for (int i = 0; i < atlas.Pages.Count; i++)
            {
                output.Add(new GeneratedFile($"content/sprites/atlas{i}.png", Atlas.EncodePng(atlas.Pages[i])));
                atlas.Pages[i].Dispose();
            }
            output.Add(new GeneratedFile("content/sprites/atlas.json", Atlas.Json(defs, atlas.Rects, atlas.Pages.Count)));
            using var face = SKTypeface.FromFile(Path.Combine(root, FontPath))
                ?? throw new FileNotFoundException($"font {FontPath} is missing under {root}");
            output.Add(new GeneratedFile("docs/art-sheet.png", ArtSheet.Render(defs, rendered, face)));
            return output;
        }
        finally
        {
            foreach (var b in rendered.Values) b.Dispose();
        }
    }

    /// <summary>Writes files whose content changed; returns how many were written.</summary>
    public static int Write(string root, TextWriter log)
    {
        var files = Generate(root);
        int written = 0;
        foreach (var f in files)
        {
            var full = Path.Combine(root, f.Path);
            if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(f.Bytes)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, f.Bytes);
            written++;
        }
        foreach (var stale in Stale(root, files))
            log.WriteLine($"stale (not generated, left in place): {stale}");
        long total = files.Sum(f => (long)f.Bytes.Length);
        log.WriteLine($"content: {files.Count} files, {total / 1024} KiB, {written} written");
        return written;
    }

    /// <summary>Every difference between the committed files and the generator's output, one line each; empty when they agree.</summary>
    public static List<string> Check(string root)
    {
        var files = Generate(root);
        var problems = new List<string>();
        foreach (var f in files)
        {
            var full = Path.Combine(root, f.Path);
            if (!File.Exists(full)) problems.Add($"missing: {f.Path}");
            else if (!File.ReadAllBytes(full).AsSpan().SequenceEqual(f.Bytes)) problems.Add($"differs: {f.Path}");
        }
        problems.AddRange(Stale(root, files).Select(s => $"stale: {s}"));
        return problems;
    }

    private static IEnumerable<string> Stale(string root, List<GeneratedFile> files)
    {
        var known = files.Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
        foreach (var folder in OwnedFolders)
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (!known.Contains(rel)) yield return rel;
            }
        }
    }

    /// <summary>The repository root: the nearest folder at or above start that holds TileRunner.slnx.</summary>
    public static string FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TileRunner.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"no TileRunner.slnx at or above {start}");
    }
}

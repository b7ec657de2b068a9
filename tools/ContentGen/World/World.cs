using System.Text;
using System.Text.RegularExpressions;
using TileRunner.ContentGen.Worlds;

namespace TileRunner.ContentGen;

/// <summary>
/// The world: the 145 level templates "Prefabs/Level1" … "Prefabs/Level145" and their level files
/// "Levels/Level1/Level1" … "Level145", the runner templates, the flag and death markers and the animator
/// controllers. Levels are laid end to end: the file "LevelN" places template LevelN where level N − 1 ends,
/// so a level chosen on the map and a level reached by running on stand in the same place. Deterministic: a
/// function of the code and <see cref="ContentGenerator.Seed"/> only.
/// </summary>
public static partial class World
{
    public const int LevelCount = LevelPlanner.MapLevels + 1;

    /// <summary>Folders whose every file the world owns. (Of content/animators it owns only the controllers it writes.)</summary>
    public static readonly string[] OwnedFolders = ["content/Prefabs", "content/Levels"];

    public static List<GeneratedFile> Generate(string root)
    {
        _ = root;
        var files = new List<GeneratedFile>();
        var layouts = Layouts();
        double x = 0, y = 0;
        foreach (var l in layouts)
        {
            files.Add(Json($"content/Prefabs/Level{l.Number}.json", LevelTemplate.Write(l)));
            files.Add(Json($"content/Levels/Level1/Level{l.Number}.json", LevelTemplate.LevelFile(l.Number, x, y)));
            x += l.ExitX;
            y += l.ExitY;
        }
        for (var n = 0; n < 20; n++) files.Add(Json($"content/Prefabs/Character/{n}.json", Runners.Character(n)));
        files.Add(Json("content/Prefabs/Character/OcSen.json", Runners.Snail()));
        files.Add(Json("content/Prefabs/Flag.json", Runners.Flag()));
        files.Add(Json("content/Prefabs/XDead.json", Runners.DeathMarker()));
        foreach (var (path, controller) in Animators.All()) files.Add(Json($"content/{path}.json", controller));
        CheckNames(files);
        return files;
    }

    internal static List<LevelLayout> Layouts() => DifficultyTuner.Layouts();

    private static GeneratedFile Json(string path, JObj o) => new(path, o.ToBytes());

    [GeneratedRegex("\"(?:sprite|GreenArrow)\":\"([^\"]+)\"")]
    private static partial Regex SpriteRef();

    [GeneratedRegex("\"sounds/([^\"]+)\"")]
    private static partial Regex SoundRef();

    /// <summary>Every sprite the world names is drawn by the art generator and every sound is synthesized.</summary>
    private static void CheckNames(List<GeneratedFile> files)
    {
        var sprites = Art.Sprites.All().Select(d => d.Key).ToHashSet(StringComparer.Ordinal);
        var sounds = Audio.SoundBank.Definitions().Select(d => d.Name).ToHashSet(StringComparer.Ordinal);
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            var text = Encoding.UTF8.GetString(f.Bytes);
            foreach (Match m in SpriteRef().Matches(text))
                if (!sprites.Contains(m.Groups[1].Value)) missing.Add("sprite " + m.Groups[1].Value);
            foreach (Match m in SoundRef().Matches(text))
                if (!sounds.Contains(m.Groups[1].Value)) missing.Add("sound sounds/" + m.Groups[1].Value);
        }
        if (missing.Count > 0) throw new InvalidOperationException("world names content nobody generates: " + string.Join(", ", missing));
    }

    /// <summary>One line per level band: cells, turns, jumps, speeds and the shortest tap window.</summary>
    public static IEnumerable<string> Summary()
    {
        var layouts = Layouts();
        (int From, int To)[] bands = [(1, 10), (11, 25), (26, 50), (51, 100), (101, 144), (145, 145)];
        foreach (var (from, to) in bands)
        {
            var ls = layouts.Where(l => l.Number >= from && l.Number <= to).ToList();
            var windows = ls.SelectMany(l => l.Windows).ToList();
            var arrows = windows.Where(w => w.Kind == "arrow").ToList();
            var jumps = windows.Where(w => w.Kind == "jump").ToList();
            var gaps = ls.SelectMany(l => l.Cells.Where(c => c.Kind == CellKind.Jump)).ToList();
            yield return $"levels {from}-{to}: cells {ls.Min(l => l.Path.Count())}-{ls.Max(l => l.Path.Count())}, " +
                $"arrows {ls.Min(l => l.Cells.Count(c => c.Kind == CellKind.Arrow))}-{ls.Max(l => l.Cells.Count(c => c.Kind == CellKind.Arrow))}, " +
                $"jumps {ls.Min(l => l.Cells.Count(c => c.Kind == CellKind.Jump))}-{ls.Max(l => l.Cells.Count(c => c.Kind == CellKind.Jump))} " +
                $"(2-cell gaps {gaps.Count(g => g.Gap == 2)}, insets {(gaps.Count > 0 ? $"{gaps.Min(g => g.Inset):0.00}-{gaps.Max(g => g.Inset):0.00}" : "-")}, left out at their pace {ls.Sum(l => l.DroppedJumps)}), " +
                $"fastest pace of a level {ls.Min(l => l.Windows.Max(w => w.Speed)):0.00}-{ls.Max(l => l.Windows.Max(w => w.Speed)):0.00}, " +
                $"shortest arrow window {arrows.Min(w => w.Seconds) * 1000:0} ms" +
                (jumps.Count > 0 ? $", shortest jump window {jumps.Min(w => w.Seconds) * 1000:0} ms" : "") +
                $", zones {string.Join(" ", ls.SelectMany(l => l.Cells.Where(c => c.Zone != null).Select(c => c.Zone!.Tag)).GroupBy(t => t).OrderByDescending(g => g.Count()).Select(g => $"{g.Key}×{g.Count()}"))}";
        }
    }
}

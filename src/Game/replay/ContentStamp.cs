using System.Collections.Immutable;
using System.Security.Cryptography;
using System.Text;
using TileRunner.Engine;

namespace TileRunner.Game.Replays;

/// <summary>
/// What a run was played on, as fingerprints (the first 8 bytes of SHA-256, in hex): each level file the attempt
/// placed (the level file and its template), the runners' templates, the runners' animations, the settings that
/// change play, and the game's own rules (a number raised when a change to the code changes runs). A replay made on
/// other content would be another run, so it is refused with the first difference named.
/// </summary>
public sealed class ContentStamp
{
    /// <summary>Raised whenever a change to the game's code gives the same taps another run.</summary>
    public const int CurrentRules = 1;

    /// <summary>Settings that change what a run does; none today (window, sound and ads settings do not).</summary>
    public static readonly ImmutableArray<string> PlaySettings = [];

    /// <summary>The runners' animator controllers: how long a leap lasts is theirs.</summary>
    public static readonly ImmutableArray<string> RunnerAnimators = ["animators/runner.json", "animators/snail.json"];

    public int Rules { get; init; } = CurrentRules;
    /// <summary>Level root name ("Level5") to its fingerprint.</summary>
    public SortedDictionary<string, string> Levels { get; init; } = new(StringComparer.Ordinal);
    public string Runners { get; init; } = "";
    public string Animators { get; init; } = "";
    public string Settings { get; init; } = "";

    /// <summary>The stamp of this game's content for the given levels (those this game has).</summary>
    public static ContentStamp Current(IEnumerable<string> levels)
    {
        var stamp = new ContentStamp { Runners = Cache.Runners(), Animators = Cache.Animators(), Settings = Cache.Settings() };
        foreach (var level in levels)
            if (Cache.Level(level) is { } print) stamp.Levels[level] = print;
        return stamp;
    }

    /// <summary>Null when this game's content is what the replay was played on; else the first difference, as a phrase.</summary>
    public string? Difference()
    {
        if (Rules != CurrentRules)
            return $"it was played under other game rules (rules {Rules}; this game has rules {CurrentRules})";
        foreach (var (level, print) in Levels)
        {
            var here = Cache.Level(level);
            if (here is null) return $"its level {Printable(level)} is not in this game";
            if (here != print) return $"its level file {level} differs from this game's";
        }
        if (Runners != Cache.Runners()) return "the runners' templates differ from this game's";
        if (Animators != Cache.Animators()) return "the runners' animations differ from this game's";
        if (Settings != Cache.Settings()) return "the settings that change play differ from this game's";
        return null;
    }

    private static string Printable(string s) => s.Length > 24 || s.Any(char.IsControl) ? "\"" + new string(s.Take(24).Where(c => !char.IsControl(c)).ToArray()) + "…\"" : s;

    /// <summary>Fingerprints are read once per content folder; the content does not change while the game runs.</summary>
    private static class Cache
    {
        [ProcessWide("fingerprints of the content folder, which every game of the process shares; filled under the lock")]
        private static readonly Dictionary<string, string?> Prints = new(StringComparer.Ordinal);

        public static string Runners() => Get("runners", () => OfFiles(Files("Prefabs/Character", "*.json")))!;
        public static string Animators() => Get("animators", () => OfFiles(RunnerAnimators.Select(a => Path.Combine(ContentPaths.Root, a))))!;
        public static string Settings() => Get("settings", () =>
        {
            var text = new StringBuilder();
            foreach (var key in PlaySettings) text.Append(key).Append('=').Append(Engine.Settings.Get(key)).Append('\n');
            return Hex(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
        })!;

        /// <summary>A level's level file and template; null when the game has no such level.</summary>
        public static string? Level(string name)
        {
            if (!LevelLoader.IsPlainName(name)) return null;
            return Get("level:" + name, () =>
            {
                var file = Path.Combine(ContentPaths.Root, "Levels", "Level1", name + ".json");
                var template = Path.Combine(ContentPaths.Root, "Prefabs", name + ".json");
                return File.Exists(file) ? OfFiles([file, template]) : null;
            });
        }

        private static string? Get(string key, Func<string?> make)
        {
            var root = ContentPaths.Root;
            lock (Prints)
            {
                if (Prints.TryGetValue(root + "|" + key, out var known)) return known;
                var made = make();
                Prints[root + "|" + key] = made;
                return made;
            }
        }

        private static IEnumerable<string> Files(string folder, string pattern)
        {
            var dir = Path.Combine(ContentPaths.Root, folder);
            return Directory.Exists(dir) ? Directory.GetFiles(dir, pattern).OrderBy(f => f, StringComparer.Ordinal) : [];
        }

        /// <summary>Each file's name and bytes, in order; a file that is missing counts as its name alone.</summary>
        private static string OfFiles(IEnumerable<string> files)
        {
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            foreach (var f in files)
            {
                sha.AppendData(Encoding.UTF8.GetBytes(Path.GetFileName(f) + "\n"));
                try
                {
                    if (File.Exists(f)) sha.AppendData(File.ReadAllBytes(f));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"Replays: content file {f} can't be read ({e.Message}); replays of it will be refused");
                    sha.AppendData("unreadable"u8);
                }
            }
            return Hex(sha.GetHashAndReset());
        }
    }

    internal static string Hex(ReadOnlySpan<byte> hash) => Convert.ToHexStringLower(hash[..8]);
}

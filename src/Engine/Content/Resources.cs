using System.Text.Json;

namespace TileRunner.Engine;

/// <summary>
/// Loading by resource path under content/. A missing or unreadable resource is null, with one log line;
/// the caller stops at that point. Text and templates are read afresh on every call (unless
/// <see cref="KeepReadResources"/> is set); sprites and sound clips are kept once loaded.
/// </summary>
public static class Resources
{
    /// <summary>What is kept once loaded, per thread: games on several threads (the level verifier's) need no locks.</summary>
    private sealed class Kept
    {
        public readonly Dictionary<string, Sprite?> Sprites = new(StringComparer.Ordinal);
        public readonly Dictionary<string, AudioClip?> Clips = new(StringComparer.Ordinal);
        public Dictionary<string, Sprite>? Atlas;
        public string? Variant;
        public readonly HashSet<string> Variants = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string?> Texts = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Template?> Templates = new(StringComparer.Ordinal);
        public readonly Dictionary<Template, GraphImage> Built = new(ReferenceEqualityComparer.Instance);
        public bool Keep;
    }

    [ThreadStatic, NotGameState("the content read so far")] private static Kept? _kept;
    private static Kept K => _kept ??= new Kept();
    private static Dictionary<string, Sprite?> Sprites => K.Sprites;
    private static Dictionary<string, AudioClip?> Clips => K.Clips;
    private static Dictionary<string, string?> Texts => K.Texts;
    private static Dictionary<string, Template?> Templates => K.Templates;

    /// <summary>
    /// Keep texts and templates once read, for a batch of runs in one process (the level verifier plays each level
    /// many times over). The game itself reads them afresh, so a level placed is always the file as it is now.
    /// Turning it off drops what was kept.
    /// </summary>
    public static bool KeepReadResources
    {
        get => K.Keep;
        set
        {
            K.Keep = value;
            if (!value)
            {
                Texts.Clear();
                Templates.Clear();
                K.Built.Clear();
            }
        }
    }

    /// <summary>Drops the kept sprites and clips (the content folder changed).</summary>
    public static void Forget()
    {
        Sprites.Clear();
        Clips.Clear();
        BatchClips.Clear();
        ClipsAhead.Clear();
        Texts.Clear();
        Templates.Clear();
        K.Built.Clear();
        K.Atlas = null;
    }

    public static string? LoadText(string path)
    {
        if (!K.Keep) return ReadText(path);
        if (!Texts.TryGetValue(path, out var text)) Texts[path] = text = ReadText(path);
        return text;
    }

    private static string? ReadText(string path)
    {
        var file = ContentPaths.Resolve(path, ".json", ".txt");
        if (file == null)
        {
            if (!ContentPaths.IsSafeResourcePath(path)) Log.Warning($"Refused resource path \"{Printable(path)}\"");
            return null;
        }
        try { return SafeFile.ReadAllText(file, TextLimit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Resource \"{path}\" could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>A scene-object template, or null when the resource is missing or is not a template.</summary>
    public static Template? LoadTemplate(string path)
    {
        if (!K.Keep) return ReadTemplate(path);
        if (!Templates.TryGetValue(path, out var template)) Templates[path] = template = ReadTemplate(path);
        return template;
    }

    /// <summary>
    /// With <see cref="KeepReadResources"/>: the tree a template builds, kept in a flat image once it built without a
    /// word to the log, so that placing it again is a copy of that image rather than another pass over its JSON.
    /// </summary>
    internal static GraphImage? BuiltTree(Template template) => K.Keep && K.Built.TryGetValue(template, out var image) ? image : null;

    internal static void KeepBuiltTree(Template template, GraphImage image)
    {
        if (K.Keep) K.Built[template] = image;
    }

    private static Template? ReadTemplate(string path)
    {
        var file = ContentPaths.Resolve(path, ".json", ".txt");
        if (file == null)
        {
            if (!ContentPaths.IsSafeResourcePath(path)) Log.Warning($"Refused resource path \"{Printable(path)}\"");
            return null;
        }
        byte[] bytes;
        try { bytes = SafeFile.ReadAllBytes(file, TextLimit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Resource \"{path}\" could not be read: {e.Message}");
            return null;
        }
        // UTF-8 (the content tools write it) is parsed as it is; a file in UTF-16 goes through the text reader.
        if (bytes is [0xFF, 0xFE, ..] or [0xFE, 0xFF, ..])
        {
            using var reader = new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true);
            return Template.Parse(path, reader.ReadToEnd());
        }
        return Template.Parse(path, bytes);
    }

    /// <summary>
    /// A set of stand-in sprites by name: with a variant "v", a sprite asked for as "tile/jump" is "v/tile/jump" where the
    /// atlas has one (colour assistance's tiles), the sprite itself where it has not. Changing it drops the sprites kept.
    /// </summary>
    public static string? SpriteVariant
    {
        get => K.Variant;
        set
        {
            if (K.Variant == value) return;
            K.Variant = value;
            if (value is not null) K.Variants.Add(value);
            Sprites.Clear();
        }
    }

    /// <summary>The name a sprite is asked for by, a stand-in's "v/" taken off ("assist/tile/jump" is "tile/jump").</summary>
    public static string BaseName(Sprite sprite)
    {
        var slash = sprite.name.IndexOf('/');
        return slash > 0 && K.Variants.Contains(sprite.name[..slash]) ? sprite.name[(slash + 1)..] : sprite.name;
    }

    /// <summary>A sprite by its atlas name ("tile/ground"), or its stand-in of the <see cref="SpriteVariant"/>.</summary>
    public static Sprite? LoadSprite(string name)
    {
        if (Sprites.TryGetValue(name, out var s)) return s;
        var atlas = K.Atlas ??= ReadAtlas();
        if (K.Variant is { } variant && atlas.TryGetValue(variant + "/" + name, out var stand))
        {
            Sprites[name] = stand;
            return stand;
        }
        atlas.TryGetValue(name, out s);
        if (s == null) Log.Warning($"Sprite \"{Printable(name)}\" is missing");
        Sprites[name] = s;
        return s;
    }

    /// <summary>A sound clip by path without extension ("sounds/tap").</summary>
    public static AudioClip? LoadClip(string path)
    {
        if (Clips.TryGetValue(path, out var c)) return c;
        string? warning;
        if (ClipsAhead.TryRemove(path, out var ahead)) (c, warning) = ahead.Result;
        else if (K.Keep) (c, warning) = BatchClips.GetOrAdd((ContentPaths.Root, path), static key => new(() => ReadClip(key.Path))).Value;
        else (c, warning) = ReadClip(path);
        // Said here, by the game that asked, whichever thread read the file.
        if (warning != null) Log.Warning(warning);
        Clips[path] = c;
        return c;
    }

    /// <summary>
    /// Starts reading and decoding these sound clips on the thread pool, for the first game thread that loads them to
    /// take up: the window's first scene needs its sounds (the menu's calm music is a megabyte) while the window is
    /// still being made. Each is read ahead once; a clip nobody takes is simply never used.
    /// </summary>
    public static void ReadClipsAhead(IEnumerable<string> paths)
    {
        foreach (var path in paths)
            if (!ClipsAhead.ContainsKey(path)) ClipsAhead.TryAdd(path, Task.Run(() => ReadClip(path)));
    }

    [ProcessWide("clips read ahead for the window's first scene, each taken once by the game thread that loads it; a concurrent dictionary")]
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<(AudioClip? Clip, string? Warning)>> ClipsAhead =
        new(StringComparer.Ordinal);

    [ProcessWide("sound clips read once for every thread that keeps what it reads (the verifier's twelve would each decode the same 11 MB); a clip never changes once made")]
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Root, string Path), Lazy<(AudioClip? Clip, string? Warning)>> BatchClips = new();

    /// <summary>The clip, or null and the line to log.</summary>
    private static (AudioClip? Clip, string? Warning) ReadClip(string path)
    {
        var file = ContentPaths.Resolve(path, ".wav");
        if (file == null) return (null, $"Sound \"{Printable(path)}\" is missing");
        try { return (AudioClip.FromWav(Path.GetFileNameWithoutExtension(file), SafeFile.ReadAllBytes(file, SoundLimit)), null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return (null, $"Sound \"{path}\" could not be read: {e.Message}");
        }
    }

    private static Dictionary<string, Sprite> ReadAtlas()
    {
        var map = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        var file = Path.Combine(ContentPaths.Root, "sprites", "atlas.json");
        if (!File.Exists(file))
        {
            Log.Warning("Sprite atlas content/sprites/atlas.json is missing; drawing without sprites");
            return map;
        }
        try
        {
            using var doc = JsonDocument.Parse(SafeFile.ReadAllBytes(file, TextLimit));
            var pages = new List<string>();
            foreach (var p in doc.RootElement.GetProperty("pages").EnumerateArray())
                pages.Add(Path.Combine(ContentPaths.Root, "sprites", p.GetString() ?? ""));
            var lit = new List<(Sprite Sprite, string Lit)>();
            foreach (var prop in doc.RootElement.GetProperty("sprites").EnumerateObject())
            {
                var e = prop.Value;
                var page = e.GetProperty("page").GetInt32();
                if (page < 0 || page >= pages.Count) continue;
                var sprite = map[prop.Name] = new Sprite(prop.Name, pages[page],
                    e.GetProperty("x").GetInt32(), e.GetProperty("y").GetInt32(),
                    e.GetProperty("w").GetInt32(), e.GetProperty("h").GetInt32(),
                    e.TryGetProperty("pivotX", out var px) ? px.GetSingle() : 0.5f,
                    e.TryGetProperty("pivotY", out var py) ? py.GetSingle() : 0.5f,
                    e.TryGetProperty("ppu", out var ppu) ? ppu.GetSingle() : 128f);
                if (e.TryGetProperty("lit", out var l) && l.ValueKind == JsonValueKind.String) lit.Add((sprite, l.GetString()!));
            }
            // Linked once every sprite is read; a name the atlas lacks leaves the sprite without a lit picture.
            foreach (var (sprite, name) in lit)
                if (map.TryGetValue(name, out var litSprite)) sprite.Lit = litSprite;
                else Log.Warning($"Sprite \"{Printable(sprite.name)}\" names a lit picture \"{Printable(name)}\" the atlas lacks");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Sprite atlas could not be read: {e.Message}");
        }
        return map;
    }

    // Only regular files are read, and no more than such a file ever holds: a pipe in a resource's place would hang
    // the game, a link to /dev/zero would fill its memory. The shipped files are far below both.
    private static long TextLimit => (long)Math.Max(1, Settings.GetInt("Limits:TextMiB", 4)) << 20;
    private static long SoundLimit => (long)Math.Max(1, Settings.GetInt("Limits:SoundMiB", 32)) << 20;

    /// <summary>The most a font file the window reads may hold ("Limits:FontMiB").</summary>
    public static long FontLimit => (long)Math.Max(1, Settings.GetInt("Limits:FontMiB", 8)) << 20;

    /// <summary>The most an atlas page the window reads may hold ("Limits:ImageMiB").</summary>
    public static long ImageLimit => (long)Math.Max(1, Settings.GetInt("Limits:ImageMiB", 64)) << 20;

    internal static string Printable(string? s)
    {
        if (s == null) return "";
        var t = s.Length > 80 ? s[..80] + "…" : s;
        return string.Create(t.Length, t, static (span, src) =>
        {
            for (var i = 0; i < src.Length; i++) span[i] = char.IsControl(src[i]) ? '?' : src[i];
        });
    }
}

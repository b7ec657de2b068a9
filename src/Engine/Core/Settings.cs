using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace TileRunner.Engine;

/// <summary>
/// Configuration values: the defaults shipped in content/settings.json, then the user's file in the config
/// folder, then command-line overrides. Keys use ':' between sections ("Ads:BannerUnit").
/// </summary>
public static class Settings
{
    [ProcessWide("loaded once at start-up (on another thread, while the window opens) and read by every game")]
    private static volatile Values _values = new(new ConfigurationBuilder().Build());

    /// <summary>
    /// The configuration and what has been read of it: a read through the configuration asks each of its sources in
    /// turn, so a value read once is kept here until the settings change, when a fresh one replaces the whole. The
    /// configuration's keys are case-blind; these are kept as they were asked for, which only ever costs a second entry.
    /// </summary>
    internal sealed class Values(IConfiguration config)
    {
        public readonly IConfiguration Config = config;
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string?> _read = new(StringComparer.Ordinal);

        public string? this[string key] => _read.TryGetValue(key, out var v) ? v : _read.GetOrAdd(key, Config[key]);
    }

    /// <summary>The settings as they are now; replaced, never changed, when a value changes.</summary>
    internal static Values Current => _values;

    private static IConfiguration Config
    {
        get => _values.Config;
        set => _values = new Values(value);
    }

    public static void Load(string? shippedFile, string? userFile, IDictionary<string, string?>? overrides = null)
    {
        // Each file is read and checked on its own, so one that can't be used is named with the reason (and where in
        // it the JSON goes wrong) and the others still count: a bad user file leaves the shipped defaults in force.
        var b = new ConfigurationBuilder();
        foreach (var file in (ReadOnlySpan<string?>)[shippedFile, userFile])
            if (file != null && ReadFile(file) is { } bytes) b.AddJsonStream(new MemoryStream(bytes));
        if (overrides != null) b.AddInMemoryCollection(overrides);
        try
        {
            Config = b.Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException or System.Text.Json.JsonException)
        {
            Log.Error($"Settings could not be read ({e.Message}); running on the defaults in the code");
            var fallback = new ConfigurationBuilder();
            if (overrides != null) fallback.AddInMemoryCollection(overrides);
            Config = fallback.Build();
        }
    }

    // Far above what a settings file holds; a pipe or a device in its place is refused, never waited on.
    private const long FileLimit = 1 << 20;

    private static readonly System.Text.Json.JsonDocumentOptions JsonRules = new()
    {
        // As the configuration's JSON reader takes them.
        CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The file's bytes once they parse as a JSON object; null (with one line) when it can't be used.</summary>
    private static byte[]? ReadFile(string file)
    {
        if (SafeFile.KindOf(file) == FileKind.Missing) return null;
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(Path.GetFullPath(file), FileLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Settings file {file} could not be read ({e.Message}); it is left out");
            return null;
        }
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(bytes, JsonRules);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
            {
                Log.Error($"Settings file {file} could not be read (it holds a {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object of settings); it is left out");
                return null;
            }
            return bytes;
        }
        catch (System.Text.Json.JsonException e)
        {
            var where = e.LineNumber is { } line ? $"line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1}: " : "";
            Log.Error($"Settings file {file} could not be read ({where}{PlainJsonError(e.Message)}); it is left out");
            return null;
        }
    }

    /// <summary>The JSON reader's message without its own location and path suffix, which the line above gives plainly.</summary>
    private static string PlainJsonError(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    /// <summary>Loads the shipped defaults and the user's file from their usual places.</summary>
    public static void LoadDefault(IDictionary<string, string?>? overrides = null) =>
        Load(Path.Combine(ContentPaths.Root, "settings.json"), Path.Combine(AppPaths.DefaultConfigDir, "settings.json"), overrides);

    public static string Get(string key, string fallback = "") => _values[key] ?? fallback;

    public static bool GetBool(string key, bool fallback = false) =>
        bool.TryParse(_values[key], out var v) ? v : fallback;

    public static int GetInt(string key, int fallback = 0) =>
        int.TryParse(_values[key], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static float GetFloat(string key, float fallback = 0) =>
        float.TryParse(_values[key], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    /// <summary>Changes one value for this run only.</summary>
    public static void Set(string key, string? value)
    {
        var config = Config;
        config[key] = value;
        Config = config;
    }
}

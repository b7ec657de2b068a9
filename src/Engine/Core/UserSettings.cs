using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TileRunner.Engine;

/// <summary>
/// The player's own settings file (~/.config/TileRunner/settings.json): what the options screen changes is applied
/// to the running settings at once and written there, so the next launch starts the same way. The file keeps
/// whatever else it held; a value is written as JSON of its kind (true, 0.7, "Space,Enter"). A file that cannot be read
/// as JSON is moved aside to "settings.json.unreadable" with one log line before a fresh one is written, and a file
/// that cannot be written leaves the change for this run only, also with one line.
/// </summary>
public static class UserSettings
{
    [ProcessWide("where the one user settings file of the process is; set at start-up or by a test before a game writes it")]
    private static string? _file;

    [ProcessWide("changes waiting to be written to the one user file; every use takes the lock")]
    private static readonly Dictionary<string, string> Pending = new(StringComparer.Ordinal);

    /// <summary>Told the key of each change, on the thread that made it (the window, an option that follows another).</summary>
    [ThreadStatic] private static Action<string>? _changed;

    public static event Action<string>? Changed
    {
        add => _changed += value;
        remove => _changed -= value;
    }

    /// <summary>The file written; by default (null) the one the settings are read from at start-up.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string File
    {
        get => _file ?? Path.Combine(AppPaths.DefaultConfigDir, "settings.json");
        set => _file = value;
    }

    /// <summary>Forgets changes not yet written (a test's own file is done with).</summary>
    public static void Discard()
    {
        lock (Pending) Pending.Clear();
    }

    /// <summary>Changes a setting now and keeps it for the next launch (written by <see cref="Flush"/>).</summary>
    public static void Set(string key, string value)
    {
        if (Settings.Get(key) == value && !IsPending(key)) return;
        Settings.Set(key, value);
        lock (Pending) Pending[key] = value;
        _changed?.Invoke(key);
    }

    public static void Set(string key, bool value) => Set(key, value ? "true" : "false");

    public static void Set(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));

    public static void Set(string key, float value) => Set(key, value.ToString("0.###", CultureInfo.InvariantCulture));

    private static bool IsPending(string key)
    {
        lock (Pending) return Pending.ContainsKey(key);
    }

    /// <summary>Whether changes wait to be written.</summary>
    public static bool Dirty
    {
        get
        {
            lock (Pending) return Pending.Count > 0;
        }
    }

    /// <summary>Writes the waiting changes into the file; false (with one log line) when it could not be written.</summary>
    public static bool Flush()
    {
        KeyValuePair<string, string>[] changes;
        lock (Pending)
        {
            if (Pending.Count == 0) return true;
            changes = Pending.ToArray();
            Pending.Clear();
        }
        var file = File;
        try
        {
            var root = Read(file);
            foreach (var (key, value) in changes) Put(root, key, value);
            var dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
            AppPaths.CreateOwnerOnly(dir);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
            // Written beside it and moved over it: a game killed mid-write leaves the old file whole.
            var temp = file + ".new";
            SafeFile.WriteAllBytes(temp, bytes);
            System.IO.File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Settings: {file} could not be written ({e.Message}); the change holds for this run only");
            return false;
        }
    }

    /// <summary>The file's object, or a fresh one when there is none (an unreadable one is moved aside first).</summary>
    private static JsonObject Read(string file)
    {
        if (SafeFile.KindOf(file) == FileKind.Missing) return new JsonObject();
        try
        {
            var text = SafeFile.ReadAllText(file, 1 << 20);
            if (string.IsNullOrWhiteSpace(text)) return new JsonObject();
            if (JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is JsonObject o)
                return o;
            throw new JsonException("the file holds no JSON object");
        }
        catch (JsonException e)
        {
            var aside = file + ".unreadable";
            System.IO.File.Move(file, aside, overwrite: true);
            Log.Warning($"Settings: {file} is not readable JSON ({e.Message}); kept as {aside}, and a fresh file written");
            return new JsonObject();
        }
    }

    /// <summary>Sets "A:B:C" as root.A.B.C, making the sections on the way (a value in the way becomes a section).</summary>
    private static void Put(JsonObject root, string key, string value)
    {
        var parts = key.Split(':');
        var node = root;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            if (node[parts[i]] is not JsonObject next)
            {
                next = new JsonObject();
                node[parts[i]] = next;
            }
            node = next;
        }
        node[parts[^1]] = ValueOf(value);
    }

    private static JsonNode? ValueOf(string value)
    {
        if (value == "true") return JsonValue.Create(true);
        if (value == "false") return JsonValue.Create(false);
        if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
            && d.ToString(CultureInfo.InvariantCulture) is var shown && (shown == value || value.Contains('.')))
            return JsonValue.Create(d);
        return JsonValue.Create(value);
    }
}

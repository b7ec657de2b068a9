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
    private static volatile IConfiguration _config = new ConfigurationBuilder().Build();

    public static void Load(string? shippedFile, string? userFile, IDictionary<string, string?>? overrides = null)
    {
        var b = new ConfigurationBuilder();
        try
        {
            if (shippedFile != null && File.Exists(shippedFile)) b.AddJsonFile(Path.GetFullPath(shippedFile), optional: true, reloadOnChange: false);
            if (userFile != null && File.Exists(userFile)) b.AddJsonFile(Path.GetFullPath(userFile), optional: true, reloadOnChange: false);
            if (overrides != null) b.AddInMemoryCollection(overrides);
            _config = b.Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException or System.Text.Json.JsonException)
        {
            Log.Error($"Settings could not be read ({e.Message}); using the shipped defaults only");
            var fallback = new ConfigurationBuilder();
            if (shippedFile != null && File.Exists(shippedFile))
            {
                try { fallback.AddJsonFile(Path.GetFullPath(shippedFile), optional: true, reloadOnChange: false); }
                catch (Exception) { /* the shipped file itself is bad: run on code defaults */ }
            }
            if (overrides != null) fallback.AddInMemoryCollection(overrides);
            try { _config = fallback.Build(); }
            catch (Exception) { _config = new ConfigurationBuilder().Build(); }
        }
    }

    /// <summary>Loads the shipped defaults and the user's file from their usual places.</summary>
    public static void LoadDefault(IDictionary<string, string?>? overrides = null) =>
        Load(Path.Combine(ContentPaths.Root, "settings.json"), Path.Combine(AppPaths.DefaultConfigDir, "settings.json"), overrides);

    public static string Get(string key, string fallback = "") => _config[key] ?? fallback;

    public static bool GetBool(string key, bool fallback = false) =>
        bool.TryParse(_config[key], out var v) ? v : fallback;

    public static int GetInt(string key, int fallback = 0) =>
        int.TryParse(_config[key], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static float GetFloat(string key, float fallback = 0) =>
        float.TryParse(_config[key], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    /// <summary>Changes one value for this run only.</summary>
    public static void Set(string key, string? value) => _config[key] = value;
}

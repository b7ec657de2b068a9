namespace TileRunner.Engine.Storage;

/// <summary>
/// The game's one preference store, reachable from anywhere: <c>Prefs.GetInt("ValueMaxLevel", 1)</c>.
/// The host opens the file store at start-up and assigns it to <see cref="Store"/>; until then (and in
/// tests that don't care) values live in memory.
/// </summary>
public static class Prefs
{
    // Per thread: each thread's game (the level verifier runs several) keeps its own progress.
    [ThreadStatic] private static PreferenceStore? _current;

    private static PreferenceStore _store => _current ??= PreferenceStore.InMemory();

    public static PreferenceStore Store
    {
        get => _store;
        set => _current = value ?? PreferenceStore.InMemory();
    }

    public static int GetInt(string key, int def = 0) => _store.GetInt(key, def);
    public static bool TryGetInt(string key, out int value) => _store.TryGetInt(key, out value);
    public static float GetFloat(string key, float def = 0f) => _store.GetFloat(key, def);
    public static string GetString(string key, string def = "") => _store.GetString(key, def);

    public static void SetInt(string key, int value) => _store.SetInt(key, value);
    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);
    public static void SetString(string key, string value) => _store.SetString(key, value);

    public static bool HasKey(string key) => _store.HasKey(key);
    public static void DeleteKey(string key) => _store.DeleteKey(key);
    public static void DeleteAll() => _store.DeleteAll();
    public static void Save() => _store.Save();
}

using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// Turns a level file ("Levels/Level1/" + level string) into level instances, all within one call.
/// It only adds objects; the level instance manager removes old ones by their tag.
/// </summary>
public sealed class LevelLoader : Behaviour
{
    public const string LevelFolder = "Levels/Level1/";
    public const string TemplateFolder = "Prefabs/";

    [ThreadStatic] public static LevelLoader? _instance;

    private static readonly JsonSerializerOptions Reader = ReadOnly(new()
    {
        IncludeFields = true,
        MaxDepth = 16,
        Converters = { new JsonStringEnumConverter<GameEnum.PrefabEnum>(allowIntegerValues: true) },
    });

    // Shared by every thread's game: frozen, so nothing can change it under a reader.
    private static JsonSerializerOptions ReadOnly(JsonSerializerOptions o)
    {
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>
    /// A player's level standing in for one level slot on this thread ("Level" + its pace's number): the editor's play
    /// and its checks place it wherever the game asks for that level, and nothing is read from content/ for it.
    /// </summary>
    [ThreadStatic] public static StandInLevel? StandIn;

    private string? LevelToLoad;
    private LevelData? levelData;

    /// <summary>The text of the last level file loaded (null when it was missing).</summary>
    internal string? LastText => LevelToLoad;
    internal LevelData? LastData => levelData;

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
    }

    /// <summary>Gone with its scene: the claim on <see cref="_instance"/> goes too, so no scene is kept past its end.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnStart()
    {
    }

    public void InitiateLevel(string levelString)
    {
        Log.Info("levelString ========>>>>>>>>  " + levelString);
        LevelToLoad = null;
        if (!IsPlainName(levelString))
        {
            Log.Warning($"Level \"{Printable(levelString)}\" is not a plain level name; nothing placed");
            return;
        }
        var standIn = StandIn is { } s && s.LevelString == levelString ? s : null;
        if (standIn is not null)
        {
            LevelToLoad = standIn.LevelText;
            levelData = standIn.Data;
        }
        else
        {
            LevelToLoad = Resources.LoadText(LevelFolder + levelString);
            if (LevelToLoad == null) return;
            levelData = ReadLevelFile(LevelToLoad, out var error);
            if (error != null) Log.Error($"Level file \"{levelString}\" could not be read: {error}");
        }
        if (levelData == null) return;
        levelData.ObjectsToSpawn ??= new List<SpawnType>();
        // Each entry is a template placed: thousands of them stall the game. The cap is far above any level shipped.
        var cap = Math.Max(1, Settings.GetInt("Limits:LevelEntries", 256));
        if (levelData.ObjectsToSpawn.Count > cap)
            Log.Error($"Level file \"{levelString}\" places {levelData.ObjectsToSpawn.Count} objects, more than the {cap} a level may; the first {cap} are placed");
        var placed = 0;
        foreach (var entry in levelData.ObjectsToSpawn)
        {
            if (placed++ == cap) return;
            if (entry == null)
            {
                Log.Error($"Level file \"{levelString}\" has an empty entry; placing stops there");
                return;
            }
            var memberName = Enum.IsDefined(entry.PrefabType) ? entry.PrefabType.ToString() : ((int)entry.PrefabType).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var template = standIn is not null && standIn.TemplateName == memberName ? standIn.Template : Resources.LoadTemplate(TemplateFolder + memberName);
            if (template == null)
            {
                Log.Error($"Level template \"{TemplateFolder}{memberName}\" is missing; placing of \"{levelString}\" stops there");
                return;
            }
            var pos = entry.GetVector3();
            if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z))
            {
                Log.Error($"Level file \"{levelString}\" places {memberName} at a position that is not a number; placing stops there");
                return;
            }
            var instance = template.Instantiate(pos, Quaternion.Identity);
            instance.name = template.name;
        }
    }

    /// <summary>A level file's text read with the loader's own rules; null with the reader's complaint when it is not one.</summary>
    internal static LevelData? ReadLevelFile(string text, out string? error)
    {
        error = null;
        try
        {
            var data = JsonSerializer.Deserialize<LevelData>(text, Reader);
            if (data != null) data.ObjectsToSpawn ??= new List<SpawnType>();
            return data;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Level strings name a resource: letters and digits only, never a path.</summary>
    internal static bool IsPlainName(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 64) return false;
        foreach (var ch in s)
            if (!char.IsAsciiLetterOrDigit(ch)) return false;
        return true;
    }

    private static string Printable(string? s)
    {
        if (s == null) return "(none)";
        var t = s.Length > 40 ? s[..40] : s;
        return new string(t.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}

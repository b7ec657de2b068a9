using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace TileRunner.Game.Editor;

/// <summary>
/// A player's level as one file: the level file in the shipped form ("Name", "ObjectsToSpawn" with the one entry
/// that places its template), the theme its path starts in, whether its decorations are kept as they stand (a copy of a
/// shipped level: "Decorations": "kept") or drawn from its path, and the template itself under "Template". Saved levels
/// and exported ones are the same file; the loader reads its level part as it reads any level file.
/// </summary>
public static class LevelPackage
{
    /// <summary>The largest level file taken: the longest shipped level is about 60 KB.</summary>
    public const int MaxBytes = 2 * 1024 * 1024;

    public static string Write(BuiltLevel built, string name)
    {
        var entry = built.Data.ObjectsToSpawn[0];
        var sb = new StringBuilder();
        sb.Append("{\"Name\":").Append(TemplateText.Str(name))
          .Append(",\"ObjectsToSpawn\":[{\"PrefabType\":").Append(TemplateText.Str(entry.PrefabType.ToString()))
          .Append(",\"PosX\":").Append(TemplateText.Num(entry.PosX))
          .Append(",\"PosY\":").Append(TemplateText.Num(entry.PosY))
          .Append(",\"PosZ\":").Append(TemplateText.Num(entry.PosZ)).Append("}]")
          .Append(",\"Theme\":").Append(TemplateText.Str(Zones.All[built.Draft.Theme].Tag));
        if (built.Draft.Decorations is not null) sb.Append(",\"Decorations\":\"kept\"");
        sb
          .Append(",\"Template\":\n").Append(built.TemplateJson.TrimEnd('\n')).Append("}\n");
        return sb.ToString();
    }

    /// <summary>The level file alone, as the game's level files are written.</summary>
    public static string LevelFileText(LevelData data)
    {
        var sb = new StringBuilder("{\"Name\":").Append(TemplateText.Str(data.Name ?? "")).Append(",\"ObjectsToSpawn\":[");
        for (var i = 0; i < data.ObjectsToSpawn.Count; i++)
        {
            var e = data.ObjectsToSpawn[i];
            if (i > 0) sb.Append(',');
            sb.Append("{\"PrefabType\":").Append(TemplateText.Str(e.PrefabType.ToString()))
              .Append(",\"PosX\":").Append(TemplateText.Num(e.PosX)).Append(",\"PosY\":").Append(TemplateText.Num(e.PosY))
              .Append(",\"PosZ\":").Append(TemplateText.Num(e.PosZ)).Append('}');
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>
    /// The draft in a level file's text, checked as the loader checks a level file (its JSON, a plain name, entries
    /// naming level members at finite places) and as the editor's grid needs (one entry, a template that fits the
    /// grid). Throws <see cref="DraftReader.Refused"/> with the reason.
    /// </summary>
    public static LevelDraft Read(string text)
    {
        if (text.Length > MaxBytes) throw new DraftReader.Refused($"it is larger than {MaxBytes / 1024 / 1024} MiB");
        var data = LevelLoader.ReadLevelFile(text, out var error)
            ?? throw new DraftReader.Refused(error != null ? "it is not a level file: " + FirstLine(error) : "it is not a level file");
        var nameProblem = LevelName.Problem(data.Name);
        if (nameProblem != null) throw new DraftReader.Refused(nameProblem);
        if (data.ObjectsToSpawn.Count != 1)
            throw new DraftReader.Refused($"it places {data.ObjectsToSpawn.Count} templates; a player's level places one");
        var entry = data.ObjectsToSpawn[0] ?? throw new DraftReader.Refused("its entry is empty");
        var slot = (int)entry.PrefabType + 1;
        if (!Enum.IsDefined(entry.PrefabType) || slot < 1 || slot > LevelMap.LevelCount)
            throw new DraftReader.Refused($"its entry names no level of the map ({(int)entry.PrefabType})");
        var pos = entry.GetVector3();
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || MathF.Abs(pos.X) > 1e5f || MathF.Abs(pos.Y) > 1e5f)
            throw new DraftReader.Refused("its entry stands at a place that is not a number or lies far outside any level");

        using var doc = Parse(text);
        var root = doc.RootElement;
        if (!root.TryGetProperty("Template", out var template) || template.ValueKind != JsonValueKind.Object)
            throw new DraftReader.Refused("it has no level template with it");
        var kept = root.TryGetProperty("Decorations", out var decor) && decor.ValueKind == JsonValueKind.String && decor.GetString() == "kept";
        var draft = DraftReader.Read(template, slot, new Vector2(pos.X, pos.Y), kept);
        draft.Name = data.Name!;
        if (root.TryGetProperty("Theme", out var t) && t.ValueKind == JsonValueKind.String && Zones.ByTag(t.GetString()) is { } zone)
            draft.Theme = zone.Theme;
        return draft;
    }

    private static JsonDocument Parse(string text)
    {
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            throw new DraftReader.Refused("it is not a level file: " + FirstLine(e.Message));
        }
    }

    private static string FirstLine(string s)
    {
        var cut = s.IndexOfAny(['\r', '\n']);
        return cut < 0 ? s : s[..cut];
    }

    /// <summary>A shipped level's draft, to edit as a copy: its template and its level file's place.</summary>
    public static LevelDraft FromShipped(int level)
    {
        var member = "Level" + level.ToString(CultureInfo.InvariantCulture);
        var levelText = Engine.Resources.LoadText(LevelLoader.LevelFolder + member) ?? throw new DraftReader.Refused($"level {level} has no level file");
        var data = LevelLoader.ReadLevelFile(levelText, out _) ?? throw new DraftReader.Refused($"level {level}'s file is not readable");
        var pos = data.ObjectsToSpawn.Count > 0 ? data.ObjectsToSpawn[0].GetVector3() : Vector3.Zero;
        var text = Engine.Resources.LoadText(LevelLoader.TemplateFolder + member) ?? throw new DraftReader.Refused($"level {level} has no template");
        var draft = DraftReader.Read(text, Math.Min(level, LevelMap.LevelCount), new Vector2(pos.X, pos.Y), keepDecorations: true);
        draft.Name = "Level " + level.ToString(CultureInfo.InvariantCulture) + " copy";
        return draft;
    }
}

using System.Globalization;
using System.Text;
using TileRunner.Engine;
using TileRunner.Engine.Storage;

namespace TileRunner.Game.Editor;

/// <summary>A level in "My levels": its name and what the player did best on it.</summary>
public sealed record MyLevel(string Name, LevelDraft Draft, bool Finished, int BestDiamonds, int Diamonds);

/// <summary>
/// The player's own levels, one file each in the data folder's levels/ (never in content/), and their best results,
/// kept in the preference store under keys of their own ("MyLevel." + what + "." + name) beside, never in, the game's
/// progress keys. Export writes a copy to share into exports/; import takes a file (or everything in inbox/), checks
/// it as the loader does and plays it with the verifier before it joins the list.
/// </summary>
public static class MyLevels
{
    public const string Folder = "levels";
    public const string ExportFolder = "exports";
    public const string InboxFolder = "inbox";
    public const int MaxLevels = 500;

    public static string Dir => Path.Combine(AppPaths.DataDir, Folder);

    public static string DoneKey(string name) => "MyLevel.Done." + name;
    public static string BestKey(string name) => "MyLevel.Best." + name;

    /// <summary>The file a plain name is kept in; null when the name is not plain (no path is made from it then).</summary>
    public static string? FileFor(string name) => LevelName.IsPlain(name) ? Path.Combine(Dir, name + ".json") : null;

    /// <summary>Every level in the folder that reads as a level, by name; a damaged file is left out with one line.</summary>
    public static List<MyLevel> List()
    {
        var list = new List<MyLevel>();
        if (!Directory.Exists(Dir)) return list;
        IEnumerable<string> files;
        try { files = Directory.EnumerateFiles(Dir, "*.json").Order(StringComparer.Ordinal).Take(MaxLevels).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"My levels: the folder could not be read: {e.Message}");
            return list;
        }
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (!LevelName.IsPlain(name)) continue;
            if (TryRead(file, out var draft, out var why))
            {
                draft!.Name = name;
                list.Add(new MyLevel(name, draft, Prefs.GetInt(DoneKey(name)) == 1, Prefs.GetInt(BestKey(name)), draft.Cells.Count(c => c.Value.Diamond)));
            }
            else Log.Warning($"My levels: \"{name}\" is left out: {why}");
        }
        return list;
    }

    public static bool Exists(string name) => FileFor(name) is { } f && File.Exists(f);

    /// <summary>Reads a level file; false with the reason in one line when it is not a level.</summary>
    public static bool TryRead(string file, out LevelDraft? draft, out string why)
    {
        draft = null;
        why = "";
        try
        {
            draft = LevelPackage.Read(SafeFile.ReadAllText(file, LevelPackage.MaxBytes));
            return true;
        }
        catch (DraftReader.Refused e) { why = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = "it could not be read: " + e.Message; }
        return false;
    }

    public static LevelDraft? Load(string name)
    {
        var file = FileFor(name);
        if (file is null || !File.Exists(file)) return null;
        if (TryRead(file, out var draft, out var why))
        {
            draft!.Name = name;
            return draft;
        }
        Log.Warning($"My levels: \"{name}\" could not be opened: {why}");
        return null;
    }

    /// <summary>Saves a draft under its name; null when saved, else why not in one line.</summary>
    public static string? Save(LevelDraft draft, string name)
    {
        if (LevelName.Problem(name) is { } problem) return problem;
        var built = DraftBuilder.Build(draft);
        try
        {
            AppPaths.CreateOwnerOnly(Dir);
            WriteAtomically(FileFor(name)!, LevelPackage.Write(built, name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"\"{name}\" could not be saved: {e.Message}";
        }
        draft.Name = name;
        return null;
    }

    public static bool Delete(string name)
    {
        var file = FileFor(name);
        if (file is null || !File.Exists(file)) return false;
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        Prefs.DeleteKey(DoneKey(name));
        Prefs.DeleteKey(BestKey(name));
        Prefs.Save();
        return true;
    }

    /// <summary>A finished run of a level: its best diamonds kept under its own keys.</summary>
    public static void NoteFinished(string name, int diamonds)
    {
        if (!LevelName.IsPlain(name)) return;
        Prefs.SetInt(DoneKey(name), 1);
        if (diamonds > Prefs.GetInt(BestKey(name))) Prefs.SetInt(BestKey(name), diamonds);
        Prefs.Save();
    }

    /// <summary>
    /// Writes a saved level to exports/NAME.json to hand to someone; refused (with the reason) when no run can
    /// finish it. Returns the file written, or null with <paramref name="why"/>.
    /// </summary>
    public static string? Export(string name, out string why)
    {
        why = "";
        var draft = Load(name);
        if (draft is null)
        {
            why = $"there is no level \"{LevelName.Printable(name)}\" in My levels";
            return null;
        }
        var built = DraftBuilder.Build(draft);
        if (!built.Path.ReachesGoal)
        {
            why = $"\"{name}\" cannot be shared yet: {built.Path.Problems.FirstOrDefault() ?? "its path has no goal"}";
            return null;
        }
        var check = FairnessCheck.Run(built);
        if (!check.Finishable)
        {
            why = $"\"{name}\" cannot be shared: no run can finish it ({check.Report.Outcome})";
            return null;
        }
        var dir = Path.Combine(AppPaths.DataDir, ExportFolder);
        var file = Path.Combine(dir, name + ".json");
        try
        {
            AppPaths.CreateOwnerOnly(dir);
            WriteAtomically(file, LevelPackage.Write(built, name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"\"{name}\" could not be exported: {e.Message}";
            return null;
        }
        return file;
    }

    /// <summary>
    /// Takes a level file into My levels after checking it: the loader's rules, the editor's grid and limits, a path
    /// from the start to the goal, and a verifier run that finishes it. Returns the one line to show: what was
    /// imported, or why the file was refused (and nothing is listed then).
    /// </summary>
    public static (bool Ok, string Line) Import(string file)
    {
        var shown = LevelName.Printable(Path.GetFileName(file));
        if (!TryRead(file, out var draft, out var why)) return (false, $"\"{shown}\" was not imported: {why}");
        var built = DraftBuilder.Build(draft!);
        if (!built.Path.ReachesGoal) return (false, $"\"{shown}\" was not imported: {built.Path.Problems.FirstOrDefault() ?? "its path reaches no goal"}");
        FairnessReport check;
        try { check = FairnessCheck.Run(built); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return (false, $"\"{shown}\" was not imported: the verifier could not play it ({e.GetType().Name})");
        }
        if (!check.Finishable) return (false, $"\"{shown}\" was not imported: it is unfair, no run can finish it ({check.Report.Outcome})");
        var given = draft!.Name;
        var name = FreeName(given);
        if (Save(draft, name) is { } problem) return (false, $"\"{shown}\" was not imported: {problem}");
        return (true, name == given ? $"Imported \"{name}\"" : $"Imported \"{given}\" as \"{name}\"");
    }

    /// <summary>Imports every file waiting in inbox/; a file taken in leaves the inbox. One line per file.</summary>
    public static List<string> ImportInbox()
    {
        var lines = new List<string>();
        var dir = Path.Combine(AppPaths.DataDir, InboxFolder);
        if (!Directory.Exists(dir)) return lines;
        foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal).Take(50).ToList())
        {
            var (ok, line) = Import(file);
            lines.Add(line);
            if (ok)
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return lines;
    }

    /// <summary>The name, or the name with the lowest number after it that no level has yet.</summary>
    public static string FreeName(string name)
    {
        if (!Exists(name)) return name;
        for (var n = 2; n < 1000; n++)
        {
            var suffix = " " + n.ToString(CultureInfo.InvariantCulture);
            var candidate = (name.Length + suffix.Length > LevelName.MaxLength ? name[..(LevelName.MaxLength - suffix.Length)].TrimEnd(' ', '-') : name) + suffix;
            if (!Exists(candidate)) return candidate;
        }
        return name;
    }

    private static void WriteAtomically(string file, string text)
    {
        var temp = file + ".part";
        SafeFile.WriteAllBytes(temp, Encoding.UTF8.GetBytes(text));
        File.Move(temp, file, overwrite: true);
    }
}

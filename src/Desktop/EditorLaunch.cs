using TileRunner.Engine;
using TileRunner.Game.Editor;

namespace TileRunner.Desktop;

/// <summary>The edit verb: a level file opened in the editor, read as an import reads it; one that is not a level is refused in a line.</summary>
internal static class EditorLaunch
{
    public static bool Open(string file)
    {
        if (!MyLevels.TryRead(file, out var draft, out var why))
        {
            Console.Error.WriteLine($"edit: \"{LevelName.Printable(file)}\" is not a level to edit: {why}");
            return false;
        }
        var session = EditorSession.Current;
        session.Editor.Replace(draft!);
        session.SavedName = "";
        var start = draft!.Find(TileKind.Start) ?? (0, 0);
        session.ViewCentre = LevelDraft.Centre(start.I, start.J) + new System.Numerics.Vector2(0f, 4f);
        session.Notice = $"Opened {Path.GetFileName(file)}: save it to keep it in My levels";
        Log.Info($"Editing {file}");
        return true;
    }
}

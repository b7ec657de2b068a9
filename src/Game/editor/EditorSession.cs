using TileRunner.Engine;
using System.Numerics;

namespace TileRunner.Game.Editor;

/// <summary>Which of the editor's panels is up.</summary>
public enum EditorPanel : byte { None, Save, Open, MyLevels }

/// <summary>
/// The editor as the player left it, kept while the game runs (per thread, as all of a game's state): the draft with
/// its undo history, the view, the tool, the selection and the live check. Playing the level and coming back finds
/// everything where it was.
/// </summary>
public sealed class EditorSession
{
    [ThreadStatic, NotGameState("the editor's session, with the live check's worker")] private static EditorSession? _current;

    public static EditorSession Current => _current ??= new EditorSession();
    public static bool Active => _current is not null;

    /// <summary>Starts afresh (a new launch of the editor, a test).</summary>
    public static void Reset()
    {
        _current?.Check.Dispose();
        _current = null;
    }

    public DraftEditor Editor { get; } = new(DraftEditor.NewDraft());
    public LiveCheck Check { get; } = new();
    public EditTool Tool = EditTool.Ground;
    /// <summary>The middle of the view in the level's own units, and the half-height shown.</summary>
    public Vector2 ViewCentre = new(0f, 4f);
    public float ViewSize = 6f;
    /// <summary>The name the level was last saved or opened under ("" for a level never saved).</summary>
    public string SavedName = "";
    /// <summary>The panel to show when the scene opens ("My levels" from the menu).</summary>
    public EditorPanel OpenWith = EditorPanel.None;
    /// <summary>The one line to show when the scene opens (how a play went).</summary>
    public string? Notice;
    /// <summary>A level from "My levels" played without editing: back to the list afterwards.</summary>
    public bool PlayedFromList;
}

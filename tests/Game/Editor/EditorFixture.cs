using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Editor;

namespace TileRunner.Tests.Game.Editor;

/// <summary>A data folder of its own (levels/, exports/, inbox/) and an in-memory store, both put back afterwards.</summary>
public sealed class EditorFixture : IDisposable
{
    private readonly string _oldData = AppPaths.DataDir;
    private readonly PreferenceStore _oldStore = Prefs.Store;
    private readonly bool _echo = Log.EchoToStderr;

    public string Data { get; } = Path.Combine(Path.GetTempPath(), "tr-editor-" + Guid.NewGuid().ToString("N"));

    public EditorFixture()
    {
        Directory.CreateDirectory(Data);
        AppPaths.DataDir = Data;
        Prefs.Store = PreferenceStore.InMemory();
        Log.EchoToStderr = false;
    }

    public void Dispose()
    {
        Prefs.Store.Dispose();
        Prefs.Store = _oldStore;
        AppPaths.DataDir = _oldData;
        Log.EchoToStderr = _echo;
        Directory.Delete(Data, recursive: true);
    }

    /// <summary>Paints cells given as rows of characters, the bottom row first: S start, G goal, # ground, ^ &lt; &gt; arrows, J jump, Z a zone (the zone tool's theme), * a diamond on ground, . empty.</summary>
    public static void Paint(DraftEditor editor, params string[] rowsBottomUp)
    {
        for (var j = 0; j < rowsBottomUp.Length; j++)
        for (var i = 0; i < rowsBottomUp[j].Length; i++)
        {
            var tool = rowsBottomUp[j][i] switch
            {
                'S' => EditTool.Start,
                'G' => EditTool.Goal,
                '#' or '*' => EditTool.Ground,
                '^' => EditTool.ArrowUp,
                '<' => EditTool.ArrowLeft,
                '>' => EditTool.ArrowRight,
                'J' => EditTool.Jump,
                'Z' => EditTool.Zone,
                _ => (EditTool?)null,
            };
            if (tool is { } t) editor.Paint(t, i, j);
            if (rowsBottomUp[j][i] == '*') editor.Paint(EditTool.Diamond, i, j);
        }
    }

    /// <summary>A small fair level: up, right past a diamond, up over a leap, to the goal.</summary>
    public static readonly string[] Small =
    [
        "S...",
        "#...",
        "*...",
        "#...",
        ">#*^",
        "...#",
        "...J",
        "....",
        "...#",
        "...#",
        "...G",
    ];

    public string Write(string name, string text)
    {
        var file = Path.Combine(Data, name);
        File.WriteAllText(file, text);
        return file;
    }
}

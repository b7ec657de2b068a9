using System.Numerics;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;
using TileRunner.Game.Editor;
using TileRunner.Game.Progress;
using TileRunner.Tests.Game.Screens;

namespace TileRunner.Tests.Game.Editor;

/// <summary>
/// The editor through the game, as a player uses it: from the menu's level screen into the editor, a small level
/// painted with the palette and the pointer (a drag is one stroke), undone and redone, saved under a typed name,
/// opened again from "My levels", played to its goal in the game scene by the automatic player, and found in
/// "My levels" with its best result, the game's own progress keys untouched.
/// </summary>
public sealed class EditorFlowTests : IDisposable
{
    private readonly EditorFixture _data = new();
    private readonly ScreensRig _rig;

    public EditorFlowTests()
    {
        EditorSession.Reset();
        _rig = new ScreensRig();
    }

    public void Dispose()
    {
        Settings.Load(null, null);
        EditorSession.Reset();
        _rig.Dispose();
        _data.Dispose();
    }

    private EditorScene.Parts Parts => _rig.Editor!;
    private LevelEditor Editor => Parts.Editor;

    private void Press(int i, int j, (int I, int J)? dragTo = null)
    {
        var at = Editor.ScreenOf(i, j);
        var hit = EventSystem.For(_rig.Runtime.Scene).Raycast(at);
        Assert.True(hit is null, $"cell ({i}, {j}) at {at} under {hit?.name}; camera {Parts.Camera.transform.position} size {Parts.Camera.orthographicSize}");
        Input.PointerPressed(at);
        _rig.Run(1);
        if (dragTo is { } to)
        {
            Input.PointerMoved(Editor.ScreenOf(to.I, to.J));
            _rig.Run(1);
        }
        Input.PointerReleased(dragTo is { } end ? Editor.ScreenOf(end.I, end.J) : at);
        _rig.Run(1);
    }

    /// <summary>Frames until the condition holds, for up to this many seconds of the clock: the live check runs on a thread of its own.</summary>
    private bool RunUntilChecked(Func<bool> done, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            _rig.Run(1);
            Thread.Sleep(2);
        }
        return done();
    }

    private void Tool(EditTool tool) => _rig.Tap(Parts.Tools[tool]);

    private void Type(string text)
    {
        foreach (var ch in text) Input.TextEntered(ch);
        _rig.Run(1);
    }

    [Fact]
    public void A_level_made_in_the_editor_is_saved_opened_played_to_its_goal_and_listed_in_my_levels()
    {
        Prefs.SetInt(PrefKeys.ValueMaxLevel, 7);
        Prefs.SetInt(PrefKeys.DiamondTotal, 40);
        _rig.Open(MenuScene.Name);
        _rig.Tap(_rig.Menu.Play);
        _rig.RunFor(0.8f);
        _rig.Tap(_rig.Menu.MakeLevel);
        _rig.Run(2);
        Assert.Equal(EditorScene.Name, _rig.Runtime.Scene.Name);

        // Room to see the whole level: zoom out with the wheel, the view up four cells.
        Input.Scrolled(-9f);
        Input.InjectKey(Key.Up);
        _rig.Run(3);
        Input.InjectKey(Key.Up);
        _rig.Run(3);

        // The fresh level's start and ground stay; the rest is painted: the up run as one drag.
        Tool(EditTool.Ground);
        Press(0, 4, dragTo: (0, 6));
        Assert.Equal(TileKind.Ground, EditorSession.Current.Editor.Draft[0, 5].Kind);
        Tool(EditTool.ArrowRight);
        Press(0, 7);
        Tool(EditTool.Ground);
        Press(1, 7);
        Press(2, 7);
        Tool(EditTool.ArrowUp);
        Press(3, 7);
        Tool(EditTool.Ground);
        Press(3, 8);
        Tool(EditTool.Jump);
        Press(3, 9);
        Tool(EditTool.Ground);
        Press(3, 11);
        Press(3, 12);
        Tool(EditTool.Diamond);
        Press(2, 7);
        Press(3, 10);
        Tool(EditTool.Goal);
        Press(3, 13);
        var draft = EditorSession.Current.Editor.Draft;
        Assert.Equal(TileKind.Goal, draft[3, 13].Kind);

        // Undo takes the goal away, redo puts it back; a drag was one step.
        _rig.Tap(Parts.Undo);
        Assert.Equal(TileKind.Empty, draft[3, 13].Kind);
        _rig.Tap(Parts.Redo);
        Assert.Equal(TileKind.Goal, draft[3, 13].Kind);

        // The live check finds it finishable, both diamonds catchable.
        Assert.True(RunUntilChecked(() => Parts.Summary.text.StartsWith("Finishable", StringComparison.Ordinal), 60), Parts.Summary.text);
        Assert.Contains("diamonds 2/2", Parts.Summary.text);
        Assert.Equal(WindowShade.Green, Parts.View.ShownWindows[(0, 7)]);

        // Saved under a typed name; a name with a path in it is refused on the spot.
        _rig.Tap(Parts.Save);
        Type("../x");
        Assert.Equal("x|", Parts.NameField.text);
        Input.InjectKey(Key.Backspace);
        _rig.Run(2);
        Type("Hop Skip");
        _rig.Tap(Parts.SaveConfirm);
        Assert.False(Parts.SavePanel.activeSelf);
        Assert.True(File.Exists(Path.Combine(_data.Data, "levels", "Hop Skip.json")));

        // Opened again from "My levels": the same cells.
        _rig.Tap(Parts.Open);
        _rig.Tap(Parts.NewLevel);
        Assert.NotEqual(TileKind.Goal, EditorSession.Current.Editor.Draft[3, 13].Kind);
        _rig.Tap(Parts.Open);
        var row = Parts.Rows.FindIndex(r => r.Row.activeSelf && r.Name.text == "Hop Skip");
        Assert.True(row >= 0);
        Assert.Equal("Not finished yet  ·  2 diamonds", Parts.Rows[row].Best.text);
        _rig.Tap(Parts.Rows[row].Edit);
        Assert.True(EditorSession.Current.Editor.Draft.SameLevel(draft));

        // Played in the game scene by the automatic player, to the goal; back in the editor with the result.
        Settings.Load(null, null, new Dictionary<string, string?> { ["AutoPlay"] = "true" });
        _rig.Tap(Parts.Play);
        Assert.True(_rig.RunUntil(() => _rig.Runtime.Scene.Name == EditorPlay.SceneName && PlaySession.Avatar is not null, 3f), "no runner in the level");
        Assert.True(_rig.RunUntil(() => _rig.Runtime.Scene.Name == EditorScene.Name, 40f), "the run never came back from the goal");
        _rig.Run(2);
        Assert.Contains("Finished \"Hop Skip\": 2/2 diamonds, best 2", Notice._instance!.Shown);

        _rig.Tap(Parts.Open);
        row = Parts.Rows.FindIndex(r => r.Row.activeSelf && r.Name.text == "Hop Skip");
        Assert.Equal("Finished  ·  best 2/2 diamonds", Parts.Rows[row].Best.text);
        Assert.Equal(1, Prefs.GetInt(MyLevels.DoneKey("Hop Skip")));
        // The game's own progress is as it was.
        Assert.Equal(7, Prefs.GetInt(PrefKeys.ValueMaxLevel));
        Assert.Equal(40, Prefs.GetInt(PrefKeys.DiamondTotal));
        Assert.False(Prefs.HasKey(PrefKeys.ItemsCountLevel(1)));
    }

    [Fact]
    public void Escape_in_a_played_level_returns_to_the_editor_where_it_was()
    {
        _rig.Open(EditorScene.Name);
        var e = EditorSession.Current.Editor;
        EditorFixture.Paint(e, EditorFixture.Small);
        Input.Scrolled(-2f);
        _rig.Run(2);
        var view = (EditorSession.Current.ViewCentre, EditorSession.Current.ViewSize);
        var undo = e.History.UndoCount;
        _rig.Tap(Parts.Play);
        Assert.True(_rig.RunUntil(() => PlaySession.Avatar is not null, 3f));
        _rig.RunFor(0.5f);
        Input.InjectKey(Key.Escape);
        _rig.Run(3);
        Assert.Equal(EditorScene.Name, _rig.Runtime.Scene.Name);
        Assert.Equal(view, (EditorSession.Current.ViewCentre, EditorSession.Current.ViewSize));
        Assert.Equal(undo, EditorSession.Current.Editor.History.UndoCount);
        Assert.Null(LevelLoader.StandIn);
    }
}

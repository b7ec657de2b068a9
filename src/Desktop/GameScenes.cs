using TileRunner.Engine;
using TileRunner.Game;

namespace TileRunner.Desktop;

/// <summary>Every scene the game can load, registered in one place; the window and the headless host share it.</summary>
public static class GameScenes
{
    /// <summary>The scene the game opens with unless --scene names another: the main menu, where the back key also leads.</summary>
    public const string First = MenuScene.Name;

    private static readonly (string name, Action<Scene> build)[] All =
    [
        (MenuScene.Name, MenuScene.Build),
        (GameScene.Name, GameScene.Build),
        (GameScene.LevelGameName, GameScene.Build),
        ("Demo", MenuDemo.Build),
        (ViewCheckScene.Name, ViewCheckScene.Build),
        (Game.Replays.ReplayScene.Name, Game.Replays.ReplayScene.Build),
        (Game.Editor.EditorScene.Name, Game.Editor.EditorScene.Build),
        (Game.Editor.EditorPlay.SceneName, Game.Editor.EditorPlay.Build),
    ];

    public static IReadOnlyList<string> Names { get; } = All.Select(s => s.name).ToArray();

    public static void Register(GameRuntime runtime)
    {
        foreach (var (name, build) in All) runtime.RegisterScene(name, build);
    }
}

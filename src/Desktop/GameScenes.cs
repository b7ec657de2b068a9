using TileRunner.Engine;

namespace TileRunner.Desktop;

/// <summary>Every scene the game can load, registered in one place; the window and the headless host share it.</summary>
public static class GameScenes
{
    /// <summary>The scene the game opens with unless --scene names another.</summary>
    public const string First = "Menu";

    private static readonly (string name, Action<Scene> build)[] All =
    [
        ("Menu", MenuDemo.Build),
        (ViewCheckScene.Name, ViewCheckScene.Build),
    ];

    public static IReadOnlyList<string> Names { get; } = All.Select(s => s.name).ToArray();

    public static void Register(GameRuntime runtime)
    {
        foreach (var (name, build) in All) runtime.RegisterScene(name, build);
    }
}

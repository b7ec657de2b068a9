using TileRunner.Engine;

namespace TileRunner.Desktop;

/// <summary>Every scene the game can load, registered in one place; the window and the headless host share it.</summary>
public static class GameScenes
{
    /// <summary>The scene the game opens with.</summary>
    public const string First = "Menu";

    public static void Register(GameRuntime runtime)
    {
        runtime.RegisterScene("Menu", MenuDemo.Build);
    }
}

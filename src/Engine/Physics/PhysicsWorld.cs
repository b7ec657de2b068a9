namespace TileRunner.Engine;

/// <summary>The scene's 2D physics: moves bodies and reports trigger contacts once per physics step.</summary>
public sealed class PhysicsWorld
{
    public Scene Scene { get; }

    public PhysicsWorld(Scene scene) => Scene = scene;

    internal void Step(float dt)
    {
    }
}

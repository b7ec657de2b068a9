using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>Marks a level template with its world and member; nothing reads it while the game runs.</summary>
public sealed class LevelInfo : Behaviour
{
    public GameEnum.WorldEnum World;
    public GameEnum.PrefabEnum Hello;
}

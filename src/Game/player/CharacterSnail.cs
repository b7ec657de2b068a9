using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>On the snail template: ends the snail's run at the goal and turns colour zones into the slow snail theme.</summary>
public sealed class CharacterSnail : Behaviour
{
    public static CharacterSnail? _instance;

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
    }

    protected override void OnTriggerBegin(Collider2D other)
    {
    }
}

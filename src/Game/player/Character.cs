using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>On a character template: at fixed progress levels it swaps the running character for a newly unlocked one.</summary>
public sealed class Character : Behaviour
{
    public static Character? _instance;

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
    }

    protected override void OnTriggerEnd(Collider2D other)
    {
    }
}

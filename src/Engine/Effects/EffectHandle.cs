namespace TileRunner.Engine.Effects;

/// <summary>
/// Names one particle or tween of a pool: its slot and the slot's use count when it was spawned, so a handle kept
/// after the effect ended (and its slot went to another) no longer reaches anything. The default handle is none.
/// </summary>
public readonly record struct EffectHandle(int Slot, int Generation)
{
    public bool IsNone => Generation == 0;
}

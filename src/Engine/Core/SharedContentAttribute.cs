namespace TileRunner.Engine;

/// <summary>
/// Marks loaded content that never changes once made (templates, sprites, sound clips, animator controllers): a copy
/// of a running game (<see cref="GameSnapshot"/>) points at the same instance instead of copying it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class SharedContentAttribute : Attribute;

/// <summary>
/// Marks a per-thread field that is not a game's state but the thread's own (the content read so far, the log's
/// listeners): a copy of a game leaves it as the thread has it.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class NotGameStateAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}

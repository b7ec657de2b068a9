namespace TileRunner.Engine;

/// <summary>
/// Where a behaviour's per-frame and physics-step hooks run among the others: lower orders first, the same order
/// in creation order. Behaviours without it have order 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

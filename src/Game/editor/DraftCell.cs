using System.Numerics;

namespace TileRunner.Game.Editor;

/// <summary>
/// A jump's window and gap box as a shipped level has them, kept while the jump is still approached the same way over
/// the same gap (a copy of a shipped level then builds the very same tile); otherwise the jump is fitted afresh.
/// </summary>
public readonly record struct JumpFit(Heading Heading, int Gap, double Inset, double W0, double W1);

/// <summary>One cell of a draft: its tile, the zone's theme on a zone tile, and what sits on it.</summary>
public readonly record struct DraftCell(TileKind Kind, byte Zone = 0, bool Diamond = false, bool Hard = false)
{
    /// <summary>Where the diamond sits off the cell's middle (a shipped gap's diamond hangs over the gap's middle).</summary>
    public Vector2 DiamondOffset { get; init; }
    public JumpFit? Fit { get; init; }

    public bool IsEmpty => Kind == TileKind.Empty && !Diamond && !Hard;
}

namespace TileRunner.Game.Editor;

/// <summary>What a press on the grid does.</summary>
public enum EditTool : byte
{
    Ground, ArrowUp, ArrowLeft, ArrowRight, Jump, Diamond, Hard, Zone, Start, Goal, Erase, Select, Pan,
}

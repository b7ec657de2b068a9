namespace TileRunner.Game.Verify;

/// <summary>One tap window of a level: its frames tried and how many of them the runner survives.</summary>
public sealed class WindowReport
{
    public string Key { get; set; } = "";
    public string Kind { get; set; } = "";
    public float Speed { get; set; }
    public int Frames { get; set; }
    public int SafeFrames { get; set; }
    public double SafeSeconds { get; set; }
    public List<int> UnsafeFrames { get; set; } = new();
}

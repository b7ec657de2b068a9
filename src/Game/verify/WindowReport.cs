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
    /// <summary>What the safe frames left of the view, runs of frames with one outcome each.</summary>
    public List<ViewSpan> Views { get; set; } = new();
    /// <summary>Safe frames of this window leave the view in different turns or modes.</summary>
    public bool ViewFault { get; set; }
}

/// <summary>Frames <see cref="From"/> to <see cref="To"/> of a window, tapped, leave the view turned to <see cref="Turn"/> degrees in camera mode <see cref="Mode"/>.</summary>
public sealed class ViewSpan
{
    public int From { get; set; }
    public int To { get; set; }
    public int Turn { get; set; }
    public int Mode { get; set; }
    internal string Frames => From == To ? $"{From}" : $"{From}-{To}";
}

namespace TileRunner.Game.Verify;

/// <summary>How a noisy player (<see cref="HumanPlayer"/>) fared on one level over many trials.</summary>
public sealed class HumanReport
{
    public int Level { get; set; }
    public double SpreadMs { get; set; }
    public int Trials { get; set; }
    /// <summary>Trials that reached the goal without a death.</summary>
    public int Finished { get; set; }
    /// <summary>Finished over trials: the chance of finishing the level without a death.</summary>
    public double Chance { get; set; }
    /// <summary>Trials whose every tap fell inside its tile's span (those are the ones played out).</summary>
    public int AllInSpans { get; set; }
    /// <summary>Trials lost to a tap before the first window it missed, or after it.</summary>
    public int Early { get; set; }
    public int Late { get; set; }
    /// <summary>Trials whose taps all fell inside their spans and that still lost the runner.</summary>
    public int LostInSpans { get; set; }
    public int Windows { get; set; }
    /// <summary>The narrowest safe tap window the verifier found, seconds, and where.</summary>
    public double NarrowestWindow { get; set; }
    public string NarrowestWindowAt { get; set; } = "";
    /// <summary>The window that lost the most trials, and how many it lost.</summary>
    public string Hardest { get; set; } = "";
    public int HardestLosses { get; set; }
    /// <summary>Game runs simulated for the trials (tap patterns met before are not run again).</summary>
    public int Runs { get; set; }
    public List<HumanWindow> WindowList { get; set; } = new();
    /// <summary>What the verifier found wrong with the level; the chance means little while there is any.</summary>
    public List<string> Problems { get; set; } = new();

    /// <summary>A copy that later trials leave as it is (the windows' counts copied too).</summary>
    public HumanReport Copy()
    {
        var copy = (HumanReport)MemberwiseClone();
        copy.WindowList = WindowList.Select(w => (HumanWindow)w.Clone()).ToList();
        copy.Problems = [.. Problems];
        return copy;
    }
}

/// <summary>One tap window under the noisy player: its span and the trials it lost, by cause.</summary>
public sealed class HumanWindow
{
    internal object Clone() => MemberwiseClone();

    public string Key { get; set; } = "";
    public string Kind { get; set; } = "";
    public int Frames { get; set; }
    public int Early { get; set; }
    public int Late { get; set; }
    public int Lost { get; set; }
}

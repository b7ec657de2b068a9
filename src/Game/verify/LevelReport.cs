namespace TileRunner.Game.Verify;

/// <summary>What the verifier found for one level.</summary>
public sealed class LevelReport
{
    public int Level { get; set; }
    /// <summary>The game seed every run of the level drew from.</summary>
    public int Seed { get; set; }
    public bool Finished { get; set; }
    public string Outcome { get; set; } = "";
    public int Diamonds { get; set; }
    public int DiamondsHeld { get; set; }
    public int Taps { get; set; }
    public double GameSeconds { get; set; }
    public int Windows { get; set; }
    /// <summary>The narrowest safe tap window, seconds (the longest run of safe frames in it).</summary>
    public double NarrowestWindow { get; set; }
    public string NarrowestWindowAt { get; set; } = "";
    public double WindowRule { get; set; }
    /// <summary>Frames inside a window (its tile under the look-ahead line) whose tap the runner does not survive.</summary>
    public int UnsafeTaps { get; set; }
    /// <summary>Windows whose safe frames leave the view differently (another turn or camera mode) by the frame tapped.</summary>
    public int ViewFaults { get; set; }
    public int Runs { get; set; }
    public double SimulatedSeconds { get; set; }
    public string Trace { get; set; } = "";
    public List<WindowReport> WindowList { get; set; } = new();
    public List<string> Problems { get; set; } = new();
    public bool Ok => Problems.Count == 0;
    /// <summary>The automatic player's run as a replay (verify-levels --replays writes it).</summary>
    [System.Text.Json.Serialization.JsonIgnore] public Replays.Replay? Replay { get; set; }
}

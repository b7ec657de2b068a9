using System.Globalization;
using TileRunner.Engine;

namespace TileRunner.Game.Replays;

/// <summary>Saves a replay as a .tilerun file in the data folder's "replays" folder, and says where.</summary>
public static class ReplayExport
{
    public const string Folder = "replays";

    /// <summary>The file a replay is saved to: level, end and time, e.g. "replays/level5-fell-20261225-161419.tilerun".</summary>
    public static string PathFor(Replay replay)
    {
        var end = replay.Outcome.End switch
        {
            ReplayOutcome.Ends.Died => "fell",
            ReplayOutcome.Ends.Finished => "finished",
            _ => replay.Outcome.Goal is not null ? "goal" : "run",
        };
        var when = (replay.RecordedUtc == default ? DateTime.UtcNow : replay.RecordedUtc).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        return Path.Combine(AppPaths.DataDir, Folder, $"level{replay.Level.ToString(CultureInfo.InvariantCulture)}-{end}-{when}{ReplayFile.Extension}");
    }

    /// <summary>Writes the replay and shows where it went (or that it could not be written); the path, or null.</summary>
    public static string? Save(Replay replay)
    {
        var path = PathFor(replay);
        if (!ReplayFile.Save(replay, path))
        {
            Notice.Show("The replay could not be saved.");
            return null;
        }
        Notice.Show("Replay saved:\n" + path);
        return path;
    }
}

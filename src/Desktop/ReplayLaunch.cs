using TileRunner.Engine;
using TileRunner.Game.Replays;

namespace TileRunner.Desktop;

/// <summary>--replay FILE: the scene a launch opens with, playing the file back; a file that can't be played gets one line and the usual scene.</summary>
internal static class ReplayLaunch
{
    public static string FirstScene(LaunchOptions options)
    {
        if (options.Replay is not { } file) return options.Scene;
        var replay = ReplayFile.Load(file, out var error);
        if (replay is null)
        {
            Log.Error($"--replay: {error}; opening \"{options.Scene}\" instead");
            return options.Scene;
        }
        if (replay.Content.Difference() is { } other)
        {
            Log.Error($"--replay: {Path.GetFileName(file)}: refused: {other}; opening \"{options.Scene}\" instead");
            return options.Scene;
        }
        ReplayScene.Prepare(replay, "REPLAY · LEVEL " + replay.Level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return ReplayScene.Name;
    }
}

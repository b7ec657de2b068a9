using System.Collections.Concurrent;
using TileRunner.Engine;

namespace TileRunner.Tests.Engine;

/// <summary>The window reads its first scene's sounds ahead on other threads; the game thread takes them up.</summary>
public class ClipReadAheadTests
{
    [Fact]
    public void A_clip_read_ahead_is_the_clip_loaded_directly_and_a_missing_one_says_so_once_on_the_game_thread()
    {
        const string missing = "sounds/no-such-sound-read-ahead";
        var said = new ConcurrentQueue<(string Line, int Thread)>();
        void OnLog(LogLevel level, string line)
        {
            if (line.Contains(missing, StringComparison.Ordinal)) said.Enqueue((line, Environment.CurrentManagedThreadId));
        }
        Log.Written += OnLog;
        try
        {
            Resources.Forget();
            var direct = Resources.LoadClip("sounds/touch_click");
            Assert.NotNull(direct);
            Resources.Forget();

            Resources.ReadClipsAhead(["sounds/touch_click", missing]);
            var ahead = Resources.LoadClip("sounds/touch_click");
            Assert.NotNull(ahead);
            Assert.NotSame(direct, ahead);
            Assert.Equal((direct.name, direct.SampleRate, direct.Channels), (ahead.name, ahead.SampleRate, ahead.Channels));
            Assert.Equal(direct.Samples, ahead.Samples);

            Assert.Null(Resources.LoadClip(missing));
            Assert.Null(Resources.LoadClip(missing));
            var line = Assert.Single(said);
            Assert.Equal($"Sound \"{missing}\" is missing", line.Line);
            Assert.Equal(Environment.CurrentManagedThreadId, line.Thread);
            Assert.Same(ahead, Resources.LoadClip("sounds/touch_click"));
        }
        finally
        {
            Log.Written -= OnLog;
            Resources.Forget();
        }
    }
}

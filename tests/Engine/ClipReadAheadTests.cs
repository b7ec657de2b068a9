/*
 * Checks that sounds loaded by way of other threads match a plain load, and that a missing sound
 * is reported the right number of times. The first test compares a clip taken up after
 * ReadClipsAhead with one from LoadClip alone; the second runs LoadClip on three threads with
 * KeepReadResources on and compares what they got. Both listen on the static Log.Written event and
 * fill what Resources holds, so both take their handlers off and call Resources.Forget in finally
 * blocks.
 */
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
            // The handler runs on the thread that raises the event, so the id taken here tells
            // which thread reported the sound.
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
            // Forget came between the two loads, so a different object shows that the earlier clip
            // was not simply handed back; the contents are then compared by value.
            Assert.NotSame(direct, ahead);
            Assert.Equal((direct.name, direct.SampleRate, direct.Channels), (ahead.name, ahead.SampleRate, ahead.Channels));
            Assert.Equal(direct.Samples, ahead.Samples);

            Assert.Null(Resources.LoadClip(missing));
            // The second miss must return null without logging again, or Assert.Single below finds
            // two lines.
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

    [Fact]
    public void Threads_that_keep_what_they_read_decode_a_clip_once_and_each_says_a_missing_one_itself()
    {
        const string missing = "sounds/no-such-sound-in-a-batch";
        var got = new ConcurrentBag<(AudioClip? Clip, AudioClip? Missing, int Said)>();
        void Batch()
        {
            var said = 0;
            void OnLog(LogLevel level, string line)
            {
                if (line.Contains(missing, StringComparison.Ordinal)) said++;
            }
            Log.Written += OnLog;
            Resources.KeepReadResources = true;
            try
            {
                // Arguments are evaluated left to right, so said is read after both loads and
                // already counts the line about the missing sound.
                got.Add((Resources.LoadClip("sounds/touch_click"), Resources.LoadClip(missing), said));
            }
            finally
            {
                Resources.KeepReadResources = false;
                Log.Written -= OnLog;
            }
        }
        var threads = Enumerable.Range(0, 3).Select(_ => new Thread(Batch)).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        try
        {
            Assert.Equal(3, got.Count);
            var first = got.First().Clip;
            Assert.NotNull(first);
            Assert.All(got, g => Assert.Same(first, g.Clip));
            Assert.All(got, g => Assert.Null(g.Missing));
            Assert.All(got, g => Assert.Equal(1, g.Said));
            // A game that reads afresh (the window's) has a clip of its own.
            Assert.NotSame(first, Resources.LoadClip("sounds/touch_click"));
        }
        finally
        {
            Resources.Forget();
        }
    }
}

using System.Globalization;
using TileRunner.Engine;

namespace TileRunner.Game.Replays;

/// <summary>
/// Clips of replays for sharing: the host draws them (it knows how to make pictures without a window), on a worker
/// thread beside the game, into the data folder's "clips" folder; the game hands a finished clip to the mail composer
/// as it does a screenshot.
/// </summary>
public static class ReplayClips
{
    public const string Folder = "clips";
    public const string ImageType = "image/gif";

    /// <summary>
    /// The host's renderer: (replay, GIF file, whole run or its last seconds, progress 0..1) → null when written, else
    /// one line saying why not. It runs on the calling thread, which must have no game of its own. None without a host
    /// that can draw (the verifier, tests that do not set it).
    /// </summary>
    [ProcessWide("the host's clip renderer, set once at start-up; it keeps no state between clips")]
    public static Func<Replay, string, bool, Action<double>?, string?>? Renderer;

    /// <summary>Where a clip of the replay goes: "clips/level5-fell-20261225-161419.gif" in the data folder.</summary>
    public static string PathFor(Replay replay) =>
        Path.Combine(AppPaths.DataDir, Folder, Path.GetFileNameWithoutExtension(ReplayExport.PathFor(replay)) + ".gif");

    /// <summary>A clip being made on a worker thread: how far it has got, and once done, the file or why not.</summary>
    public sealed class Making
    {
        private volatile bool _done;
        private double _progress;

        public Replay Replay { get; }
        public string File { get; }
        public bool Done => _done;
        public double Progress => Volatile.Read(ref _progress);
        /// <summary>Why the clip could not be made; null when it was.</summary>
        public string? Failure { get; private set; }

        internal Making(Replay replay, string file)
        {
            Replay = replay;
            File = file;
        }

        internal void Run(Func<Replay, string, bool, Action<double>?, string?> render)
        {
            Log.EchoToStderr = false;
            try
            {
                Failure = render(Replay, File, false, p => Volatile.Write(ref _progress, p));
            }
            catch (Exception e)
            {
                Failure = $"{e.GetType().Name}: {e.Message}";
            }
            _done = true;
        }
    }

    /// <summary>Starts making the clip of the last seconds of a replay on a worker thread; null (and a notice) without a renderer.</summary>
    public static Making? Start(Replay replay)
    {
        if (Renderer is not { } render)
        {
            Notice.Show("Clips can't be made here.");
            return null;
        }
        var making = new Making(replay, PathFor(replay));
        new Thread(() => making.Run(render), 16 * 1024 * 1024) { IsBackground = true, Name = "clip" }.Start();
        return making;
    }

    /// <summary>Hands a finished clip to the mail composer with the share's message, and says what became of it.</summary>
    public static void HandOff(Making made, string text)
    {
        if (made.Failure is not null)
        {
            Log.Warning($"Replays: the clip of level {made.Replay.Level.ToString(CultureInfo.InvariantCulture)} could not be made ({made.Failure})");
            Notice.Show("The clip could not be made.");
            return;
        }
        var intent = new ShareIntent();
        intent.setAction(ShareIntent.ACTION_SEND);
        var uri = ShareIntent.Parse("file://" + made.File) is { } parsed && parsed.LocalPath == made.File ? parsed : new Uri(made.File);
        intent.putExtra(ShareIntent.EXTRA_STREAM, uri);
        intent.putExtra(ShareIntent.EXTRA_TEXT, text);
        intent.putExtra(ShareIntent.EXTRA_SUBJECT, ShareScreenShoot.Subject);
        intent.setType(ImageType);
        Notice.Show(ShareHandOff.StartActivity(intent)
            ? "Clip handed to your mail program"
            : "No mail program found. Clip saved:\n" + Path.GetDirectoryName(made.File) + Path.DirectorySeparatorChar + "\n" + Path.GetFileName(made.File));
    }
}

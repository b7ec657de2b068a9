using TileRunner.Engine;

namespace TileRunner.Game.Editor;

/// <summary>
/// The verifier as the editor's live judge: after an edit settles (<see cref="Delay"/> seconds with no other), the
/// draft is built and played on a worker thread; the next edit cancels a check still running and starts the wait
/// again. The newest finished report, with the version of the draft it was made for, is picked up on the game's
/// thread by <see cref="Poll"/>.
/// </summary>
public sealed class LiveCheck : IDisposable
{
    public const float Delay = 0.35f;
    /// <summary>Trials of the noisy player behind the summary's chance figure.</summary>
    public const int HumanTrials = 40;

    private readonly object _gate = new();
    private CancellationTokenSource? _running;
    private int _wanted = -1;
    private float _settle;
    private (int Version, FairnessReport? Report, string? Failure)? _done;

    public FairnessReport? Latest { get; private set; }
    /// <summary>The draft version <see cref="Latest"/> was made for.</summary>
    public int LatestVersion { get; private set; } = -1;
    public bool Busy { get; private set; }
    public string? Failure { get; private set; }
    public int Started { get; private set; }

    /// <summary>Called every frame with the draft's version: waits out the edit, then starts the check.</summary>
    public void Tick(DraftEditor editor, float dt, bool now = false)
    {
        if (editor.Version != _wanted)
        {
            _wanted = editor.Version;
            _settle = now ? 0f : Delay;
            Cancel();
            Busy = true;
        }
        if (_settle <= 0f) return;
        _settle -= dt;
        if (_settle > 0f) return;
        Start(editor.Draft.Copy(), editor.Version);
    }

    /// <summary>Starts at once, without the settling wait (the first look at a level just opened).</summary>
    public void StartNow(DraftEditor editor)
    {
        _wanted = editor.Version;
        _settle = 0f;
        Cancel();
        Start(editor.Draft.Copy(), editor.Version);
    }

    private void Start(LevelDraft draft, int version)
    {
        var cts = new CancellationTokenSource();
        lock (_gate) _running = cts;
        Busy = true;
        Started++;
        var token = cts.Token;
        var thread = new Thread(() =>
        {
            Log.EchoToStderr = false;
            try
            {
                var built = DraftBuilder.Build(draft);
                var report = FairnessCheck.Run(built, token, HumanTrials);
                lock (_gate) if (!token.IsCancellationRequested) _done = (version, report, null);
            }
            catch (OperationCanceledException) { }
            catch (Exception e)
            {
                lock (_gate) if (!token.IsCancellationRequested) _done = (version, null, $"the check failed: {e.GetType().Name}: {e.Message}");
            }
        }, 16 * 1024 * 1024) { IsBackground = true, Name = "editor-check" };
        thread.Start();
    }

    /// <summary>Takes a finished report, if one came in: true when <see cref="Latest"/> changed.</summary>
    public bool Poll()
    {
        (int Version, FairnessReport? Report, string? Failure)? done;
        lock (_gate)
        {
            done = _done;
            _done = null;
        }
        if (done is not { } d) return false;
        if (d.Version == _wanted) Busy = false;
        Latest = d.Report ?? Latest;
        LatestVersion = d.Version;
        Failure = d.Failure;
        return true;
    }

    /// <summary>Blocks until the check of the current version is in (tests and the command line), or the time runs out.</summary>
    public bool WaitFor(int version, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            Poll();
            if (LatestVersion == version && !Busy) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    private void Cancel()
    {
        lock (_gate)
        {
            _running?.Cancel();
            _running = null;
        }
    }

    public void Dispose() => Cancel();
}

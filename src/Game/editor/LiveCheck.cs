using TileRunner.Engine;

namespace TileRunner.Game.Editor;

/// <summary>
/// The verifier as the editor's live judge: after an edit settles ("Editor:CheckSettleSeconds" with no other), the
/// draft is built and played on a worker thread; the next edit cancels a check still running and starts the wait
/// again. The first answer comes with a first batch of the noisy player's trials ("Editor:CheckFirstTrials"); the
/// trials then go on in the background, a batch at a time ("Editor:CheckBatchTrials", on "Editor:CheckWorkers"
/// threads, 0 for half the cores up to four), to the trials verify-levels --human plays, each batch a finer
/// report. The newest report, with the version of the draft it was made for, is picked up on the game's thread by
/// <see cref="Poll"/>.
/// </summary>
public sealed class LiveCheck : IDisposable
{
    public static float Delay => Math.Clamp(Settings.GetFloat("Editor:CheckSettleSeconds", 0.35f), 0f, 5f);
    public static int FirstTrials => Math.Max(1, Settings.GetInt("Editor:CheckFirstTrials", 40));
    public static int BatchTrials => Math.Max(1, Settings.GetInt("Editor:CheckBatchTrials", 120));

    /// <summary>Threads the trials are played on: the setting, or half the cores up to four (the window keeps the rest).</summary>
    public static int Workers
    {
        get
        {
            var asked = Settings.GetInt("Editor:CheckWorkers", 0);
            return asked > 0 ? Math.Min(asked, 64) : Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        }
    }

    private readonly object _gate = new();
    private CancellationTokenSource? _running;
    private int _wanted = -1;
    private float _settle;
    private (int Version, FairnessReport? Report, string? Failure)? _done;

    public FairnessReport? Latest { get; private set; }
    /// <summary>The draft version <see cref="Latest"/> was made for.</summary>
    public int LatestVersion { get; private set; } = -1;
    /// <summary>The check of the draft as it stands has not given its first answer yet.</summary>
    public bool Busy { get; private set; }
    /// <summary>The first answer is in and the noisy player's trials go on.</summary>
    public bool Refining => !Busy && LatestVersion == _wanted && Latest is { HumanSettled: false } && Failure is null;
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
        var (first, batch, workers) = (FirstTrials, BatchTrials, Workers);
        var hand = FairnessCheck.Hand.FromSettings();
        var thread = new Thread(() =>
        {
            Log.EchoToStderr = false;
            try
            {
                var built = DraftBuilder.Build(draft);
                var report = FairnessCheck.Run(built, token, first, hand: hand, workers: workers);
                Publish(token, version, report);
                while (!report.HumanSettled && !token.IsCancellationRequested)
                {
                    report = FairnessCheck.Refine(report, batch, workers, token);
                    Publish(token, version, report);
                }
            }
            catch (OperationCanceledException) { }
            catch (Exception e)
            {
                lock (_gate) if (!token.IsCancellationRequested) _done = (version, null, $"the check failed: {e.GetType().Name}: {e.Message}");
            }
        }, 16 * 1024 * 1024) { IsBackground = true, Name = "editor-check" };
        thread.Start();
    }

    private void Publish(CancellationToken token, int version, FairnessReport report)
    {
        lock (_gate) if (!token.IsCancellationRequested) _done = (version, report, null);
    }

    /// <summary>Takes a report that came in, if one did: true when <see cref="Latest"/> changed.</summary>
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

    /// <summary>Blocks until the check of the current version has its first answer (tests and the command line), or the time runs out.</summary>
    public bool WaitFor(int version, TimeSpan timeout) => WaitUntil(() => LatestVersion == version && !Busy, timeout);

    /// <summary>Blocks until the check of the current version has all its trials, or the time runs out.</summary>
    public bool WaitForRefined(int version, TimeSpan timeout) =>
        WaitUntil(() => LatestVersion == version && !Busy && (Failure is not null || Latest is { HumanSettled: true }), timeout);

    private bool WaitUntil(Func<bool> done, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            Poll();
            if (done()) return true;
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

namespace TileRunner.Engine;

internal enum WaitKind : byte { NextFrame, Seconds, RealSeconds, EndOfFrame, Steps }

/// <summary>What a delayed routine waits for: <c>yield return Wait.Seconds(0.1f);</c></summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Value;

    private Wait(WaitKind kind, float value)
    {
        Kind = kind;
        Value = value;
    }

    /// <summary>Seconds of game time: held while the time scale is 0. Always at least until the next frame.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);
    /// <summary>Seconds of real time, unaffected by the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);
    public static Wait NextFrame => new(WaitKind.NextFrame, 0);
    /// <summary>
    /// Physics steps: resumes at the end of the step that makes this many (after its contacts, inside the step loop).
    /// What a run decides this way comes at the same step whatever the display rate; a wait in seconds ends on
    /// whichever frame comes next, and a frame may run no step or several. A step that is running when the wait
    /// begins is not one of those waited for.
    /// </summary>
    public static Wait Steps(int steps) => new(WaitKind.Steps, Math.Max(1, steps));
    /// <summary>After this frame's drawing.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0);
}

/// <summary>A started routine. It ends when its iterator ends, or when its host is destroyed or deactivated.</summary>
public sealed class Routine
{
    internal Behaviour Host = null!;
    internal IEnumerator<Wait> Body = null!;
    internal int Epoch;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int YieldFrame;
    internal int EndOfFrameTarget;

    public bool IsDone { get; internal set; }
}

/// <summary>
/// Runs delayed routines. Routines are kept in the order they were started, and every pass walks them in that
/// order, so routines whose waits end in the same frame resume in start order.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private bool _inEndOfFrame;

    public int Count => _routines.Count;

    internal Routine Start(Behaviour host, IEnumerator<Wait> body)
    {
        var r = new Routine { Host = host, Body = body, Epoch = host.gameObject.ActivationEpoch };
        if (!host.IsAlive || !host.gameObject.activeInHierarchy)
        {
            Log.Warning($"Routine not started: \"{host.gameObject.name}\" is inactive or destroyed");
            r.IsDone = true;
            return r;
        }
        _routines.Add(r);
        Step(r);
        return r;
    }

    private bool HostGone(Routine r) =>
        !r.Host.IsAlive || !r.Host.gameObject.activeInHierarchy || r.Host.gameObject.ActivationEpoch != r.Epoch;

    private void Step(Routine r)
    {
        try
        {
            if (!r.Body.MoveNext())
            {
                r.IsDone = true;
                return;
            }
        }
        catch (Exception e)
        {
            r.IsDone = true;
            Scene.Report(r.Host, e);
            return;
        }
        var w = r.Body.Current;
        r.Kind = w.Kind;
        r.YieldFrame = Time.frameCount;
        switch (w.Kind)
        {
            case WaitKind.Seconds:
                r.ResumeAt = Time.timeAsDouble + w.Value;
                break;
            case WaitKind.RealSeconds:
                r.ResumeAt = Time.unscaledTimeAsDouble + w.Value;
                break;
            case WaitKind.Steps:
                r.ResumeAt = Time.stepCount + (Time.inPhysicsStep ? 1 : 0) + (double)w.Value;
                break;
            case WaitKind.EndOfFrame:
                r.EndOfFrameTarget = Time.frameCount + (_inEndOfFrame ? 1 : 0);
                break;
        }
    }

    private static bool Due(Routine r)
    {
        if (Time.frameCount <= r.YieldFrame) return false;
        return r.Kind switch
        {
            WaitKind.NextFrame => true,
            WaitKind.Seconds => Time.timeAsDouble >= r.ResumeAt - 1e-7,
            WaitKind.RealSeconds => Time.unscaledTimeAsDouble >= r.ResumeAt - 1e-7,
            _ => false,
        };
    }

    /// <summary>The routine phase of a frame, after the per-frame hooks.</summary>
    internal void RunFrame()
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (HostGone(r))
            {
                r.IsDone = true;
                continue;
            }
            if (r.Kind is not (WaitKind.EndOfFrame or WaitKind.Steps) && Due(r)) Step(r);
        }
    }

    /// <summary>The end of a physics step: resumes the routines waiting for steps whose count is reached.</summary>
    internal void RunAfterStep()
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Kind != WaitKind.Steps) continue;
            if (HostGone(r))
            {
                r.IsDone = true;
                continue;
            }
            if (Time.stepCount >= r.ResumeAt) Step(r);
        }
    }

    /// <summary>After drawing: resumes routines waiting for the end of the frame, then drops finished ones.</summary>
    internal void RunEndOfFrame()
    {
        _inEndOfFrame = true;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Kind != WaitKind.EndOfFrame) continue;
            if (HostGone(r))
            {
                r.IsDone = true;
                continue;
            }
            if (Time.frameCount >= r.EndOfFrameTarget) Step(r);
        }
        _inEndOfFrame = false;
        _routines.RemoveAll(static r => r.IsDone);
    }

    internal void Clear() => _routines.Clear();
}

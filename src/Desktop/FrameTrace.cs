using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework.Graphics;
using TileRunner.Engine;
using TileRunner.Game;

namespace TileRunner.Desktop;

/// <summary>
/// The window's traces. Tap to light (--trace-latency): each tap's input event is stamped when the window receives
/// it; the tap becomes visible to the next frame, which takes it before its physics steps and acts on it at its
/// first step, and is shown by the first frame (that one or a later one) whose drawn runner has turned or taken off
/// (its heading, velocity or flight differ from what they were as the frame that took the tap began, and the drawing
/// has gone into the step that changed them); the time runs to the present of that frame. A tap with no turn or leap within half a second (over plain ground, on the menu) is listed as such.
/// Frames (--trace-frames): one line per presented frame with the device's own counts.
/// </summary>
internal sealed class FrameTrace
{
    private const double NoEffectAfter = 0.5;

    private readonly string? _latencyFile;
    private readonly string? _framesFile;
    private readonly List<long> _received = new();
    private readonly List<Tap> _open = new();
    private readonly List<string> _tapLines = new();
    private readonly List<double> _latencies = new();
    private readonly List<double> _fromSent = new();
    private readonly List<string> _frameLines = new();
    private readonly long _start = Stopwatch.GetTimestamp();
    private int _taps;
    private int _frame;
    private bool _shownThisFrame;

    private sealed class Tap
    {
        public int Index;
        public long Received;
        public long? Sent;
        public int Frame;
        public bool Shown;
        /// <summary>The runner as the frame that read the tap found it.</summary>
        public (System.Numerics.Vector2, float, bool) Before;
    }

    public FrameTrace(string? latencyFile, string? framesFile)
    {
        _latencyFile = latencyFile;
        _framesFile = framesFile;
    }

    public bool TracesLatency => _latencyFile != null;

    /// <summary>The sender of the automatic player's presses, when they go through the display server.</summary>
    public XTestKeys? Keys { get; set; }

    /// <summary>A tap's input event has reached the window (a key, a button, a touch, a pad).</summary>
    public void Received(long stamp)
    {
        if (_latencyFile != null) _received.Add(stamp);
    }

    /// <summary>The frame about to run reads the taps received so far.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_latencyFile == null) return;
        var before = Runner();
        foreach (var r in _received)
            _open.Add(new Tap { Index = ++_taps, Received = r, Sent = Keys?.TakeSent(), Frame = _frame, Before = before });
        _received.Clear();
    }

    /// <summary>The frame is drawn: does its runner show the turn or leap of an open tap?</summary>
    public void Drawn()
    {
        _shownThisFrame = false;
        if (_open.Count == 0) return;
        var now = Runner();
        // The step that changed the runner ran in an earlier frame, or in this one and the drawing has gone into it.
        var shows = Time.stepFraction > 0f || GameRuntime.CurrentOrNull?.PhysicsStepsLastFrame == 0;
        if (!shows) return;
        for (var i = _open.Count - 1; i >= 0; i--)
        {
            // The frame that took the tap may show it already: its step came after the tap.
            if (now == _open[i].Before) continue;
            // The newest tap read before the change made it; older ones had no effect.
            _open[i].Shown = true;
            _shownThisFrame = true;
            break;
        }
    }

    private GraphicsMetrics _metrics;

    /// <summary>The device's counts of the frame, read before the present starts them afresh.</summary>
    public void Presenting(GraphicsDevice device) => _metrics = device.Metrics;

    /// <summary>The frame is on screen.</summary>
    public void Presented()
    {
        var now = Stopwatch.GetTimestamp();
        if (_framesFile != null)
        {
            var m = _metrics;
            _frameLines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{Ms(_start, now):F3} frame {_frame} draws {m.DrawCount} textures {m.TextureCount} sprites {m.SpriteCount} clears {m.ClearCount} runner {(Component.Live(PlayerController._instance) ? 1 : 0)}"));
        }
        if (_latencyFile == null) return;
        for (var i = _open.Count - 1; i >= 0; i--)
        {
            var t = _open[i];
            if (t.Shown && _shownThisFrame)
            {
                var ms = Ms(t.Received, now);
                _latencies.Add(ms);
                var sent = t.Sent is { } s ? Ms(s, now) : double.NaN;
                if (!double.IsNaN(sent)) _fromSent.Add(sent);
                _tapLines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"tap {t.Index}: shown {ms:F2} ms after the window received it{(double.IsNaN(sent) ? "" : $", {sent:F2} ms after it was sent")} (frames {t.Frame} to {_frame})"));
                // The taps before it found no turn or leap.
                for (var j = 0; j < i; j++) NoEffect(_open[j]);
                _open.RemoveRange(0, i + 1);
                break;
            }
        }
        for (var i = _open.Count - 1; i >= 0; i--)
        {
            if (Ms(_open[i].Received, now) < NoEffectAfter * 1000) continue;
            NoEffect(_open[i]);
            _open.RemoveAt(i);
        }
    }

    private void NoEffect(Tap t) => _tapLines.Add($"tap {t.Index}: no turn or leap followed");

    /// <summary>Writes the traces (at exit).</summary>
    public void Write()
    {
        if (_latencyFile != null)
        {
            var sorted = _latencies.Order().ToArray();
            var sent = _fromSent.Order().ToArray();
            var lines = new List<string>(_tapLines)
            {
                string.Create(CultureInfo.InvariantCulture,
                    $"taps {_taps}, shown {sorted.Length}: from the window's receipt median {Percentile(sorted, 50):F2} ms, p99 {Percentile(sorted, 99):F2} ms, max {(sorted.Length > 0 ? sorted[^1] : double.NaN):F2} ms; from the press sent median {Percentile(sent, 50):F2} ms, p99 {Percentile(sent, 99):F2} ms"),
            };
            Save(_latencyFile, lines);
        }
        if (_framesFile != null) Save(_framesFile, _frameLines);
    }

    private static void Save(string file, List<string> lines)
    {
        try
        {
            var full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllLines(full, lines);
            Log.Info($"Trace written to {full} ({lines.Count} lines)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Trace {file} could not be written: {e.Message}");
        }
    }

    private static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return double.NaN;
        var rank = p / 100.0 * (sorted.Length - 1);
        var lo = (int)Math.Floor(rank);
        var hi = Math.Min(sorted.Length - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    private static readonly string[] FlightTags = ["Fly1", "Fly2", "Fly3", "Fly4"];

    /// <summary>What a turn or a leap changes: the body's velocity, the runner's heading, whether it is in flight.</summary>
    private static (System.Numerics.Vector2, float, bool) Runner()
    {
        var p = PlayerController._instance;
        if (!Component.Live(p)) return default;
        var flying = false;
        if (p!.Anim is { } anim)
        {
            var state = anim.GetCurrentAnimatorStateInfo(0);
            foreach (var tag in FlightTags) flying |= state.IsTag(tag);
        }
        return (p._rb?.velocity ?? default, Mathx.EulerZ(p.transform.rotation), flying);
    }
}

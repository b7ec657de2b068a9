using System.Globalization;
using TileRunner.Engine;
using TileRunner.Game;

namespace TileRunner.Bench;

/// <summary>
/// Frames of a running level at 60 Hz: the game scene with its real behaviours, the busiest level (the most
/// colliders) played from its start to its goal with the automatic player's taps sent as key presses.
/// </summary>
public static class RunBench
{
    /// <summary>The level with the most colliders (138).</summary>
    public const int Busiest = 133;

    /// <summary>Frames a steady-frame allocation figure covers, in every mode.</summary>
    public const int SteadyFrames = 10_000;

    /// <summary>
    /// Game logic per frame (every behaviour, physics step, routine, animator and widget: the runtime's frame
    /// without the drawing) and the bytes the frames allocate. A frame with a tap, a contact, a label rewritten,
    /// an object added or removed or a routine started is an event frame; the rest are steady frames.
    /// </summary>
    [BenchGroup("run")]
    public static IEnumerable<Figure> Frames(BenchOptions o)
    {
        var taps = GameRig.RecordTaps(Busiest);
        var times = new List<double>();
        long steadyBytes = 0, eventBytes = 0;
        int steadyFrames = 0, eventFrames = 0, colliders = 0, rounds = 0;
        var timedRounds = o.Quick ? 3 : 8;
        // Round 0 warms the code up and is not counted; then rounds until both figures have their frames.
        for (var round = 0; round <= timedRounds || steadyFrames < SteadyFrames; round++)
        {
            using var rig = GameRig.Level(Busiest);
            rig.RunUntilAvatar();
            colliders = Math.Max(colliders, rig.Colliders());
            var avatar = rig.Avatar!;
            var probe = avatar.gameObject.AddComponent<ContactProbe>();
            rig.Runtime.Frame(GameRig.Hz60);
            for (var f = 0; f < 6000 && !rig.Finished(Busiest) && rig.Avatar is not null; f++)
            {
                var tapping = GameRig.TapIfDue(taps);
                var contacts = probe.contacts;
                var routines = rig.Runtime.Routines.Count;
                var score = rig.Parts.Score._scoreText!.text;
                var diamonds = rig.Parts.Score.diamondText!.text;
                var objects = rig.Scene.ObjectCount;
                var (micros, bytes) = FrameMeter.Frame(rig.Runtime, GameRig.Hz60);
                if (round == 0) continue;
                if (round <= timedRounds) times.Add(micros);
                var changed = tapping || probe.contacts != contacts || routines != rig.Runtime.Routines.Count
                    || !ReferenceEquals(score, rig.Parts.Score._scoreText.text) || !ReferenceEquals(diamonds, rig.Parts.Score.diamondText.text)
                    || objects != rig.Scene.ObjectCount;
                if (changed)
                {
                    eventBytes += bytes;
                    eventFrames++;
                }
                else if (steadyFrames < SteadyFrames)
                {
                    steadyBytes += bytes;
                    steadyFrames++;
                }
            }
            rounds = round;
        }

        var sorted = times.ToArray();
        Array.Sort(sorted);
        var median = Stats.Median(sorted);
        var p99 = Stats.Percentile(sorted, 99);
        const double budget = 1e6 / 60;
        var name = GameRig.LevelName(Busiest);
        yield return new Figure($"run, {name} at 60 Hz: game logic per frame",
            $"median {median:F1} µs, p99 {p99:F1} µs over {sorted.Length:N0} frames, {colliders} colliders",
            $"median ≤ {budget * 0.01:F0} µs, p99 ≤ {budget * 0.05:F0} µs (1 %, 5 % of 16.7 ms)",
            median <= budget * 0.01 && p99 <= budget * 0.05);
        yield return new Figure($"run, {name}: bytes per steady frame",
            $"{steadyBytes} B over {steadyFrames:N0} frames", "0 B over 10,000", steadyBytes == 0 && steadyFrames >= SteadyFrames);
        yield return new Figure($"run, {name}: frames with a tap, contact or new label",
            $"{eventBytes / Math.Max(1, eventFrames)} B a frame over {eventFrames:N0} frames ({rounds} runs)", "(information)", true);
    }

    /// <summary>
    /// A tap to the heading change at 60 Hz frames: a tap is taken as its frame begins, before the frame's physics
    /// steps, and changes the avatar's heading (a turn's velocity, a leap's start) at the next physics step (the
    /// frame's own first, or the next frame's when it runs none), never a later one. The time is game time from the
    /// start of the frame that took the tap to the end of the step that applied it.
    /// </summary>
    [BenchGroup("run")]
    public static IEnumerable<Figure> TapToHeading(BenchOptions o)
    {
        var taps = GameRig.RecordTaps(Busiest);
        using var rig = GameRig.Level(Busiest);
        rig.RunUntilAvatar();
        var avatar = rig.Avatar!;
        var steps = avatar.gameObject.AddComponent<StepProbe>();
        steps.avatar = avatar;
        var latencies = new List<double>();
        int late = 0, turns = 0, leaps = 0;
        for (var f = 0; f < 6000 && !rig.Finished(Busiest) && rig.Avatar is not null; f++)
        {
            var tapping = GameRig.TapIfDue(taps);
            var before = (avatar.IsUp, avatar.IsLeft, avatar.IsRight);
            var takenAt = Time.timeAsDouble;
            var stepsSoFar = steps.count;
            rig.Runtime.Frame(GameRig.Hz60);
            if (!tapping) continue;
            var turned = (avatar.IsUp, avatar.IsLeft, avatar.IsRight) != before;
            var leap = avatar.TapFrame == Time.frameCount && avatar.TapHit is { } hit && hit.gameObject.layer == Layers.Jump;
            if (!turned && !leap) continue;
            var want = avatar.IsLeft ? new System.Numerics.Vector2(-avatar.SpeedUp, 0f)
                : avatar.IsRight ? new System.Numerics.Vector2(avatar.SpeedUp, 0f)
                : new System.Numerics.Vector2(0f, avatar.SpeedUp);
            // A 60 Hz frame runs one step or none: the first step after the tap, in its frame or the next ones.
            for (var g = 0; g < 3 && steps.count == stepsSoFar; g++) rig.Runtime.Frame(GameRig.Hz60);
            if (steps.count == stepsSoFar) continue;
            var first = steps.first;
            var applied = leap ? first.jumpTaken : first.velocity == want;
            if (!applied) late++;
            if (leap) leaps++;
            else turns++;
            latencies.Add((first.endTime - takenAt) * 1000);
        }
        var worst = latencies.Count > 0 ? latencies.Max() : double.NaN;
        yield return new Figure($"run, {GameRig.LevelName(Busiest)}: a tap to the heading change",
            $"{turns} turns, {leaps} leaps: {late} after the next step; at most {worst:F1} ms of game time",
            "the next step, ≤ 20 ms", late == 0 && latencies.Count > 0 && worst <= 20.0 + 0.05); // the step clock is a float
    }

    /// <summary>Counts the avatar's trigger contacts, which tell the frames where something happens to it.</summary>
    internal sealed class ContactProbe : Behaviour
    {
        public int contacts;
        protected override void OnTriggerBegin(Collider2D other) => contacts++;
        protected override void OnTriggerEnd(Collider2D other) => contacts++;
    }

    /// <summary>
    /// Added after the avatar's controller, so its physics-step hook runs after the controller's: it sees the
    /// heading that step applied. Records the first step after each reset of <see cref="count"/>'s baseline.
    /// </summary>
    private sealed class StepProbe : Behaviour
    {
        public PlayerController avatar = null!;
        public int count;
        public (System.Numerics.Vector2 velocity, bool jumpTaken, double endTime) first;

        protected override void OnPhysicsStep()
        {
            var rb = avatar._rb;
            // The step clock counted in whole steps: a float sum of 0.02 s drifts by tenths of a millisecond over a level.
            first = (rb?.velocity ?? default, !avatar.IsJump, (Time.stepCount + 1) * (double)Time.fixedDeltaTime);
            count++;
        }
    }

    internal static string Us(double v) => v.ToString("F1", CultureInfo.InvariantCulture);
}

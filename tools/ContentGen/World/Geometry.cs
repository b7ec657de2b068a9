using TileRunner.Game.Editor;

namespace TileRunner.ContentGen.Worlds;

/// <summary>
/// The sizes the level layout and the runner templates share, and the fairness rule every level keeps; the numbers
/// the level editor also lays out with come from <see cref="TileMeasures"/>, the one file both build.
///
/// <para><b>Path.</b> Levels are staircases of square cells <see cref="Cell"/> units a side: straight runs up,
/// left or right, never down, so a path never comes back near itself. Every cell of the path is covered edge to
/// edge by colliders on the look-ahead layers ("Ground" pieces, an arrow's window on "Number", a jump's window
/// on "Jump"), and nothing else sits on those layers. The look-ahead cast meets first the collider that holds
/// its start (the probe, <c>startTransform</c>), so on the path the tile under the probe alone decides what a tap
/// does and when the tile turns green: highlight and tap act over exactly the same span, the tile's window.
/// Off-path areas ("Dead") are solid boxes on "Ignore Raycast": casts pass through them, a running runner (its
/// box is a trigger) dies on touching one, a leaping runner (its box is solid) crosses them.</para>
///
/// <para><b>Arrow window.</b> The runner's box is <see cref="RunnerBox"/> wide; <c>MoveUp</c> leaves it leaning up
/// to 2.3° counter-clockwise, which widens it to <see cref="RunnerHalf"/> either side. A tap turns the runner
/// where it stands (the heading is applied at the next physics step, before the body moves). The turned box
/// stays inside the new corridor, and never reaches the cell beyond the turn, while the runner's centre lies
/// within Cell/2 − RunnerHalf of the arrow cell's centre along the approach. The arrow's collider is that span
/// moved forward by the probe's lead: probe in [−Cell/2 + RunnerHalf + ProbeAhead, Cell/2 − RunnerHalf +
/// ProbeAhead] (less <see cref="Tolerance"/> at each end), <see cref="ArrowWindow"/> = 0.97 units long. A tap
/// before it is a ground tap (no turn, no points: the runner coasts on and can still turn in the window); a
/// tap after it is too late, the runner already touches the cell beyond.</para>
///
/// <para><b>Jump window.</b> A jump cell is followed by g gap cells whose "Dead" box is set in by an inset m at
/// each end (the gap looks g cells wide, it kills over g·Cell − 2m). After a jump tap the box turns solid only
/// once the flight state has begun and the next frame has set it: at most <see cref="SolidLatency"/> later. The
/// flight lasts <see cref="FlightClip"/> ÷ the animator speed a, so it spans L = v · FlightClip / a units at
/// running speed v (the leap length; v and a come from the pace table, <see cref="Pace"/>). With the jump cell
/// from 0 to Cell along the heading and the probe p at the tap:
/// <list type="bullet">
/// <item>still a trigger, the box must not reach the gap's box: p − ProbeAhead + v_max · SolidLatency + RunnerHalf ≤ Cell + m;</item>
/// <item>it must land past it: p − ProbeAhead + L_min − RunnerHalf ≥ Cell + g·Cell − m;</item>
/// <item>it must land on ground before the next arrow or jump cell: the landing run after the gap is at least
/// p − ProbeAhead + L_max + v_max · <see cref="LandLatency"/> + RunnerHalf − (Cell + g·Cell) long.</item>
/// </list>
/// The jump's collider is every p that meets the first two, cut to the jump cell. Both the player's pace and the
/// snail's (2.6 to 2.9 units a second at animator speed 1: its colour zones fall back to the slow theme) must
/// fit.</para>
///
/// <para><b>Rule.</b> The runner moves in physics steps of 0.02 s, so a tap can only act at step positions v · 0.02
/// apart, and a window W units long holds at least floor(W / (v · 0.02)) of them, whatever their phase: that many
/// steps is the time the window is sure to give (<see cref="Seconds"/>). At the fastest running speed the pace can
/// give at that point of the level, every arrow and jump window gives at least 0.25 s in levels 1–10 (so 13 steps,
/// 0.26 s) and at least 0.15 s in every other level (8 steps, 0.16 s) (<see cref="MinWindow"/>). The arrow window
/// gives 0.26 s at 3.7 (the fastest pace of levels 1–10) and 0.18 s at 5.3 (the fastest of all). A jump that cannot
/// meet the rule at its planned gap is narrowed (fewer gap cells, a larger inset) or left out; a level that breaks
/// the rule anyway is a generator error.</para>
/// </summary>
internal static class Geometry
{
    /// <summary>Side of a path cell in world units; tile sprites (128 px at 128 px a unit) are drawn at this size.</summary>
    public const double Cell = TileMeasures.Cell;

    /// <summary>Side of the runner's box collider.</summary>
    public const double RunnerBox = 0.26;

    /// <summary>Half the runner's box widened by its lean: 0.13 × (cos 2.3° + sin 2.3°), rounded up.</summary>
    public const double RunnerHalf = TileMeasures.RunnerHalf;

    /// <summary>The probe (start of both casts) in front of the runner's centre; outside its own box, so the
    /// flight cast never stops at the runner itself.</summary>
    public const double ProbeAhead = TileMeasures.ProbeAhead;

    /// <summary>Length of the look-ahead line beyond the probe (to <c>endCast</c>).</summary>
    public const double LookAhead = 0.5;

    /// <summary>Length of the flight cast beyond the probe (to <c>startTransform1</c>): catches a diamond over a gap
    /// ahead, since casts pass through the gap's box.</summary>
    public const double FlightReach = 1.25;

    /// <summary>Length of each flight state at animator speed 1, seconds.</summary>
    public const double FlightClip = TileMeasures.FlightClip;

    /// <summary>Longest time from a jump tap to a solid box: the trigger fires at the next physics step, the
    /// animator enters the flight state in that frame's late tick, the next frame's update sets the box solid and
    /// the step after uses it (three steps and a frame at 30 frames a second).</summary>
    public const double SolidLatency = TileMeasures.SolidLatency;

    /// <summary>Longest time the box may stay solid after the flight state ends.</summary>
    public const double LandLatency = TileMeasures.LandLatency;

    /// <summary>Margin kept at the ends of every window for rounding.</summary>
    public const double Tolerance = TileMeasures.Tolerance;

    /// <summary>Where an arrow's window starts and ends along the approach, from its cell's centre.</summary>
    public const double ArrowNear = TileMeasures.ArrowNear;
    public const double ArrowFar = TileMeasures.ArrowFar;
    public const double ArrowWindow = ArrowFar - ArrowNear;

    /// <summary>The shortest tap window allowed in a level, seconds.</summary>
    public static double MinWindow(int level) => TileMeasures.MinWindow(level);

    /// <summary>Length of a physics step, seconds.</summary>
    public const double Step = TileMeasures.Step;

    /// <summary>The time a window of this length is sure to give at this speed: the whole steps it always holds.</summary>
    public static double Seconds(double length, double speed) => TileMeasures.Seconds(length, speed);

    /// <summary>Inset of a gap's box at its ends, and its bounds.</summary>
    public const double MinInset = TileMeasures.MinInset;
    public const double MaxInset = TileMeasures.MaxInset;
}

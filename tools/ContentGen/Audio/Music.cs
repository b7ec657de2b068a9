/*
 * Builds the run's music loop as one sample buffer from fixed note tables. Render walks the bars
 * of both passes, picks chord, bass and tune rows by bar number, and lets the Synth calls add each
 * note or drum hit into a pad buffer or the main mix. Filters, reverb and limiting then run over
 * both passes before the second is cut out and normalised. SoundBank encodes the result without
 * FinishOneShot, whose fades and trimming would break the seam.
 */
using static TileRunner.ContentGen.Audio.Synth;

namespace TileRunner.ContentGen.Audio;

/// <summary>
/// The background loop: 12 bars at 120 BPM (24 s) in C major over I–vi–IV–V. Bars 1–4 are pad,
/// bass and light drums; 5–8 add the arpeggio, snare and the first tune; 9–12 the second tune.
/// To make the loop seamless the piece is rendered twice end to end and the second pass is kept,
/// so its opening already holds the tails (notes, reverb) of the pass before it.
/// </summary>
public static class Music
{
    private const double Bpm = 120, Beat = 60 / Bpm, Bar = Beat * 4;
    private const int Bars = 12;
    public const double Length = Bar * Bars;

    /// <summary>
    /// Indexed by bar % 4 together with Roots, TuneA and TuneB, so the rows of all four tables must
    /// stay in step.
    /// </summary>
    private static readonly int[][] Chords = [[60, 64, 67], [57, 60, 64], [57, 60, 65], [55, 59, 62]];
    private static readonly int[] Roots = [48, 45, 41, 43];

    // Tunes as (start in eighths, length in eighths, midi note), one bar per row.
    private static readonly (int S, int L, int N)[][] TuneA =
    [
        [(0, 2, 76), (2, 2, 79), (4, 2, 84), (6, 1, 79), (7, 1, 76)],
        [(0, 3, 81), (3, 1, 79), (4, 2, 76), (6, 2, 72)],
        [(0, 2, 77), (2, 2, 81), (4, 2, 84), (6, 1, 81), (7, 1, 79)],
        [(0, 3, 79), (3, 1, 77), (4, 2, 74), (6, 2, 71)],
    ];

    private static readonly (int S, int L, int N)[][] TuneB =
    [
        [(0, 1, 84), (1, 1, 83), (2, 2, 84), (4, 2, 79), (6, 2, 76)],
        [(0, 1, 76), (1, 1, 77), (2, 2, 79), (4, 2, 81), (6, 2, 76)],
        [(0, 1, 77), (1, 1, 79), (2, 2, 81), (4, 2, 84), (6, 2, 86)],
        [(0, 2, 83), (2, 2, 79), (4, 2, 74), (6, 2, 79)],
    ];

    private static readonly Instr Lead = new(Wave.Sine, 0.006, 0.3, 0.35, 0.09) { FmRatio = 1, FmIndex = 1.4, FmDecay = 0.25, Vibrato = 0.004 };
    private static readonly Instr Pad = new(Wave.Triangle, 0.3, 1.2, 0.7, 0.45) { Detune = 0.004 };
    private static readonly Instr Bass = new(Wave.Triangle, 0.004, 0.22, 0.35, 0.05);
    private static readonly Instr Sub = new(Wave.Sine, 0.004, 0.3, 0.5, 0.05);
    private static readonly Instr Sparkle = new(Wave.Sine, 0.002, 0.3, 0, 0.2) { FmRatio = 3.5, FmIndex = 1.2, FmDecay = 0.1 };

    public static double[] Render(Rng rng)
    {
        int loop = (int)Math.Round(Length * Rate);
        var pad = new double[loop * 2];
        var mix = new double[loop * 2];
        for (int pass = 0; pass < 2; pass++)
        {
            double offset = pass * Length;
            for (int bar = 0; bar < Bars; bar++)
            {
                double t = offset + bar * Bar;
                int ci = bar % 4;
                // Bars 0–3 give section 0, 4–7 section 1 and 8–11 section 2; bar 6, for example,
                // is section 1 with chord row 2.
                int section = bar / 4;
                foreach (var n in Chords[ci]) Note(pad, t, Bar * 0.92, Midi(n), 0.07, Pad);

                int root = Roots[ci];
                // A value of -1 is a rest: root 48 gives the eighths 48, rest, 48, 55, 48, rest,
                // 60, 55.
                int[] bassLine = [root, -1, root, root + 7, root, -1, root + 12, root + 7];
                for (int e = 0; e < 8; e++)
                {
                    if (bassLine[e] < 0) continue;
                    Note(mix, t + e * Beat / 2, Beat * 0.4, Midi(bassLine[e]), 0.26, Bass);
                    Note(mix, t + e * Beat / 2, Beat * 0.4, Midi(bassLine[e] - 12), 0.2, Sub);
                }

                for (int b = 0; b < 4; b++)
                {
                    double bt = t + b * Beat;
                    if (b % 2 == 0) Kick(mix, bt, 0.55);
                    if (section > 0 && b % 2 == 1) Snare(mix, bt, 0.22, rng);
                    Hat(mix, bt + Beat / 2, 0.08, rng);
                    if (section == 2) Hat(mix, bt, 0.05, rng);
                }

                if (section > 0)
                {
                    // Chord 60, 64, 67 becomes 72, 76, 79, 84, and order picks from these four for
                    // each sixteenth.
                    int[] tones = [.. Chords[ci].Select(n => n + 12), Chords[ci][0] + 24];
                    int[] order = [0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 2, 1, 0, 2, 1, 3];
                    for (int s = 0; s < 16; s++)
                        Pluck(mix, t + s * Beat / 4, Midi(tones[order[s]]), s % 4 == 0 ? 0.11 : 0.075, 0.35, 0.55, rng);
                    var tune = section == 1 ? TuneA[ci] : TuneB[ci];
                    // A row (0, 3, 81) starts on the bar and is held 3 × 0.25 × 0.85 = 0.6375 s,
                    // so its release begins before the next note at 0.75 s.
                    foreach (var (s, l, n) in tune)
                        Note(mix, t + s * Beat / 2, l * Beat / 2 * 0.85, Midi(n), 0.2, Lead);
                }
                if (section == 2 && ci == 3)
                    Note(mix, t + Bar - Beat, 0.05, Midi(91), 0.06, Sparkle);
            }
        }
        // Filtered before the sum, so only the pad is dulled and the drums and lead stay bright.
        LowPass(pad, 1800);
        for (int i = 0; i < mix.Length; i++) mix[i] += pad[i];
        Reverb(mix, 0.14, 1.1);
        RemoveDc(mix);
        SoftClip(mix, 1.3);
        // Cut only after the filters and reverb, whose state must carry over from the first pass.
        var loopBuf = mix[loop..];
        Normalise(loopBuf, MusicPeakDbfs);
        return loopBuf;
    }
}

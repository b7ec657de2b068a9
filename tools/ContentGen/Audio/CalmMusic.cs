using static TileRunner.ContentGen.Audio.Synth;

namespace TileRunner.ContentGen.Audio;

/// <summary>
/// The menu and map loop: calmer than the run's. 8 bars at 76 BPM (about 25 s) in C major over
/// Cmaj7–Am7–Fmaj7–G6, no drums: a slow pad, a soft sub on the roots, an electric-piano arpeggio in
/// quarters and, in bars 5–8, a breathy lead. Rendered twice end to end and the second pass kept, as the
/// run's loop is, so the loop point already holds the tails of the bars before it. Nothing in it reaches far
/// above 6 kHz, so it is kept at half the rate (<see cref="Rate"/>), which halves its file.
/// </summary>
public static class CalmMusic
{
    private const double Bpm = 76, Beat = 60 / Bpm, Bar = Beat * 4;
    private const int Bars = 8;
    public const double Length = Bar * Bars;
    public const int Rate = Synth.Rate / 2;

    private static readonly int[][] Chords = [[60, 64, 67, 71], [57, 60, 64, 67], [53, 57, 60, 64], [55, 59, 62, 64]];
    private static readonly int[] Roots = [36, 33, 29, 31];

    // (start in quarters, length in quarters, midi note), one bar per row, for bars 5-8.
    private static readonly (double S, double L, int N)[][] Tune =
    [
        [(0, 1.5, 76), (1.5, 0.5, 74), (2, 2, 72)],
        [(0, 1, 72), (1, 1, 74), (2, 2, 76)],
        [(0, 1.5, 77), (1.5, 0.5, 76), (2, 1, 74), (3, 1, 72)],
        [(0, 3, 74), (3, 1, 71)],
    ];

    private static readonly Instr Pad = new(Wave.Triangle, 0.9, 2.0, 0.75, 0.9) { Detune = 0.005 };
    private static readonly Instr Sub = new(Wave.Sine, 0.05, 1.2, 0.6, 0.4);
    private static readonly Instr Keys = new(Wave.Sine, 0.004, 0.6, 0.12, 0.5) { FmRatio = 1, FmIndex = 0.9, FmDecay = 0.35 };
    private static readonly Instr Breath = new(Wave.Triangle, 0.08, 0.5, 0.6, 0.35) { Vibrato = 0.005, VibratoRate = 4.5 };

    public static double[] Render(Rng rng)
    {
        int loop = 2 * (int)Math.Round(Length * Rate);
        var pad = new double[loop * 2];
        var mix = new double[loop * 2];
        int[] arp = [0, 2, 1, 3];
        for (int pass = 0; pass < 2; pass++)
        {
            double offset = pass * Length;
            for (int bar = 0; bar < Bars; bar++)
            {
                double t = offset + bar * Bar;
                int ci = bar % 4;
                foreach (var n in Chords[ci]) Note(pad, t, Bar * 0.95, Midi(n), 0.06, Pad);
                Note(mix, t, Bar * 0.8, Midi(Roots[ci]), 0.22, Sub);

                for (int q = 0; q < 4; q++)
                {
                    // A touch of unevenness in time and level, as a player's hand would have.
                    double at = t + q * Beat + rng.Range(-0.006, 0.006);
                    int note = Chords[ci][arp[q]] + 12;
                    Note(mix, at, Beat * 0.6, Midi(note), (q == 0 ? 0.11 : 0.08) * rng.Range(0.9, 1.05), Keys);
                }

                if (bar >= 4)
                    foreach (var (s, l, n) in Tune[bar - 4])
                        Note(mix, t + s * Beat, l * Beat * 0.9, Midi(n), 0.12, Breath);
            }
        }
        LowPass(pad, 1400);
        for (int i = 0; i < mix.Length; i++) mix[i] += pad[i];
        LowPass(mix, 6000);
        Reverb(mix, 0.3, 1.3);
        RemoveDc(mix);
        var loopBuf = HalveLoop(mix[loop..]);
        Normalise(loopBuf, MusicPeakDbfs);
        return loopBuf;
    }
}

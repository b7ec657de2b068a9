using static TileRunner.ContentGen.Audio.Synth;

namespace TileRunner.ContentGen.Audio;

/// <summary>
/// The run's feedback sounds, quieter and shorter than the effects they sit beside: the soft tick of a tap over
/// plain ground, the notes the game plays at rising pitches for turns in a row and for the diamonds of a flight
/// (each note is one clip, tuned so that the game's pitch ratios of up to an octave above it stay bright and
/// clean), and the jingles of a finished level, a small one and a bigger one for a first completion.
/// </summary>
public static class Feedback
{
    private static readonly Instr Mallet = new(Wave.Sine, 0.001, 0.11, 0, 0.06) { FmRatio = 4, FmIndex = 0.5, FmDecay = 0.02 };
    private static readonly Instr Glass = new(Wave.Sine, 0.001, 0.18, 0, 0.1) { FmRatio = 3.01, FmIndex = 1.4, FmDecay = 0.05 };
    private static readonly Instr Bell = new(Wave.Sine, 0.002, 0.3, 0, 0.2) { FmRatio = 3.5, FmIndex = 1.6, FmDecay = 0.1 };
    private static readonly Instr Pad = new(Wave.Triangle, 0.03, 0.4, 0.5, 0.3) { Vibrato = 0.004 };

    public static IEnumerable<(string Name, Func<Rng, double[]> Make)> Definitions() =>
    [
        ("tick", Tick),
        ("note_turn", TurnNote),
        ("note_diamond", DiamondNote),
        ("jingle", Jingle),
        ("jingle_big", BigJingle),
    ];

    /// <summary>A tap over plain ground: a muffled, low little knock, so the player hears the tap did nothing.</summary>
    public static double[] Tick(Rng rng)
    {
        var b = Buffer(0.08);
        Note(b, 0, 0.004, 620, 0.6, new Instr(Wave.Sine, 0.0005, 0.014, 0, 0.008), glideTo: 420);
        Noise(b, 0, 0.02, 1400, 900, 1.2, 0.18, 0.0005, 0.005, rng);
        LowPass(b, 3000);
        return b;
    }

    /// <summary>A turn: one round mallet note on G5; the game raises it step by step for turns in a row.</summary>
    public static double[] TurnNote(Rng rng)
    {
        var b = Buffer(0.35);
        Note(b, 0, 0.02, Midi(79), 0.55, Mallet);
        Note(b, 0, 0.02, Midi(91), 0.12, Mallet with { Decay = 0.05 });
        // Soft on top: played up to an octave higher, its overtones would turn shrill.
        LowPass(b, 5000);
        Reverb(b, 0.12, 0.6);
        return b;
    }

    /// <summary>A diamond of a flight: a glassy ping on E6 with a faint shimmer an octave up.</summary>
    public static double[] DiamondNote(Rng rng)
    {
        var b = Buffer(0.45);
        Note(b, 0, 0.02, Midi(88), 0.5, Glass);
        Note(b, 0.012, 0.01, Midi(100), 0.1, Glass with { Decay = 0.08 });
        LowPass(b, 8000);
        Reverb(b, 0.2, 0.7);
        return b;
    }

    /// <summary>A level finished again: a party popper's snap and three quick bells up a major triad.</summary>
    public static double[] Jingle(Rng rng)
    {
        var b = Buffer(1.1);
        Pop(b, 0, 0.5, rng);
        int[] notes = [84, 88, 91];
        for (int i = 0; i < notes.Length; i++) Note(b, 0.06 + i * 0.08, 0.04, Midi(notes[i]), 0.28, Bell);
        Note(b, 0.3, 0.25, Midi(96), 0.12, Bell with { Decay = 0.4 });
        Reverb(b, 0.22);
        return b;
    }

    /// <summary>A level finished for the first time: two snaps, a run up to the octave and a ringing chord with sparkles.</summary>
    public static double[] BigJingle(Rng rng)
    {
        var b = Buffer(1.9);
        Pop(b, 0, 0.6, rng);
        Pop(b, 0.16, 0.45, rng);
        int[] run = [84, 86, 88, 91, 96];
        for (int i = 0; i < run.Length; i++) Note(b, 0.08 + i * 0.07, 0.04, Midi(run[i]), 0.26, Bell);
        foreach (var n in new[] { 72, 76, 79, 84 }) Note(b, 0.45, 0.55, Midi(n), 0.07, Pad);
        Note(b, 0.45, 0.3, Midi(100), 0.14, Bell with { Decay = 0.6 });
        for (int i = 0; i < 7; i++)
            Note(b, 0.55 + rng.Range(0, 0.6), 0.01, Midi(98 + rng.Next(10)), 0.05, Glass with { Decay = 0.06 });
        Reverb(b, 0.28);
        return b;
    }

    /// <summary>A party popper's snap: a bright noise crack with a short papery tail.</summary>
    private static void Pop(double[] b, double t0, double amp, Rng rng)
    {
        Noise(b, t0, 0.03, 3000, 1800, 0.9, amp, 0.0005, 0.008, rng);
        Noise(b, t0 + 0.01, 0.25, 5000, 7000, 1.4, amp * 0.25, 0.01, 0.06, rng);
    }
}

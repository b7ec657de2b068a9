using static TileRunner.ContentGen.Audio.Synth;

namespace TileRunner.ContentGen.Audio;

/// <summary>The game's one-shot effects. Each returns a raw buffer; the sound bank finishes and encodes it.</summary>
public static class Effects
{
    private static readonly Instr Bell = new(Wave.Sine, 0.002, 0.35, 0, 0.2) { FmRatio = 3.5, FmIndex = 2.2, FmDecay = 0.12 };
    private static readonly Instr Chime = new(Wave.Sine, 0.002, 0.25, 0, 0.15) { FmRatio = 2, FmIndex = 1.6, FmDecay = 0.08 };
    private static readonly Instr Blip = new(Wave.Sine, 0.002, 0.06, 0, 0.03);
    private static readonly Instr SoftLead = new(Wave.Triangle, 0.005, 0.2, 0.4, 0.08) { Vibrato = 0.006 };
    private static readonly Instr Brass = new(Wave.Saw, 0.02, 0.3, 0.6, 0.12) { Detune = 0.004 };

    /// <summary>Tap over an arrow: a bright, short wooden tick.</summary>
    public static double[] TouchClick(Rng rng)
    {
        var b = Buffer(0.14);
        Note(b, 0, 0.01, 1700, 0.6, new Instr(Wave.Sine, 0.0005, 0.022, 0, 0.01), glideTo: 1150);
        Note(b, 0, 0.01, 3400, 0.15, new Instr(Wave.Sine, 0.0005, 0.012, 0, 0.006));
        Noise(b, 0, 0.02, 4000, 4000, 2, 0.25, 0.0005, 0.004, rng);
        return b;
    }

    /// <summary>The three jump sounds: springy upward boings of different sizes.</summary>
    public static double[] Jump(int kind, Rng rng)
    {
        var b = Buffer(0.5);
        var spring = new Instr(Wave.Sine, 0.003, 0.12, 0.35, 0.06) { Vibrato = 0.03, VibratoRate = 26 };
        switch (kind)
        {
            case 1:
                Note(b, 0, 0.16, 330, 0.5, spring, glideTo: 700);
                Note(b, 0, 0.16, 660, 0.12, spring with { Wave = Wave.Triangle }, glideTo: 1400);
                break;
            case 2:
                Note(b, 0, 0.1, 392, 0.5, spring, glideTo: 620);
                Note(b, 0.11, 0.14, 523, 0.5, spring, glideTo: 1050);
                break;
            default:
                Note(b, 0, 0.22, 262, 0.5, spring, glideTo: 880);
                Noise(b, 0, 0.3, 600, 3000, 1.0, 0.12, 0.08, 0.06, rng);
                break;
        }
        return b;
    }

    /// <summary>Diamond pickup: two quick FM chimes a fifth apart with a sparkle on top.</summary>
    public static double[] Diamond(Rng rng)
    {
        var b = Buffer(0.7);
        Note(b, 0, 0.04, Midi(88), 0.45, Chime);
        Note(b, 0.065, 0.05, Midi(95), 0.45, Chime);
        Note(b, 0.065, 0.02, Midi(107), 0.08, Blip with { Decay = 0.15 });
        Reverb(b, 0.18, 0.8);
        return b;
    }

    /// <summary>Button press: a soft, round pop.</summary>
    public static double[] ButtonClick(Rng rng)
    {
        var b = Buffer(0.12);
        Note(b, 0, 0.01, 880, 0.6, new Instr(Wave.Sine, 0.001, 0.03, 0, 0.015), glideTo: 520);
        Noise(b, 0, 0.015, 2500, 2500, 1.5, 0.12, 0.0005, 0.004, rng);
        return b;
    }

    /// <summary>The runner falls off: a wobbly descending "bwoop" over a little puff.</summary>
    public static double[] Death(Rng rng)
    {
        var b = Buffer(0.9);
        Note(b, 0, 0.5, 560, 0.5, new Instr(Wave.Triangle, 0.005, 0.4, 0.5, 0.12) { Vibrato = 0.05, VibratoRate = 11 }, glideTo: 120);
        Noise(b, 0, 0.3, 1200, 300, 0.8, 0.35, 0.004, 0.07, rng);
        Reverb(b, 0.15);
        return b;
    }

    /// <summary>Game-over panel: a gentle descending minor line ending on a soft low note.</summary>
    public static double[] GameOver(Rng rng)
    {
        var b = Buffer(1.6);
        int[] notes = [67, 63, 60];
        for (int i = 0; i < notes.Length; i++) Note(b, i * 0.16, 0.12, Midi(notes[i]), 0.32, SoftLead);
        Note(b, 0.5, 0.45, Midi(55), 0.35, SoftLead with { Vibrato = 0.012, Release = 0.2 });
        Note(b, 0.5, 0.45, Midi(43), 0.25, new Instr(Wave.Sine, 0.01, 0.4, 0.5, 0.2));
        Reverb(b, 0.25);
        return b;
    }

    /// <summary>Level done: a quick rising major arpeggio into a ringing chord.</summary>
    public static double[] LevelUp(Rng rng)
    {
        var b = Buffer(1.3);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++) Note(b, i * 0.07, 0.05, Midi(notes[i]), 0.3, Bell with { FmIndex = 1.2 });
        foreach (var n in new[] { 72, 76, 79, 84 }) Note(b, 0.3, 0.3, Midi(n), 0.1, SoftLead with { Release = 0.25 });
        Reverb(b, 0.25);
        return b;
    }

    /// <summary>Newest level finished: a short fanfare ending in a bright held chord.</summary>
    public static double[] FinishWin(Rng rng)
    {
        var b = Buffer(2.0);
        (double t, int n, double len)[] line = [(0, 67, 0.09), (0.11, 72, 0.09), (0.22, 76, 0.09), (0.33, 79, 0.18), (0.55, 76, 0.08), (0.65, 79, 0.5)];
        foreach (var (t, n, len) in line) Note(b, t, len, Midi(n), 0.22, Brass);
        foreach (var n in new[] { 60, 64, 67 }) Note(b, 0.65, 0.5, Midi(n), 0.1, Brass with { Release = 0.3 });
        Note(b, 0.65, 0.05, Midi(96), 0.12, Bell);
        Note(b, 0.75, 0.05, Midi(100), 0.1, Bell);
        LowPass(b, 5000);
        Reverb(b, 0.25);
        return b;
    }

    /// <summary>Map zoom: an airy whoosh with a soft rising tone.</summary>
    public static double[] ZoomMap(Rng rng)
    {
        var b = Buffer(0.8);
        Noise(b, 0, 0.6, 350, 3500, 1.3, 0.6, 0.25, 0.12, rng);
        Note(b, 0, 0.4, 220, 0.12, new Instr(Wave.Sine, 0.2, 0.3, 0.6, 0.12), glideTo: 440);
        return b;
    }

    /// <summary>A dialog opens: a friendly two-note "bloop-bleep".</summary>
    public static double[] HelpDialog(Rng rng)
    {
        var b = Buffer(0.5);
        var ins = new Instr(Wave.Sine, 0.004, 0.08, 0.2, 0.05) { FmRatio = 1, FmIndex = 0.8, FmDecay = 0.05 };
        Note(b, 0, 0.07, Midi(79), 0.45, ins, glideTo: Midi(81));
        Note(b, 0.09, 0.1, Midi(86), 0.45, ins);
        Reverb(b, 0.15);
        return b;
    }

    /// <summary>A snail is got: a happy springy rise and three chimes.</summary>
    public static double[] SnailGot(Rng rng)
    {
        var b = Buffer(1.0);
        Note(b, 0, 0.18, 300, 0.3, new Instr(Wave.Sine, 0.005, 0.15, 0.3, 0.05) { Vibrato = 0.03, VibratoRate = 20 }, glideTo: 600);
        int[] notes = [79, 84, 88];
        for (int i = 0; i < notes.Length; i++) Note(b, 0.16 + i * 0.08, 0.05, Midi(notes[i]), 0.3, Chime);
        Reverb(b, 0.2);
        return b;
    }

    /// <summary>A new runner joins: a sparkling rising arpeggio over a warm chord.</summary>
    public static double[] Unlock(Rng rng)
    {
        var b = Buffer(2.0);
        int[] notes = [72, 76, 79, 83, 86, 88, 91];
        for (int i = 0; i < notes.Length; i++) Note(b, i * 0.06, 0.05, Midi(notes[i]), 0.22, Bell with { FmIndex = 1.6 });
        foreach (var n in new[] { 60, 64, 67, 71 }) Note(b, 0.35, 0.6, Midi(n), 0.08, SoftLead with { Attack = 0.05, Release = 0.35 });
        for (int i = 0; i < 6; i++)
            Note(b, 0.5 + rng.Range(0, 0.5), 0.02, Midi(96 + rng.Next(12)), 0.06, Blip with { Decay = 0.1 });
        Reverb(b, 0.3);
        return b;
    }

    /// <summary>PLAY: an upward swoosh into two bright chimes, the start of something.</summary>
    public static double[] PlayStart(Rng rng)
    {
        var b = Buffer(0.9);
        Noise(b, 0, 0.22, 500, 4200, 1.4, 0.32, 0.12, 0.05, rng);
        Note(b, 0, 0.16, Midi(67), 0.22, new Instr(Wave.Triangle, 0.01, 0.12, 0.3, 0.05), glideTo: Midi(79));
        Note(b, 0.17, 0.05, Midi(84), 0.4, Chime);
        Note(b, 0.25, 0.08, Midi(91), 0.34, Chime with { Decay = 0.35 });
        Reverb(b, 0.2);
        return b;
    }

    /// <summary>Not yet (a trade without the diamonds, a locked tile): a soft, low "uh-uh", the second note lower.</summary>
    public static double[] NotEnough(Rng rng)
    {
        var b = Buffer(0.4);
        var buzz = new Instr(Wave.Square, 0.004, 0.09, 0.45, 0.05);
        Note(b, 0, 0.07, Midi(50), 0.22, buzz);
        Note(b, 0, 0.07, Midi(38), 0.3, new Instr(Wave.Sine, 0.004, 0.09, 0.5, 0.05));
        Note(b, 0.13, 0.1, Midi(46), 0.22, buzz, glideTo: Midi(44));
        Note(b, 0.13, 0.1, Midi(34), 0.3, new Instr(Wave.Sine, 0.004, 0.12, 0.5, 0.06));
        LowPass(b, 1800);
        return b;
    }

    /// <summary>A card closes: a short downward swish ending in a soft, low pop.</summary>
    public static double[] CardClose(Rng rng)
    {
        var b = Buffer(0.35);
        Noise(b, 0, 0.12, 3200, 700, 1.2, 0.3, 0.01, 0.04, rng);
        Note(b, 0.07, 0.02, 520, 0.5, new Instr(Wave.Sine, 0.001, 0.05, 0, 0.03), glideTo: 300);
        return b;
    }

    /// <summary>Sound back on: a friendly rising three-note chime, so the player hears at once that it worked.</summary>
    public static double[] SoundOn(Rng rng)
    {
        var b = Buffer(0.9);
        int[] notes = [72, 76, 79];
        for (int i = 0; i < notes.Length; i++) Note(b, i * 0.075, 0.05, Midi(notes[i]), 0.34, Bell with { FmIndex = 1.0, Decay = 0.25 });
        Note(b, 0.15, 0.25, Midi(84), 0.12, SoftLead with { Release = 0.2 });
        Reverb(b, 0.2);
        return b;
    }

    /// <summary>Passing the flag marker: a clear bell struck twice.</summary>
    public static double[] FlagRing(Rng rng)
    {
        var b = Buffer(1.3);
        Note(b, 0, 0.05, Midi(81), 0.4, Bell with { Decay = 0.5 });
        Note(b, 0.14, 0.05, Midi(88), 0.3, Bell with { Decay = 0.5 });
        Reverb(b, 0.2);
        return b;
    }
}

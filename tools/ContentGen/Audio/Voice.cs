namespace TileRunner.ContentGen.Audio;

public enum VoiceStyle { Plain, Robot, Alien, Ghost, Bubbly, Growl, Sparkle, Nasal, Hum }

/// <summary>How one runner sounds: base pitch in Hz, the vowel it starts and ends on, and a style.</summary>
public sealed record VoiceLook(double F0, char VowelFrom, char VowelTo, VoiceStyle Style);

/// <summary>
/// Cartoon voices by additive formant synthesis: a harmonic series on a pitch contour whose
/// harmonic strengths follow the formants of a vowel, morphing from one vowel to another through a
/// syllable. Formants sit a little higher than an adult's, which reads as small and cute.
/// </summary>
public static class Voice
{
    /// <summary>One voice per runner, in roster order (see Art.Characters), then the snail.</summary>
    public static readonly IReadOnlyList<VoiceLook> Roster =
    [
        new(420, 'u', 'i', VoiceStyle.Plain),    // 0 Mochi
        new(540, 'i', 'a', VoiceStyle.Plain),    // 1 cat
        new(360, 'a', 'o', VoiceStyle.Plain),    // 2 pup
        new(620, 'i', 'e', VoiceStyle.Plain),    // 3 bunny
        new(300, 'o', 'o', VoiceStyle.Robot),    // 4 robot
        new(190, 'o', 'u', VoiceStyle.Bubbly),   // 5 frog
        new(330, 'o', 'i', VoiceStyle.Nasal),    // 6 pig
        new(280, 'o', 'a', VoiceStyle.Plain),    // 7 panda
        new(760, 'i', 'i', VoiceStyle.Plain),    // 8 chick
        new(420, 'a', 'e', VoiceStyle.Nasal),    // 9 penguin
        new(210, 'o', 'a', VoiceStyle.Growl),    // 10 bear
        new(500, 'e', 'i', VoiceStyle.Plain),    // 11 fox
        new(340, 'u', 'u', VoiceStyle.Ghost),    // 12 owl
        new(520, 'i', 'o', VoiceStyle.Alien),    // 13 alien
        new(390, 'o', 'u', VoiceStyle.Ghost),    // 14 ghost
        new(300, 'u', 'a', VoiceStyle.Bubbly),   // 15 slime
        new(520, 'o', 'a', VoiceStyle.Plain),    // 16 monkey
        new(250, 'a', 'o', VoiceStyle.Hum),      // 17 koala
        new(170, 'a', 'o', VoiceStyle.Growl),    // 18 dragon
        new(640, 'i', 'a', VoiceStyle.Sparkle),  // 19 unicorn
    ];

    public static readonly VoiceLook Snail = new(230, 'u', 'o', VoiceStyle.Hum);

    private static (double F1, double F2, double F3) Formants(char vowel) => vowel switch
    {
        'a' => (850, 1350, 2700),
        'e' => (560, 2000, 2800),
        'i' => (360, 2400, 3100),
        'o' => (560, 950, 2600),
        _ => (380, 880, 2500),   // u
    };

    /// <summary>
    /// Adds one syllable. pitch(x) gives the pitch multiplier over the syllable's progress x in 0..1;
    /// vowels morph from `from` to `to`.
    /// </summary>
    public static void Syllable(double[] buf, double t0, double dur, double f0, Func<double, double> pitch, char from, char to,
        double amp, VoiceStyle style, Rng rng)
    {
        var (a1, a2, a3) = Formants(from);
        var (b1, b2, b3) = Formants(to);
        const double lift = 1.12;
        int start = (int)Math.Round(t0 * Synth.Rate), n = (int)(dur * Synth.Rate);
        double phase = 0, lastStep = 0;
        var weights = new double[64];
        double noiseLp = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Synth.Rate, x = t / dur;
            double f = f0 * pitch(x);
            switch (style)
            {
                case VoiceStyle.Robot:
                    // Pitch moves in semitone steps.
                    double semis = Math.Round(12 * Math.Log2(f / f0));
                    f = f0 * Math.Pow(2, semis / 12);
                    break;
                case VoiceStyle.Alien: f *= 1 + 0.06 * Math.Sin(2 * Math.PI * 16 * t); break;
                case VoiceStyle.Ghost: f *= 1 + 0.04 * Math.Sin(2 * Math.PI * 5 * t); break;
                case VoiceStyle.Bubbly: f *= 1 + 0.07 * Math.Sin(2 * Math.PI * 9 * t); break;
                default: f *= 1 + 0.012 * Math.Sin(2 * Math.PI * 6 * t); break;
            }
            if (i % 32 == 0 || Math.Abs(f - lastStep) > 40)
            {
                lastStep = f;
                double m = x;
                double F1 = (a1 + (b1 - a1) * m) * lift, F2 = (a2 + (b2 - a2) * m) * lift, F3 = (a3 + (b3 - a3) * m) * lift;
                for (int k = 1; k < weights.Length; k++)
                {
                    double hf = k * f;
                    if (hf > 9000) { weights[k] = 0; continue; }
                    double w = G(hf, F1, 90 + F1 * 0.1) + 0.7 * G(hf, F2, 110 + F2 * 0.08) + 0.3 * G(hf, F3, 150 + F3 * 0.06);
                    if (style == VoiceStyle.Nasal) w += 0.45 * G(hf, 2500, 220) + 0.3 * G(hf, 250, 80);
                    if (style == VoiceStyle.Hum) w = G(hf, 260, 120) + 0.35 * G(hf, F2 * 0.9, 160) + 0.1 * G(hf, F3, 200);
                    if (style == VoiceStyle.Robot && k % 2 == 0) w *= 0.35;
                    weights[k] = (w + 0.08 / k) / Math.Sqrt(k);
                }
            }
            phase += f / Synth.Rate;
            double s = 0;
            for (int k = 1; k < weights.Length; k++)
                if (weights[k] > 1e-4) s += weights[k] * Math.Sin(2 * Math.PI * k * phase);
            if (style == VoiceStyle.Robot) s *= 0.75 + 0.25 * Math.Sin(2 * Math.PI * 95 * t);
            if (style == VoiceStyle.Growl) s *= 0.7 + 0.3 * Math.Sin(2 * Math.PI * 31 * t);
            if (style is VoiceStyle.Ghost or VoiceStyle.Growl)
            {
                noiseLp += (rng.Signed() - noiseLp) * 0.25;
                s += noiseLp * (style == VoiceStyle.Ghost ? 0.35 : 0.25);
            }
            double env = Smooth(Math.Min(1, t / 0.014)) * (x < 0.6 ? 1 : 0.5 + 0.5 * Math.Cos(Math.PI * (x - 0.6) / 0.4));
            int idx = start + i;
            if (idx >= buf.Length) break;
            if (idx >= 0) buf[idx] += s * env * amp;
        }
        if (style == VoiceStyle.Sparkle)
            Synth.Note(buf, t0 + dur * 0.55, 0.05, Synth.Midi(100), amp * 0.25,
                new Instr(Wave.Sine, 0.002, 0.12, 0, 0.08) { FmRatio = 3.5, FmIndex = 1.5, FmDecay = 0.06 });
    }

    private static double G(double x, double mu, double sigma) { double z = (x - mu) / sigma; return Math.Exp(-0.5 * z * z); }
    private static double Smooth(double x) => x * x * (3 - 2 * x);

    /// <summary>Three short phrases per runner: a greeting, a happy rise, and a two-syllable "uh-huh".</summary>
    public static double[] Phrase(VoiceLook v, int kind, Rng rng)
    {
        var buf = Synth.Buffer(0.8);
        switch (kind)
        {
            case 0:
                Syllable(buf, 0, 0.26, v.F0, x => 1 + 0.22 * Math.Sin(Math.PI * x) - 0.1 * x, v.VowelFrom, v.VowelTo, 0.5, v.Style, rng);
                break;
            case 1:
                Syllable(buf, 0, 0.34, v.F0, x => 0.9 + 0.5 * x * x, v.VowelFrom, 'i', 0.5, v.Style, rng);
                break;
            default:
                Syllable(buf, 0, 0.15, v.F0, x => 1.12 - 0.05 * x, v.VowelFrom, v.VowelFrom, 0.5, v.Style, rng);
                Syllable(buf, 0.19, 0.22, v.F0, x => 0.95 + 0.1 * Math.Sin(Math.PI * x) - 0.15 * x, v.VowelTo, v.VowelTo, 0.45, v.Style, rng);
                break;
        }
        return buf;
    }

    /// <summary>
    /// Four flight sounds per runner: 1 a quick "hup" with a short whoosh, 2 a long rising "whee",
    /// 3 a springy double hop, 4 a spinning leap with a swirling whoosh.
    /// </summary>
    public static double[] Flight(VoiceLook v, int kind, Rng rng)
    {
        var buf = Synth.Buffer(0.8);
        switch (kind)
        {
            case 1:
                Synth.Noise(buf, 0, 0.32, 500, 2600, 1.2, 0.35, 0.06, 0.08, rng);
                Syllable(buf, 0.01, 0.16, v.F0 * 1.1, x => 1 + 0.25 * x, v.VowelFrom, 'a', 0.42, v.Style, rng);
                break;
            case 2:
                Synth.Noise(buf, 0, 0.5, 400, 3200, 1.0, 0.3, 0.15, 0.12, rng);
                Syllable(buf, 0.02, 0.42, v.F0 * 1.15, x => 0.9 + 0.55 * x, 'i', 'i', 0.4, v.Style, rng);
                break;
            case 3:
                Synth.Note(buf, 0, 0.16, v.F0 * 0.75, 0.22, new Instr(Wave.Sine, 0.002, 0.1, 0.2, 0.05) { Vibrato = 0.04, VibratoRate = 22 }, glideTo: v.F0 * 1.6);
                Syllable(buf, 0.03, 0.12, v.F0, x => 1.05 + 0.1 * x, v.VowelFrom, 'o', 0.4, v.Style, rng);
                Syllable(buf, 0.19, 0.14, v.F0 * 1.2, x => 1.05 + 0.15 * x, v.VowelFrom, 'o', 0.4, v.Style, rng);
                break;
            default:
                Synth.Noise(buf, 0, 0.5, 700, 1800, 3.0, 0.45, 0.08, 0.15, rng);
                for (int i = 0; i < buf.Length; i++) buf[i] *= 0.6 + 0.4 * Math.Sin(2 * Math.PI * 14 * i / Synth.Rate);
                Syllable(buf, 0.05, 0.24, v.F0 * 1.2, x => 1.2 - 0.3 * (x - 0.5) * (x - 0.5) * 4, 'a', v.VowelTo, 0.42, v.Style, rng);
                break;
        }
        return buf;
    }

    /// <summary>The snail's four voices: slow, sleepy hums with a question, a sigh, a chuckle and a yawn.</summary>
    public static double[] SnailVoice(int kind, Rng rng)
    {
        var v = Snail;
        var buf = Synth.Buffer(1.0);
        switch (kind)
        {
            case 0: Syllable(buf, 0, 0.5, v.F0, x => 0.95 + 0.3 * x * x, 'u', 'o', 0.5, v.Style, rng); break;
            case 1: Syllable(buf, 0, 0.6, v.F0, x => 1.15 - 0.3 * x, 'o', 'u', 0.5, v.Style, rng); break;
            case 2:
                Syllable(buf, 0, 0.16, v.F0 * 1.1, _ => 1.0, 'u', 'u', 0.5, v.Style, rng);
                Syllable(buf, 0.2, 0.16, v.F0 * 1.2, _ => 1.0, 'u', 'u', 0.5, v.Style, rng);
                Syllable(buf, 0.4, 0.24, v.F0 * 1.05, x => 1 - 0.1 * x, 'u', 'o', 0.5, v.Style, rng);
                break;
            default: Syllable(buf, 0, 0.7, v.F0 * 0.9, x => 1 + 0.25 * Math.Sin(Math.PI * x * 1.2) - 0.2 * x, 'o', 'a', 0.5, VoiceStyle.Plain, rng); break;
        }
        return buf;
    }
}

namespace TileRunner.ContentGen.Audio;

public enum Wave { Sine, Triangle, Square, Saw }

/// <summary>
/// An instrument for <see cref="Synth.Note"/>: oscillator, envelope (attack, exponential decay
/// toward a sustain level, exponential release), optional FM (modulator at FmRatio × pitch whose
/// index falls from FmIndex with time constant FmDecay) and vibrato.
/// </summary>
public sealed record Instr(Wave Wave, double Attack, double Decay, double Sustain, double Release)
{
    public double FmRatio { get; init; }
    public double FmIndex { get; init; }
    public double FmDecay { get; init; } = 0.2;
    public double Vibrato { get; init; }
    public double VibratoRate { get; init; } = 5.5;
    public double Detune { get; init; }
}

/// <summary>
/// Sample-level synthesis on mono double buffers at 44.1 kHz: notes with envelopes and FM, glides,
/// plucked strings, filtered noise, drums, a small room reverb, and the finishing steps shared by
/// every sound (DC removal, edge fades, peak normalisation).
/// </summary>
public static class Synth
{
    public const int Rate = 44100;
    public const double PeakDbfs = -3.0;
    /// <summary>
    /// The music loops peak lower: at the music's gain (0.7) under an effect at -3 dBFS, the sum stays below
    /// -1 dBFS, and the music sits under the effects as it should.
    /// </summary>
    public const double MusicPeakDbfs = -12.0;

    public static double[] Buffer(double seconds) => new double[(int)Math.Ceiling(seconds * Rate)];

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Naive triangle and sine; square and saw band-limited with polyBLEP.</summary>
    public static double Osc(Wave wave, double phase, double dt)
    {
        double p = phase - Math.Floor(phase);
        switch (wave)
        {
            case Wave.Sine: return Math.Sin(2 * Math.PI * p);
            case Wave.Triangle: return 1 - 4 * Math.Abs(p - 0.5);
            case Wave.Saw: return 2 * p - 1 - Blep(p, dt);
            default:
                double sq = p < 0.5 ? 1 : -1;
                sq += Blep(p, dt);
                sq -= Blep((p + 0.5) % 1.0, dt);
                return sq;
        }
    }

    /// <summary>Raised-cosine fade over the last 8 ms of a rendered event, so nothing stops on a step.</summary>
    private static double EdgeFade(int i, int n)
    {
        int fade = Math.Min(n / 4, Rate * 8 / 1000);
        int left = n - 1 - i;
        return left >= fade ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * left / Math.Max(1, fade));
    }

    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>Envelope value at time t of a note held for `hold` seconds.</summary>
    public static double Env(Instr ins, double t, double hold)
    {
        double Held(double x)
        {
            if (x < ins.Attack) return ins.Attack <= 0 ? 1 : x / ins.Attack;
            double d = x - ins.Attack;
            return ins.Sustain + (1 - ins.Sustain) * Math.Exp(-d / Math.Max(1e-4, ins.Decay));
        }
        if (t < hold) return Held(t);
        return Held(hold) * Math.Exp(-(t - hold) / Math.Max(1e-4, ins.Release));
    }

    /// <summary>
    /// Adds one note starting at t0 (seconds). glideTo, when set, slides the pitch exponentially from freq
    /// to glideTo over the held time. Writing past the buffer's end is clipped, or wrapped when wrap is set.
    /// </summary>
    public static void Note(double[] buf, double t0, double hold, double freq, double amp, Instr ins, double glideTo = 0, bool wrap = false)
    {
        double total = hold + ins.Release * 6;
        int start = (int)Math.Round(t0 * Rate), n = (int)(total * Rate);
        double phase = 0, mphase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double f = freq;
            if (glideTo > 0) f = freq * Math.Pow(glideTo / freq, Math.Min(1, t / Math.Max(1e-3, hold)));
            if (ins.Vibrato > 0) f *= 1 + ins.Vibrato * Math.Sin(2 * Math.PI * ins.VibratoRate * t) * Math.Min(1, t / 0.15);
            double fm = 0;
            if (ins.FmRatio > 0)
            {
                mphase += f * ins.FmRatio / Rate;
                fm = ins.FmIndex * Math.Exp(-t / ins.FmDecay) * Math.Sin(2 * Math.PI * mphase);
            }
            phase += f / Rate;
            double s = Osc(ins.Wave, phase + fm / (2 * Math.PI), f / Rate);
            if (ins.Detune > 0) s = 0.5 * (s + Osc(ins.Wave, phase * (1 + ins.Detune) + fm / (2 * Math.PI), f / Rate));
            double v = s * amp * Env(ins, t, hold) * EdgeFade(i, n);
            int idx = start + i;
            if (wrap) idx %= buf.Length;
            else if (idx >= buf.Length) break;
            if (idx >= 0) buf[idx] += v;
        }
    }

    /// <summary>A plucked string (Karplus–Strong) with a brightness 0..1 and a decay time in seconds.</summary>
    public static void Pluck(double[] buf, double t0, double freq, double amp, double decay, double brightness, Rng rng, bool wrap = false)
    {
        int period = Math.Max(2, (int)Math.Round(Rate / freq));
        var line = new double[period];
        double lp = 0;
        for (int i = 0; i < period; i++)
        {
            lp += (rng.Signed() - lp) * (0.2 + 0.8 * brightness);
            line[i] = lp;
        }
        double mean = line.Average();
        for (int i = 0; i < period; i++) line[i] -= mean;
        double fb = Math.Pow(0.001, 1.0 / (decay * freq));
        int start = (int)Math.Round(t0 * Rate), n = (int)(decay * Rate * 1.2);
        int pos = 0;
        for (int i = 0; i < n; i++)
        {
            int next = (pos + 1) % period;
            double v = line[pos];
            line[pos] = fb * 0.5 * (line[pos] + line[next]);
            pos = next;
            double attack = Math.Min(1, i / (0.002 * Rate));
            int idx = start + i;
            if (wrap) idx %= buf.Length;
            else if (idx >= buf.Length) break;
            buf[idx] += v * amp * attack;
        }
    }

    /// <summary>
    /// Band-passed noise whose centre moves from f1 to f2 (exponentially) over dur, shaped by a
    /// rise/fall envelope: the base of whooshes, puffs and hats. q is the filter's resonance (0.5..8).
    /// </summary>
    public static void Noise(double[] buf, double t0, double dur, double f1, double f2, double q, double amp, double attack, double release, Rng rng, bool wrap = false)
    {
        int start = (int)Math.Round(t0 * Rate), n = (int)(dur * Rate);
        double low = 0, band = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate, x = t / dur;
            double fc = f1 * Math.Pow(f2 / f1, x);
            double g = 2 * Math.Sin(Math.PI * Math.Min(fc, Rate / 6.0) / Rate);
            double input = rng.Signed();
            double high = input - low - band / q;
            band += g * high;
            low += g * band;
            double env = Math.Min(1, t / Math.Max(1e-4, attack)) * Math.Exp(-Math.Max(0, t - attack) / Math.Max(1e-4, release));
            double v = band * amp * env * EdgeFade(i, n);
            int idx = start + i;
            if (wrap) idx %= buf.Length;
            else if (idx >= buf.Length) break;
            buf[idx] += v;
        }
    }

    public static void Kick(double[] buf, double t0, double amp, bool wrap = false)
    {
        int start = (int)Math.Round(t0 * Rate), n = (int)(0.35 * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double f = 45 + 110 * Math.Exp(-t / 0.035);
            phase += f / Rate;
            double v = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / 0.16) * Math.Min(1, t / 0.001);
            int idx = start + i;
            if (wrap) idx %= buf.Length; else if (idx >= buf.Length) break;
            buf[idx] += v * amp;
        }
    }

    public static void Snare(double[] buf, double t0, double amp, Rng rng, bool wrap = false)
    {
        Noise(buf, t0, 0.25, 1800, 1500, 0.9, amp, 0.001, 0.06, rng, wrap);
        Note(buf, t0, 0.01, 196, amp * 0.5, new Instr(Wave.Sine, 0.001, 0.05, 0, 0.03), wrap: wrap);
    }

    public static void Hat(double[] buf, double t0, double amp, Rng rng, bool wrap = false) =>
        Noise(buf, t0, 0.08, 8000, 7000, 1.5, amp, 0.0005, 0.018, rng, wrap);

    /// <summary>A small Schroeder room (four combs, two all-passes) mixed in at `wet`.</summary>
    public static void Reverb(double[] buf, double wet, double size = 1.0)
    {
        int[] combs = [1116, 1188, 1277, 1356];
        int[] alls = [556, 441];
        var outp = new double[buf.Length];
        foreach (var c in combs)
        {
            int len = (int)(c * size);
            var line = new double[len];
            int p = 0; double filt = 0;
            for (int i = 0; i < buf.Length; i++)
            {
                double y = line[p];
                filt = y * 0.75 + filt * 0.25;
                line[p] = buf[i] + filt * 0.8;
                p = (p + 1) % len;
                outp[i] += y * 0.25;
            }
        }
        foreach (var a in alls)
        {
            var line = new double[a];
            int p = 0;
            for (int i = 0; i < outp.Length; i++)
            {
                double bufOut = line[p];
                double y = -outp[i] + bufOut;
                line[p] = outp[i] + bufOut * 0.5;
                p = (p + 1) % a;
                outp[i] = y;
            }
        }
        for (int i = 0; i < buf.Length; i++) buf[i] = buf[i] * (1 - wet * 0.5) + outp[i] * wet;
    }

    /// <summary>One-pole low-pass over the whole buffer, cutoff in Hz.</summary>
    public static void LowPass(double[] buf, double cutoff)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate), y = 0;
        for (int i = 0; i < buf.Length; i++) { y += a * (buf[i] - y); buf[i] = y; }
    }

    /// <summary>
    /// The finishing steps of a one-shot sound: remove DC, fade the first 2 ms in and the last 20 ms
    /// out (so no sound starts or ends on a step), trim trailing near-silence, and scale the peak
    /// to -3 dBFS.
    /// </summary>
    public static double[] FinishOneShot(double[] buf)
    {
        RemoveDc(buf);
        int end = buf.Length;
        double peak = Peak(buf);
        double floor = peak * 0.0005;
        while (end > Rate / 20 && Math.Abs(buf[end - 1]) < floor) end--;
        var trimmed = buf[..end];
        int fadeIn = Rate * 2 / 1000, fadeOut = Math.Min(trimmed.Length / 4, Rate * 20 / 1000);
        for (int i = 0; i < fadeIn && i < trimmed.Length; i++) trimmed[i] *= (double)i / fadeIn;
        for (int i = 0; i < fadeOut; i++)
        {
            double x = (double)i / fadeOut;
            trimmed[trimmed.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * x);
        }
        Normalise(trimmed);
        return trimmed;
    }

    public static void RemoveDc(double[] buf)
    {
        // A gentle 20 Hz high-pass.
        double r = 1 - 2 * Math.PI * 20 / Rate, x1 = 0, y1 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double y = buf[i] - x1 + r * y1;
            x1 = buf[i]; y1 = y; buf[i] = y;
        }
    }

    public static double Peak(double[] buf)
    {
        double p = 0;
        foreach (var v in buf) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static void Normalise(double[] buf, double dbfs = PeakDbfs)
    {
        double peak = Peak(buf);
        if (peak <= 0) return;
        double g = Math.Pow(10, dbfs / 20) / peak;
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    /// <summary>
    /// Half the sample rate for a loop: a 63-tap windowed-sinc low-pass at a quarter of the rate, read round the
    /// loop's end so the seam stays as smooth as the rest, then every other sample.
    /// </summary>
    public static double[] HalveLoop(double[] loop)
    {
        const int taps = 63, mid = taps / 2;
        var h = new double[taps];
        double sum = 0;
        for (int k = 0; k < taps; k++)
        {
            int n = k - mid;
            double sinc = n == 0 ? 0.5 : Math.Sin(Math.PI * n / 2) / (Math.PI * n);
            double window = 0.42 - 0.5 * Math.Cos(2 * Math.PI * k / (taps - 1)) + 0.08 * Math.Cos(4 * Math.PI * k / (taps - 1));
            h[k] = sinc * window;
            sum += h[k];
        }
        var half = new double[loop.Length / 2];
        for (int i = 0; i < half.Length; i++)
        {
            double acc = 0;
            for (int k = 0; k < taps; k++)
            {
                int j = (2 * i + k - mid) % loop.Length;
                if (j < 0) j += loop.Length;
                acc += loop[j] * h[k];
            }
            half[i] = acc / sum;
        }
        return half;
    }

    /// <summary>A soft limiter: transparent at low level, rounds off peaks.</summary>
    public static void SoftClip(double[] buf, double drive)
    {
        double norm = Math.Tanh(drive);
        for (int i = 0; i < buf.Length; i++) buf[i] = Math.Tanh(buf[i] * drive) / norm;
    }
}

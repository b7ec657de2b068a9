namespace TileRunner.ContentGen.Audio;

/// <summary>16-bit PCM mono RIFF/WAVE, at 44.1 kHz unless told; samples are rounded (no dither, so output is exact).</summary>
public static class Wav
{
    public static byte[] Encode(double[] samples, int rate = Synth.Rate)
    {
        int dataBytes = samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);           // PCM
        w.Write((short)1);           // mono
        w.Write(rate);
        w.Write(rate * 2);           // byte rate
        w.Write((short)2);           // block align
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
            w.Write((short)Math.Clamp(Math.Round(s * 32767.0), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}

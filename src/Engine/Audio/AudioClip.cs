/*
 * Holds decoded sound as 16-bit samples and builds it from the bytes of a WAVE file. FromWav
 * checks the header, then walks the chunks in file order, keeping the format fields until it meets
 * the first data chunk. Decode turns that chunk's bytes into samples, and the walk ends there, so
 * the format chunk has to come before the data.
 */
using System.Buffers.Binary;

namespace TileRunner.Engine;

/// <summary>Decoded sound: 16-bit samples, interleaved when there is more than one channel.</summary>
[SharedContent]
public sealed class AudioClip
{
    public string name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>
    /// Seconds: 88200 samples in 2 channels at 44100 Hz are 44100 per channel, so 1.
    /// </summary>
    public float length => SampleRate == 0 ? 0 : Samples.Length / (float)Channels / SampleRate;
    /// <summary>The audio backend's own form of the clip, made on first play.</summary>
    public object? HostHandle { get; set; }

    public AudioClip(string name, short[] samples, int sampleRate, int channels)
    {
        this.name = name;
        // The array is kept, not copied: a caller that changes it afterwards changes the clip.
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    /// <summary>Reads a RIFF WAVE file of 8- or 16-bit PCM or 32-bit float.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos + 4, 4));
            // A size that is negative or runs past the end is cut to the bytes left, so a
            // truncated file still plays what it has.
            if (size < 0 || pos + 8 + (long)size > data.Length) size = data.Length - pos - 8;
            var body = data.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Also refuses data met before any format chunk, as channels is still 0 then.
                if (channels is < 1 or > 2 || rate is < 8000 or > 192000)
                    throw new InvalidDataException("unsupported channel count or sample rate");
                return new AudioClip(name, Decode(body, format, bits), rate, channels);
            }
            // Chunks are padded to even length: a size of 5 moves on by 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no audio data");
    }

    private static short[] Decode(ReadOnlySpan<byte> body, int format, int bits)
    {
        switch (format, bits)
        {
            case (1, 16):
            {
                // An odd last byte is dropped.
                var s = new short[body.Length / 2];
                for (var i = 0; i < s.Length; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                return s;
            }
            case (1, 8):
            {
                var s = new short[body.Length];
                // 8-bit samples are unsigned around 128: 0 becomes -32768, 128 becomes 0, 255
                // becomes 32512.
                for (var i = 0; i < s.Length; i++) s[i] = (short)((body[i] - 128) << 8);
                return s;
            }
            case (3, 32):
            {
                var s = new short[body.Length / 4];
                for (var i = 0; i < s.Length; i++)
                {
                    var f = BinaryPrimitives.ReadSingleLittleEndian(body[(i * 4)..]);
                    // Clamped before the cast, so 1.5 gives 32767.
                    s[i] = (short)Math.Clamp(f * 32767f, -32768f, 32767f);
                }
                return s;
            }
            default:
                throw new InvalidDataException($"unsupported sample format {format}/{bits} bits");
        }
    }
}

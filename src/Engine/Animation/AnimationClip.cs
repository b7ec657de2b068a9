namespace TileRunner.Engine;

/// <summary>
/// Keyframed curves over an object tree and the events along them, as read from a controller (the format is in
/// <see cref="AnimatorController"/>). Clips are shared and never change once loaded.
/// </summary>
[SharedContent]
public sealed class AnimationClip
{
    public string name { get; }
    /// <summary>Seconds of one pass.</summary>
    public float length { get; }
    /// <summary>Whether states playing the clip loop unless they say otherwise.</summary>
    public bool loop { get; }

    internal readonly Channel[] Channels;
    internal readonly ClipEvent[] Events;

    internal AnimationClip(string name, float length, bool loop, Channel[] channels, ClipEvent[] events)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
        Channels = channels;
        Events = events;
    }

    public override string ToString() => $"clip {name} ({length} s)";
}

/// <summary>
/// Something other than a sprite renderer whose colour clips may animate (a UI image, say): curves on "color"
/// reach the first component of the object that is a sprite renderer or one of these.
/// </summary>
public interface IColorAnimatable
{
    Color color { get; set; }
}

internal enum ChannelKind : byte { Position, Rotation, Scale, Color, Active }

/// <summary>One animated property of one object: up to four curves, one per part (x, y, z or r, g, b, a); null parts are left alone.</summary>
internal sealed class Channel(int path, ChannelKind kind)
{
    public readonly int Path = path;
    public readonly ChannelKind Kind = kind;
    public readonly Curve?[] Parts = new Curve?[Width(kind)];

    public static int Width(ChannelKind kind) => kind switch
    {
        ChannelKind.Position or ChannelKind.Scale => 3,
        ChannelKind.Color => 4,
        _ => 1,
    };
}

/// <summary>Keys sorted by time; equal times are allowed and make a jump (the later key wins from that time on).</summary>
internal sealed class Curve
{
    private readonly float[] _times;
    private readonly float[] _values;

    private Curve(float[] times, float[] values)
    {
        _times = times;
        _values = values;
    }

    /// <summary>A curve from keys in any order; keys with equal times keep their order.</summary>
    public static Curve Sorted(List<float> times, List<float> values)
    {
        var t = times.ToArray();
        var v = values.ToArray();
        for (var i = 1; i < t.Length; i++)
        {
            var kt = t[i];
            var kv = v[i];
            var j = i - 1;
            while (j >= 0 && t[j] > kt)
            {
                t[j + 1] = t[j];
                v[j + 1] = v[j];
                j--;
            }
            t[j + 1] = kt;
            v[j + 1] = kv;
        }
        return new Curve(t, v);
    }

    /// <summary>The index of the last key at or before the time, or -1 before the first key.</summary>
    private int KeyAtOrBefore(float time)
    {
        var t = _times;
        if (time < t[0]) return -1;
        int lo = 0, hi = t.Length;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (t[mid] <= time) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>Linear between keys; the first value before the first key, the last after the last.</summary>
    public float Sample(float time)
    {
        var i = KeyAtOrBefore(time);
        if (i < 0) return _values[0];
        if (i == _times.Length - 1) return _values[i];
        var span = _times[i + 1] - _times[i];
        return _values[i] + (_values[i + 1] - _values[i]) * ((time - _times[i]) / span);
    }

    /// <summary>The value of the last key at or before the time (the first before any).</summary>
    public float Step(float time)
    {
        var i = KeyAtOrBefore(time);
        return _values[i < 0 ? 0 : i];
    }
}

/// <summary>An operation called when playback passes a time; the argument is boxed once, at load.</summary>
internal sealed class ClipEvent(float time, string function, object? argument)
{
    public readonly float Time = time;
    public readonly string Function = function;
    public readonly object? Argument = argument;
    public bool WarnedNoReceiver;
}

namespace TileRunner.Engine;

/// <summary>
/// A setting read so often (every frame, by every spinning decoration) that it is read and parsed once and then kept
/// until the settings change. Safe to share between threads: what is kept is one immutable pair of the settings it
/// was read from and the value.
/// </summary>
public sealed class KeptSetting<T>(string key, Func<string, T> parse)
{
    private sealed class Memo(object source, T value)
    {
        public readonly object Source = source;
        public readonly T Value = value;
    }

    private volatile Memo? _memo;

    public string Key => key;

    public T Value
    {
        get
        {
            var now = Settings.Current;
            var memo = _memo;
            if (memo is not null && ReferenceEquals(memo.Source, now)) return memo.Value;
            var value = parse(key);
            _memo = new Memo(now, value);
            return value;
        }
    }
}

namespace TileRunner.Engine;

/// <summary>What plays sound: the desktop's audio device, or nothing at all.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice and returns its handle (0 when it could not be started).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Pauses or resumes every voice.</summary>
    void SetPaused(bool paused);
    void SetMasterVolume(float volume);
    /// <summary>Lets the backend drop finished voices; called once a frame.</summary>
    void Update();
}

/// <summary>
/// Plays nothing but keeps time: a voice lasts its clip's length in real time. Records what was played so
/// tests can check which sounds a behaviour asked for.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, (double endsAt, bool loop)> _voices = new();
    private int _next = 1;
    private bool _paused;
    private double _pausedAt;

    public readonly record struct Played(string Clip, float Volume, bool Loop, float Pitch = 1f);

    /// <summary>Every voice started, in order; tests may clear it.</summary>
    public List<Played> History { get; } = new();
    public bool Paused => _paused;
    public float MasterVolume { get; private set; } = 1;

    private double Now => _paused ? _pausedAt : Time.unscaledTimeAsDouble;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var id = _next++;
        var len = clip.length / Math.Max(0.01f, pitch);
        _voices[id] = (Now + len, loop);
        if (History.Count < 100_000) History.Add(new Played(clip.name, volume, loop, pitch));
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && (v.loop || v.endsAt > Now);

    public void SetVolume(int voice, float volume) { }

    public void SetPaused(bool paused)
    {
        if (paused == _paused) return;
        if (paused) _pausedAt = Time.unscaledTimeAsDouble;
        else
        {
            var shift = Time.unscaledTimeAsDouble - _pausedAt;
            foreach (var k in _voices.Keys.ToArray()) _voices[k] = (_voices[k].endsAt + shift, _voices[k].loop);
        }
        _paused = paused;
    }

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void Update()
    {
        if (_voices.Count == 0) return;
        var now = Now;
        foreach (var (k, v) in _voices)
            if (!v.loop && v.endsAt <= now) _voices.Remove(k);
    }
}

/// <summary>The global side of audio: the backend in use, the pause switch and the master volume.</summary>
public static class AudioListener
{
    private static bool _pause;
    private static float _volume = 1;

    private static IAudioBackend _backend = new SilentAudioBackend();

    /// <summary>The backend in use; a new one takes over the current pause and volume.</summary>
    public static IAudioBackend Backend
    {
        get => _backend;
        set
        {
            _backend = value;
            _backend.SetPaused(_pause);
            _backend.SetMasterVolume(_volume);
        }
    }

    /// <summary>True silences every source until set back to false.</summary>
    public static bool pause
    {
        get => _pause;
        set
        {
            _pause = value;
            Backend.SetPaused(value);
        }
    }

    public static float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            Backend.SetMasterVolume(_volume);
        }
    }

    internal static void Reset()
    {
        _pause = false;
        _volume = 1;
        _backend.SetPaused(false);
        _backend.SetMasterVolume(1);
    }
}

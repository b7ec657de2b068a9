namespace TileRunner.Engine;

/// <summary>What plays sound: the desktop's audio device, or nothing at all.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice on a bus and returns its handle (0 when it could not be started).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop, AudioBus bus = AudioBus.Effects);
    void Stop(int voice);
    bool IsPlaying(int voice);
    /// <summary>The voice's own volume; what is heard is that times its bus's gain and the master volume.</summary>
    void SetVolume(int voice, float volume);
    /// <summary>Pauses or resumes every voice.</summary>
    void SetPaused(bool paused);
    /// <summary>
    /// Holds every voice now playing on the bus where it is (voices started later play on), until released: the
    /// run's sounds under a pause card, while the card's own clicks are heard.
    /// </summary>
    void HoldBus(AudioBus bus);
    /// <summary>The bus's held voices go on from where they were held, or stop for good.</summary>
    void ReleaseBus(AudioBus bus, bool resume);
    void SetMasterVolume(float volume);
    /// <summary>The gain of every voice on the bus, those playing and those to come.</summary>
    void SetBusVolume(AudioBus bus, float volume);
    /// <summary>Lets the backend drop finished voices; called once a frame.</summary>
    void Update();
}

/// <summary>
/// Plays nothing but keeps time: a voice lasts its clip's length in real time. Records what was played so
/// tests can check which sounds a behaviour asked for, and keeps each voice's volume and bus gains so they can
/// check what would be heard.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, (double endsAt, bool loop)> _voices = new();
    private readonly Dictionary<int, (string clip, float volume, AudioBus bus)> _levels = new();
    /// <summary>Held voices and the time they were held at.</summary>
    private readonly Dictionary<int, double> _held = new();
    private readonly float[] _busVolume = [1f, 1f];
    private int _next = 1;
    private bool _paused;
    private double _pausedAt;

    public readonly record struct Played(string Clip, float Volume, bool Loop, float Pitch = 1f);

    /// <summary>Every effect voice started, in order; tests may clear it.</summary>
    public List<Played> History { get; } = new();
    /// <summary>Every music voice started, in order.</summary>
    public List<Played> MusicHistory { get; } = new();
    public bool Paused => _paused;
    public float MasterVolume { get; private set; } = 1;

    private double Now => _paused ? _pausedAt : Time.unscaledTimeAsDouble;

    public int Play(AudioClip clip, float volume, float pitch, bool loop, AudioBus bus = AudioBus.Effects)
    {
        var id = _next++;
        var len = clip.length / Math.Max(0.01f, pitch);
        _voices[id] = (Now + len, loop);
        _levels[id] = (clip.name, volume, bus);
        var history = bus == AudioBus.Music ? MusicHistory : History;
        if (history.Count < 100_000) history.Add(new Played(clip.name, volume, loop, pitch));
        return id;
    }

    public void Stop(int voice)
    {
        _voices.Remove(voice);
        _levels.Remove(voice);
        _held.Remove(voice);
    }

    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && (v.loop || _held.ContainsKey(voice) || v.endsAt > Now);

    /// <summary>True while a hold keeps the voice where it was.</summary>
    public bool IsHeld(int voice) => _held.ContainsKey(voice);

    public void HoldBus(AudioBus bus)
    {
        foreach (var (id, l) in _levels)
            if (l.bus == bus && !_held.ContainsKey(id) && IsPlaying(id)) _held[id] = Now;
    }

    public void ReleaseBus(AudioBus bus, bool resume)
    {
        if (_held.Count == 0) return;
        foreach (var (id, heldAt) in _held.ToArray())
        {
            if (!_levels.TryGetValue(id, out var l) || l.bus != bus) continue;
            _held.Remove(id);
            if (!resume)
            {
                Stop(id);
                continue;
            }
            var v = _voices[id];
            _voices[id] = (v.endsAt + (Now - heldAt), v.loop);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_levels.TryGetValue(voice, out var l)) _levels[voice] = (l.clip, volume, l.bus);
    }

    public void SetBusVolume(AudioBus bus, float volume) => _busVolume[(int)bus] = volume;

    public float BusVolume(AudioBus bus) => _busVolume[(int)bus];

    /// <summary>What each voice still playing on the bus would be heard at: its volume times the bus gain (not paused, master 1); a held voice is not heard.</summary>
    public List<(string clip, float level)> Levels(AudioBus bus)
    {
        var list = new List<(string, float)>();
        foreach (var (id, l) in _levels)
            if (l.bus == bus && IsPlaying(id) && !_held.ContainsKey(id)) list.Add((l.clip, l.volume * _busVolume[(int)bus]));
        return list;
    }

    public void SetPaused(bool paused)
    {
        if (paused == _paused) return;
        if (paused) _pausedAt = Time.unscaledTimeAsDouble;
        else
        {
            var shift = Time.unscaledTimeAsDouble - _pausedAt;
            // A held voice stood still already; its release makes up the whole time.
            foreach (var k in _voices.Keys.ToArray())
                if (!_held.ContainsKey(k)) _voices[k] = (_voices[k].endsAt + shift, _voices[k].loop);
        }
        _paused = paused;
    }

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void Update()
    {
        if (_voices.Count == 0) return;
        var now = Now;
        foreach (var (k, v) in _voices)
            if (!v.loop && v.endsAt <= now && !_held.ContainsKey(k))
            {
                _voices.Remove(k);
                _levels.Remove(k);
            }
    }
}

/// <summary>
/// The global side of audio: the backend in use, the pause switch, the master volume and the two bus gains, music
/// and effects, from the settings "Audio:MusicVolume" (0.7) and "Audio:EffectsVolume" (1.0) until set otherwise.
/// </summary>
public static class AudioListener
{
    public const string MusicVolumeSetting = "Audio:MusicVolume";
    public const string EffectsVolumeSetting = "Audio:EffectsVolume";
    public const float DefaultMusicVolume = 0.7f;
    public const float DefaultEffectsVolume = 1f;

    // Per thread: each thread's game (the level verifier runs several) has its own sound, silent until a host
    // gives it a backend.
    [ThreadStatic] private static bool _pause;
    [ThreadStatic] private static float _volumeSet;
    [ThreadStatic] private static bool _hasVolume;
    [ThreadStatic] private static IAudioBackend? _backend;
    [ThreadStatic] private static float? _music;
    [ThreadStatic] private static float? _effects;

    private static float _volume
    {
        get => _hasVolume ? _volumeSet : 1;
        set
        {
            _volumeSet = value;
            _hasVolume = true;
        }
    }

    /// <summary>The backend in use; a new one takes over the current pause, volume and bus gains.</summary>
    public static IAudioBackend Backend
    {
        get => _backend ??= new SilentAudioBackend();
        set
        {
            _backend = value;
            value.SetPaused(_pause);
            value.SetMasterVolume(_volume);
            value.SetBusVolume(AudioBus.Music, musicVolume);
            value.SetBusVolume(AudioBus.Effects, effectsVolume);
        }
    }

    /// <summary>The music's gain, 0..1.</summary>
    public static float musicVolume
    {
        get => _music ??= Gain(MusicVolumeSetting, DefaultMusicVolume);
        set
        {
            _music = Mathx.Clamp01(value);
            Backend.SetBusVolume(AudioBus.Music, _music.Value);
        }
    }

    /// <summary>The effects' gain, 0..1.</summary>
    public static float effectsVolume
    {
        get => _effects ??= Gain(EffectsVolumeSetting, DefaultEffectsVolume);
        set
        {
            _effects = Mathx.Clamp01(value);
            Backend.SetBusVolume(AudioBus.Effects, _effects.Value);
        }
    }

    /// <summary>Holds the effects playing now where they are; effects started afterwards are heard.</summary>
    public static void HoldEffects() => Backend.HoldBus(AudioBus.Effects);

    /// <summary>The held effects go on from where they were, or stop.</summary>
    public static void ReleaseEffects(bool resume) => Backend.ReleaseBus(AudioBus.Effects, resume);

    /// <summary>Plays a clip once on the effects bus, owned by no source: no scene change stops it.</summary>
    public static void PlayOneShot(AudioClip clip, float volume) => Backend.Play(clip, Mathx.Clamp01(volume), 1f, false, AudioBus.Effects);

    /// <summary>A gain setting, or its default with one log line when it is no number from 0 to 1.</summary>
    private static float Gain(string key, float fallback)
    {
        var raw = Settings.Get(key);
        if (raw.Length == 0) return fallback;
        if (float.TryParse(raw, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && v is >= 0f and <= 1f)
            return v;
        Log.Warning($"Audio: setting \"{key}\" is \"{raw}\", not a gain from 0 to 1; using {fallback.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return fallback;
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
        MusicChannel.Reset();
        Backend.ReleaseBus(AudioBus.Effects, resume: false);
        _pause = false;
        _volume = 1;
        _music = null;
        _effects = null;
        Backend.SetPaused(false);
        Backend.SetMasterVolume(1);
        Backend.SetBusVolume(AudioBus.Music, musicVolume);
        Backend.SetBusVolume(AudioBus.Effects, effectsVolume);
    }
}

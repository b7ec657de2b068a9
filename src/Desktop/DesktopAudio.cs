/*
 * Open tries the sound device and hands back either this backend or a silent one, so callers need
 * no check of their own. Play turns a clip into a sound effect cached on the clip, starts an
 * instance of it and files that under an integer id, which the other calls use to find the voice.
 * Two kinds of pause overlap: a global one and a hold on a single bus, and a voice sounds only
 * when neither applies. Update has to be called regularly, as it is what clears away voices that
 * ended by themselves.
 */
using Microsoft.Xna.Framework.Audio;
using TileRunner.Engine;

namespace TileRunner.Desktop;

/// <summary>
/// Plays clips through MonoGame's sound effects; every voice is one sound-effect instance, heard at its own
/// volume times its bus's gain (the master volume is MonoGame's own).
/// </summary>
internal sealed class DesktopAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// Volume is the voice's own level before the bus gain, kept apart so that a bus change can be
    /// worked out afresh: 0.5 on a bus at 0.4 plays at 0.2, and returns to 0.5 when the bus goes
    /// back to 1.
    /// </summary>
    private sealed class Voice(SoundEffectInstance instance, float volume, AudioBus bus)
    {
        public readonly SoundEffectInstance Instance = instance;
        public readonly AudioBus Bus = bus;
        public float Volume = volume;
        /// <summary>Kept where it was by a hold on its bus; the global pause leaves it be.</summary>
        public bool Held;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    /// <summary>
    /// Indexed by the number of the AudioBus value, so a bus numbered above 1 needs another slot
    /// here.
    /// </summary>
    private readonly float[] _busVolume = [1f, 1f];
    /// <summary>
    /// Ids gathered while walking _voices and stopped after the loop, since Stop removes from that
    /// dictionary. Whoever fills it empties it again.
    /// </summary>
    private readonly List<int> _finished = new();
    /// <summary>
    /// Starts at 1 because Play returns 0 for "no voice".
    /// </summary>
    private int _next = 1;
    private bool _paused;
    private bool _warnedLimit;

    private DesktopAudio() { }

    /// <summary>The device's audio, or silence with one log line when there is no usable device.</summary>
    public static IAudioBackend Open()
    {
        if (!MayHaveSoundDevice())
        {
            Log.Warning("No audio device (no sound card or sound server found); the game runs silent");
            return new SilentAudioBackend();
        }
        try
        {
            // Making one tiny effect is what touches the device; a machine without one fails right here.
            using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
            SoundEffect.MasterVolume = 1f;
            return new DesktopAudio();
        }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException
                                      or InvalidOperationException or EntryPointNotFoundException)
        {
            Log.Warning($"No audio device ({Inner(e).Message}); the game runs silent");
            return new SilentAudioBackend();
        }
    }

    /// <summary>
    /// On Linux, a machine with neither a sound card nor a sound server would only make OpenAL print a page of
    /// ALSA complaints before failing, so it is not asked at all.
    /// </summary>
    private static bool MayHaveSoundDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
            var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")))) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed look proves nothing, so the answer is "maybe": Open then tries the device
            // and catches its failure.
            return true;
        }
        return false;
    }

    /// <summary>
    /// A failing static constructor hides the real cause inside a TypeInitializationException,
    /// perhaps several deep; the innermost one makes the useful log message.
    /// </summary>
    private static Exception Inner(Exception e) => e is TypeInitializationException { InnerException: { } i } ? Inner(i) : e;

    /// <summary>
    /// Returns the new voice's id, or 0 when the clip has no playable effect or the instance limit
    /// is reached. A pitch ratio of 2 becomes 1 octave and 0.5 becomes -1; a ratio of 4 is also
    /// held to 1, and the floor of 0.01 keeps zero or negative ratios out of the logarithm.
    /// </summary>
    public int Play(AudioClip clip, float volume, float pitch, bool loop, AudioBus bus = AudioBus.Effects)
    {
        var effect = EffectOf(clip);
        if (effect == null) return 0;
        SoundEffectInstance inst;
        try { inst = effect.CreateInstance(); }
        catch (InstancePlayLimitException)
        {
            if (!_warnedLimit) Log.Warning("Too many sounds at once; dropping new ones until some end");
            _warnedLimit = true;
            return 0;
        }
        volume = Math.Clamp(volume, 0, 1);
        inst.Volume = volume * _busVolume[(int)bus];
        // MonoGame's pitch is in octaves, the engine's a speed ratio.
        inst.Pitch = Math.Clamp(MathF.Log2(Math.Max(0.01f, pitch)), -1f, 1f);
        inst.IsLooped = loop;
        inst.Play();
        // Started and then paused, so that its state is Paused and the end of the global pause
        // resumes it.
        if (_paused) inst.Pause();
        var id = _next++;
        _voices[id] = new Voice(inst, volume, bus);
        return id;
    }

    private static SoundEffect? EffectOf(AudioClip clip)
    {
        if (clip.HostHandle is SoundEffect made) return made;
        if (clip.Samples.Length == 0) return null;
        // Two bytes a sample. The block copy keeps the machine's byte order while the effect wants
        // little-endian, hence the swap of each pair on other machines.
        var bytes = new byte[clip.Samples.Length * 2];
        Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
        if (!BitConverter.IsLittleEndian)
            for (var i = 0; i < bytes.Length; i += 2) (bytes[i], bytes[i + 1]) = (bytes[i + 1], bytes[i]);
        try
        {
            var effect = new SoundEffect(bytes, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            clip.HostHandle = effect;
            return effect;
        }
        catch (ArgumentException e)
        {
            // HostHandle stays unset, so the next Play of this clip tries, and warns, again.
            Log.Warning($"Sound \"{clip.name}\" can't be played: {e.Message}");
            return null;
        }
    }

    public void Stop(int voice)
    {
        // Removing first makes a second Stop, or one with an unknown id such as 0, do nothing.
        if (!_voices.Remove(voice, out var v)) return;
        v.Instance.Stop();
        v.Instance.Dispose();
    }

    /// <summary>
    /// A paused or held voice still counts as playing; only a stopped or forgotten one doesn't.
    /// </summary>
    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && v.Instance.State != SoundState.Stopped;

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = Math.Clamp(volume, 0, 1);
        v.Instance.Volume = v.Volume * _busVolume[(int)v.Bus];
    }

    public void SetBusVolume(AudioBus bus, float volume)
    {
        _busVolume[(int)bus] = Math.Clamp(volume, 0, 1);
        foreach (var v in _voices.Values)
            if (v.Bus == bus) v.Instance.Volume = v.Volume * _busVolume[(int)bus];
    }

    public void SetPaused(bool paused)
    {
        if (paused == _paused) return;
        _paused = paused;
        foreach (var v in _voices.Values)
        {
            if (paused && v.Instance.State == SoundState.Playing) v.Instance.Pause();
            else if (!paused && !v.Held && v.Instance.State == SoundState.Paused) v.Instance.Resume();
        }
    }

    /// <summary>
    /// Marks only the voices present now: one started on the bus later plays normally. A voice
    /// already silenced by the global pause is marked too, so ending that pause won't wake it.
    /// </summary>
    public void HoldBus(AudioBus bus)
    {
        foreach (var v in _voices.Values)
        {
            if (v.Bus != bus || v.Held || v.Instance.State == SoundState.Stopped) continue;
            v.Held = true;
            if (v.Instance.State == SoundState.Playing) v.Instance.Pause();
        }
    }

    /// <summary>
    /// With resume false the held voices are stopped and dropped. With resume true under a global
    /// pause they stay paused but lose the mark, so SetPaused(false) resumes them later.
    /// </summary>
    public void ReleaseBus(AudioBus bus, bool resume)
    {
        foreach (var (id, v) in _voices)
        {
            if (v.Bus != bus || !v.Held) continue;
            v.Held = false;
            if (!resume) _finished.Add(id);
            else if (!_paused && v.Instance.State == SoundState.Paused) v.Instance.Resume();
        }
        foreach (var id in _finished) Stop(id);
        _finished.Clear();
    }

    public void SetMasterVolume(float volume) => SoundEffect.MasterVolume = Math.Clamp(volume, 0, 1);

    public void Update()
    {
        if (_voices.Count == 0) return;
        foreach (var (id, v) in _voices)
            if (v.Instance.State == SoundState.Stopped) _finished.Add(id);
        foreach (var id in _finished) Stop(id);
        _finished.Clear();
    }

    public void Dispose()
    {
        // Only the instances end here; the effects stay with their clips in HostHandle.
        foreach (var v in _voices.Values) v.Instance.Dispose();
        _voices.Clear();
    }
}

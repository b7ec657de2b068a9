namespace TileRunner.Engine;

/// <summary>A sound player on a scene object: its own clip (played, looped, stopped) and one-shot effects.</summary>
public sealed class AudioSource : Component
{
    private const int MaxOneShots = 8;
    private int _voice;
    private readonly int[] _oneShots = new int[MaxOneShots];
    private int _nextOneShot;
    private float _volume = 1;

    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    public bool mute;
    public float pitch = 1;
    /// <summary>The gain its voices go through.</summary>
    public AudioBus bus = AudioBus.Effects;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            if (_voice != 0) AudioListener.Backend.SetVolume(_voice, mute ? 0 : _volume);
        }
    }

    public bool isPlaying => _voice != 0 && AudioListener.Backend.IsPlaying(_voice);

    /// <summary>Plays the source's own clip from the start, replacing what it was playing.</summary>
    public void Play()
    {
        if (_voice != 0) AudioListener.Backend.Stop(_voice);
        _voice = 0;
        if (clip == null || !IsActiveAndEnabled) return;
        _voice = AudioListener.Backend.Play(clip, mute ? 0 : _volume, pitch, loop, bus);
    }

    /// <summary>Plays a clip over whatever is playing, at this source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f) => PlayOneShot(oneShot, volumeScale, pitch);

    /// <summary>Plays a clip over whatever is playing at a pitch of its own (a speed ratio: 2 is an octave up).</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale, float pitchRatio)
    {
        if (oneShot == null || !IsActiveAndEnabled) return;
        var slot = _nextOneShot++ % MaxOneShots;
        if (_oneShots[slot] != 0) AudioListener.Backend.Stop(_oneShots[slot]);
        _oneShots[slot] = AudioListener.Backend.Play(oneShot, mute ? 0 : Math.Clamp(_volume * volumeScale, 0, 1), pitchRatio, false, bus);
    }

    /// <summary>Stops the own clip and every one-shot this source started.</summary>
    public void Stop()
    {
        if (_voice != 0) AudioListener.Backend.Stop(_voice);
        _voice = 0;
        for (var i = 0; i < MaxOneShots; i++)
        {
            if (_oneShots[i] != 0) AudioListener.Backend.Stop(_oneShots[i]);
            _oneShots[i] = 0;
        }
    }

    protected internal override void OnActiveChanged(bool activeInHierarchy)
    {
        if (!activeInHierarchy) Stop();
        else if (playOnAwake) Play();
    }

    protected internal override void OnAttached()
    {
        if (playOnAwake && gameObject.activeInHierarchy) Play();
    }

    protected internal override void OnDetached() => Stop();
}

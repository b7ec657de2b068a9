namespace TileRunner.Engine;

/// <summary>
/// The one piece of music playing, on the music bus, outside any scene: a scene load does not cut it, so two
/// scenes that want the same loop share it without a seam. A new loop cross-fades with the one playing (equal
/// power, so the sum keeps its loudness); a duck lowers the music for a while under a sound that must be heard,
/// then lets it back; a hold keeps it at a level until it is let go (the music under a pause card). Fades, ducks and
/// holds run on real time, ticked once a frame by the runtime, so they move while game time stands; the global pause
/// stops the voices where they are, as it stops every other sound.
/// </summary>
public static class MusicChannel
{
    /// <summary>Seconds a duck takes to come down and to come back up.</summary>
    public const float DuckAttack = 0.08f, DuckRelease = 0.5f;

    private struct Voice
    {
        public AudioClip? Clip;
        public int Id;
        public float Fade;      // 0..1 through the fade, in or out
        public float FadeSeconds;
    }

    /// <summary>The channel's state: one per thread, as each thread's game (the level verifier runs several) has its own sound.</summary>
    private sealed class State
    {
        public Voice Current, Leaving;
        public IAudioBackend? Backend;
        public float DuckDepth = 1f, DuckHold, Duck = 1f;
        public float Held = 1f, HeldTarget = 1f, HeldRate;
    }

    [ThreadStatic] private static State? _state;
    private static State S => _state ??= new State { Backend = AudioListener.Backend };

    private static ref Voice _current => ref S.Current;
    private static ref Voice _leaving => ref S.Leaving;
    private static IAudioBackend? _backend { get => S.Backend; set => S.Backend = value; }
    private static float _duckDepth { get => S.DuckDepth; set => S.DuckDepth = value; }
    private static float _duckHold { get => S.DuckHold; set => S.DuckHold = value; }
    private static float _duck { get => S.Duck; set => S.Duck = value; }

    /// <summary>The loop playing or fading in, if any.</summary>
    public static AudioClip? Current => _current.Clip;

    /// <summary>The music's gain from ducking now, 1 when not ducked.</summary>
    public static float DuckGain => _duck;

    /// <summary>The music's gain from a hold now, 1 when nothing holds it down.</summary>
    public static float HoldGain => S.Held;

    /// <summary>0..1: how far the current loop has faded in.</summary>
    public static float CurrentLevel => Level(_current.Fade, true);

    /// <summary>Plays a loop: the one playing fades out over <paramref name="fadeSeconds"/> while this one fades in from its start. The same loop again changes nothing; null fades out.</summary>
    public static void Play(AudioClip? clip, float fadeSeconds)
    {
        Adopt();
        if (ReferenceEquals(clip, _current.Clip)) return;
        StopVoice(ref _leaving);
        if (_current.Clip is not null)
        {
            _leaving = _current;
            // A loop that had not finished fading in fades out from where it was.
            _leaving.Fade = 1f - _current.Fade;
            _leaving.FadeSeconds = fadeSeconds;
        }
        _current = default;
        if (clip is null) return;
        _current.Clip = clip;
        _current.FadeSeconds = fadeSeconds;
        _current.Fade = fadeSeconds <= 0f ? 1f : 0f;
        _current.Id = _backend!.Play(clip, Volume(_current, true), 1f, true, AudioBus.Music);
    }

    /// <summary>Lowers the music to <paramref name="depth"/> of its level for <paramref name="seconds"/>, then lets it back up.</summary>
    public static void Duck(float depth, float seconds)
    {
        _duckDepth = Math.Min(_duckDepth < 1f && _duckHold > 0f ? _duckDepth : 1f, Mathx.Clamp01(depth));
        _duckHold = Math.Max(_duckHold, seconds);
    }

    /// <summary>
    /// Takes the music to <paramref name="level"/> of its level over <paramref name="seconds"/> (at once for 0) and keeps
    /// it there, ducks and fades still at work on top, until another hold; a hold at 1 lets it go.
    /// </summary>
    public static void Hold(float level, float seconds)
    {
        var st = S;
        st.HeldTarget = Mathx.Clamp01(level);
        var distance = Math.Abs(st.HeldTarget - st.Held);
        if (seconds <= 0f || distance <= 0f)
        {
            st.Held = st.HeldTarget;
            st.HeldRate = 0f;
            return;
        }
        st.HeldRate = distance / seconds;
    }

    /// <summary>Once a frame: fades, ducks and holds move on by the real time passed.</summary>
    public static void Tick(float unscaledDeltaTime)
    {
        var dt = Math.Max(0f, unscaledDeltaTime);
        var st = S;
        if (st.Held != st.HeldTarget)
            st.Held = st.Held < st.HeldTarget ? Math.Min(st.HeldTarget, st.Held + st.HeldRate * dt) : Math.Max(st.HeldTarget, st.Held - st.HeldRate * dt);
        if (_current.Clip is null && _leaving.Clip is null) return;
        if (!Adopt()) return;
        if (_duckHold > 0f)
        {
            _duckHold -= dt;
            _duck = Math.Max(_duckDepth, _duck - dt / DuckAttack * (1f - _duckDepth));
        }
        else if (_duck < 1f)
        {
            _duck = Math.Min(1f, _duck + dt / DuckRelease * (1f - _duckDepth));
            if (_duck >= 1f) _duckDepth = 1f;
        }
        Advance(ref _current, dt, true);
        Advance(ref _leaving, dt, false);
        if (_leaving.Clip is not null && _leaving.Fade >= 1f) StopVoice(ref _leaving);
    }

    /// <summary>Silence at once, nothing left to fade (a new runtime starts without music).</summary>
    public static void Reset()
    {
        if (ReferenceEquals(_backend, AudioListener.Backend))
        {
            StopVoice(ref _current);
            StopVoice(ref _leaving);
        }
        _current = _leaving = default;
        _duck = _duckDepth = 1f;
        _duckHold = 0f;
        S.Held = S.HeldTarget = 1f;
        S.HeldRate = 0f;
        _backend = AudioListener.Backend;
    }

    /// <summary>
    /// Voices live in the backend that started them: when another backend has taken over, the loop starts again
    /// there (a fade in progress ends). False when there is nothing to play.
    /// </summary>
    private static bool Adopt()
    {
        var backend = AudioListener.Backend;
        if (ReferenceEquals(backend, _backend)) return true;
        _backend = backend;
        _leaving = default;
        if (_current.Clip is null) return false;
        _current.Fade = 1f;
        _current.Id = backend.Play(_current.Clip, Volume(_current, true), 1f, true, AudioBus.Music);
        return true;
    }

    private static void Advance(ref Voice v, float dt, bool fadingIn)
    {
        if (v.Clip is null) return;
        if (v.Fade < 1f) v.Fade = v.FadeSeconds <= 0f ? 1f : Math.Min(1f, v.Fade + dt / v.FadeSeconds);
        if (v.Id != 0) _backend!.SetVolume(v.Id, Volume(v, fadingIn));
    }

    private static float Volume(in Voice v, bool fadingIn) => Level(v.Fade, fadingIn) * _duck * S.Held;

    // Equal power: sin for the loop coming in, cos for the one going out.
    private static float Level(float fade, bool fadingIn) =>
        fadingIn ? MathF.Sin(fade * MathF.PI / 2f) : MathF.Cos(fade * MathF.PI / 2f);

    private static void StopVoice(ref Voice v)
    {
        if (v.Id != 0) _backend?.Stop(v.Id);
        v = default;
    }
}

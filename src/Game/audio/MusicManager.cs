using System.Globalization;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// Chooses the scene's music: the calm loop on the menu and the map, the run's loop while a run is on (its canvas
/// shown), cross-faded over "Audio:MusicFadeSeconds" (0.5) at each change. The music itself plays on the engine's
/// music channel, outside the scene, so the menu and the map share one calm loop without a restart. Under the
/// death and game-over sounds the music ducks to "Audio:MusicDuck" (0.3) of its level; under the pause card it steps
/// back to "Audio:MusicPaused" (0.25) and comes back over the count-in. Muting pauses it with every other sound.
/// </summary>
public sealed class MusicManager : Behaviour
{
    public const string FadeSetting = "Audio:MusicFadeSeconds";
    public const string DuckSetting = "Audio:MusicDuck";
    public const string PausedSetting = "Audio:MusicPaused";
    public const float DefaultFadeSeconds = 0.5f;
    public const float DefaultDuck = 0.3f;
    public const float DefaultPaused = 0.25f;
    /// <summary>Seconds the music takes to step back as the pause card comes up, and to come back when a run is left from it.</summary>
    public const float PauseStepSeconds = 0.25f;
    public const string CalmLoop = "sounds/music_calm";
    public const string RunLoop = "sounds/music_loop";

    public AudioClip? calmLoop;
    public AudioClip? runLoop;
    /// <summary>The run's canvas: while it is shown the run's loop plays. Unset: the calm loop always.</summary>
    public GameObject? runCanvas;

    private float _fade = DefaultFadeSeconds;

    protected override void OnStart()
    {
        _fade = Setting(FadeSetting, DefaultFadeSeconds, 10f);
        if (calmLoop is null || (runCanvas is not null && runLoop is null))
            Log.Warning($"MusicManager on \"{name}\": a music loop is not set; that part of the game is silent");
    }

    // The first loop starts in an update, after the sound manager's first frame has applied the sound switch.
    protected override void OnUpdate()
    {
        var wanted = runCanvas is { activeInHierarchy: true } ? runLoop : calmLoop;
        MusicChannel.Play(wanted, _fade);
    }

    /// <summary>The pause card is up: the music steps back and stays there.</summary>
    public static void UnderPause() => MusicChannel.Hold(Setting(PausedSetting, DefaultPaused, 1f), PauseStepSeconds);

    /// <summary>The pause is over: the music comes back to its level over these seconds (the count-in's, so it is back as the runner moves).</summary>
    public static void AfterPause(float seconds) => MusicChannel.Hold(1f, seconds);

    /// <summary>The music steps back for the length of a sound that must be heard over it.</summary>
    public static void DuckUnder(AudioClip clip) => MusicChannel.Duck(Setting(DuckSetting, DefaultDuck, 1f), clip.length);

    private static float Setting(string key, float fallback, float max)
    {
        var raw = Settings.Get(key);
        if (raw.Length == 0) return fallback;
        if (float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0f && v <= max) return v;
        Log.Warning($"Audio: setting \"{key}\" is \"{raw}\", not a number from 0 to {max.ToString(CultureInfo.InvariantCulture)}; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }
}

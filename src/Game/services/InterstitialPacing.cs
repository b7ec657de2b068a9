using System.Globalization;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>
/// When the house network fills an interstitial, as real networks cap theirs: never before the player has
/// finished "Ads:InterstitialAfterLevels" levels (1) in this launch, never on the first PLAY of a launch, at most
/// one per "Ads:InterstitialMinSeconds" (180) of game time (counted from the launch for the first), and once one
/// has shown, none again until the runner has died once more. Game time is what the player plays: it stands still
/// under a card and while the game is paused. One pacing lives as long as its client, so a launch is one pacing.
/// </summary>
public sealed class InterstitialPacing
{
    public const string MinSecondsSetting = "Ads:InterstitialMinSeconds";
    public const string AfterLevelsSetting = "Ads:InterstitialAfterLevels";
    public const float DefaultMinSeconds = 180f;
    public const int DefaultAfterLevels = 1;

    private readonly float? _minSeconds;
    private readonly int? _afterLevels;
    private double _lastShownAt;
    private bool _shownSinceDeath;
    private int _firstPlayFrame = -1;
    private HashSet<string>? _warned;

    /// <param name="minSeconds">Game seconds between two interstitials; null reads "Ads:InterstitialMinSeconds".</param>
    /// <param name="afterLevels">Levels to finish in this launch before the first; null reads "Ads:InterstitialAfterLevels".</param>
    public InterstitialPacing(float? minSeconds = null, int? afterLevels = null)
    {
        _minSeconds = minSeconds;
        _afterLevels = afterLevels;
    }

    public float MinSeconds => _minSeconds ?? SettingOr(MinSecondsSetting, DefaultMinSeconds);
    public int AfterLevels => _afterLevels ?? (int)SettingOr(AfterLevelsSetting, DefaultAfterLevels);

    /// <summary>Game seconds played in this launch.</summary>
    public double PlayedSeconds { get; private set; }

    public int LevelsFinished { get; private set; }
    public int PlayPresses { get; private set; }
    public int Deaths { get; private set; }
    public int Shown { get; private set; }

    /// <summary>Whether an interstitial may be reported loaded now.</summary>
    public bool Allows =>
        LevelsFinished >= AfterLevels
        && PlayedSeconds - _lastShownAt >= MinSeconds - 1e-6
        && !_shownSinceDeath
        && _firstPlayFrame != Time.frameCount;

    /// <summary>Adds a frame's game time.</summary>
    internal void Advance(float gameDeltaTime)
    {
        if (gameDeltaTime > 0f) PlayedSeconds += gameDeltaTime;
    }

    internal void LevelFinished() => LevelsFinished++;

    internal void Died()
    {
        Deaths++;
        _shownSinceDeath = false;
    }

    /// <summary>The menu's PLAY: the first press of a launch asks in vain for the rest of its frame.</summary>
    internal void PlayPressed()
    {
        PlayPresses++;
        if (PlayPresses == 1) _firstPlayFrame = Time.frameCount;
    }

    internal void InterstitialShown()
    {
        Shown++;
        _lastShownAt = PlayedSeconds;
        _shownSinceDeath = true;
    }

    /// <summary>A setting's number, or the default with one log line when it is not a number of zero or more.</summary>
    private float SettingOr(string key, float fallback)
    {
        var raw = Settings.Get(key);
        if (raw.Length == 0) return fallback;
        if (float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0f && float.IsFinite(v)) return v;
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key)) Log.Warning($"Ads: setting \"{key}\" is \"{raw}\", not a number of zero or more; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }
}

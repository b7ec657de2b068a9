using System.Globalization;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game.Progress;

namespace TileRunner.Game;

/// <summary>The HUD's score keeper: the run's score, the level's diamonds and the owned diamond total.</summary>
public sealed class ScoreManager : Behaviour
{
    [ThreadStatic] public static ScoreManager? _instance;

    /// <summary>Cleared by every <see cref="AddScore"/>.</summary>
    public bool isAddScore;
    public Text? _scoreText;
    /// <summary>Diamonds of the current level, shown as eaten "/" total.</summary>
    public Text? diamondText;
    public Text? totalDiamondText;
    public int _score;
    /// <summary>The score the last attempt ended with: a fall clears <see cref="_score"/> before the game-over panel reads it.</summary>
    public int lastRunScore;
    public int _diamond;

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
    }

    /// <summary>Gone with its scene: the claim on <see cref="_instance"/> goes too, so no scene is kept past its end.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnStart()
    {
        GetTextDiamond();
    }

    /// <summary>Shows the owned diamond total.</summary>
    public void GetTextDiamond()
    {
        if (totalDiamondText != null)
            totalDiamondText.text = Prefs.GetInt(PrefKeys.DiamondTotal).ToString(CultureInfo.InvariantCulture);
    }

    public void AddScore(int amount)
    {
        _score = Mathx.AddSaturated(_score, amount);
        if (_scoreText != null) _scoreText.text = _score.ToString(CultureInfo.InvariantCulture);
        isAddScore = false;
    }

    public int ResetScore()
    {
        if (_scoreText != null) _scoreText.text = "0";
        _score = 0;
        return 0;
    }
}

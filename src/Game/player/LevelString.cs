using System.Globalization;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>A trigger that loads the next stretch of level ("levelName" + number) when the avatar reaches it.</summary>
public sealed class LevelString : Behaviour
{
    [ThreadStatic] public static LevelString? _instance;

    /// <summary>Stem of the level file name, set on the level template.</summary>
    public string levelName = "";
    /// <summary>Number appended to the stem, set on the level template.</summary>
    public int number;

    protected override void OnCreate()
    {
        if (!Live(_instance)) _instance = this;
    }

    /// <summary>Gone with its scene: the claim on <see cref="_instance"/> goes too, so no scene is kept past its end.</summary>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnTriggerBegin(Collider2D other)
    {
        if (!other.CompareTag("Player")) return;
        LevelLoader._instance?.InitiateLevel(levelName + number.ToString(CultureInfo.InvariantCulture));
    }
}

using System.Globalization;
using TileRunner.Engine;

namespace TileRunner.Game;

/// <summary>A level of the player's own in the place of one level slot: its level file and the template it places.</summary>
public sealed class StandInLevel(int slot, LevelData data, string levelText, Template template)
{
    public int Slot { get; } = slot;
    public LevelData Data { get; } = data;
    public string LevelText { get; } = levelText;
    public Template Template { get; } = template;
    public string LevelString => "Level" + Slot.ToString(CultureInfo.InvariantCulture);
    /// <summary>The template member the level file names: the slot's own.</summary>
    public string TemplateName => ((GameEnum.PrefabEnum)(Slot - 1)).ToString();

    /// <summary>Runs work with this level standing in on the calling thread, and takes it away after.</summary>
    public T With<T>(Func<T> work)
    {
        var before = LevelLoader.StandIn;
        LevelLoader.StandIn = this;
        try { return work(); }
        finally { LevelLoader.StandIn = before; }
    }
}

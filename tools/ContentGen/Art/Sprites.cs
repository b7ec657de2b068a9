namespace TileRunner.ContentGen.Art;

/// <summary>Every sprite the game uses, in a fixed order.</summary>
public static class Sprites
{
    /// <summary>
    /// Tinting: "tile/ground" and "tile/zone" are drawn white and light grey so the host multiplies a
    /// theme's tile tint into them (see "tintable" in atlas.json). Everything else carries its own
    /// colours and is drawn untinted (white tint).
    /// </summary>
    public static List<SpriteDef> All()
    {
        var list = new List<SpriteDef>();
        list.AddRange(Tiles.All());
        list.AddRange(Skins.Sprites());
        list.AddRange(Characters.All());
        list.AddRange(Backdrops.All());
        list.AddRange(Ui.All());
        list.AddRange(Assisted.All());
        var dup = list.GroupBy(s => s.Key).FirstOrDefault(g => g.Count() > 1);
        if (dup is not null) throw new InvalidOperationException($"sprite key {dup.Key} is defined twice");
        return list;
    }
}

using SkiaSharp;
using static TileRunner.ContentGen.Art.Draw;

namespace TileRunner.ContentGen.Art;

/// <summary>
/// The tile set of colour assistance, under "assist/" + the name of the sprite it stands in for (the game swaps them
/// by name): arrows and jump pads told apart by luminance and shape as well as by colour. An arrow is a near-black
/// arrow on a white plate; a jump pad is a white ring and two white chevrons on a near-black plate, inside a white
/// slab, so the two differ at a glance in any light and for any eye. Ground and arrow tiles take a deep edge where
/// their light face alone would not stand out from the zone's colour. The zone tiles are drawn in the assisted
/// palette's colours; the backdrops' soft polygons stay as they are, over the assisted colour.
/// </summary>
public static class Assisted
{
    public const string Prefix = "assist/";
    private const int Size = Tiles.Size;

    public static readonly SKColor ArrowInk = Palette.Hex("#14162B");
    public static readonly SKColor PadPlate = Palette.Hex("#1C1F3D");
    public static readonly SKColor PadPlateEdge = Palette.Hex("#2C3160");
    public static readonly SKColor Plate = Palette.Hex("#FFFFFF");
    public static readonly SKColor PlateEdge = Palette.Hex("#ECEFF6");
    /// <summary>The slab round a jump pad: light, so the pad's dark plate still has an edge on a dark zone.</summary>
    public static readonly SKColor PadSlab = Palette.Hex("#F2F4FA");
    /// <summary>An arrow lit by the look-ahead line: a gold plate under the same dark arrow.</summary>
    public static readonly SKColor LitPlate = Palette.Hex("#FFD84A");
    public static readonly SKColor LitPlateEdge = Palette.Darken(LitPlate, 0.06f);

    public static IEnumerable<SpriteDef> All()
    {
        foreach (var t in Palette.AssistedThemes.Where(t => t.Index <= 7))
        {
            var face = Palette.Lighten(t.Background, 0.86f);
            var rim = Skins.Outline(t.Background, Palette.Lighten(t.Background, 0.76f));
            yield return new SpriteDef($"{Prefix}tile/skin_{t.Key}_ground", Size, Size, c => Ground(c, t, face, rim));
            var skin = $"{Prefix}tile/skin_{t.Key}";
            var arrowRim = Skins.Outline(t.Background, PlateEdge);
            yield return new SpriteDef($"{skin}_arrow", Size, Size, c => Arrow(c, 0, Plate, arrowRim)) { Lit = $"{skin}_arrow_lit" };
            yield return new SpriteDef($"{skin}_jump", Size, Size, c => Jump(c, false)) { Lit = $"{skin}_jump_lit" };
            yield return new SpriteDef($"{skin}_arrow_lit", Size, Size, c => Arrow(c, 0, LitPlate, Skins.Outline(t.Background, LitPlateEdge))) { Lit = $"{skin}_arrow_lit" };
            yield return new SpriteDef($"{skin}_jump_lit", Size, Size, c => Jump(c, true)) { Lit = $"{skin}_jump_lit" };
            if (t.Index == 0)
            {
                // The house ad's path heads right too (its canvas draws without turning).
                yield return new SpriteDef($"{skin}_arrow_right", Size, Size, c => Arrow(c, 90, Plate, arrowRim));
                yield return new SpriteDef($"{skin}_jump_right", Size, Size, c => Jump(c, false));
            }
            yield return new SpriteDef($"{Prefix}tile/skin_{t.Key}_start", Size, Size, c => Start(c, t, face, rim));
            var zoneFace = Palette.Lighten(t.Background, 0.18f);
            yield return new SpriteDef($"{Prefix}tile/zone_{t.Key}", Size, Size, c => Zone(c, zoneFace, t));
        }
        var neutralRim = Palette.Hex("#3A4066");
        yield return new SpriteDef($"{Prefix}tile/arrow_up", Size, Size, c => Arrow(c, 0, Plate, neutralRim)) { Lit = $"{Prefix}tile/arrow_green" };
        yield return new SpriteDef($"{Prefix}tile/arrow_left", Size, Size, c => Arrow(c, -90, Plate, neutralRim));
        yield return new SpriteDef($"{Prefix}tile/arrow_right", Size, Size, c => Arrow(c, 90, Plate, neutralRim));
        yield return new SpriteDef($"{Prefix}tile/arrow_green", Size, Size, c => Arrow(c, 0, LitPlate, neutralRim)) { Lit = $"{Prefix}tile/arrow_green" };
        yield return new SpriteDef($"{Prefix}tile/jump", Size, Size, c => Jump(c, false)) { Lit = $"{Prefix}tile/jump_green" };
        yield return new SpriteDef($"{Prefix}tile/jump_green", Size, Size, c => Jump(c, true)) { Lit = $"{Prefix}tile/jump_green" };
    }

    private static void Ground(SKCanvas c, Theme t, SKColor face, SKColor rim)
    {
        Tiles.Base(c, face, Palette.Lighten(t.Background, 0.76f), rim);
        // A faint dot in the middle: plain ground, nothing to tap.
        using var dot = Fill(Palette.WithAlpha(Palette.Darken(t.Background, 0.2f), 0.25f));
        c.DrawCircle(64, 64, 7, dot);
    }

    /// <summary>The level's start: the ground with a dark start line and its white dashes.</summary>
    private static void Start(SKCanvas c, Theme t, SKColor face, SKColor rim)
    {
        Tiles.Base(c, face, Palette.Lighten(t.Background, 0.76f), rim);
        using (var band = Fill(ArrowInk)) c.DrawRoundRect(new SKRect(16, 50, 112, 78), 10, 10, band);
        using var dash = Fill(SKColors.White);
        for (var i = 0; i < 4; i++) c.DrawRoundRect(new SKRect(24 + i * 22, 60, 36 + i * 22, 68), 3, 3, dash);
    }

    private static void Arrow(SKCanvas c, float rotation, SKColor plate, SKColor rim)
    {
        Tiles.Base(c, plate, plate == Plate ? PlateEdge : LitPlateEdge, rim);
        c.Save();
        c.RotateDegrees(rotation, 64, 64);
        using var glyph = ArrowGlyph(64, 64, 76);
        using var fill = Fill(ArrowInk);
        c.DrawPath(glyph, fill);
        c.Restore();
    }

    /// <summary>A jump pad; lit, its slab, ring and chevrons turn the arrows' gold, the dark plate stays.</summary>
    private static void Jump(SKCanvas c, bool lit)
    {
        var mark = lit ? LitPlate : SKColors.White;
        Tiles.Base(c, PadPlate, PadPlateEdge, lit ? LitPlate : PadSlab);
        using (var ring = Stroke(mark, 8f)) c.DrawCircle(64, 64, 34, ring);
        using var chevron = Stroke(mark, 9f);
        using var ch1 = Chevron(64, 53, 28, 13);
        using var ch2 = Chevron(64, 73, 28, 13);
        c.DrawPath(ch1, chevron);
        c.DrawPath(ch2, chevron);
    }

    private static void Zone(SKCanvas c, SKColor face, Theme t)
    {
        Tiles.Base(c, face, Palette.Darken(t.Background, 0.04f), Palette.Lighten(t.Background, 0.62f));
        using var p = Fill(Palette.WithAlpha(SKColors.White, 0.8f));
        using var diamond = Rounded(Path(new(64, 30), new(98, 64), new(64, 98), new(30, 64)), 8);
        c.DrawPath(diamond, p);
        using var hole = Fill(face);
        using var inner = Rounded(Path(new(64, 46), new(82, 64), new(64, 82), new(46, 64)), 5);
        c.DrawPath(inner, hole);
    }
}

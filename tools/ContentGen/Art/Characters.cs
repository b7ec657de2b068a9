/*
 * Paints the runners and the snail from vector shapes and offers two 128-pixel sprites of each: a
 * world sprite sized from the creature's measured extent, and a badge portrait cut to a circle.
 * All only yields definitions, and drawing happens when a definition's callback is run. Body and
 * Face set up the canvas and then call the look's Paint, which knows nothing of the final size.
 * The painters work from back to front, so the order of calls decides which part hides which. Body
 * runs a painter twice, once to measure and once to draw, so a painter has to give the same
 * picture every time and leave the canvas transform as it found it.
 */
using SkiaSharp;
using static TileRunner.ContentGen.Art.Draw;

namespace TileRunner.ContentGen.Art;

/// <summary>A runner's look: its name, body and badge colours, and how to draw it in a 100-unit box centred on 0.</summary>
public sealed record CharacterLook(string Name, SKColor Body, SKColor Badge, Action<SKCanvas> Paint);

/// <summary>
/// The twenty runners and the snail. Each is drawn once, in a 100×100 design space centred on the
/// origin (y down), and reused for the world sprite "char/N" and the picker face "face/N".
/// Silhouettes differ first (ears, horns, tufts, outline), then colour, then face.
/// </summary>
public static class Characters
{
    /// <summary>
    /// The position in this list is part of the data. All turns it into the N of "char/N" and
    /// "face/N", and every painter here reads its own body colour back through a fixed index, such
    /// as Roster[5] in Frog. Inserting or reordering entries therefore shifts the sprite keys and
    /// makes painters pick up another creature's colour unless their indices change too. New
    /// entries go at the end.
    /// </summary>
    public static readonly IReadOnlyList<CharacterLook> Roster =
    [
        new("Mochi", Palette.Hex("#5EE0A8"), Palette.Hex("#D8FFF0"), Mochi),
        new("Tangerine", Palette.Hex("#FF9A3C"), Palette.Hex("#FFE7CC"), Cat),
        new("Biscuit", Palette.Hex("#D9A066"), Palette.Hex("#CDEBFF"), Pup),
        new("Bun", Palette.Hex("#F8F1F6"), Palette.Hex("#FFD3E4"), Bunny),
        new("Bolt", Palette.Hex("#7FA7D9"), Palette.Hex("#FFE9A8"), Robot),
        new("Hopper", Palette.Hex("#62C75A"), Palette.Hex("#FFF2B8"), Frog),
        new("Truffle", Palette.Hex("#FF9EB5"), Palette.Hex("#DDF5E4"), Pig),
        new("Bamboo", Palette.Hex("#FAFAFC"), Palette.Hex("#C9F0C0"), Panda),
        new("Pip", Palette.Hex("#FFD23C"), Palette.Hex("#CBE7FF"), Chick),
        new("Waddle", Palette.Hex("#34407A"), Palette.Hex("#CFF3FF"), Penguin),
        new("Honey", Palette.Hex("#B8773D"), Palette.Hex("#FFE2A8"), Bear),
        new("Ember", Palette.Hex("#F26A2E"), Palette.Hex("#E1F3D2"), Fox),
        new("Hoot", Palette.Hex("#8A63D2"), Palette.Hex("#FFE4B8"), Owl),
        new("Zib", Palette.Hex("#A6E22E"), Palette.Hex("#E3D8FF"), Alien),
        new("Boo", Palette.Hex("#F1F4FF"), Palette.Hex("#B9B3F0"), Ghost),
        new("Gloop", Palette.Hex("#3FA9F5"), Palette.Hex("#FFF1B8"), Slime),
        new("Mango", Palette.Hex("#9A5B34"), Palette.Hex("#FFE1CF"), Monkey),
        new("Gum", Palette.Hex("#A3AEC2"), Palette.Hex("#D8F2D0"), Koala),
        new("Spike", Palette.Hex("#2EC4B6"), Palette.Hex("#FFD9C7"), Dragon),
        new("Aurora", Palette.Hex("#FFFFFF"), Palette.Hex("#E4D4FF"), Unicorn),
    ];

    /// <summary>
    /// Kept out of the roster, so it takes no number and its sprites get keys of their own.
    /// SnailPaint reads the body colour from this field when it draws, by which time the field has
    /// been set.
    /// </summary>
    public static readonly CharacterLook Snail = new("Snail", Palette.Hex("#C7E06A"), Palette.Hex("#FFE3B0"), SnailPaint);

    /// <summary>
    /// An iterator: nothing is drawn here, and the callbacks do their work when the renderer hands
    /// them a canvas.
    /// </summary>
    public static IEnumerable<SpriteDef> All()
    {
        for (int i = 0; i < Roster.Count; i++)
        {
            // A local made anew on each pass, so each callback keeps its own creature. Capturing i
            // instead would leave the callbacks sharing one variable, which has already run past
            // the end of the list once the loop is over.
            var look = Roster[i];
            yield return new SpriteDef($"char/{i}", 128, 128, c => Body(c, look));
            yield return new SpriteDef($"face/{i}", 128, 128, c => Face(c, look));
        }
        yield return new SpriteDef("char/snail", 128, 128, c => Body(c, Snail));
        yield return new SpriteDef("face/snail", 128, 128, c => Face(c, Snail));
    }

    /// <summary>
    /// The world sprite: the creature filling most of a tile. All share one scale, except that a
    /// creature whose ears, horn or antennae would leave the tile is shrunk to fit and re-centred
    /// on its outline.
    /// </summary>
    public static void Body(SKCanvas c, CharacterLook look)
    {
        // At the preferred scale a creature may span 122 / 1.16, about 105 design units. The 122
        // leaves 3 pixels free on each side of the 128-pixel sprite.
        const float preferred = 1.16f, room = 122f;
        var b = DesignBounds(look);
        // The longer side decides. An extent of 90 by 110 units gives 122 / 110 = 1.109, so the
        // creature comes out 122 pixels tall, while one of 90 by 100 stays at 1.16.
        float scale = Math.Min(preferred, room / Math.Max(b.Width, b.Height));
        // Size alone is not enough: a creature that is small but lies off centre could still cross
        // the sprite's edge, so the offset of its middle is tested as well. If only that test
        // fails, scale is still 1.16 and the creature is moved without being shrunk.
        bool fits = b.Width * preferred <= room && b.Height * preferred <= room
            && Math.Abs(b.MidX) * preferred + b.Width * preferred / 2 <= room / 2 + 2
            && Math.Abs(b.MidY + 2) * preferred + b.Height * preferred / 2 <= room / 2 + 2;
        c.Save();
        // When it fits, the design origin goes to (64, 62), so creatures keep a common position
        // whatever their outline. Otherwise the middle of the measured extent, not the origin,
        // lands on the sprite's centre. Translate comes before Scale, so these offsets are in
        // sprite pixels, which is why the bounds are multiplied by scale here.
        if (fits) c.Translate(64, 62);
        else c.Translate(64 - b.MidX * scale, 64 - b.MidY * scale);
        c.Scale(fits ? preferred : scale);
        look.Paint(c);
        c.Restore();
    }

    /// <summary>The drawn extent of a creature in design units, found by rasterising it once.</summary>
    private static SKRect DesignBounds(CharacterLook look)
    {
        // The bitmap covers -100 to 100 design units at one pixel per unit, twice the nominal box,
        // so ears and horns that leave the box are still measured. Anything painted beyond 100
        // would be cut off and missed.
        const int size = 200, half = 100;
        using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            // The scan below treats every pixel with enough alpha as part of the creature, so the
            // bitmap has to start out fully transparent.
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(half, half);
            look.Paint(canvas);
        }
        // Pixels come back row by row as one uint each. With RGBA bytes on a little-endian machine
        // alpha is the top byte, hence the shift by 24 below. Only alpha above 8 of 255 counts, so
        // the faintest antialiased or blurred fringe does not widen the box.
        var px = Atlas.Pixels(bmp);
        int minX = size, minY = size, maxX = -1, maxY = -1;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            if ((px[y * size + x] >> 24) > 8)
            {
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        // The + 1 turns the last painted pixel into an outer edge: columns 60 to 139 give -40 to
        // 40, a width of 80 rather than 79. If nothing was painted, maxX is still -1 and the
        // nominal 100-unit box is returned, which also keeps Body from dividing by a zero size.
        return maxX < 0 ? new SKRect(-50, -50, 50, 50) : new SKRect(minX - half, minY - half, maxX + 1 - half, maxY + 1 - half);
    }

    /// <summary>The picker face: a round badge in the character's own badge colour, the creature close up.</summary>
    public static void Face(SKCanvas c, CharacterLook look)
    {
        // The same circle is filled as the background and then used as the clip, so the portrait
        // can never spill over the badge.
        using var badge = new SKPath();
        badge.AddCircle(64, 64, 60);
        // The gradient's centre lies up and to the left of the badge's own, so the light falls
        // from that side. Past its radius of 80 the clamp holds the darkest colour.
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(52, 44), 80,
                   [Palette.Lighten(look.Badge, 0.5f), look.Badge, Palette.Darken(look.Badge, 0.08f)], [0f, 0.6f, 1f], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(badge, p);
        c.Save();
        // The clip is antialiased to keep the cut edge smooth. Unlike Body, no bounds are measured
        // here: the scale is fixed and tall parts are simply cut. A point at y = -62 would land at
        // 72 - 62 * 1.18, about -1, well outside the circle.
        c.ClipPath(badge, SKClipOperation.Intersect, true);
        c.Translate(64, 72);
        c.Scale(1.18f);
        look.Paint(c);
        c.Restore();
        // Drawn after Restore, so the ring is neither clipped nor scaled and covers the cut edge
        // of the creature. At radius 59 and width 6 it spans radii 56 to 62, over the badge's own
        // rim at 60.
        using var ring = Stroke(SKColors.White, 6f);
        c.DrawCircle(64, 64, 59, ring);
        // A faint dark line over radii 61 to 63 sets the white ring off from a light background
        // and still stays inside the sprite, whose half width is 64.
        using var outer = Stroke(Palette.WithAlpha(Palette.Ink, 0.18f), 2f);
        c.DrawCircle(64, 64, 62, outer);
    }

    // ---- shared parts -------------------------------------------------------------------------

    private static void Feet(SKCanvas c, SKColor col, float y = 38, float spread = 16)
    {
        // Feet are a shade darker than the colour passed in, to stand apart from a body of that
        // colour. The painters call this before drawing the body, which then hides the upper part:
        // the feet reach from y - 6 to y + 6, and a default head ends at y = 38, their middle.
        var f = Palette.Darken(col, 0.12f);
        ShadedOval(c, new SKRect(-spread - 9, y - 6, -spread + 9, y + 6), f, 2.2f);
        ShadedOval(c, new SKRect(spread - 9, y - 6, spread + 9, y + 6), f, 2.2f);
    }

    /// <summary>
    /// rx and ry are radii and cy the centre's height; the head is always centred on x = 0. Ears
    /// and other parts meant to sit behind it must be drawn first.
    /// </summary>
    private static void Head(SKCanvas c, SKColor col, float rx = 40, float ry = 36, float cy = 2)
    {
        ShadedOval(c, new SKRect(-rx, cy - ry, rx, cy + ry), col, 3f);
        // The highlight is given as fractions of the radii, so it follows the head when its size
        // changes. For the defaults it covers about x -29 to -2 and y -30 to -12, the upper left.
        Gloss(c, new SKRect(-rx * 0.72f, cy - ry * 0.9f, -rx * 0.05f, cy - ry * 0.38f), 0.5f);
    }

    /// <summary>
    /// Takes the height first and then the distance from the middle, the other way round from the
    /// usual x, y order. Eyes(c, 2, 15) puts the pair at (-15, 2) and (15, 2).
    /// </summary>
    private static void Eyes(SKCanvas c, float y, float dx, float r = 5.5f)
    {
        Eye(c, -dx, y, r);
        Eye(c, dx, y, r);
    }

    /// <summary>
    /// A flat oval from centre and radii, with no shading. ShadedOval takes a rectangle instead, so
    /// numbers can't be moved from one to the other as they are.
    /// </summary>
    private static void Ellipse(SKCanvas c, SKColor col, float x, float y, float rx, float ry)
    {
        using var p = Fill(col);
        c.DrawOval(new SKRect(x - rx, y - ry, x + rx, y + ry), p);
    }

    // ---- the roster -----------------------------------------------------------------------------

    private static void Mochi(SKCanvas c)
    {
        var col = Roster[0].Body;
        Feet(c, col);
        // A sprout on top.
        using (var stem = Stroke(Palette.Darken(Palette.Leaf, 0.2f), 3.5f)) c.DrawLine(0, -30, 0, -44, stem);
        // Each leaf has its inner end at x = 0 and turns about (0, -44), the top of the stem, so
        // it stays attached at any angle. The opposite signs make both leaves droop, with their
        // tips near (-16, -36) and (16, -36).
        c.Save(); c.RotateDegrees(-30, 0, -44); ShadedOval(c, new SKRect(-18, -50, 0, -40), Palette.Leaf, 2f); c.Restore();
        c.Save(); c.RotateDegrees(30, 0, -44); ShadedOval(c, new SKRect(0, -50, 18, -40), Palette.Leaf, 2f); c.Restore();
        // The head's top is at 4 - 34 = -30, just where the stem starts, so drawing it after the
        // sprout hides the joint.
        Head(c, col, 42, 34, 4);
        Eyes(c, 2, 15, 6);
        Cheeks(c, -26, 26, 12, 7);
        Smile(c, 0, 12, 6, 3f);
    }

    private static void Cat(SKCanvas c)
    {
        var col = Roster[1].Body;
        Feet(c, col);
        // s mirrors the points about x = 0, so one set of numbers serves both ears. The two lower
        // corners, (38, -6) and (8, -28), lie just inside the head oval drawn next, which covers
        // them; an ear moved outwards would show a gap.
        foreach (var s in new[] { -1f, 1f })
        {
            using var ear = Rounded(Path(new(s * 38, -6), new(s * 34, -44), new(s * 8, -28)), 6);
            Shaded(c, ear, col, 3f);
            using var inner = Rounded(Path(new(s * 31, -14), new(s * 30, -36), new(s * 15, -26)), 4);
            using var pink = Fill(Palette.Hex("#FFC2C8"));
            c.DrawPath(inner, pink);
        }
        Head(c, col, 40, 34, 4);
        using (var stripe = Stroke(Palette.Darken(col, 0.22f), 4f))
        {
            c.DrawLine(0, -28, 0, -19, stripe);
            c.DrawLine(-9, -26, -7, -18, stripe);
            c.DrawLine(9, -26, 7, -18, stripe);
        }
        Ellipse(c, Palette.Hex("#FFF3E4"), 0, 18, 17, 12);
        Eyes(c, 2, 15, 5.5f);
        using (var nose = Path(new(-4, 11), new(4, 11), new(0, 16))) using (var np = Fill(Palette.Hex("#FF7C8F"))) c.DrawPath(nose, np);
        // Two small curves side by side under the nose make the split mouth.
        Smile(c, -4, 18, 4, 2.4f); Smile(c, 4, 18, 4, 2.4f);
        using var wh = Stroke(Palette.WithAlpha(Palette.Ink, 0.55f), 1.8f);
        foreach (var s in new[] { -1f, 1f })
        {
            c.DrawLine(s * 22, 14, s * 40, 10, wh);
            c.DrawLine(s * 22, 18, s * 40, 20, wh);
        }
    }

    private static void Pup(SKCanvas c)
    {
        var col = Roster[2].Body;
        Feet(c, col);
        Head(c, col, 40, 36, 2);
        var earCol = Palette.Hex("#8A5A3B");
        // These ears come after the head, so they hang over it instead of standing behind. They
        // turn about a point near their top, which swings the lower ends inwards by 30 * sin 18°,
        // about 9 units.
        foreach (var s in new[] { -1f, 1f })
        {
            c.Save();
            c.RotateDegrees(s * 18, s * 36, -18);
            ShadedOval(c, new SKRect(s * 36 - 11, -30, s * 36 + 11, 12), earCol, 2.5f);
            c.Restore();
        }
        // Eye patch.
        Ellipse(c, Palette.Darken(col, 0.12f), 15, -2, 11, 10);
        Ellipse(c, Palette.Hex("#FFF1DC"), 0, 18, 19, 13);
        Eyes(c, -1, 15, 5.5f);
        Ellipse(c, Palette.Ink, 0, 10, 6.5f, 4.5f);
        OpenMouth(c, 0, 17, 7, 7);
    }

    private static void Bunny(SKCanvas c)
    {
        var col = Roster[3].Body;
        Feet(c, Palette.Hex("#E8DCE6"));
        // The ears lean outwards and reach about y = -62. With the feet ending at 44 the creature
        // is some 106 units tall, more than the 105 Body has room for at the preferred scale, so
        // its world sprite is shrunk and re-centred.
        foreach (var s in new[] { -1f, 1f })
        {
            c.Save();
            c.RotateDegrees(s * 10, s * 14, -26);
            ShadedOval(c, new SKRect(s * 14 - 10, -62, s * 14 + 10, -16), col, 3f);
            Ellipse(c, Palette.Hex("#FFB8CC"), s * 14, -40, 5, 16);
            c.Restore();
        }
        Head(c, col, 38, 34, 6);
        Eyes(c, 4, 14, 5.5f);
        Cheeks(c, -24, 24, 15, 7, 0.7f);
        Ellipse(c, Palette.Hex("#FF8FA8"), 0, 13, 4, 3);
        Smile(c, 0, 17, 5, 2.4f);
        using var tooth = Fill(SKColors.White);
        // The tooth is white on a nearly white face, so only this thin outline makes it visible.
        using var tr = Stroke(Palette.WithAlpha(Palette.Ink, 0.4f), 1.2f);
        var rect = new SKRect(-3.5f, 20, 3.5f, 27);
        c.DrawRoundRect(rect, 1.5f, 1.5f, tooth);
        c.DrawRoundRect(rect, 1.5f, 1.5f, tr);
    }

    private static void Robot(SKCanvas c)
    {
        var col = Roster[4].Body;
        Feet(c, Palette.Hex("#5C6F8F"));
        using (var mast = Stroke(Palette.Darken(col, 0.35f), 3.5f)) c.DrawLine(0, -32, 0, -46, mast);
        ShadedCircle(c, 0, -47, 6, Palette.Coral, 2f);
        // The side plates reach 2 units under the torso, which starts at x = 38 and is drawn after
        // them, so no gap shows between the two.
        ShadedRoundRect(c, new SKRect(-46, -8, -36, 14), 3, Palette.Darken(col, 0.2f), 2f);
        ShadedRoundRect(c, new SKRect(36, -8, 46, 14), 3, Palette.Darken(col, 0.2f), 2f);
        ShadedRoundRect(c, new SKRect(-38, -32, 38, 38), 16, col, 3f);
        Gloss(c, new SKRect(-30, -30, 0, -16), 0.5f);
        using (var screen = Fill(Palette.Hex("#24304F"))) c.DrawRoundRect(new SKRect(-28, -18, 28, 22), 10, 10, screen);
        var led = Palette.Hex("#6BF5FF");
        // The glow is a blurred, slightly larger copy of the eye laid under the sharp one. The
        // filter is declared before the paint that uses it, so it is disposed after it.
        using var glowBlur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
        using var glow = new SKPaint { IsAntialias = true, Color = Palette.WithAlpha(led, 0.8f), MaskFilter = glowBlur };
        using var ledP = Fill(led);
        foreach (var x in new[] { -13f, 13f })
        {
            c.DrawRoundRect(new SKRect(x - 5, -8, x + 5, 4), 3, 3, glow);
            c.DrawRoundRect(new SKRect(x - 4, -7, x + 4, 3), 3, 3, ledP);
        }
        using var mouth = Stroke(led, 3f);
        using var mp = new SKPath();
        mp.MoveTo(-9, 11); mp.QuadTo(0, 17, 9, 11);
        c.DrawPath(mp, mouth);
        using var bolt = Fill(Palette.Darken(col, 0.3f));
        // The bolts sit 12.7 units from the centres of the torso's corner arcs. With their own
        // radius of 2.5 that makes 15.2, just inside the corner radius of 16; a rounder torso
        // would leave them hanging over the edge.
        foreach (var (x, y) in new[] { (-31f, -25f), (31f, -25f), (-31f, 31f), (31f, 31f) }) c.DrawCircle(x, y, 2.5f, bolt);
    }

    private static void Frog(SKCanvas c)
    {
        var col = Roster[5].Body;
        Feet(c, col, 38, 20);
        // The eye domes go behind the body, so only their tops stand out as bumps. The eyes
        // themselves straddle the body's upper edge and therefore have to be drawn after it.
        ShadedCircle(c, -20, -22, 15, col, 3f);
        ShadedCircle(c, 20, -22, 15, col, 3f);
        ShadedOval(c, new SKRect(-44, -22, 44, 38), col, 3f);
        Ellipse(c, Palette.Hex("#D8F5A8"), 0, 24, 24, 12);
        WhiteEye(c, -20, -23, 10, 0.5f, 0.1f, 0.1f);
        WhiteEye(c, 20, -23, 10, 0.5f, 0.1f, 0.1f);
        Gloss(c, new SKRect(-34, -14, -6, -2), 0.4f);
        using var mouth = Stroke(Palette.Darken(col, 0.55f), 3f);
        using var mp = new SKPath();
        mp.MoveTo(-22, 6); mp.QuadTo(0, 20, 22, 6);
        c.DrawPath(mp, mouth);
        Cheeks(c, -30, 30, 6, 6, 0.6f);
    }

    private static void Pig(SKCanvas c)
    {
        var col = Roster[6].Body;
        Feet(c, col);
        foreach (var s in new[] { -1f, 1f })
        {
            using var ear = Rounded(Path(new(s * 36, -14), new(s * 36, -40), new(s * 14, -30)), 5);
            Shaded(c, ear, Palette.Darken(col, 0.08f), 3f);
        }
        Head(c, col, 41, 35, 4);
        // The snout goes over the head and under the nostrils, which repeat its colour in a darker
        // shade; a new snout colour has to be changed in all three places.
        ShadedOval(c, new SKRect(-13, 6, 13, 24), Palette.Hex("#FF7F9E"), 2.5f);
        Ellipse(c, Palette.Darken(Palette.Hex("#FF7F9E"), 0.45f), -5, 15, 2.5f, 3.5f);
        Ellipse(c, Palette.Darken(Palette.Hex("#FF7F9E"), 0.45f), 5, 15, 2.5f, 3.5f);
        Eyes(c, -5, 17, 5f);
        Cheeks(c, -27, 27, 8, 6, 0.6f);
        Smile(c, 0, 28, 5, 2.4f);
    }

    private static void Panda(SKCanvas c)
    {
        var col = Roster[7].Body;
        var black = Palette.Hex("#30334A");
        Feet(c, black);
        ShadedCircle(c, -28, -26, 12, black, 2f);
        ShadedCircle(c, 28, -26, 12, black, 2f);
        Head(c, col, 40, 35, 3);
        foreach (var s in new[] { -1f, 1f })
        {
            c.Save();
            // The dark patch itself serves as the eye; only highlights are added to it. It turns
            // about its own centre, so the tops lean together and the lower ends go outwards by 12
            // * sin 25°, about 5 units.
            c.RotateDegrees(s * -25, s * 15, 1);
            Ellipse(c, black, s * 15, 1, 9, 12);
            c.Restore();
            using var w = Fill(SKColors.White);
            // Only the 14 is mirrored, not the added 1 and 3, so the highlights of both eyes shift
            // to the same side: the large ones land at x = -13 and x = 15.
            c.DrawCircle(s * 14 + 1, -1, 3.5f, w);
            c.DrawCircle(s * 14 + 3, 3, 1.5f, w);
        }
        Ellipse(c, black, 0, 14, 5, 3.5f);
        Smile(c, -3, 19, 3, 2.2f); Smile(c, 3, 19, 3, 2.2f);
        Cheeks(c, -27, 27, 16, 5, 0.5f);
    }

    private static void Chick(SKCanvas c)
    {
        var col = Roster[8].Body;
        var beak = Palette.Hex("#FF8A1C");
        Feet(c, beak, 39, 13);
        // Each pair is a feather's x and its angle. The feathers turn about y = -34 near their
        // roots and fan out, while the head, whose top is at -36, covers the lower ends.
        foreach (var (x, r) in new[] { (-7f, -25f), (0f, 0f), (7f, 25f) })
        {
            c.Save(); c.RotateDegrees(r, x, -34);
            ShadedOval(c, new SKRect(x - 4, -48, x + 4, -30), col, 2f);
            c.Restore();
        }
        foreach (var s in new[] { -1f, 1f })
        {
            // The negative angle swings the lower ends of the wings away from the body; drawn
            // before the head, their inner halves are hidden.
            c.Save(); c.RotateDegrees(s * -20, s * 38, 12);
            ShadedOval(c, new SKRect(s * 38 - 8, 0, s * 38 + 8, 24), Palette.Darken(col, 0.08f), 2.5f);
            c.Restore();
        }
        Head(c, col, 38, 38, 2);
        Eyes(c, -4, 13, 5.5f);
        using (var b = Rounded(Path(new(-9, 6), new(9, 6), new(0, 18)), 3)) Shaded(c, b, beak, 2f);
        Cheeks(c, -24, 24, 8, 6, 0.6f);
    }

    private static void Penguin(SKCanvas c)
    {
        var col = Roster[9].Body;
        var orange = Palette.Hex("#FFA630");
        Feet(c, orange, 40, 14);
        foreach (var s in new[] { -1f, 1f })
        {
            c.Save(); c.RotateDegrees(s * -25, s * 38, 8);
            ShadedOval(c, new SKRect(s * 38 - 7, -8, s * 38 + 7, 26), Palette.Darken(col, 0.1f), 2.5f);
            c.Restore();
        }
        ShadedOval(c, new SKRect(-38, -40, 38, 42), col, 3f);
        using (var face = new SKPath())
        {
            // The outline starts in a notch at the top middle and rises on both sides of it, which
            // gives the white face its heart shape. The right half repeats the left one's points
            // in reverse order with x negated, so a change to one half needs the same change in
            // the other.
            face.MoveTo(0, -18);
            face.CubicTo(-10, -34, -34, -22, -30, 2);
            face.CubicTo(-28, 26, -12, 38, 0, 38);
            face.CubicTo(12, 38, 28, 26, 30, 2);
            face.CubicTo(34, -22, 10, -34, 0, -18);
            face.Close();
            Shaded(c, face, Palette.Hex("#F7F8FF"), 0f, 0.1f, 0.08f);
        }
        Gloss(c, new SKRect(-30, -38, -6, -24), 0.35f);
        Eyes(c, -6, 13, 5f);
        using (var b = Rounded(Path(new(-8, 2), new(8, 2), new(0, 12)), 3)) Shaded(c, b, orange, 2f);
        Cheeks(c, -20, 20, 6, 5, 0.6f);
    }

    private static void Bear(SKCanvas c)
    {
        var col = Roster[10].Body;
        Feet(c, col);
        foreach (var s in new[] { -1f, 1f })
        {
            ShadedCircle(c, s * 29, -27, 13, col, 3f);
            Ellipse(c, Palette.Hex("#F2C48D"), s * 29, -27, 7, 7);
        }
        Head(c, col, 40, 35, 3);
        Ellipse(c, Palette.Hex("#F2D3A8"), 0, 16, 16, 12);
        Eyes(c, -2, 16, 5.5f);
        Ellipse(c, Palette.Hex("#4A2E1E"), 0, 10, 6, 4.5f);
        Smile(c, -3, 17, 3, 2.4f); Smile(c, 3, 17, 3, 2.4f);
    }

    private static void Fox(SKCanvas c)
    {
        var col = Roster[11].Body;
        var cream = Palette.Hex("#FFF4E6");
        Feet(c, Palette.Hex("#4A2E2A"));
        foreach (var s in new[] { -1f, 1f })
        {
            using var ear = Rounded(Path(new(s * 38, -4), new(s * 30, -50), new(s * 8, -26)), 5);
            Shaded(c, ear, col, 3f);
            // The dark tip shares the ear's peak at (30, -50), and its other two corners lie close
            // to the ear's edges. If the ear is reshaped, these points have to follow.
            using var tip = Rounded(Path(new(s * 33, -36), new(s * 30, -50), new(s * 22, -42)), 2);
            using var tp = Fill(Palette.Hex("#4A2E2A"));
            c.DrawPath(tip, tp);
        }
        using (var head = new SKPath())
        {
            head.MoveTo(-42, -4);
            head.CubicTo(-40, -34, 40, -34, 42, -4);
            head.CubicTo(40, 22, 14, 38, 0, 38);
            head.CubicTo(-14, 38, -40, 22, -42, -4);
            head.Close();
            Shaded(c, head, col, 3f);
        }
        using (var mask = new SKPath())
        {
            // The cream mask stays 1 to 2 units inside the head, ending at y = 37 against 38 and
            // at x = 40 against 42, so the head's edge remains visible around it.
            mask.MoveTo(-40, 4);
            mask.QuadTo(-16, 0, 0, 12);
            mask.QuadTo(16, 0, 40, 4);
            mask.CubicTo(34, 26, 12, 37, 0, 37);
            mask.CubicTo(-12, 37, -34, 26, -40, 4);
            mask.Close();
            using var cp = Fill(cream);
            c.DrawPath(mask, cp);
        }
        Gloss(c, new SKRect(-30, -26, -4, -12), 0.45f);
        HappyEye(c, -15, -3, 6, 3.2f);
        HappyEye(c, 15, -3, 6, 3.2f);
        Ellipse(c, Palette.Ink, 0, 17, 5, 3.5f);
        Smile(c, 0, 23, 4, 2.2f);
    }

    private static void Owl(SKCanvas c)
    {
        var col = Roster[12].Body;
        var gold = Palette.Hex("#FFB938");
        Feet(c, gold, 40, 12);
        foreach (var s in new[] { -1f, 1f })
        {
            using var tuft = Rounded(Path(new(s * 36, -16), new(s * 38, -46), new(s * 14, -32)), 4);
            Shaded(c, tuft, Palette.Darken(col, 0.12f), 3f);
        }
        ShadedOval(c, new SKRect(-40, -36, 40, 40), col, 3f);
        using (var belly = Fill(Palette.Lighten(col, 0.45f))) c.DrawOval(new SKRect(-22, 6, 22, 38), belly);
        using (var scallop = Stroke(Palette.Lighten(col, 0.15f), 2.2f))
            foreach (var (x, y) in new[] { (-9f, 18f), (9f, 18f), (0f, 27f), (-14f, 28f), (14f, 28f) })
            {
                using var arc = new SKPath();
                // Angles run clockwise from the right because y points down, so 20 to 160 degrees
                // is the lower part of the oval: each mark is a small cup, like the edge of a
                // feather.
                arc.AddArc(new SKRect(x - 5, y - 4, x + 5, y + 4), 20, 140);
                c.DrawPath(arc, scallop);
            }
        Gloss(c, new SKRect(-30, -34, -6, -20), 0.4f);
        foreach (var s in new[] { -1f, 1f })
        {
            // A pale disc of radius 14 lies under each eye of radius 10 and leaves a 4-unit rim.
            // The discs come within 2 units of each other, and the beak drawn last sits over that
            // gap.
            ShadedCircle(c, s * 15, -10, 14, Palette.Lighten(col, 0.55f), 2f);
            WhiteEye(c, s * 15, -10, 10, 0.45f, 0.05f, 0.05f, gold);
        }
        using (var b = Rounded(Path(new(-5, 0), new(5, 0), new(0, 10)), 2)) Shaded(c, b, gold, 2f);
    }

    private static void Alien(SKCanvas c)
    {
        var col = Roster[13].Body;
        Feet(c, col);
        // The stalks start inside the head's outline, which is drawn later and hides their lower
        // ends.
        using (var st = Stroke(Palette.Darken(col, 0.3f), 3f))
        {
            c.DrawLine(-12, -30, -22, -46, st);
            c.DrawLine(12, -30, 22, -46, st);
        }
        ShadedCircle(c, -22, -47, 6, Palette.Grape, 2f);
        ShadedCircle(c, 22, -47, 6, Palette.Grape, 2f);
        using (var head = new SKPath())
        {
            head.MoveTo(0, -36);
            head.CubicTo(30, -36, 44, -12, 40, 10);
            head.CubicTo(36, 32, 18, 38, 0, 38);
            head.CubicTo(-18, 38, -36, 32, -40, 10);
            head.CubicTo(-44, -12, -30, -36, 0, -36);
            head.Close();
            Shaded(c, head, col, 3f);
        }
        Gloss(c, new SKRect(-30, -32, -6, -18), 0.5f);
        // A single large eye in the middle, so the Eyes helper, which draws a mirrored pair, is of
        // no use here.
        WhiteEye(c, 0, -4, 17, 0.5f, 0.1f, 0.1f, Palette.Grape);
        using (var spots = Fill(Palette.Darken(col, 0.12f)))
        {
            c.DrawCircle(-28, 8, 3.5f, spots);
            c.DrawCircle(27, 14, 2.5f, spots);
            c.DrawCircle(-22, 20, 2f, spots);
        }
        Ellipse(c, Palette.Darken(col, 0.6f), 0, 24, 4.5f, 3.5f);
    }

    private static void Ghost(SKCanvas c)
    {
        var col = Roster[14].Body;
        using (var g = new SKPath())
        {
            g.MoveTo(-36, 4);
            g.CubicTo(-36, -46, 36, -46, 36, 4);
            g.LineTo(36, 34);
            // The hem is six curves, each 12 units wide, whose control points alternate between y
            // = 44 and y = 28 around the line y = 36. Every joint lies midway between its
            // neighbouring control points, so the wave has no kinks; moving one point alone would
            // make a corner.
            g.QuadTo(30, 44, 24, 36);
            g.QuadTo(18, 28, 12, 36);
            g.QuadTo(6, 44, 0, 36);
            g.QuadTo(-6, 28, -12, 36);
            g.QuadTo(-18, 44, -24, 36);
            g.QuadTo(-30, 28, -36, 36);
            g.Close();
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            using var halo = new SKPaint { IsAntialias = true, Color = Palette.WithAlpha(Palette.Hex("#B9C4FF"), 0.6f), MaskFilter = blur };
            // The halo is the ghost's own path, blurred and drawn first, so only its soft rim
            // shows. The part of that rim above the alpha threshold counts in DesignBounds and so
            // in the size of the world sprite.
            c.DrawPath(g, halo);
            Shaded(c, g, col, 3f, 0.2f, 0.14f);
        }
        Gloss(c, new SKRect(-26, -32, -4, -18), 0.6f);
        Ellipse(c, Palette.Ink, -12, -6, 5, 8);
        Ellipse(c, Palette.Ink, 12, -6, 5, 8);
        using (var w = Fill(SKColors.White)) { c.DrawCircle(-13.5f, -9, 2, w); c.DrawCircle(10.5f, -9, 2, w); }
        Cheeks(c, -22, 22, 6, 6, 0.55f);
        Ellipse(c, Palette.Ink, 0, 10, 4.5f, 5.5f);
    }

    private static void Slime(SKCanvas c)
    {
        var col = Roster[15].Body;
        using (var drop = new SKPath())
        {
            drop.MoveTo(0, -34);
            drop.CubicTo(14, -22, 42, -6, 42, 16);
            drop.CubicTo(42, 32, 28, 40, 0, 40);
            drop.CubicTo(-28, 40, -42, 32, -42, 16);
            drop.CubicTo(-42, -6, -14, -22, 0, -34);
            drop.Close();
            Shaded(c, drop, col, 3f, 0.3f, 0.18f);
        }
        Gloss(c, new SKRect(-30, -10, -10, 10), 0.7f);
        // The drips straddle the lower edge, which ends at y = 40, and reach a little below it;
        // with no feet, they are the lowest part of the creature.
        using (var drip = Fill(Palette.Darken(col, 0.05f))) { c.DrawCircle(30, 38, 4, drip); c.DrawCircle(-22, 40, 3, drip); }
        // Crown.
        using (var crown = Rounded(Path(new(-14, -30), new(-16, -48), new(-6, -38), new(0, -52), new(6, -38), new(16, -48), new(14, -30)), 2.5f))
            Shaded(c, crown, Palette.Gold, 2.2f);
        using (var gem = Fill(Palette.Coral)) c.DrawCircle(0, -36, 2.8f, gem);
        Eyes(c, 10, 14, 6f);
        Cheeks(c, -26, 26, 20, 6, 0.55f);
        OpenMouth(c, 0, 22, 6, 5);
    }

    private static void Monkey(SKCanvas c)
    {
        var col = Roster[16].Body;
        var skin = Palette.Hex("#F6D2B0");
        Feet(c, col);
        foreach (var s in new[] { -1f, 1f })
        {
            // The ears' centres lie 2 units outside the head's side at x = 38, so a little more
            // than half of each ear shows once the head is drawn over them.
            ShadedCircle(c, s * 40, 0, 12, col, 3f);
            Ellipse(c, skin, s * 40, 0, 6.5f, 6.5f);
        }
        Head(c, col, 38, 36, 2);
        using (var tuft = Stroke(Palette.Darken(col, 0.15f), 4f))
        using (var tp = new SKPath())
        {
            tp.MoveTo(-2, -32); tp.QuadTo(6, -46, 12, -38); tp.QuadTo(14, -32, 8, -32);
            c.DrawPath(tp, tuft);
        }
        using (var face = new SKPath())
        {
            face.MoveTo(0, -10);
            face.CubicTo(-8, -24, -32, -20, -28, 2);
            face.CubicTo(-30, 24, -14, 32, 0, 32);
            face.CubicTo(14, 32, 30, 24, 28, 2);
            face.CubicTo(32, -20, 8, -24, 0, -10);
            face.Close();
            Shaded(c, face, skin, 0f, 0.15f, 0.08f);
        }
        Eyes(c, -4, 11, 5f);
        Ellipse(c, Palette.Darken(skin, 0.45f), -3, 9, 1.6f, 1.6f);
        Ellipse(c, Palette.Darken(skin, 0.45f), 3, 9, 1.6f, 1.6f);
        Smile(c, 0, 16, 10, 3f, 0.6f);
    }

    private static void Koala(SKCanvas c)
    {
        var col = Roster[17].Body;
        Feet(c, col);
        foreach (var s in new[] { -1f, 1f })
        {
            ShadedCircle(c, s * 34, -20, 18, col, 3f);
            Ellipse(c, Palette.Hex("#F4EEF6"), s * 34, -19, 11, 11);
        }
        Head(c, col, 38, 34, 4);
        Eyes(c, -2, 18, 5f);
        ShadedOval(c, new SKRect(-9, 0, 9, 22), Palette.Hex("#3A3F55"), 0f);
        Gloss(c, new SKRect(-6, 2, 0, 10), 0.5f);
        Cheeks(c, -26, 26, 10, 6, 0.5f);
        Smile(c, 0, 27, 5, 2.4f);
    }

    private static void Dragon(SKCanvas c)
    {
        var col = Roster[18].Body;
        var horn = Palette.Hex("#FFE7B0");
        Feet(c, col);
        foreach (var s in new[] { -1f, 1f })
        {
            using var wing = Rounded(Path(new(s * 30, -6), new(s * 50, -26), new(s * 48, 8), new(s * 36, 14)), 4);
            Shaded(c, wing, Palette.Hex("#FF8C6B"), 2.5f);
            using var h = Rounded(Path(new(s * 14, -28), new(s * 26, -50), new(s * 26, -24)), 3);
            Shaded(c, h, horn, 2.2f);
        }
        foreach (var x in new[] { -8f, 0f, 8f })
        {
            // The middle spike is the tallest: at x = 0 its peak is at -45, at x = -8 and 8 it is
            // at -45 + 2.4 = -42.6.
            using var spike = Rounded(Path(new(x - 5, -34), new(x, -45 + Math.Abs(x) * 0.3f), new(x + 5, -34)), 2);
            Shaded(c, spike, Palette.Hex("#FF8C6B"), 2f);
        }
        Head(c, col, 38, 36, 2);
        Ellipse(c, Palette.Lighten(col, 0.5f), 0, 22, 20, 12);
        WhiteEye(c, -15, -4, 8, 0.55f, 0.15f, 0.1f);
        WhiteEye(c, 15, -4, 8, 0.55f, 0.15f, 0.1f);
        Ellipse(c, Palette.Darken(col, 0.5f), -5, 16, 2, 2);
        Ellipse(c, Palette.Darken(col, 0.5f), 5, 16, 2, 2);
        Smile(c, 0, 24, 8, 2.6f, 0.5f);
    }

    private static void Unicorn(SKCanvas c)
    {
        var col = Roster[19].Body;
        SKColor[] mane = [Palette.Hex("#FF7AA8"), Palette.Hex("#FFB347"), Palette.Hex("#FFE066"), Palette.Hex("#7BE0A0"), Palette.Hex("#6CC7FF"), Palette.Hex("#A98BFF")];
        Feet(c, Palette.Hex("#E6DDF5"));
        for (int i = 0; i < mane.Length; i++)
        {
            // The six angles run from -150 to -20 degrees in steps of 26. With y pointing down,
            // negative angles lie above the origin, so the mane goes over the head from the upper
            // left to the right. The head drawn later covers the inner part of each curl.
            float a = (float)((-150 + i * 26) * Math.PI / 180);
            ShadedCircle(c, 36 * (float)Math.Cos(a) - 2, 34 * (float)Math.Sin(a) - 2, 11, mane[i], 2f);
        }
        foreach (var s in new[] { -1f, 1f })
        {
            using var ear = Rounded(Path(new(s * 34, -14), new(s * 30, -40), new(s * 16, -28)), 4);
            Shaded(c, ear, col, 3f);
        }
        // The head has an off-white of its own, and only the ears use the roster's body colour, so
        // a change to the roster entry does not recolour the head.
        Head(c, Palette.Hex("#FBF9FF"), 38, 34, 4);
        using (var hornPath = Rounded(Path(new(-7, -26), new(0, -58), new(7, -26)), 2.5f)) Shaded(c, hornPath, Palette.Gold, 2.2f);
        using (var twist = Stroke(Palette.Darken(Palette.Gold, 0.3f), 1.8f))
        {
            c.DrawLine(-5, -33, 4, -37, twist);
            c.DrawLine(-3.5f, -42, 3, -45, twist);
        }
        HappyEye(c, -14, 2, 6, 3f);
        HappyEye(c, 14, 2, 6, 3f);
        using (var lash = Stroke(Palette.Ink, 2f))
        {
            c.DrawLine(-20, 0, -23, -3, lash);
            c.DrawLine(20, 0, 23, -3, lash);
        }
        Cheeks(c, -24, 24, 12, 7, 0.65f);
        Smile(c, 0, 15, 5, 2.4f);
    }

    private static void SnailPaint(SKCanvas c)
    {
        var body = Snail.Body;
        var shell = Palette.Hex("#F08A4B");
        // Body: a soft slug shape along the bottom, head rising on the right.
        using (var b = new SKPath())
        {
            // The snail is drawn from the side and faces right, so unlike the runners it has no
            // mirrored halves, and the head, stalks, mouth and cheek are placed directly.
            b.MoveTo(-44, 34);
            b.CubicTo(-44, 24, -10, 22, 14, 20);
            b.CubicTo(22, 4, 24, -14, 32, -16);
            b.CubicTo(44, -18, 48, -4, 46, 12);
            b.CubicTo(46, 30, 40, 40, 24, 40);
            b.LineTo(-38, 40);
            b.CubicTo(-44, 40, -46, 38, -44, 34);
            b.Close();
            Shaded(c, b, body, 3f);
        }
        using (var st = Stroke(Palette.Darken(body, 0.3f), 3f))
        {
            c.DrawLine(30, -14, 24, -38, st);
            c.DrawLine(40, -14, 44, -36, st);
        }
        WhiteEye(c, 24, -40, 6, 0.55f, 0.1f, 0.1f);
        WhiteEye(c, 44, -38, 6, 0.55f, 0.1f, 0.1f);
        Smile(c, 37, 4, 5, 2.4f);
        // Both cheek positions are the same because only one side of the head is seen.
        Cheeks(c, 30, 30, 10, 3.5f, 0.6f);
        // Shell with a spiral.
        ShadedCircle(c, -8, -2, 30, shell, 3f);
        using var spiral = Stroke(Palette.Darken(shell, 0.4f), 3.5f);
        using var sp = new SKPath();
        for (int i = 0; i <= 60; i++)
        {
            // The angle runs to 4.2π, a little over two turns, while the radius grows from 3 to 3
            // + 60 * 0.38 = 25.8, which keeps the line and its thickness inside the shell's radius
            // of 30. The 60 straight pieces turn 12.6 degrees each, fine enough to look like a
            // curve.
            double t = i / 60.0 * Math.PI * 4.2;
            float r = (float)(3 + i * 0.38);
            var pt = new SKPoint(-8 + r * (float)Math.Cos(t), -2 + r * (float)Math.Sin(t));
            if (i == 0) sp.MoveTo(pt); else sp.LineTo(pt);
        }
        c.DrawPath(sp, spiral);
        Gloss(c, new SKRect(-30, -26, -10, -12), 0.55f);
    }
}

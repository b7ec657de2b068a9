/*
 * Builds the list of path tiles, pickups, markers, spinning props and effects, pairing each key
 * and canvas size with a painter that runs only when SpriteDef.Render is called. Most tile
 * painters start with Base, which lays down the rim and face, and then add their own mark on top;
 * Goal paints its own body instead. Skins also calls Base for its coloured tiles, so a change
 * there reaches both sets. Painters work in raw canvas pixels with y pointing down, and what is
 * drawn later covers what came before, so the order of calls shapes the picture.
 */
using SkiaSharp;
using static TileRunner.ContentGen.Art.Draw;

namespace TileRunner.ContentGen.Art;

/// <summary>
/// Path tiles (128 px = one world unit), pickups, markers and world props. Tiles are inset a little
/// so a path reads as a row of separate tiles against the theme background. Their shading is
/// symmetric, because the camera turns the world by quarter turns.
/// </summary>
public static class Tiles
{
    /// <summary>
    /// Skins takes its tile size from here, but the painters place their marks with literal
    /// coordinates around a centre of 64, so changing this number alone would move the body and
    /// leave the marks behind.
    /// </summary>
    public const int Size = 128;

    // Neutral tile colours: near-white face, light grey rim. Multiplying a theme's tile tint into
    // these gives a pastel tile with a deeper rim of the same hue.
    private static readonly SKColor NeutralFace = Palette.Hex("#FFFFFF");
    private static readonly SKColor NeutralFaceEdge = Palette.Hex("#EEF1F6");
    private static readonly SKColor NeutralRim = Palette.Hex("#CDD4E2");

    /// <summary>
    /// The iterator is lazy and draws nothing itself: Icons can search it for one key and render
    /// just that sprite. Sprites.All throws if a key turns up twice, so a new key must also differ
    /// from those of the other lists gathered there.
    /// </summary>
    public static IEnumerable<SpriteDef> All()
    {
        // Tintable: the ground tile and the neutral zone tile are drawn white/grey for the theme's tile tint.
        yield return new SpriteDef("tile/ground", Size, Size, c => Base(c, NeutralFace, NeutralFaceEdge, NeutralRim)) { Tintable = true };
        // The mark is a shade darker than the face, so it still shows after the host has
        // multiplied a tint into both.
        yield return new SpriteDef("tile/zone", Size, Size, c => Zone(c, NeutralFace, NeutralFaceEdge, NeutralRim, Palette.Hex("#E2E7F0"))) { Tintable = true };

        // Arrow tiles keep their own colours so turns stand out on any theme. "tile/arrow_up" is the one
        // a level rotates (z 0, 90, 270 for up, left, right); the left and right ones are pre-turned copies.
        yield return new SpriteDef("tile/arrow_up", Size, Size, c => Arrow(c, 0, false)) { Lit = "tile/arrow_green" };
        // Only the glyph turns, not the tile body. Canvas degrees run clockwise, so -90 takes an
        // upward arrow to the left and 90 takes it to the right.
        yield return new SpriteDef("tile/arrow_left", Size, Size, c => Arrow(c, -90, false));
        yield return new SpriteDef("tile/arrow_right", Size, Size, c => Arrow(c, 90, false));
        yield return new SpriteDef("tile/arrow_green", Size, Size, c => Arrow(c, 0, true)) { Lit = "tile/arrow_green" };
        yield return new SpriteDef("tile/jump", Size, Size, c => Jump(c, false)) { Lit = "tile/jump_green" };
        yield return new SpriteDef("tile/jump_green", Size, Size, c => Jump(c, true)) { Lit = "tile/jump_green" };
        yield return new SpriteDef("tile/goal", Size, Size, Goal);
        yield return new SpriteDef("tile/start", Size, Size, Start);
        yield return new SpriteDef("tile/stop", Size, Size, Stop);
        // Theme and face are fresh variables in each pass, so a painter that runs long after the
        // loop still sees its own zone's colours.
        foreach (var t in Palette.Themes.Where(t => t.Index <= 7))
        {
            // A zone is usually met while another theme is showing, but may sit on its own colour too:
            // a light rim keeps it apart from a background of the same hue.
            var face = Palette.Lighten(t.Background, 0.18f);
            yield return new SpriteDef($"tile/zone_{t.Key}", Size, Size,
                c => Zone(c, face, Palette.Darken(t.Background, 0.04f), Palette.Lighten(t.Background, 0.62f), Palette.WithAlpha(SKColors.White, 0.75f)));
        }

        // With centre (48, 50) and radius 40 the gem spans 8 to 88 across and about 25 to 85 down,
        // which leaves room in the 96 px canvas for its rim and blurred shadow.
        yield return new SpriteDef("pickup/diamond", 96, 96, c => DiamondGem(c, 48, 50, 40));
        yield return new SpriteDef("marker/flag", Size, Size, Flag);
        yield return new SpriteDef("marker/death", Size, Size, Death);
        yield return new SpriteDef("prop/hard", Size, Size, Crate);
        yield return new SpriteDef("prop/spin_star", Size, Size, SpinStar);
        yield return new SpriteDef("prop/spin_flower", Size, Size, SpinFlower);
        yield return new SpriteDef("prop/spin_pinwheel", Size, Size, SpinPinwheel);
        // The ellipse's box stops 8 px short of the canvas on all four sides, leaving room for a
        // soft edge.
        yield return new SpriteDef("fx/shadow", Size, 64, c => SoftShadow(c, new SKRect(8, 8, 120, 56), 0.42f));
        yield return new SpriteDef("fx/sparkle", 64, 64, Sparkle);
        yield return new SpriteDef("fx/ring", Size, Size, Ring);
    }

    /// <summary>
    /// The 4 px inset leaves an 8 px gap between the bodies of two neighbouring tiles.
    /// </summary>
    private static readonly SKRect Outer = new(4, 4, Size - 4, Size - 4);
    /// <summary>
    /// Sits 8 px inside Outer; that difference is the visible width of the rim.
    /// </summary>
    private static readonly SKRect Inner = new(12, 12, Size - 12, Size - 12);

    /// <summary>The tile body: a rim slab and a softly domed face.</summary>
    public static void Base(SKCanvas c, SKColor face, SKColor faceEdge, SKColor rim)
    {
        using (var p = Fill(rim)) c.DrawRoundRect(Outer, 22, 22, p);
        using (var inner = Stroke(Palette.Darken(rim, 0.08f), 1.5f)) c.DrawRoundRect(Outer, 22, 22, inner);
        // The face colour is flat to 0.55 × 62, about 34 px from the centre, then blends to
        // faceEdge at 62 px. The rounded corners reach about 67 px, where Clamp holds faceEdge.
        // Centring the gradient keeps the shading the same under quarter turns.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(64, 64), 62, [face, face, faceEdge], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        using var fp = new SKPaint { IsAntialias = true, Shader = shader };
        c.DrawRoundRect(Inner, 15, 15, fp);
        // A 2 px stroke centred at 13.5 covers 12.5 to 14.5, so the highlight stays just inside
        // the face, which begins at 12.
        using var hl = Stroke(Palette.WithAlpha(SKColors.White, 0.7f), 2f);
        c.DrawRoundRect(new SKRect(13.5f, 13.5f, Size - 13.5f, Size - 13.5f), 14, 14, hl);
    }

    /// <summary>
    /// Makes a diamond frame with a dot from three stacked fills. The hole is not cut out but
    /// painted in the face colour, which blends in because the whole diamond reaches only 34 px
    /// from the centre, where Base's gradient is still flat. Widening the diamond would put it over
    /// the shaded part, and a face that isn't opaque would let the mark show through the hole.
    /// </summary>
    private static void Zone(SKCanvas c, SKColor face, SKColor faceEdge, SKColor rim, SKColor mark)
    {
        Base(c, face, faceEdge, rim);
        using var p = Fill(mark);
        using var diamond = Rounded(Path(new(64, 30), new(98, 64), new(64, 98), new(30, 64)), 8);
        c.DrawPath(diamond, p);
        using var hole = Fill(face);
        using var inner = Rounded(Path(new(64, 46), new(82, 64), new(64, 82), new(46, 64)), 5);
        c.DrawPath(inner, hole);
        using var dot = Fill(mark);
        c.DrawCircle(64, 64, 6, dot);
    }

    /// <summary>
    /// The body is painted before the canvas is rotated, so rotation affects the glyph and its glow
    /// alone.
    /// </summary>
    private static void Arrow(SKCanvas c, float rotation, bool lit)
    {
        if (lit) Base(c, Palette.Hex("#F0FFF5"), Palette.Hex("#D2F7E0"), Palette.Hex("#7EE0A6"));
        else Base(c, NeutralFace, NeutralFaceEdge, NeutralRim);
        c.Save();
        c.RotateDegrees(rotation, 64, 64);
        using var glyph = ArrowGlyph(64, 64, 66);
        var colour = lit ? Palette.HighlightGreen : Palette.ArrowBlue;
        // The blurred copy goes under the glyph, so only the halo spilling past the glyph's edge
        // remains visible.
        if (lit)
        {
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            using var glow = new SKPaint { IsAntialias = true, Color = Palette.WithAlpha(Palette.HighlightGreen, 0.75f), MaskFilter = blur };
            c.DrawPath(glyph, glow);
        }
        Shaded(c, glyph, colour, 3f, 0.3f, 0.12f);
        c.Restore();
    }

    /// <summary>
    /// Builds the pad from the centre outwards in layers: glow if lit, disc, pale ring, then two
    /// white chevrons 20 px apart, centred on 54 and 74 so that the pair balances around 64.
    /// </summary>
    private static void Jump(SKCanvas c, bool lit)
    {
        if (lit) Base(c, Palette.Hex("#F0FFF5"), Palette.Hex("#D2F7E0"), Palette.Hex("#7EE0A6"));
        else Base(c, NeutralFace, NeutralFaceEdge, NeutralRim);
        var pad = lit ? Palette.HighlightGreen : Palette.JumpOrange;
        if (lit)
        {
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6);
            using var glow = new SKPaint { IsAntialias = true, Color = Palette.WithAlpha(pad, 0.7f), MaskFilter = blur };
            // Two pixels wider than the disc drawn over it, which hides the middle and leaves a
            // halo.
            c.DrawCircle(64, 64, 40, glow);
        }
        ShadedCircle(c, 64, 64, 38, pad, 3f);
        using (var ring = Stroke(Palette.WithAlpha(SKColors.White, 0.55f), 3f)) c.DrawCircle(64, 64, 29, ring);
        using var s = Stroke(SKColors.White, 8f);
        using var ch1 = Chevron(64, 54, 30, 14);
        using var ch2 = Chevron(64, 74, 30, 14);
        c.DrawPath(ch1, s);
        c.DrawPath(ch2, s);
    }

    /// <summary>
    /// Does without Base because the checker fills the whole of Outer; the clip gives its square
    /// corners the same rounding as the other tiles.
    /// </summary>
    private static void Goal(SKCanvas c)
    {
        // A 4×4 checker that continues seamlessly across neighbouring goal tiles (even count per tile).
        using var clip = new SKPath();
        clip.AddRoundRect(Outer, 22, 22);
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        using var light = Fill(Palette.Cloud);
        using var dark = Fill(Palette.Ink);
        c.DrawRect(Outer, light);
        // The 120 px body divides into four squares of 30 px, so the columns start at 4, 34, 64
        // and 94 and the last one ends at 124.
        float step = (Size - 8) / 4f;
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
            if ((x + y) % 2 == 0) c.DrawRect(new SKRect(4 + x * step, 4 + y * step, 4 + (x + 1) * step, 4 + (y + 1) * step), dark);
        // The white fades to clear 110 px from (40, 36), and Clamp keeps it clear beyond that.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(40, 36), 110,
            [Palette.WithAlpha(SKColors.White, 0.22f), Palette.WithAlpha(SKColors.White, 0f)], [0f, 1f], SKShaderTileMode.Clamp);
        using var sheen = new SKPaint { IsAntialias = true, Shader = shader };
        c.DrawRect(Outer, sheen);
        c.Restore();
        // Drawn after Restore so that the clip can't trim it. The 5 px stroke centred at 6.5
        // covers 4 to 9, putting its outer edge on Outer and covering the clipped edge of the
        // checker.
        using var rim = Stroke(Palette.Gold, 5f);
        c.DrawRoundRect(new SKRect(6.5f, 6.5f, Size - 6.5f, Size - 6.5f), 20, 20, rim);
    }

    private static void Start(SKCanvas c)
    {
        Base(c, NeutralFace, NeutralFaceEdge, NeutralRim);
        ShadedRoundRect(c, new SKRect(16, 50, 112, 78), 10, Palette.Leaf, 2.5f);
        using var dash = Fill(Palette.WithAlpha(SKColors.White, 0.9f));
        // Dashes are 12 px wide with 10 px gaps: 24 to 36, 46 to 58, 68 to 80 and 90 to 102, all
        // within the bar. Skins.Start repeats these measurements, so change both to keep the two
        // start tiles alike.
        for (int i = 0; i < 4; i++) c.DrawRoundRect(new SKRect(24 + i * 22, 60, 36 + i * 22, 68), 3, 3, dash);
    }

    private static void Stop(SKCanvas c)
    {
        Base(c, Palette.Hex("#FFE9A8"), Palette.Hex("#FFD76A"), Palette.GoldDeep);
        using var star = Draw.Star(5, 64, 67, 40, 18);
        using var rounded = Rounded(star, 5);
        Shaded(c, rounded, Palette.Gold, 3f);
        Gloss(c, new SKRect(46, 40, 66, 56), 0.6f);
    }

    /// <summary>A faceted gem: a crown of three facets over a pavilion of three, with a glint.</summary>
    public static void DiamondGem(SKCanvas c, float cx, float cy, float r, SKColor? tone = null)
    {
        // Without a tone the gem takes the standard diamond colour; the facet, shadow and rim
        // shades are derived from this one colour, so a single argument recolours it all.
        var baseC = tone ?? Palette.Diamond;
        // Heights and widths are fractions of r, so the gem scales with it. For the pickup (cy 50,
        // r 40) top is 25.2, girdle 42.8 and bottom 85.2. The shadow's blur is the exception,
        // fixed at 3 px.
        float top = cy - r * 0.62f, girdle = cy - r * 0.18f, bottom = cy + r * 0.88f;
        float wTop = r * 0.56f, wGirdle = r;
        var tl = new SKPoint(cx - wTop, top); var tr = new SKPoint(cx + wTop, top);
        var gl = new SKPoint(cx - wGirdle, girdle); var gr = new SKPoint(cx + wGirdle, girdle);
        var gml = new SKPoint(cx - wGirdle * 0.36f, girdle); var gmr = new SKPoint(cx + wGirdle * 0.36f, girdle);
        var tip = new SKPoint(cx, bottom);
        var tm = new SKPoint(cx, top);
        void Facet(SKColor col, params SKPoint[] pts) { using var p = Path(pts); using var f = Fill(col); c.DrawPath(p, f); }
        using (var shadowBlur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3))
        using (var sp = new SKPaint { IsAntialias = true, Color = Palette.WithAlpha(Palette.Darken(baseC, 0.6f), 0.35f), MaskFilter = shadowBlur })
        using (var outline = Path(tl, tr, gr, tip, gl))
        {
            // Shifted down by 0.08 r (3.2 px at r 40), so the shadow peeks out below the facets
            // that cover the rest of it.
            c.Save(); c.Translate(0, r * 0.08f); c.DrawPath(outline, sp); c.Restore();
        }
        // The six facets share corner points and tile the outline without gaps: three meet the top
        // edge and three run to the tip. Moving a point therefore reshapes its neighbours too.
        // Shades darken towards the right in both rows, apart from the brightest facet in the
        // middle of the crown.
        Facet(Palette.Lighten(baseC, 0.55f), tl, tm, gml, gl);
        Facet(Palette.Lighten(baseC, 0.3f), tm, tr, gr, gmr);
        Facet(Palette.Lighten(baseC, 0.75f), tm, gmr, gml);
        Facet(baseC, gl, gml, tip);
        Facet(Palette.Darken(baseC, 0.05f), gml, gmr, tip);
        Facet(Palette.Darken(baseC, 0.28f), gmr, gr, tip);
        // Comes after the facets so that it covers their outer edges.
        using (var rim = Stroke(Palette.Darken(baseC, 0.45f), r * 0.07f))
        using (var outline = Path(tl, tr, gr, tip, gl))
            c.DrawPath(outline, rim);
        using var glint = Fill(Palette.WithAlpha(SKColors.White, 0.95f));
        using var g = Draw.Star(4, cx - r * 0.45f, top + r * 0.22f, r * 0.3f, r * 0.08f);
        c.DrawPath(g, glint);
    }

    private static void Flag(SKCanvas c)
    {
        SoftShadow(c, new SKRect(24, 104, 72, 120), 0.35f);
        ShadedOval(c, new SKRect(34, 102, 62, 114), Palette.Steel, 2f);
        ShadedRoundRect(c, new SKRect(44, 14, 52, 110), 4, Palette.Hex("#8C93AB"), 2f);
        using var flag = new SKPath();
        // The cloth starts at x 50 while the pole runs to 52, so the two overlap and no gap shows.
        // The point at (104, 46), set in from the corners at 112 and 114, cuts the notch in the
        // free end.
        flag.MoveTo(50, 18);
        flag.CubicTo(70, 10, 86, 28, 112, 22);
        flag.LineTo(104, 46);
        flag.LineTo(114, 66);
        flag.CubicTo(88, 72, 72, 54, 50, 62);
        flag.Close();
        Shaded(c, flag, Palette.Coral, 3f);
        using var star = Draw.Star(5, 78, 42, 11, 5);
        using var white = Fill(SKColors.White);
        c.DrawPath(star, white);
        ShadedCircle(c, 48, 14, 7, Palette.Gold, 2f);
    }

    private static void Death(SKCanvas c)
    {
        // A soft "poof": a ring of puffs with a cross in the middle.
        var rng = Rng.For("marker/death");
        using var cloud = new SKPath();
        cloud.AddCircle(64, 64, 34);
        for (int i = 0; i < 9; i++)
        {
            // Nine puffs stand 40° apart, each nudged by up to 0.15 radians (about 9°) so the ring
            // looks uneven.
            double a = i * Math.PI * 2 / 9 + rng.Range(-0.15, 0.15);
            // Distance stays within 33 to 40 and radius within 13 to 19. A puff thus reaches in to
            // 27 px or less and always overlaps the 34 px middle disc, and reaches out to 59 px at
            // most, inside the 64 px half canvas. Check both limits when changing these ranges.
            float d = 36 + (float)rng.Range(-3, 4), r = 15 + (float)rng.Range(-2, 4);
            cloud.AddCircle(64 + d * (float)Math.Cos(a), 64 + d * (float)Math.Sin(a), r);
        }
        // Merging the circles leaves one outer silhouette, so the shading and edge don't trace the
        // overlaps inside. Simplify returns null when it fails; the fallback is then a copy, so
        // each using disposes its own path.
        using var merged = cloud.Simplify() ?? new SKPath(cloud);
        Shaded(c, merged, Palette.Hex("#E4E7F2"), 3f, 0.3f, 0.15f);
        using var x = Stroke(Palette.InkSoft, 10f);
        c.DrawLine(48, 48, 80, 80, x);
        c.DrawLine(80, 48, 48, 80, x);
    }

    private static void Crate(SKCanvas c)
    {
        SoftShadow(c, new SKRect(12, 96, 116, 122), 0.3f);
        var wood = Palette.Hex("#E8A85A");
        ShadedRoundRect(c, new SKRect(14, 14, 114, 114), 14, wood, 3.5f);
        using var dark = Stroke(Palette.Darken(wood, 0.35f), 3f);
        ShadedRoundRect(c, new SKRect(26, 26, 102, 102), 6, Palette.Darken(wood, 0.08f), 2.5f);
        using var brace = Stroke(Palette.Lighten(wood, 0.1f), 12f);
        // The wide light plank goes first, then the thin dark line along the same diagonal as a
        // seam down its middle.
        c.DrawLine(32, 96, 96, 32, brace);
        c.DrawLine(32, 96, 96, 32, dark);
        using var nail = Fill(Palette.Darken(wood, 0.45f));
        // The nails sit in the frame between the crate's edge at 14 and the inner panel at 26: 22
        // ± 3.5 covers 18.5 to 25.5, and 106 mirrors that.
        foreach (var (x, y) in new[] { (22f, 22f), (106f, 22f), (22f, 106f), (106f, 106f) }) c.DrawCircle(x, y, 3.5f, nail);
        Gloss(c, new SKRect(22, 18, 60, 30), 0.4f);
    }

    private static void SpinStar(SKCanvas c)
    {
        using var star = Draw.Star(5, 64, 66, 50, 22);
        using var rounded = Rounded(star, 7);
        Shaded(c, rounded, Palette.Gold, 3.5f);
        Gloss(c, new SKRect(42, 36, 70, 54), 0.55f);
    }

    private static void SpinFlower(SKCanvas c)
    {
        // Six petals at 60° make a full turn, and the even count keeps the two colours alternating
        // where the last petal meets the first.
        for (int i = 0; i < 6; i++)
        {
            c.Save();
            c.RotateDegrees(i * 60, 64, 64);
            ShadedOval(c, new SKRect(50, 12, 78, 60), i % 2 == 0 ? Palette.Coral : Palette.Hex("#FF8FB1"), 2.5f);
            c.Restore();
        }
        // Hides the petals' inner ends, which stop 4 px from the centre, so it must follow the
        // loop.
        ShadedCircle(c, 64, 64, 20, Palette.Gold, 3f);
        Gloss(c, new SKRect(52, 50, 68, 60), 0.6f);
    }

    private static void SpinPinwheel(SKCanvas c)
    {
        SKColor[] cols = [Palette.Sky, Palette.Grape, Palette.Leaf, Palette.JumpOrange];
        // The count must match the number of colours, one per blade. A blade spans about 59° of
        // its quarter turn, leaving a gap before the next.
        for (int i = 0; i < 4; i++)
        {
            c.Save();
            c.RotateDegrees(i * 90, 64, 64);
            using var blade = Rounded(Path(new(64, 64), new(64, 12), new(104, 40)), 6);
            Shaded(c, blade, cols[i], 2.5f);
            c.Restore();
        }
        ShadedCircle(c, 64, 64, 10, SKColors.White, 2.5f);
    }

    private static void Sparkle(SKCanvas c)
    {
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
        using var glow = new SKPaint { IsAntialias = true, Color = Palette.WithAlpha(Palette.Lighten(Palette.Diamond, 0.4f), 0.8f), MaskFilter = blur };
        using var star = Draw.Star(4, 32, 32, 28, 7);
        // The same star is drawn twice, blurred and then crisp, so the glow shows only around the
        // white shape.
        c.DrawPath(star, glow);
        using var white = Fill(SKColors.White);
        c.DrawPath(star, white);
    }

    private static void Ring(SKCanvas c)
    {
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
        using var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, Color = Palette.WithAlpha(Palette.Gold, 0.6f), MaskFilter = blur };
        // The glow covers radii 45 to 55 before blurring, which leaves 9 px to the canvas edge for
        // the blur to fade; the white ring on top covers 47.5 to 52.5.
        c.DrawCircle(64, 64, 50, glow);
        using var ring = Stroke(SKColors.White, 5f);
        c.DrawCircle(64, 64, 50, ring);
    }
}

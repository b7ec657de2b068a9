using SkiaSharp;
using static TileRunner.ContentGen.Art.Draw;

namespace TileRunner.ContentGen.Art;

/// <summary>How a colour zone's stretch of path looks: the face tint, the deeper edge, a faint pattern, the prop
/// that stands beside it.</summary>
public sealed record TileSkin(Theme Theme, SKColor Face, SKColor FaceEdge, SKColor Rim, SKColor Plate, SKColor PlateEdge, SKColor Mark, string Prop)
{
    public string Ground => $"tile/skin_{Theme.Key}_ground";
    public string Arrow => $"tile/skin_{Theme.Key}_arrow";
    public string Jump => $"tile/skin_{Theme.Key}_jump";
    /// <summary>The arrow and the jump tile as they light up while a tap would take (the look-ahead line is on them).</summary>
    public string ArrowLit => Arrow + "_lit";
    public string JumpLit => Jump + "_lit";
    public string Start => $"tile/skin_{Theme.Key}_start";
    /// <summary>The arrow and the jump tile turned to head right, for pictures on canvases (which draw without turning).</summary>
    public string ArrowRight => Arrow + "_right";
    public string JumpRight => Jump + "_right";
    /// <summary>The lit tiles' face: the plate brightened toward a pale green, the skin's hue still in it.</summary>
    public SKColor LitPlate => Palette.Mix(Plate, Skins.LitPale, 0.2f);
    public SKColor LitPlateEdge => Palette.Mix(PlateEdge, Skins.LitPale, 0.15f);
    public string PropSprite => $"prop/{Theme.Key}_{Prop}";
}

/// <summary>
/// One tile skin per colour zone, so a level's path takes the colours of the zone it runs through. Arrow and jump
/// tiles sit on a paler plate than the ground around them and carry their marks in deep inks that read against
/// every backdrop a run shows (a path is seen against the next zone's colour before the runner gets there, and
/// against the snail's during a revive).
/// </summary>
public static class Skins
{
    private const int Size = Tiles.Size;
    public const int PropSize = 96;

    /// <summary>The lowest contrast a mark keeps against its plate and against any run backdrop.</summary>
    public const double MinContrast = 3.3;

    /// <summary>Themes whose backdrop a run shows: the colour zones and the snail revive.</summary>
    public static IEnumerable<Theme> RunBackdrops => Palette.Themes.Where(t => t.Index <= 8);

    private static readonly (string Prop, Action<SKCanvas, Theme> Paint)[] Props =
    [
        ("bush", Bush), ("rock", Rock), ("mushroom", Mushroom), ("blossom", Blossom),
        ("crystal", Crystal), ("cloud", Cloud), ("pine", Pine), ("candy", Candy),
    ];

    public static readonly IReadOnlyList<TileSkin> All = Palette.Themes.Where(t => t.Index <= 7).Select(t => new TileSkin(t,
        Face: Palette.Lighten(t.Background, 0.74f), FaceEdge: Palette.Lighten(t.Background, 0.6f), Rim: Outline(t.Background, Palette.Lighten(t.Background, 0.6f)),
        Plate: Palette.Lighten(t.Background, 0.9f), PlateEdge: Palette.Lighten(t.Background, 0.8f),
        Mark: Palette.WithAlpha(Palette.Darken(t.Background, 0.1f), 0.28f), Prop: Props[t.Index].Prop)).ToList();

    /// <summary>
    /// The rim of a tile whose face is at its palest <paramref name="faceEdge"/> (the rim of the face's gradient) on this
    /// backdrop: the usual deep edge where the face stands out from the backdrop by 3:1 everywhere, else the shade of
    /// the backdrop deep enough that the edge does, so every tile reads on its zone (with a little to spare).
    /// </summary>
    public static SKColor Outline(SKColor backdrop, SKColor faceEdge)
    {
        const double Want = 3.3;
        var rim = Palette.Darken(backdrop, 0.3f);
        if (Palette.Contrast(faceEdge, backdrop) >= Want) return rim;
        for (var t = 0.3f; t <= 1.0001f; t += 0.02f)
        {
            rim = Palette.Darken(backdrop, t);
            if (Palette.Contrast(rim, backdrop) >= Want) return rim;
        }
        return rim;
    }

    /// <summary>The deep shade of a mark's colour that keeps <see cref="MinContrast"/> against every plate and run backdrop.</summary>
    public static SKColor Ink(SKColor colour, SKColor deep)
    {
        for (var t = 0f; t <= 1.0001f; t += 0.02f)
        {
            var c = Palette.Mix(colour, deep, t);
            if (RunBackdrops.All(b => Palette.Contrast(c, b.Background) >= MinContrast) && All.All(s => Palette.Contrast(c, s.Plate) >= MinContrast))
                return c;
        }
        throw new InvalidOperationException($"no shade of {Palette.ToHex(colour)} reads against every backdrop");
    }

    public static readonly SKColor ArrowInk = Ink(Palette.ArrowBlue, Palette.Hex("#0E1040"));
    public static readonly SKColor PadInk = Ink(Palette.JumpOrange, Palette.Hex("#2A0C02"));

    /// <summary>
    /// Lit tiles say "tap now" the same way on every skin: a green ring and glow inside the skin's own rim round a
    /// brightened plate, the mark in a deep green that keeps <see cref="MinContrast"/> against the lit plates and every
    /// run backdrop.
    /// </summary>
    public static readonly SKColor LitPale = Palette.Hex("#F0FFF5");
    public static readonly SKColor LitRing = Palette.Hex("#3BE08A");
    public static readonly SKColor LitInk = LitShade(Palette.HighlightGreen, Palette.Hex("#02301A"));

    private static SKColor LitShade(SKColor colour, SKColor deep)
    {
        for (var t = 0f; t <= 1.0001f; t += 0.02f)
        {
            var c = Palette.Mix(colour, deep, t);
            if (RunBackdrops.All(b => Palette.Contrast(c, b.Background) >= MinContrast) && All.All(s => Palette.Contrast(c, s.LitPlate) >= MinContrast))
                return c;
        }
        throw new InvalidOperationException($"no shade of {Palette.ToHex(colour)} reads on the lit plates");
    }

    public static IEnumerable<SpriteDef> Sprites()
    {
        foreach (var s in All)
        {
            yield return new SpriteDef(s.Ground, Size, Size, c => Ground(c, s));
            yield return new SpriteDef(s.Arrow, Size, Size, c => Arrow(c, s)) { Lit = s.ArrowLit };
            yield return new SpriteDef(s.Jump, Size, Size, c => Jump(c, s)) { Lit = s.JumpLit };
            yield return new SpriteDef(s.ArrowLit, Size, Size, c => ArrowLit(c, s)) { Lit = s.ArrowLit };
            yield return new SpriteDef(s.JumpLit, Size, Size, c => JumpLit(c, s)) { Lit = s.JumpLit };
            yield return new SpriteDef(s.Start, Size, Size, c => Start(c, s));
            if (s.Theme.Index == 0)
            {
                // The house ad's picture of a path (on the first zone's green) heads right as well as up.
                yield return new SpriteDef(s.ArrowRight, Size, Size, c => Turned(c, 90, () => Arrow(c, s)));
                yield return new SpriteDef(s.JumpRight, Size, Size, c => Turned(c, 90, () => Jump(c, s)));
            }
            var paint = Props[s.Theme.Index].Paint;
            yield return new SpriteDef(s.PropSprite, PropSize, PropSize, c => paint(c, s.Theme)) { Ppu = PropSize };
        }
    }

    private static readonly SKRect Inner = new(12, 12, Size - 12, Size - 12);

    private static void Ground(SKCanvas c, TileSkin s)
    {
        Tiles.Base(c, s.Face, s.FaceEdge, s.Rim);
        using var clip = new SKPath();
        clip.AddRoundRect(Inner, 15, 15);
        c.Save();
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        Pattern(c, s);
        c.Restore();
    }

    /// <summary>Each zone's own motif, faint on the face. Every one is symmetric under quarter turns, as the camera turns the world.</summary>
    private static void Pattern(SKCanvas c, TileSkin s)
    {
        using var fill = Fill(s.Mark);
        using var line = Stroke(s.Mark, 5f);
        switch (s.Theme.Index)
        {
            case 0: // green: four leaves round a dot
                for (var k = 0; k < 4; k++)
                {
                    c.Save();
                    c.RotateDegrees(k * 90 + 45, 64, 64);
                    c.DrawOval(new SKRect(58, 24, 70, 48), fill);
                    c.Restore();
                }
                c.DrawCircle(64, 64, 6, fill);
                break;
            case 1: // orange: sun rays
                for (var k = 0; k < 8; k++)
                {
                    c.Save();
                    c.RotateDegrees(k * 45, 64, 64);
                    c.DrawLine(64, 26, 64, 40, line);
                    c.Restore();
                }
                c.DrawCircle(64, 64, 13, fill);
                break;
            case 2: // cam-sam: nested squares
                using (var thin = Stroke(s.Mark, 4f))
                {
                    c.DrawRoundRect(new SKRect(30, 30, 98, 98), 8, 8, thin);
                    c.DrawRoundRect(new SKRect(48, 48, 80, 80), 5, 5, thin);
                }
                break;
            case 3: // pink blur: soft bubbles in the corners and the middle
                foreach (var (x, y) in new[] { (34f, 34f), (94f, 34f), (34f, 94f), (94f, 94f) }) c.DrawCircle(x, y, 9, fill);
                c.DrawCircle(64, 64, 15, fill);
                break;
            case 4: // violet: a lattice of diamonds
                using (var rhombus = Path(new(64, 28), new(100, 64), new(64, 100), new(28, 64)))
                using (var thin = Stroke(s.Mark, 4f))
                {
                    c.DrawPath(rhombus, thin);
                    c.DrawLine(28, 28, 100, 100, thin);
                    c.DrawLine(100, 28, 28, 100, thin);
                }
                break;
            case 5: // blue blur: ripples
                using (var thin = Stroke(s.Mark, 4f))
                {
                    c.DrawCircle(64, 64, 16, thin);
                    c.DrawCircle(64, 64, 32, thin);
                }
                break;
            case 6: // blue: a four-square grid
                foreach (var (x, y) in new[] { (28f, 28f), (68f, 28f), (28f, 68f), (68f, 68f) })
                    c.DrawRoundRect(new SKRect(x, y, x + 32, y + 32), 6, 6, fill);
                break;
            default: // pink: a cross of hearts' dots
                foreach (var (x, y) in new[] { (64f, 32f), (96f, 64f), (64f, 96f), (32f, 64f) }) c.DrawCircle(x, y, 7, fill);
                using (var plus = Stroke(s.Mark, 6f))
                {
                    c.DrawLine(64, 52, 64, 76, plus);
                    c.DrawLine(52, 64, 76, 64, plus);
                }
                break;
        }
    }

    private static void Arrow(SKCanvas c, TileSkin s)
    {
        Tiles.Base(c, s.Plate, s.PlateEdge, s.Rim);
        using var glyph = ArrowGlyph(64, 64, 70);
        Shaded(c, glyph, ArrowInk, 0f, 0.1f, 0.05f);
        using var edge = Stroke(Palette.WithAlpha(SKColors.White, 0.5f), 2f);
        using var inset = ArrowGlyph(64, 64, 62);
        c.DrawPath(inset, edge);
    }

    private static void Jump(SKCanvas c, TileSkin s)
    {
        Tiles.Base(c, s.Plate, s.PlateEdge, s.Rim);
        ShadedCircle(c, 64, 64, 40, PadInk, 0f);
        using (var ring = Stroke(Palette.JumpOrange, 4f)) c.DrawCircle(64, 64, 38, ring);
        using var chevron = Stroke(Palette.JumpOrange, 9f);
        using var ch1 = Chevron(64, 52, 32, 15);
        using var ch2 = Chevron(64, 74, 32, 15);
        c.DrawPath(ch1, chevron);
        c.DrawPath(ch2, chevron);
    }

    private static void Turned(SKCanvas c, float degrees, Action paint)
    {
        c.Save();
        c.RotateDegrees(degrees, Size / 2f, Size / 2f);
        paint();
        c.Restore();
    }

    /// <summary>The lit plate: brightened, in the skin's rim, with a bright green ring and a soft glow just inside it.</summary>
    private static void LitBase(SKCanvas c, TileSkin s)
    {
        Tiles.Base(c, s.LitPlate, s.LitPlateEdge, s.Rim);
        var inner = new SKRect(14, 14, Size - 14, Size - 14);
        using (var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5))
        using (var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, Color = Palette.WithAlpha(Palette.HighlightGreen, 0.6f), MaskFilter = blur })
            c.DrawRoundRect(inner, 13, 13, glow);
        using var ring = Stroke(LitRing, 4f);
        c.DrawRoundRect(inner, 13, 13, ring);
    }

    private static void ArrowLit(SKCanvas c, TileSkin s)
    {
        LitBase(c, s);
        using var glyph = ArrowGlyph(64, 64, 70);
        using (var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6))
        using (var glow = new SKPaint { IsAntialias = true, Color = Palette.WithAlpha(Palette.HighlightGreen, 0.8f), MaskFilter = blur })
            c.DrawPath(glyph, glow);
        Shaded(c, glyph, LitInk, 0f, 0.1f, 0.05f);
        using var edge = Stroke(Palette.WithAlpha(Palette.Lighten(Palette.HighlightGreen, 0.55f), 0.85f), 2f);
        using var inset = ArrowGlyph(64, 64, 62);
        c.DrawPath(inset, edge);
    }

    private static void JumpLit(SKCanvas c, TileSkin s)
    {
        LitBase(c, s);
        using (var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6))
        using (var glow = new SKPaint { IsAntialias = true, Color = Palette.WithAlpha(Palette.HighlightGreen, 0.75f), MaskFilter = blur })
            c.DrawCircle(64, 64, 43, glow);
        ShadedCircle(c, 64, 64, 40, LitInk, 0f);
        var bright = Palette.Lighten(Palette.HighlightGreen, 0.15f);
        using (var ring = Stroke(bright, 4f)) c.DrawCircle(64, 64, 38, ring);
        using var chevron = Stroke(bright, 9f);
        using var ch1 = Chevron(64, 52, 32, 15);
        using var ch2 = Chevron(64, 74, 32, 15);
        c.DrawPath(ch1, chevron);
        c.DrawPath(ch2, chevron);
    }

    /// <summary>The level's start: a ground tile of the skin it is laid in, with a start line in the skin's deep edge colour.</summary>
    private static void Start(SKCanvas c, TileSkin s)
    {
        Ground(c, s);
        var line = Palette.Darken(s.Theme.Background, 0.12f);
        ShadedRoundRect(c, new SKRect(16, 50, 112, 78), 10, line, 2.5f);
        using var dash = Fill(Palette.WithAlpha(SKColors.White, 0.92f));
        for (var i = 0; i < 4; i++) c.DrawRoundRect(new SKRect(24 + i * 22, 60, 36 + i * 22, 68), 3, 3, dash);
    }

    // ---- props: each zone's own, drawn in 96 px on a transparent ground with a soft shadow ----

    private static void Bush(SKCanvas c, Theme t)
    {
        SoftShadow(c, new SKRect(14, 74, 82, 90), 0.3f);
        var leaf = Palette.Hex("#2FA866");
        ShadedCircle(c, 30, 58, 20, Palette.Darken(leaf, 0.08f), 2.5f);
        ShadedCircle(c, 66, 58, 20, Palette.Darken(leaf, 0.08f), 2.5f);
        ShadedCircle(c, 48, 44, 26, leaf, 2.5f);
        using var berry = Fill(Palette.Coral);
        c.DrawCircle(40, 40, 4, berry);
        c.DrawCircle(58, 52, 4, berry);
        Gloss(c, new SKRect(34, 24, 56, 36), 0.45f);
    }

    private static void Rock(SKCanvas c, Theme t)
    {
        SoftShadow(c, new SKRect(12, 72, 86, 90), 0.32f);
        var stone = Palette.Hex("#C98A52");
        using var big = Rounded(Path(new(16, 78), new(22, 40), new(44, 22), new(70, 30), new(82, 58), new(76, 80)), 10);
        Shaded(c, big, stone, 2.5f);
        using var crack = Stroke(Palette.Darken(stone, 0.3f), 2.5f);
        c.DrawLine(44, 34, 52, 52, crack);
        c.DrawLine(52, 52, 46, 64, crack);
        ShadedCircle(c, 84, 80, 7, Palette.Lighten(stone, 0.1f), 2f);
        Gloss(c, new SKRect(30, 30, 56, 42), 0.4f);
    }

    private static void Mushroom(SKCanvas c, Theme t)
    {
        SoftShadow(c, new SKRect(24, 78, 72, 90), 0.3f);
        ShadedRoundRect(c, new SKRect(38, 46, 58, 84), 8, Palette.Hex("#FFF1DA"), 2.5f);
        using var cap = new SKPath();
        cap.AddArc(new SKRect(14, 18, 82, 74), 180, 180);
        cap.Close();
        Shaded(c, cap, Palette.Hex("#E2452F"), 2.5f);
        using var dot = Fill(Palette.WithAlpha(SKColors.White, 0.92f));
        c.DrawCircle(34, 36, 5, dot);
        c.DrawCircle(52, 28, 6, dot);
        c.DrawCircle(66, 40, 4.5f, dot);
    }

    private static void Blossom(SKCanvas c, Theme t)
    {
        foreach (var (x, y, r) in new[] { (32f, 58f, 15f), (62f, 40f, 18f), (64f, 70f, 12f) })
        {
            for (var k = 0; k < 5; k++)
            {
                c.Save();
                c.RotateDegrees(k * 72, x, y);
                ShadedOval(c, new SKRect(x - r * 0.45f, y - r * 1.05f, x + r * 0.45f, y - r * 0.1f), Palette.Hex("#FFB3CF"), 1.8f);
                c.Restore();
            }
            ShadedCircle(c, x, y, r * 0.28f, Palette.Gold, 1.5f);
        }
    }

    private static void Crystal(SKCanvas c, Theme t)
    {
        SoftShadow(c, new SKRect(18, 78, 80, 90), 0.3f);
        var glass = Palette.Hex("#B99BFF");
        using (var left = Path(new(22, 82), new(20, 50), new(30, 36), new(38, 52), new(38, 82))) Shaded(c, left, Palette.Darken(glass, 0.1f), 2f);
        using (var right = Path(new(58, 82), new(60, 46), new(70, 34), new(78, 48), new(76, 82))) Shaded(c, right, Palette.Darken(glass, 0.05f), 2f);
        using (var mid = Path(new(36, 84), new(38, 32), new(49, 10), new(60, 32), new(62, 84))) Shaded(c, mid, glass, 2.5f);
        using var glint = Stroke(Palette.WithAlpha(SKColors.White, 0.8f), 3f);
        c.DrawLine(45, 30, 44, 64, glint);
    }

    private static void Cloud(SKCanvas c, Theme t)
    {
        using var puff = new SKPath();
        puff.AddCircle(28, 56, 16);
        puff.AddCircle(48, 44, 22);
        puff.AddCircle(70, 54, 17);
        puff.AddRoundRect(new SKRect(14, 52, 84, 72), 10, 10);
        using var merged = puff.Simplify() ?? new SKPath(puff);
        Shaded(c, merged, Palette.Hex("#F4FBFF"), 2.5f, 0.2f, 0.12f);
        Gloss(c, new SKRect(34, 28, 58, 40), 0.5f);
    }

    private static void Pine(SKCanvas c, Theme t)
    {
        SoftShadow(c, new SKRect(22, 80, 74, 92), 0.3f);
        ShadedRoundRect(c, new SKRect(42, 68, 54, 88), 3, Palette.Hex("#8A5A3C"), 2f);
        var needle = Palette.Hex("#1F7A72");
        foreach (var (y, w) in new[] { (72f, 34f), (52f, 27f), (32f, 19f) })
        {
            using var tier = Rounded(Path(new(48 - w, y), new(48, y - 30), new(48 + w, y)), 4);
            Shaded(c, tier, needle, 2.5f);
            using var snow = Stroke(Palette.WithAlpha(SKColors.White, 0.85f), 3.5f);
            c.DrawLine(48 - w * 0.55f, y - 2, 48 + w * 0.55f, y - 2, snow);
        }
    }

    private static void Candy(SKCanvas c, Theme t)
    {
        SoftShadow(c, new SKRect(30, 80, 66, 90), 0.28f);
        ShadedRoundRect(c, new SKRect(45, 44, 51, 86), 3, Palette.Cloud, 1.5f);
        ShadedCircle(c, 48, 36, 26, Palette.Hex("#FF7AA8"), 2.5f);
        using var swirl = Stroke(Palette.WithAlpha(SKColors.White, 0.9f), 5f);
        using var spiral = new SKPath();
        spiral.MoveTo(48, 36);
        for (var a = 0f; a < 4 * MathF.PI; a += 0.2f)
        {
            var r = 2 + a * 1.6f;
            spiral.LineTo(48 + r * MathF.Cos(a), 36 + r * MathF.Sin(a));
        }
        c.DrawPath(spiral, swirl);
        Gloss(c, new SKRect(30, 18, 52, 30), 0.5f);
    }
}

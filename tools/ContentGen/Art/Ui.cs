/*
 * Builds the sprite definitions for menus and the HUD, each pairing a key and pixel size with a
 * callback that paints on a Skia canvas. All yields the definitions and the private methods do the
 * drawing, so painting happens only when a consumer invokes a callback. Coordinates are literal
 * pixels for the size given in All, so a size and its painter must change together. Shapes are
 * layered back to front, typically shadow, dark base, face, rim, then icon. Each painter that
 * moves or scales the canvas wraps that in Save and Restore, leaving the transform as it found it.
 */
using SkiaSharp;
using static TileRunner.ContentGen.Art.Draw;

namespace TileRunner.ContentGen.Art;

/// <summary>
/// Menus and HUD: chunky round buttons with a pressed-down base, white icons, badges, level
/// buttons, the cup, panels (nine-slice) and small icons. UI never turns with the world, so these
/// may be lit from above with a visible base.
/// </summary>
public static class Ui
{
    /// <summary>
    /// Parsed once and shared by the callbacks. Magenta is used twice, for the video button's disc
    /// and for the triangle inside its icon, so the triangle reads as a hole through the white
    /// screen.
    /// </summary>
    private static readonly SKColor Teal = Palette.Hex("#20C5B5");
    private static readonly SKColor Magenta = Palette.Hex("#E45BD6");

    /// <summary>
    /// An iterator, so nothing is created until it is enumerated, and enumerating it again builds
    /// fresh definitions.
    /// </summary>
    public static IEnumerable<SpriteDef> All()
    {
        yield return Button("ui/btn_play", Palette.Leaf, Play);
        yield return Button("ui/btn_replay", Palette.JumpOrange, Replay);
        yield return Button("ui/btn_map", Palette.Sky, Map);
        yield return Button("ui/btn_character", Palette.Grape, CharacterIcon);
        yield return Button("ui/btn_shop", Palette.Coral, Shop);
        yield return Button("ui/btn_sound_on", Palette.Sky, c => Speaker(c, true));
        yield return Button("ui/btn_sound_off", Palette.Hex("#9AA3B8"), c => Speaker(c, false));
        yield return Button("ui/btn_leaderboard", Palette.GoldDeep, Leaderboard);
        yield return Button("ui/btn_share", Teal, Share);
        yield return Button("ui/btn_prev", Palette.Sky, c => Page(c, -1));
        yield return Button("ui/btn_next", Palette.Sky, c => Page(c, 1));
        yield return Button("ui/btn_close", Palette.Coral, Close);
        yield return Button("ui/btn_video", Magenta, Video);
        yield return Button("ui/btn_zoom", Palette.Sky, Zoom);
        yield return Button("ui/btn_help", Palette.Grape, Help);
        // The snail brings its own colours, so the silhouette pass in Button is turned off and its
        // painter runs just once. The transform places the snail's origin near the middle of the
        // disc.
        yield return Button("ui/btn_snail", Palette.Hex("#8DBB3C"), c => { c.Save(); c.Translate(64, 62); c.Scale(0.78f); Characters.Snail.Paint(c); c.Restore(); }, dropShadow: false);

        // The 52-pixel side insets must contain the whole rounded end, or stretching would distort
        // the curve: the shape starts at x = 6 with radius 44, so the curve ends at 50. The panels
        // keep the same rule, for example 8 + 44 = 52 within 56 for the light panel and 4 + 24 =
        // 28 within 32 for the slot. Recheck these numbers whenever a margin or radius changes.
        yield return new SpriteDef("ui/btn_wide_green", 256, 112, c => Wide(c, Palette.Leaf)) { Slice = new Slice(52, 40, 52, 52) };
        yield return new SpriteDef("ui/btn_wide_orange", 256, 112, c => Wide(c, Palette.JumpOrange)) { Slice = new Slice(52, 40, 52, 52) };
        yield return new SpriteDef("ui/badge_lock", 64, 64, Lock);
        yield return new SpriteDef("ui/badge_tick", 64, 64, Tick);
        yield return new SpriteDef("ui/level_button", 128, 128, c => LevelButton(c, false));
        yield return new SpriteDef("ui/level_button_locked", 128, 128, c => LevelButton(c, true));
        yield return new SpriteDef("ui/level_cover", 128, 128, LevelCover);
        yield return new SpriteDef("ui/level_key", 48, 48, c => Tiles.DiamondGem(c, 24, 25, 20, Palette.Gold));
        yield return new SpriteDef("ui/avatar_pin", 64, 80, AvatarPin);
        yield return new SpriteDef("ui/cup", 128, 128, Cup);
        yield return new SpriteDef("ui/panel", 256, 256, Panel) { Slice = new Slice(56, 56, 56, 64) };
        yield return new SpriteDef("ui/panel_dark", 128, 128, PanelDark) { Slice = new Slice(40, 40, 40, 40) };
        yield return new SpriteDef("ui/panel_header", 384, 112, Header) { Slice = new Slice(96, 40, 96, 48) };
        yield return new SpriteDef("ui/slot", 128, 128, Slot) { Slice = new Slice(32, 32, 32, 40) };
        yield return new SpriteDef("ui/icon_star", 64, 64, c => StarIcon(c, true));
        yield return new SpriteDef("ui/icon_star_empty", 64, 64, c => StarIcon(c, false));
        yield return new SpriteDef("ui/icon_diamond", 64, 64, c => Tiles.DiamondGem(c, 32, 33, 27));
        yield return new SpriteDef("ui/icon_snail", 64, 64, c => { c.Save(); c.Translate(32, 33); c.Scale(0.6f); Characters.Snail.Paint(c); c.Restore(); });
        yield return new SpriteDef("ui/icon_tap", 128, 128, TapHint);
        // Radii and keys both come from the game's own FocusRings class, so a radius added there
        // gets a sprite here without further edits.
        foreach (var radius in TileRunner.Game.FocusRings.Radii) yield return FocusRing(radius);
    }

    /// <summary>A white circle's outline reaching the sprite's edges, as thick as the focus frame: its corners' source.</summary>
    private static SpriteDef FocusRing(int radius)
    {
        var scale = TileRunner.Game.FocusRings.PixelsPerUnit;
        // Rounding to whole pixels shifts the real scale slightly, so the thickness below is
        // derived from size rather than from scale. With radius 7 at 1.3 pixels per unit, 18.2
        // becomes 18 and the thickness is multiplied by 18 / 14, about 1.286. The radius must be
        // above zero, since it is also the divisor.
        var size = (int)MathF.Round(2 * radius * scale);
        var thick = TileRunner.Game.FocusRings.Thickness * size / (2f * radius);
        return new SpriteDef(TileRunner.Game.FocusRings.Key(radius), size, size, c =>
        {
            using var line = Stroke(SKColors.White, thick);
            // A stroke straddles its path, so the circle is pulled in by half the thickness to
            // make the outer edge land on the sprite's edge. At size 64 and thickness 4 the radius
            // is 30 and the line covers 28 to 32.
            c.DrawCircle(size / 2f, size / 2f, size / 2f - thick / 2f, line);
        }) { Tintable = true };
    }

    /// <summary>A round button: dark base below, shaded disc on top, white icon with a soft drop.</summary>
    private static SpriteDef Button(string key, SKColor col, Action<SKCanvas> icon, bool dropShadow = true) => new(key, 128, 128, c =>
    {
        SoftShadow(c, new SKRect(14, 100, 114, 124), 0.3f);
        // The base spans y 10 to 122 and the disc drawn over it 3 to 113, which leaves a dark lip
        // of 9 pixels showing at the bottom.
        using (var b = Fill(Palette.Darken(col, 0.32f))) c.DrawCircle(64, 66, 56, b);
        ShadedCircle(c, 64, 58, 55, col, 0f);
        using (var rim = Stroke(Palette.WithAlpha(SKColors.White, 0.55f), 3f)) c.DrawCircle(64, 58, 51, rim);
        Gloss(c, new SKRect(26, 12, 86, 44), 0.35f);
        if (dropShadow)
        {
            // Drop shadow of the icon, then the icon itself, both in the same path calls.
            c.Save(); c.Translate(0, 3);
            // SrcIn keeps the icon's alpha but replaces its colours with the darkened button
            // colour. Because the filter acts on the finished layer, overlapping strokes merge
            // into one even silhouette instead of darkening twice, and coloured details such as
            // the map's pin vanish into it.
            using (var layer = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(Palette.WithAlpha(Palette.Darken(col, 0.45f), 0.55f), SKBlendMode.SrcIn) })
            {
                // SaveLayer pushes its own state, so two Restores are needed: the first composites
                // the layer through the filter, the second undoes the 3-pixel shift.
                c.SaveLayer(layer);
                icon(c);
                c.Restore();
            }
            c.Restore();
        }
        // With the shadow on, this is the second run of the same callback, so an icon must draw
        // the same thing each time and leave the canvas state balanced.
        icon(c);
    });

    /// <summary>
    /// Each call creates a new paint that the caller owns and must dispose, hence the using
    /// declarations in the icons.
    /// </summary>
    private static SKPaint White() => Fill(SKColors.White);
    private static SKPaint WhiteStroke(float w) => Stroke(SKColors.White, w);

    /// <summary>
    /// Icons are laid out around the disc's centre at (64, 58), not the canvas centre at (64, 64).
    /// Here y runs from 32 to 84, whose middle is 58.
    /// </summary>
    private static void Play(SKCanvas c)
    {
        using var tri = Rounded(Path(new(50, 32), new(88, 58), new(50, 84)), 6);
        using var p = White();
        c.DrawPath(tri, p);
    }

    private static void Replay(SKCanvas c)
    {
        using var s = WhiteStroke(10f);
        using var arc = new SKPath();
        // Angles run clockwise from the right, so the arc goes from -60 to 230 degrees and leaves
        // a 70-degree gap at the top. It starts near (77, 35), which the arrowhead then covers.
        arc.AddArc(new SKRect(38, 32, 90, 84), -60, 290);
        c.DrawPath(arc, s);
        using var head = Rounded(Path(new(74, 22), new(96, 38), new(72, 50)), 3);
        using var p = White();
        c.DrawPath(head, p);
    }

    private static void Map(SKCanvas c)
    {
        using var p = White();
        using var fold = Path(new(34, 38), new(52, 32), new(76, 40), new(94, 34), new(94, 78), new(76, 84), new(52, 76), new(34, 82));
        using var r = Rounded(fold, 3);
        c.DrawPath(r, p);
        // The creases use the button's own colour, so they look cut into the white sheet. The face
        // in CharacterIcon and the numeral bar in Leaderboard do likewise, so recolouring one of
        // those buttons in All means changing its icon too.
        using var line = Stroke(Palette.WithAlpha(Palette.Sky, 0.9f), 3f);
        c.DrawLine(52, 34, 52, 76, line);
        c.DrawLine(76, 42, 76, 82, line);
        using var pin = Fill(Palette.Coral);
        c.DrawCircle(64, 54, 6, pin);
    }

    private static void CharacterIcon(SKCanvas c)
    {
        using var p = White();
        c.DrawCircle(64, 56, 26, p);
        c.DrawCircle(46, 34, 9, p);
        c.DrawCircle(82, 34, 9, p);
        using var ink = Fill(Palette.Grape);
        c.DrawOval(new SKRect(52, 48, 58, 58), ink);
        c.DrawOval(new SKRect(70, 48, 76, 58), ink);
        using var smile = Stroke(Palette.Grape, 3.5f);
        using var sp = new SKPath(); sp.MoveTo(55, 66); sp.QuadTo(64, 74, 73, 66);
        c.DrawPath(sp, smile);
    }

    private static void Shop(SKCanvas c)
    {
        // A little shopping cart.
        using var s = WhiteStroke(7f);
        using var handle = new SKPath();
        handle.MoveTo(28, 36); handle.LineTo(40, 36); handle.LineTo(48, 74); handle.LineTo(88, 74);
        c.DrawPath(handle, s);
        using var p = White();
        using var basket = Rounded(Path(new(42, 42), new(98, 42), new(90, 66), new(48, 66)), 4);
        c.DrawPath(basket, p);
        c.DrawCircle(52, 88, 7, p);
        c.DrawCircle(84, 88, 7, p);
    }

    private static void Speaker(SKCanvas c, bool on)
    {
        using var p = White();
        using var body = Rounded(Path(new(34, 48), new(48, 48), new(66, 32), new(66, 84), new(48, 68), new(34, 68)), 4);
        c.DrawPath(body, p);
        using var s = WhiteStroke(6f);
        if (on)
        {
            // Starting at -50 and sweeping 100 degrees centres both waves on the rightward
            // direction. The second oval is larger, reaching x = 98 against 82, so the waves
            // spread outwards from the cone.
            using var a1 = new SKPath(); a1.AddArc(new SKRect(58, 44, 82, 72), -50, 100);
            using var a2 = new SKPath(); a2.AddArc(new SKRect(58, 32, 98, 84), -50, 100);
            c.DrawPath(a1, s);
            c.DrawPath(a2, s);
        }
        else
        {
            c.DrawLine(76, 46, 94, 70, s);
            c.DrawLine(94, 46, 76, 70, s);
        }
    }

    private static void Leaderboard(SKCanvas c)
    {
        using var p = White();
        c.DrawRoundRect(new SKRect(34, 58, 54, 86), 4, 4, p);
        c.DrawRoundRect(new SKRect(54, 40, 74, 86), 4, 4, p);
        c.DrawRoundRect(new SKRect(74, 66, 94, 86), 4, 4, p);
        using var star = Draw.Star(5, 64, 26, 9, 4);
        c.DrawPath(star, p);
        using var n = Fill(Palette.GoldDeep);
        c.DrawRoundRect(new SKRect(61, 48, 67, 62), 2, 2, n);
    }

    private static void Share(SKCanvas c)
    {
        using var s = WhiteStroke(6f);
        c.DrawLine(44, 60, 82, 38, s);
        c.DrawLine(44, 60, 82, 80, s);
        using var p = White();
        c.DrawCircle(44, 60, 11, p);
        c.DrawCircle(82, 38, 11, p);
        c.DrawCircle(82, 80, 11, p);
    }

    private static void Page(SKCanvas c, int dir)
    {
        using var s = WhiteStroke(12f);
        using var ch = new SKPath();
        // dir must be 1 or -1. With 1 the x values are 54, 76, 54 and the chevron points right;
        // with -1 they are 74, 52, 74 and it points left. Zero would flatten it into a vertical
        // line.
        ch.MoveTo(64 - dir * 10, 36); ch.LineTo(64 + dir * 12, 58); ch.LineTo(64 - dir * 10, 80);
        c.DrawPath(ch, s);
    }

    private static void Close(SKCanvas c)
    {
        using var s = WhiteStroke(12f);
        c.DrawLine(46, 40, 82, 76, s);
        c.DrawLine(82, 40, 46, 76, s);
    }

    private static void Video(SKCanvas c)
    {
        using var p = White();
        c.DrawRoundRect(new SKRect(32, 38, 96, 80), 10, 10, p);
        using var tri = Rounded(Path(new(56, 47), new(75, 59), new(56, 71)), 3);
        using var tp = Fill(Magenta);
        c.DrawPath(tri, tp);
        using var stand = WhiteStroke(5f);
        c.DrawLine(52, 88, 76, 88, stand);
    }

    private static void Zoom(SKCanvas c)
    {
        using var s = WhiteStroke(8f);
        c.DrawCircle(58, 52, 18, s);
        using var h = WhiteStroke(12f);
        // The lens edge at 45 degrees is near (70.7, 64.7). Starting at (72, 66) keeps the
        // handle's end inside the ring's 8-pixel stroke, so no gap shows.
        c.DrawLine(72, 66, 86, 80, h);
        using var plus = WhiteStroke(5f);
        c.DrawLine(50, 52, 66, 52, plus);
        c.DrawLine(58, 44, 58, 60, plus);
    }

    private static void Help(SKCanvas c)
    {
        using var s = WhiteStroke(10f);
        using var q = new SKPath();
        // The arc ends at 430 degrees, that is 70, near (70, 61). The path's current point stays
        // there, so the next LineTo continues the hook down to the stem without a break.
        q.AddArc(new SKRect(46, 28, 82, 62), 180, 250);
        q.LineTo(64, 70);
        c.DrawPath(q, s);
        using var p = White();
        c.DrawCircle(64, 85, 6, p);
    }

    private static void Wide(SKCanvas c, SKColor col)
    {
        SoftShadow(c, new SKRect(12, 88, 244, 110), 0.28f);
        // Base and face are both 88 high and offset by 8, which gives the lip. Radius 44 is half
        // that height, so the ends are full semicircles; the rim is inset by 5 and its radius
        // drops by 5 to stay parallel.
        using (var b = Fill(Palette.Darken(col, 0.32f))) c.DrawRoundRect(new SKRect(6, 16, 250, 104), 44, 44, b);
        ShadedRoundRect(c, new SKRect(6, 8, 250, 96), 44, col, 0f);
        using var rim = Stroke(Palette.WithAlpha(SKColors.White, 0.5f), 3f);
        c.DrawRoundRect(new SKRect(11, 13, 245, 91), 39, 39, rim);
        Gloss(c, new SKRect(30, 12, 200, 40), 0.3f);
    }

    private static void Lock(SKCanvas c)
    {
        using var shackle = Stroke(Palette.Hex("#8E97AE"), 7f);
        // The half circle runs from the left over the top to (44, 24), where the right leg
        // continues it. The left leg needs its own MoveTo. Both legs stop at y = 30, below the
        // body's top at 26, so the body painted next hides their ends.
        using var sp = new SKPath(); sp.AddArc(new SKRect(20, 10, 44, 38), 180, 180);
        sp.LineTo(44, 30); sp.MoveTo(20, 24); sp.LineTo(20, 30);
        c.DrawPath(sp, shackle);
        ShadedRoundRect(c, new SKRect(12, 26, 52, 58), 8, Palette.Gold, 2.5f);
        using var hole = Fill(Palette.Darken(Palette.Gold, 0.55f));
        c.DrawCircle(32, 39, 4.5f, hole);
        c.DrawRoundRect(new SKRect(30, 40, 34, 50), 2, 2, hole);
    }

    private static void Tick(SKCanvas c)
    {
        ShadedCircle(c, 32, 32, 27, Palette.HighlightGreen, 2.5f);
        using var s = WhiteStroke(7f);
        using var p = new SKPath(); p.MoveTo(19, 33); p.LineTo(28, 42); p.LineTo(45, 23);
        c.DrawPath(p, s);
        using var ring = Stroke(SKColors.White, 3f);
        c.DrawCircle(32, 32, 28, ring);
    }

    private static void LevelButton(SKCanvas c, bool locked)
    {
        // The locked state changes only colours and adds the padlock; the geometry is shared, so
        // both sprites are interchangeable in place.
        var face = locked ? Palette.Hex("#C5CBDA") : Palette.Hex("#FFFFFF");
        var baseC = locked ? Palette.Hex("#8D95AA") : Palette.Hex("#7FA9E8");
        SoftShadow(c, new SKRect(12, 104, 116, 124), 0.25f);
        using (var b = Fill(baseC)) c.DrawRoundRect(new SKRect(8, 14, 120, 120), 26, 26, b);
        ShadedRoundRect(c, new SKRect(8, 6, 120, 112), 26, face, 0f);
        using var rim = Stroke(locked ? Palette.Hex("#AEB5C6") : Palette.Hex("#D3E3FA"), 4f);
        c.DrawRoundRect(new SKRect(14, 12, 114, 106), 21, 21, rim);
        if (locked)
        {
            c.Save(); c.Translate(32, 28); Lock(c); c.Restore();
        }
    }

    private static void LevelCover(SKCanvas c)
    {
        using var p = Fill(Palette.WithAlpha(Palette.Ink, 0.55f));
        // Same rectangle and radius as the face in LevelButton, so laid over that sprite it dims
        // exactly the face and leaves the lower lip uncovered.
        c.DrawRoundRect(new SKRect(8, 6, 120, 112), 26, 26, p);
        c.Save(); c.Translate(32, 26); Lock(c); c.Restore();
    }

    private static void AvatarPin(SKCanvas c)
    {
        using var pin = new SKPath();
        pin.AddCircle(32, 30, 26);
        pin.MoveTo(14, 46); pin.LineTo(32, 76); pin.LineTo(50, 46); pin.Close();
        // The triangle's upper corners lie inside the circle, so the two contours overlap.
        // Simplify merges them into one outline, so that shading follows the pin's silhouette and
        // not the inner edges. It can return null on failure, in which case an unmerged copy is
        // used.
        using var merged = pin.Simplify() ?? new SKPath(pin);
        Shaded(c, merged, Palette.Coral, 3f);
        using var w = Fill(SKColors.White);
        c.DrawCircle(32, 30, 17, w);
        // Uses the roster's first character, so the roster must not be empty and reordering it
        // changes this sprite.
        c.Save(); c.Translate(32, 31); c.Scale(0.3f); Characters.Roster[0].Paint(c); c.Restore();
    }

    private static void Cup(SKCanvas c)
    {
        SoftShadow(c, new SKRect(26, 106, 102, 124), 0.3f);
        using var handles = Stroke(Palette.GoldDeep, 8f);
        c.DrawArc(new SKRect(14, 26, 46, 62), 90, 180, false, handles);
        c.DrawArc(new SKRect(82, 26, 114, 62), -90, 180, false, handles);
        using var bowl = new SKPath();
        bowl.MoveTo(28, 18); bowl.LineTo(100, 18);
        bowl.CubicTo(100, 64, 84, 78, 64, 80);
        bowl.CubicTo(44, 78, 28, 64, 28, 18);
        bowl.Close();
        Shaded(c, bowl, Palette.Gold, 3f);
        // Bowl, stem and foot overlap by 2 pixels each (78 against 80, then 94 against 96), so no
        // background shows at the joints.
        ShadedRoundRect(c, new SKRect(56, 78, 72, 96), 3, Palette.GoldDeep, 2f);
        ShadedRoundRect(c, new SKRect(38, 94, 90, 112), 6, Palette.Hex("#7A5CE0"), 2.5f);
        using var star = Draw.Star(5, 64, 44, 15, 7);
        using var sp = Fill(Palette.WithAlpha(SKColors.White, 0.9f));
        c.DrawPath(star, sp);
        Gloss(c, new SKRect(36, 20, 56, 50), 0.55f);
    }

    private static void Panel(SKCanvas c)
    {
        SoftShadow(c, new SKRect(8, 210, 248, 254), 0.3f);
        using (var b = Fill(Palette.Hex("#C9D3EA"))) c.DrawRoundRect(new SKRect(8, 16, 248, 246), 44, 44, b);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 8), new SKPoint(0, 238),
            [Palette.Hex("#FFFFFF"), Palette.Hex("#F1F5FD")], SKShaderTileMode.Clamp);
        using var p = new SKPaint { IsAntialias = true, Shader = shader };
        c.DrawRoundRect(new SKRect(8, 8, 248, 236), 44, 44, p);
        using var rim = Stroke(Palette.Hex("#E2E8F5"), 4f);
        c.DrawRoundRect(new SKRect(16, 16, 240, 228), 36, 36, rim);
    }

    private static void PanelDark(SKCanvas c)
    {
        using var p = Fill(Palette.WithAlpha(Palette.Ink, 0.72f));
        c.DrawRoundRect(new SKRect(4, 4, 124, 124), 32, 32, p);
        using var rim = Stroke(Palette.WithAlpha(SKColors.White, 0.16f), 3f);
        c.DrawRoundRect(new SKRect(8, 8, 120, 120), 28, 28, rim);
    }

    private static void Header(SKCanvas c)
    {
        var col = Palette.Coral;
        foreach (var s in new[] { -1f, 1f })
        {
            // s mirrors the ribbon tail about x = 192, half the sprite's width. For s = 1 the tail
            // runs from 368 to 380 with its notch at 370; for s = -1, from 16 to 4 with the notch
            // at 14.
            float x = 192 + s * 176;
            using var tail = Path(new(x, 34), new(x + s * 12, 34), new(x + s * 2, 62), new(x + s * 12, 90), new(x, 90));
            using var tp = Fill(Palette.Darken(col, 0.3f));
            c.DrawPath(tail, tp);
        }
        using (var b = Fill(Palette.Darken(col, 0.3f))) c.DrawRoundRect(new SKRect(20, 20, 364, 100), 24, 24, b);
        ShadedRoundRect(c, new SKRect(20, 12, 364, 92), 24, col, 0f);
        using var rim = Stroke(Palette.WithAlpha(SKColors.White, 0.5f), 3f);
        c.DrawRoundRect(new SKRect(26, 18, 358, 86), 19, 19, rim);
        Gloss(c, new SKRect(60, 14, 300, 40), 0.25f);
    }

    private static void Slot(SKCanvas c)
    {
        using (var b = Fill(Palette.Hex("#B9C6E4"))) c.DrawRoundRect(new SKRect(4, 10, 124, 124), 24, 24, b);
        ShadedRoundRect(c, new SKRect(4, 4, 124, 116), 24, Palette.Hex("#F4F7FD"), 0f);
        using var rim = Stroke(Palette.Hex("#DCE4F4"), 3f);
        c.DrawRoundRect(new SKRect(9, 9, 119, 111), 19, 19, rim);
    }

    private static void StarIcon(SKCanvas c, bool full)
    {
        // Both states share this outline, so swapping the full icon for the empty one does not
        // shift the star.
        using var star = Draw.Star(5, 32, 34, 28, 13);
        using var rounded = Rounded(star, 4);
        if (full)
        {
            Shaded(c, rounded, Palette.Gold, 2.5f);
            Gloss(c, new SKRect(20, 16, 36, 28), 0.6f);
        }
        else
        {
            using var p = Fill(Palette.WithAlpha(Palette.Ink, 0.25f));
            c.DrawPath(rounded, p);
            using var s = Stroke(Palette.WithAlpha(SKColors.White, 0.6f), 2.5f);
            c.DrawPath(rounded, s);
        }
    }

    private static void TapHint(SKCanvas c)
    {
        // The rings get fainter and thinner outwards, and the outer one ends at radius 56, inside
        // the 64 available.
        using var r1 = Stroke(Palette.WithAlpha(SKColors.White, 0.5f), 4f);
        c.DrawCircle(64, 64, 54, r1);
        using var r2 = Stroke(Palette.WithAlpha(SKColors.White, 0.8f), 5f);
        c.DrawCircle(64, 64, 38, r2);
        ShadedCircle(c, 64, 64, 20, SKColors.White, 2.5f);
    }
}

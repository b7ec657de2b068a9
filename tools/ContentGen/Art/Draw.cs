/*
 * Paints shaded shapes, shadows and simple face features with Skia, and builds the paints and
 * paths they are made from. The circle, oval and round-rectangle helpers wrap their outline in a
 * temporary path and hand it to Shaded, which fills first and strokes the rim on top. No state is
 * kept here: painters write straight to the caller's canvas, so call order decides what covers
 * what. Methods that return a paint or path pass ownership of a native object to the caller, who
 * should dispose it. Y grows downwards, so subtracting from y moves a feature up.
 */
using SkiaSharp;

namespace TileRunner.ContentGen.Art;

/// <summary>
/// Drawing helpers shared by every sprite: the house style is flat colour with one soft radial
/// shade (light from the upper left), a darker rim of the same hue, and a small gloss.
/// </summary>
public static class Draw
{
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width, SKStrokeCap cap = SKStrokeCap.Round) => new()
    {
        IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>Fills a path with the house shade and, when rim &gt; 0, strokes its rim.</summary>
    public static void Shaded(SKCanvas canvas, SKPath path, SKColor c, float rim = 3f, float light = 0.24f, float dark = 0.2f)
    {
        // Bounds takes in curve control points as well as points on the outline, so a strongly
        // curved path can have its shade placed by a box larger than its visible shape.
        var b = path.Bounds;
        // The light sits 34% across and 30% down the box. For a 100 by 100 shape at the origin
        // that is (34, 30) with radius 95, so the plain colour falls 47.5 out and the darkest tone
        // is reached near the lower right corner.
        var centre = new SKPoint(b.Left + b.Width * 0.34f, b.Top + b.Height * 0.3f);
        float radius = Math.Max(b.Width, b.Height) * 0.95f;
        using (var shader = SKShader.CreateRadialGradient(centre, radius,
                   [Palette.Lighten(c, light), c, Palette.Darken(c, dark)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp))
        using (var p = new SKPaint { IsAntialias = true, Shader = shader })
            canvas.DrawPath(path, p);
        // Skia treats a stroke width of 0 as a hairline, not as nothing, so this test is what
        // makes a rim of 0 draw no outline.
        if (rim > 0)
        {
            using var s = Stroke(Palette.Darken(c, 0.42f), rim);
            // The stroke straddles the path, so a rim of 3 reaches 1.5 beyond the shape; leave
            // that margin when placing shapes near a canvas edge.
            canvas.DrawPath(path, s);
        }
    }

    public static void ShadedCircle(SKCanvas canvas, float x, float y, float r, SKColor c, float rim = 3f)
    {
        using var path = new SKPath();
        path.AddCircle(x, y, r);
        Shaded(canvas, path, c, rim);
    }

    public static void ShadedOval(SKCanvas canvas, SKRect rect, SKColor c, float rim = 3f)
    {
        using var path = new SKPath();
        path.AddOval(rect);
        Shaded(canvas, path, c, rim);
    }

    public static void ShadedRoundRect(SKCanvas canvas, SKRect rect, float radius, SKColor c, float rim = 3f)
    {
        using var path = new SKPath();
        path.AddRoundRect(rect, radius, radius);
        Shaded(canvas, path, c, rim);
    }

    /// <summary>A soft white highlight ellipse, the gloss every rounded body gets.</summary>
    public static void Gloss(SKCanvas canvas, SKRect rect, float alpha = 0.45f)
    {
        // The fade is circular with half the longer side as radius, so it reaches zero only at the
        // ends of the long axis. A 40 by 20 oval still has about half its alpha at the top edge.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(rect.MidX, rect.MidY), Math.Max(rect.Width, rect.Height) / 2,
            [Palette.WithAlpha(SKColors.White, alpha), Palette.WithAlpha(SKColors.White, 0)], [0f, 1f], SKShaderTileMode.Clamp);
        using var p = new SKPaint { IsAntialias = true, Shader = shader };
        canvas.DrawOval(rect, p);
    }

    /// <summary>A soft dark blot, for contact shadows under raised things.</summary>
    public static void SoftShadow(SKCanvas canvas, SKRect rect, float alpha = 0.3f)
    {
        using var shader = SKShader.CreateRadialGradient(new SKPoint(rect.MidX, rect.MidY), rect.Width / 2,
            [Palette.WithAlpha(Palette.Ink, alpha), Palette.WithAlpha(Palette.Ink, alpha * 0.6f), Palette.WithAlpha(Palette.Ink, 0)],
            [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        using var p = new SKPaint { IsAntialias = true, Shader = shader };
        canvas.Save();
        // Squashes circle and gradient together about the centre, so the fade follows the ellipse.
        // A 60 by 20 rect draws a circle of radius 30 scaled by 1/3 vertically. The width must not
        // be zero, and Restore keeps the scale from reaching later drawing.
        canvas.Scale(1, rect.Height / rect.Width, rect.MidX, rect.MidY);
        canvas.DrawCircle(rect.MidX, rect.MidY, rect.Width / 2, p);
        canvas.Restore();
    }

    /// <summary>
    /// The default rotation of -90 puts the first corner at the top, and the rest follow clockwise:
    /// four sides give top, right, bottom, left.
    /// </summary>
    public static SKPath Polygon(int sides, float cx, float cy, float r, float rotationDeg = -90f)
    {
        var path = new SKPath();
        for (int i = 0; i < sides; i++)
        {
            double a = (rotationDeg + 360.0 * i / sides) * Math.PI / 180.0;
            var pt = new SKPoint(cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a));
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        return path;
    }

    /// <summary>
    /// Yields the same corners in the same order as Polygon, so a change to the angle formula must
    /// be made in both for points and outline to keep matching.
    /// </summary>
    public static SKPoint[] PolygonPoints(int sides, float cx, float cy, float r, float rotationDeg = -90f)
    {
        var pts = new SKPoint[sides];
        for (int i = 0; i < sides; i++)
        {
            double a = (rotationDeg + 360.0 * i / sides) * Math.PI / 180.0;
            pts[i] = new SKPoint(cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a));
        }
        return pts;
    }

    public static SKPath Star(int points, float cx, float cy, float outer, float inner, float rotationDeg = -90f)
    {
        var path = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            // Outer and inner corners alternate, hence half the polygon step. Five points give -90
            // (outer), -54 (inner), -18 (outer) and so on.
            double a = (rotationDeg + 180.0 * i / points) * Math.PI / 180.0;
            float r = i % 2 == 0 ? outer : inner;
            var pt = new SKPoint(cx + r * (float)Math.Cos(a), cy + r * (float)Math.Sin(a));
            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
        }
        path.Close();
        return path;
    }

    /// <summary>Rounds the corners of any path by a radius (Skia's corner path effect, baked).</summary>
    public static SKPath Rounded(SKPath path, float radius)
    {
        using var effect = SKPathEffect.CreateCorner(radius);
        using var p = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        var result = new SKPath();
        // Writes the geometry after the corner effect into a new path; the input is left unchanged
        // and still belongs to the caller.
        p.GetFillPath(path, result);
        return result;
    }

    /// <summary>
    /// Joins the points with straight lines and closes the shape. At least one point is required,
    /// since an empty array throws on the first index.
    /// </summary>
    public static SKPath Path(params SKPoint[] pts)
    {
        var path = new SKPath();
        path.MoveTo(pts[0]);
        for (int i = 1; i < pts.Length; i++) path.LineTo(pts[i]);
        path.Close();
        return path;
    }

    /// <summary>A chunky up-pointing arrow glyph centred on (cx, cy), size = overall height.</summary>
    public static SKPath ArrowGlyph(float cx, float cy, float size)
    {
        // At size 100 the arrow is 86 wide with a stem of 34, and the head takes the top 50, which
        // puts its shoulders level with cy.
        float h = size, w = size * 0.86f, stem = size * 0.34f, head = size * 0.5f;
        var raw = Path(
            new SKPoint(cx, cy - h / 2),
            new SKPoint(cx + w / 2, cy - h / 2 + head),
            new SKPoint(cx + stem / 2, cy - h / 2 + head),
            new SKPoint(cx + stem / 2, cy + h / 2),
            new SKPoint(cx - stem / 2, cy + h / 2),
            new SKPoint(cx - stem / 2, cy - h / 2 + head),
            new SKPoint(cx - w / 2, cy - h / 2 + head));
        var r = Rounded(raw, size * 0.07f);
        raw.Dispose();
        return r;
    }

    /// <summary>An up chevron stroke path (open), used on jump pads and page buttons.</summary>
    public static SKPath Chevron(float cx, float cy, float w, float h)
    {
        var p = new SKPath();
        p.MoveTo(cx - w / 2, cy + h / 2);
        p.LineTo(cx, cy - h / 2);
        p.LineTo(cx + w / 2, cy + h / 2);
        return p;
    }

    /// <summary>Simple round eye: ink oval with two glints. look shifts the pupil (fractions of r).</summary>
    public static void Eye(SKCanvas canvas, float x, float y, float r, float lookX = 0.08f, float lookY = 0f, float squash = 1.15f)
    {
        using var ink = Fill(Palette.Ink);
        canvas.DrawOval(new SKRect(x - r, y - r * squash, x + r, y + r * squash), ink);
        using var glint = Fill(SKColors.White);
        // Only this large glint follows lookX and lookY; the ink oval and small glint stay put.
        // With r = 10 and the defaults it lands 2.4 left of and 3.8 above the centre.
        float gx = x + r * (lookX - 0.32f), gy = y - r * (0.38f - lookY);
        canvas.DrawCircle(gx, gy, r * 0.36f, glint);
        canvas.DrawCircle(x + r * 0.32f, y + r * 0.4f, r * 0.15f, glint);
    }

    /// <summary>Eye with a white sclera and a round pupil, for more expressive faces.</summary>
    public static void WhiteEye(SKCanvas canvas, float x, float y, float r, float pupil = 0.55f, float lookX = 0.12f, float lookY = 0.05f, SKColor? iris = null)
    {
        using var white = Fill(SKColors.White);
        canvas.DrawCircle(x, y, r, white);
        using var rim = Stroke(Palette.WithAlpha(Palette.Ink, 0.35f), r * 0.12f);
        canvas.DrawCircle(x, y, r, rim);
        float px = x + r * lookX, py = y + r * lookY;
        // The iris goes down before the pupil, which then leaves just a ring of it showing: r = 20
        // and pupil 0.55 give an iris radius of 13.75 around a pupil of 11.
        if (iris is { } ic)
        {
            using var ip = Fill(ic);
            canvas.DrawCircle(px, py, r * pupil * 1.25f, ip);
        }
        using var ink = Fill(Palette.Ink);
        canvas.DrawCircle(px, py, r * pupil, ink);
        canvas.DrawCircle(px - r * pupil * 0.35f, py - r * pupil * 0.4f, r * pupil * 0.32f, white);
    }

    /// <summary>Happy closed eye (an upward arc).</summary>
    public static void HappyEye(SKCanvas canvas, float x, float y, float r, float width)
    {
        using var s = Stroke(Palette.Ink, width);
        using var p = new SKPath();
        // Skia measures angles clockwise from the right, so 200 to 340 degrees passes over the top
        // at 270 and keeps only the upper part of the oval.
        p.AddArc(new SKRect(x - r, y - r * 0.4f, x + r, y + r * 1.4f), 200, 140);
        canvas.DrawPath(p, s);
    }

    public static void Cheeks(SKCanvas canvas, float x1, float x2, float y, float r, float alpha = 0.55f)
    {
        using var p = Fill(Palette.WithAlpha(Palette.Blush, alpha));
        canvas.DrawOval(new SKRect(x1 - r, y - r * 0.62f, x1 + r, y + r * 0.62f), p);
        canvas.DrawOval(new SKRect(x2 - r, y - r * 0.62f, x2 + r, y + r * 0.62f), p);
    }

    /// <summary>Smile: arc centred at (x, y) with half-width w.</summary>
    public static void Smile(SKCanvas canvas, float x, float y, float w, float width, float depth = 0.7f)
    {
        using var s = Stroke(Palette.Ink, width);
        using var p = new SKPath();
        p.MoveTo(x - w, y);
        // A quadratic curve reaches halfway to its control point: w = 10 and depth 0.7 put the
        // control 9.8 below y and the lowest point of the smile 4.9 below.
        p.QuadTo(x, y + w * depth * 1.4f, x + w, y);
        canvas.DrawPath(p, s);
    }

    /// <summary>Open mouth: a filled half-moon with a tongue.</summary>
    public static void OpenMouth(SKCanvas canvas, float x, float y, float w, float h)
    {
        using var mouth = new SKPath();
        mouth.MoveTo(x - w, y);
        mouth.CubicTo(x - w, y + h * 1.3f, x + w, y + h * 1.3f, x + w, y);
        mouth.Close();
        using var ink = Fill(Palette.Darken(Palette.Coral, 0.55f));
        canvas.DrawPath(mouth, ink);
        canvas.Save();
        // The tongue oval runs down to 1.6h while the mouth bottoms out at about 0.975h, so the
        // clip trims it to the mouth's curve. Restore then lifts the clip for later drawing.
        canvas.ClipPath(mouth, SKClipOperation.Intersect, true);
        using var tongue = Fill(Hex("#FF7C8F"));
        canvas.DrawOval(new SKRect(x - w * 0.6f, y + h * 0.45f, x + w * 0.6f, y + h * 1.6f), tongue);
        canvas.Restore();
    }

    private static SKColor Hex(string s) => Palette.Hex(s);
}

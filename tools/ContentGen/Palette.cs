using System.Globalization;
using SkiaSharp;

namespace TileRunner.ContentGen;

/// <summary>One colour theme of the run: what the camera clears to, the overlay panel's tint, the tint
/// multiplied into the neutral path tiles, and an accent used by the backdrop polygons and HUD.</summary>
public sealed record Theme(int Index, string Name, string Tag, SKColor Background, SKColor Overlay,
    SKColor TileTint, SKColor Accent, int Sides, float Tilt = 0)
{
    /// <summary>Lower-case key used in sprite names, e.g. "pinkblur" in "backdrop/pinkblur_normal".</summary>
    public string Key => Name.ToLowerInvariant();
}

/// <summary>The game's colours. Every sprite and the theme table draw from here so the art stays coherent.</summary>
public static class Palette
{
    // Shared ink for eyes, glyphs and outlines on white.
    public static readonly SKColor Ink = Hex("#2E3357");
    public static readonly SKColor InkSoft = Hex("#4A5080");
    public static readonly SKColor White = Hex("#FFFFFF");
    public static readonly SKColor Cloud = Hex("#F3F5FA");
    public static readonly SKColor Mist = Hex("#DCE1EC");
    public static readonly SKColor Steel = Hex("#AEB6C8");
    public static readonly SKColor Blush = Hex("#FF8FA8");

    public static readonly SKColor ArrowBlue = Hex("#4C5FE0");
    public static readonly SKColor HighlightGreen = Hex("#25D366");
    public static readonly SKColor JumpOrange = Hex("#FF9F1C");
    public static readonly SKColor Gold = Hex("#FFC93C");
    public static readonly SKColor GoldDeep = Hex("#E69A10");
    public static readonly SKColor Diamond = Hex("#35D0FF");
    public static readonly SKColor DiamondDeep = Hex("#1F86E8");
    public static readonly SKColor Coral = Hex("#FF5A5F");
    public static readonly SKColor Leaf = Hex("#3CCB7F");
    public static readonly SKColor Sky = Hex("#48A9FF");
    public static readonly SKColor Grape = Hex("#8C6CFF");

    /// <summary>
    /// Ten themes, indexed like the camera's palette: 0..6 are the colour zones, 7 the goal's pink (its
    /// colour is kept for completeness), 8 the snail revive and 9 the level map.
    /// Sides and Tilt (degrees): the polygon the theme's backdrop is built from.
    /// </summary>
    public static readonly IReadOnlyList<Theme> Themes =
    [
        new(0, "Green", "Green", Hex("#3DBE8B"), Hex("#1E8F6259"), Hex("#E6FFF2"), Hex("#9BF0C8"), 6),
        new(1, "Orange", "Orange", Hex("#FF9F43"), Hex("#E0742059"), Hex("#FFF1E0"), Hex("#FFD29A"), 3),
        new(2, "CamSam", "CamSam", Hex("#D9622B"), Hex("#A8401659"), Hex("#FFE6D8"), Hex("#FF9C62"), 5),
        new(3, "PinkBlur", "PinkBlur", Hex("#F28DB6"), Hex("#D0608E59"), Hex("#FFEEF5"), Hex("#FFC6DC"), 4, 45),
        new(4, "Violet", "Violet", Hex("#7B5CFF"), Hex("#4E30D659"), Hex("#EFEAFF"), Hex("#B6A3FF"), 8),
        new(5, "BlueBlur", "BlueBlur", Hex("#62BDEB"), Hex("#3590C459"), Hex("#EAF8FF"), Hex("#B5E4FF"), 7),
        new(6, "Blue", "Blue", Hex("#2F7BEA"), Hex("#1A52B859"), Hex("#E6F0FF"), Hex("#86B8FF"), 4),
        new(7, "Pink", "Pink", Hex("#FF5D8F"), Hex("#D6336859"), Hex("#FFE6EE"), Hex("#FFAFC7"), 5, 36),
        new(8, "Snail", "Snail", Hex("#9DB36A"), Hex("#6E864059"), Hex("#F6F8E6"), Hex("#E4D890"), 10),
        new(9, "Map", "Map", Hex("#3B4A8F"), Hex("#1E286659"), Hex("#ECEEFF"), Hex("#FFD54A"), 6, 30),
    ];

    /// <summary>
    /// The assisted palette (colour assistance): the same ten themes, the seven zones and the goal's pink chosen to
    /// stay apart for every common colour-vision deficiency: simulated for protanopia, deuteranopia and tritanopia
    /// (full strength), every two of them are at least 29 CIELAB units apart (38 with full colour vision), by lightness
    /// as much as by hue. The snail's and the map's keep their colours; no zone meets them.
    /// </summary>
    public static readonly IReadOnlyList<Theme> AssistedThemes =
    [
        new(0, "Green", "Green", Hex("#489E5F"), Hex("#2A6E3E59"), Hex("#E8F6EC"), Hex("#A6E0B6"), 6),
        new(1, "Orange", "Orange", Hex("#E0B60E"), Hex("#A8860059"), Hex("#FFF6D6"), Hex("#FFE27A"), 3),
        new(2, "CamSam", "CamSam", Hex("#6C4A00"), Hex("#45300059"), Hex("#F6EEDD"), Hex("#B8954A"), 5),
        new(3, "PinkBlur", "PinkBlur", Hex("#FF55B0"), Hex("#C8307F59"), Hex("#FFE8F4"), Hex("#FFB3DA"), 4, 45),
        new(4, "Violet", "Violet", Hex("#9788FF"), Hex("#6452D659"), Hex("#EFECFF"), Hex("#CBC2FF"), 8),
        new(5, "BlueBlur", "BlueBlur", Hex("#0AD9FB"), Hex("#0098B859"), Hex("#E3FAFF"), Hex("#98EEFF"), 7),
        new(6, "Blue", "Blue", Hex("#5E2FBC"), Hex("#3A188A59"), Hex("#ECE6FA"), Hex("#A58BE6"), 4),
        new(7, "Pink", "Pink", Hex("#902658"), Hex("#60123859"), Hex("#F8E6EE"), Hex("#D47AA4"), 5, 36),
        Themes[8],
        Themes[9],
    ];

    public static SKColor Hex(string s)
    {
        var t = s.TrimStart('#');
        uint v = uint.Parse(t, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        if (t.Length == 6) v = (v << 8) | 0xFF;
        return new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public static string ToHex(SKColor c) =>
        string.Create(CultureInfo.InvariantCulture, $"#{c.Red:X2}{c.Green:X2}{c.Blue:X2}{c.Alpha:X2}");

    /// <summary>Mix toward white by t (0..1), keeping alpha.</summary>
    public static SKColor Lighten(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);

    /// <summary>Mix toward a deep blue-black by t; shading toward ink rather than grey keeps colours alive.</summary>
    public static SKColor Darken(SKColor c, float t) => Mix(c, new SKColor(28, 24, 56, c.Alpha), t);

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        byte L(byte x, byte y) => (byte)Math.Round(x + (y - x) * t);
        return new SKColor(L(a.Red, b.Red), L(a.Green, b.Green), L(a.Blue, b.Blue), L(a.Alpha, b.Alpha));
    }

    /// <summary>The relative luminance of a colour (alpha ignored), as contrast ratios use it.</summary>
    public static double Luminance(SKColor c)
    {
        static double Channel(byte v)
        {
            var s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.Red) + 0.7152 * Channel(c.Green) + 0.0722 * Channel(c.Blue);
    }

    /// <summary>The contrast ratio of two colours, 1 (the same) to 21 (black on white).</summary>
    public static double Contrast(SKColor a, SKColor b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static SKColor WithAlpha(SKColor c, float a) => c.WithAlpha((byte)Math.Round(Math.Clamp(a, 0f, 1f) * 255));
}

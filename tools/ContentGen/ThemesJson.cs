using System.Text.Json;

namespace TileRunner.ContentGen;

/// <summary>
/// content/themes/palette.json: the ten themes with their colours and the sprites that go with them; and
/// palette-assisted.json, the same for colour assistance (its sprites are the "assist/" ones of the same names).
/// </summary>
public static class ThemesJson
{
    public static byte[] Write() => Write(Palette.Themes);

    public static byte[] WriteAssisted() => Write(Palette.AssistedThemes);

    private static byte[] Write(IReadOnlyList<Theme> themes)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("themes");
            foreach (var t in themes)
            {
                w.WriteStartObject();
                w.WriteNumber("index", t.Index);
                w.WriteString("name", t.Name);
                // Colour-zone tag that selects the theme; the snail and map themes are chosen by code, not by a zone.
                if (t.Index <= 7) w.WriteString("tag", t.Tag); else w.WriteNull("tag");
                w.WriteString("background", Palette.ToHex(t.Background));
                w.WriteString("overlay", Palette.ToHex(t.Overlay));
                w.WriteString("tileTint", Palette.ToHex(t.TileTint));
                w.WriteString("accent", Palette.ToHex(t.Accent));
                w.WriteString("backdrop", $"backdrop/{t.Key}_normal");
                w.WriteString("backdropSnail", $"backdrop/{t.Key}_snail");
                if (t.Index <= 7) w.WriteString("zoneTile", $"tile/zone_{t.Key}"); else w.WriteNull("zoneTile");
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}

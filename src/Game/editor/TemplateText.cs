using System.Globalization;
using System.Text;

namespace TileRunner.Game.Editor;

/// <summary>
/// Writes template JSON the way the shipped templates are written: one scene object per line, numbers as floats
/// rounded to four decimals (never "-0"), so a tile the editor builds is the same tile, bit for bit, as the shipped one.
/// </summary>
internal sealed class TemplateText
{
    private readonly StringBuilder _sb = new();
    private int _depth;
    private readonly Stack<bool> _first = new();

    public static string Num(double v)
    {
        var f = (float)v;
        var r = Math.Round((double)f, 4, MidpointRounding.AwayFromZero);
        if (r == 0) r = 0;
        return r.ToString("0.####", CultureInfo.InvariantCulture);
    }

    public static string Vec(double x, double y) => "[" + Num(x) + "," + Num(y) + "]";

    public static string Str(string s)
    {
        var sb = new StringBuilder(s.Length + 2).Append('"');
        foreach (var ch in s)
        {
            if (ch == '"') sb.Append("\\\"");
            else if (ch == '\\') sb.Append("\\\\");
            else if (ch < 0x20) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        return sb.Append('"').ToString();
    }

    /// <summary>Opens an object with its own members (raw JSON after each key); its children follow until <see cref="Close"/>.</summary>
    public TemplateText Open(string ownMembers, bool hasChildren)
    {
        if (_first.Count > 0)
        {
            if (!_first.Pop()) _sb.Append(',');
            _first.Push(false);
            _sb.Append('\n').Append(' ', _depth);
        }
        _sb.Append('{').Append(ownMembers);
        if (hasChildren)
        {
            _sb.Append(",\"children\":[");
            _first.Push(true);
            _depth++;
        }
        else _sb.Append('}');
        return this;
    }

    public TemplateText Close()
    {
        _first.Pop();
        _depth--;
        _sb.Append("]}");
        return this;
    }

    public override string ToString() => _sb.ToString() + "\n";

    // ---- the pieces every level repeats ----

    public static string Sprite(string sprite, int order, double w = 0, double h = 0) =>
        "{\"type\":\"SpriteRenderer\",\"sprite\":" + Str(sprite) + (order != 0 ? ",\"sortingOrder\":" + order.ToString(CultureInfo.InvariantCulture) : "")
        + (w > 0 ? ",\"drawSize\":" + Vec(w, h) : "") + "}";

    public static string BoxCollider(double w, double h, bool trigger, double ox = 0, double oy = 0) =>
        "{\"type\":\"BoxCollider2D\"" + (trigger ? ",\"isTrigger\":true" : "") + ",\"size\":" + Vec(w, h)
        + (ox != 0 || oy != 0 ? ",\"offset\":" + Vec(ox, oy) : "") + "}";
}

/*
 * Builds JSON text from an in-memory tree. The J builders start JObj nodes, callers chain Add and
 * Opt to fill them, and ToText walks the result into a single StringBuilder. WriteTree writes an
 * object and hands each member to WriteValue, which picks the form by runtime type and calls back
 * into WriteTree for nested objects. Nodes stay mutable, so the text shows the tree as it is when
 * ToText runs.
 */
using System.Globalization;
using System.Text;

namespace TileRunner.ContentGen.Worlds;

/// <summary>
/// A small ordered JSON tree for the generated templates. Written one scene object per line: an object's own
/// members stay on its line and its "children" follow, one per line, indented, so diffs of regenerated levels
/// stay readable while the files stay small. Numbers are rounded to four decimals and never written as -0.
/// </summary>
internal sealed class JObj
{
    /// <summary>
    /// A list, not a dictionary, so members are written in the order they were added. Nothing
    /// rejects a repeated key: both entries are written, while the indexer finds the first.
    /// </summary>
    private readonly List<(string Key, object? Value)> _members = new();

    public JObj Add(string key, object? value)
    {
        _members.Add((key, value));
        return this;
    }

    /// <summary>Adds the member only when the value is not null.</summary>
    public JObj Opt(string key, object? value) => value == null ? this : Add(key, value);

    /// <summary>
    /// A missing key gives null, because the default tuple holds a null Value; it can't be told
    /// apart from a member stored as null.
    /// </summary>
    public object? this[string key] => _members.FirstOrDefault(m => m.Key == key).Value;

    public string ToText()
    {
        var sb = new StringBuilder();
        WriteTree(sb, this, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    public byte[] ToBytes() => Encoding.UTF8.GetBytes(ToText());

    private static void WriteTree(StringBuilder sb, JObj o, int depth)
    {
        sb.Append('{');
        var first = true;
        List<JObj>? children = null;
        foreach (var (k, v) in o._members)
        {
            // Held back so that children come last wherever they were added. Only a List<JObj>
            // takes this route; an array of objects under the same key is written inline by
            // WriteValue.
            if (k == "children" && v is List<JObj> kids)
            {
                children = kids;
                continue;
            }
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, k);
            sb.Append(':');
            WriteValue(sb, v);
        }
        if (children != null)
        {
            // If first is still true, children is the only member and a comma here would break the
            // JSON.
            if (!first) sb.Append(',');
            sb.Append("\"children\":[");
            for (var i = 0; i < children.Count; i++)
            {
                sb.Append('\n').Append(' ', depth + 1);
                WriteTree(sb, children[i], depth + 1);
                if (i < children.Count - 1) sb.Append(',');
            }
            sb.Append(']');
        }
        sb.Append('}');
    }

    internal static void WriteValue(StringBuilder sb, object? v)
    {
        switch (v)
        {
            case null: sb.Append("null"); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case string s: WriteString(sb, s); break;
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); break;
            // Widening 0.1f gives about 0.1000000015; the rounding in Num brings it back to 0.1.
            case float f: sb.Append(Num(f)); break;
            case double d: sb.Append(Num(d)); break;
            // Depth restarts at 0, so children below an object held as a plain value are indented
            // from one space again.
            case JObj o: WriteTree(sb, o, 0); break;
            // Strings are enumerable too, so their case has to come first.
            case System.Collections.IEnumerable e:
                sb.Append('[');
                var first = true;
                foreach (var x in e)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteValue(sb, x);
                }
                sb.Append(']');
                break;
            default: throw new ArgumentException($"no JSON form for {v.GetType().Name}");
        }
    }

    public static string Num(double v)
    {
        if (!double.IsFinite(v)) throw new ArgumentException("not a finite number");
        var r = Math.Round(v, 4, MidpointRounding.AwayFromZero);
        // -0.00004 rounds to -0, which compares equal to 0 and is replaced by positive zero.
        if (r == 0) r = 0; // no "-0"
        return r.ToString("0.####", CultureInfo.InvariantCulture);
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                default:
                    if (ch < 0x20) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(ch);
                    break;
            }
        }
        sb.Append('"');
    }
}

/// <summary>Builders for the pieces every template repeats.</summary>
internal static class J
{
    public static float[] V(double x, double y) => [(float)x, (float)y];

    public static JObj Obj(string name) => new JObj().Add("name", name);

    public static JObj Ref(string path) => new JObj().Add("ref", path);

    public static JObj Sprite(string sprite, int order, double w = 0, double h = 0)
    {
        var c = new JObj().Add("type", "SpriteRenderer").Add("sprite", sprite);
        if (order != 0) c.Add("sortingOrder", order);
        // The width alone decides: a height given with zero width is ignored.
        if (w > 0) c.Add("drawSize", V(w, h));
        return c;
    }

    public static JObj Box(double w, double h, bool trigger, double ox = 0, double oy = 0)
    {
        var c = new JObj().Add("type", "BoxCollider2D");
        if (trigger) c.Add("isTrigger", true);
        c.Add("size", V(w, h));
        // One non-zero axis is enough to write both: (0, 0.5) gives [0,0.5].
        if (ox != 0 || oy != 0) c.Add("offset", V(ox, oy));
        return c;
    }
}

using System.Collections.Concurrent;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace TileRunner.Engine;

/// <summary>
/// A scene-object blueprint read from a JSON resource:
/// <code>
/// { "name": "Tile", "tag": "Untagged", "layer": "Ground", "active": true,
///   "position": [0, 0, 0], "rotation": 90, "scale": [1, 1, 1],
///   "components": [ { "type": "SpriteRenderer", "sprite": "tile/ground", "color": "#FFFFFFFF" } ],
///   "children": [ { "name": "Child", ... } ] }
/// </code>
/// Component members are set by name: public fields and settable properties, or fields marked
/// <see cref="SerializeFieldAttribute"/>. Values: numbers, booleans, strings, enum names or numbers,
/// [x, y(, z)] vectors, "#RRGGBB(AA)" colours, sprite names, sound paths, template and animator controller paths, layer masks as
/// lists of layer names, arrays and lists of these, and {"ref": "Child/Path"} for an object, transform or
/// component inside the same template ("" is the root).
/// </summary>
[SharedContent]
public sealed class Template
{
    private readonly JsonElement _root;

    public string Path { get; }
    public string name { get; }

    private Template(string path, JsonElement root)
    {
        Path = path;
        _root = root;
        name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : path;
    }

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 64, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The template in a text, or null (with a log line) when it is not one.</summary>
    public static Template? Parse(string path, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, ReadOptions);
            return IsTemplate(path, doc.RootElement) ? new Template(path, doc.RootElement.Clone()) : null;
        }
        catch (JsonException e)
        {
            Log.Warning($"Template \"{path}\" is not valid JSON: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The template in a file's UTF-8 bytes, parsed as they are: nothing is decoded to text and transcoded back
    /// (a level is placed from a fresh read each time, so this is on every placement's path).
    /// </summary>
    public static Template? Parse(string path, byte[] utf8)
    {
        var json = utf8.AsMemory();
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        try
        {
            // The parse works in pooled buffers, handed back at once; the template keeps its own exact-size copy.
            using var doc = JsonDocument.Parse(json, ReadOptions);
            return IsTemplate(path, doc.RootElement) ? new Template(path, doc.RootElement.Clone()) : null;
        }
        catch (JsonException e)
        {
            Log.Warning($"Template \"{path}\" is not valid JSON: {e.Message}");
            return null;
        }
    }

    private static bool IsTemplate(string path, JsonElement root)
    {
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
            && (root.TryGetProperty("components", out _) || root.TryGetProperty("children", out _))) return true;
        Log.Warning($"Resource \"{path}\" is not a scene-object template");
        return false;
    }

    /// <summary>Builds the object tree into the current scene; the root is named after the template + "(Clone)".</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var scene = GameRuntime.CurrentOrNull?.Scene;
        GameObject root;
        if (Resources.BuiltTree(this) is { } image)
        {
            // A batch of runs places the same templates thousands of times: a copy of the tree built once, placed
            // as a fresh build is (only the fields are set before the root is placed rather than after, and no field
            // of a component depends on where its tree lies).
            root = (GameObject)image.Copy()[0]!;
            if (parent != null) root.transform.SetParent(parent, false);
            root.transform.position = position;
            root.transform.rotation = rotation;
        }
        else
        {
            var lines = Log.LinesWritten;
            var pending = new List<(Component c, JsonElement fields, GameObject root)>();
            root = Build(_root, null, pending);
            root.name = name + "(Clone)";
            if (parent != null) root.transform.SetParent(parent, false);
            root.transform.position = position;
            root.transform.rotation = rotation;
            foreach (var (c, fields, r) in pending) ApplyFields(c, fields, r);
            // Kept only when the build said nothing: each placement of a faulty template says its faults again.
            if (Log.LinesWritten == lines) KeepTree();
        }
        // A tree built under a parent already in a scene would have joined it on parenting; templates build
        // detached, so they join here in one piece.
        var target = parent?.gameObject.Scene ?? scene;
        if (root.Scene == null) target?.AddRoot(root);
        return root;
    }

    /// <summary>For a batch of runs (<see cref="Resources.KeepReadResources"/>): the tree as a fresh build leaves it, unplaced, in a flat image.</summary>
    private void KeepTree()
    {
        if (!Resources.KeepReadResources) return;
        var pending = new List<(Component c, JsonElement fields, GameObject root)>();
        var root = Build(_root, null, pending);
        root.name = name + "(Clone)";
        foreach (var (c, fields, r) in pending) ApplyFields(c, fields, r);
        try
        {
            Resources.KeepBuiltTree(this, GraphImage.Of([root]));
        }
        catch (NotSupportedException)
        {
            // Something in the tree can't be copied: it is built afresh each time.
        }
    }

    public GameObject Instantiate() => Instantiate(Vector3.Zero, Quaternion.Identity);

    private GameObject Build(JsonElement e, Transform? parent, List<(Component, JsonElement, GameObject)> pending)
    {
        // One pass over the object's properties (a look-up by name walks them all each time; a level places
        // thousands of objects, and the verifier places every level many times over); the last of a repeated
        // name counts, as with a look-up.
        JsonElement name = default, tag = default, layer = default, pos = default, rot = default, sc = default, comps = default, kids = default, act = default;
        foreach (var prop in e.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "name": name = prop.Value; break;
                case "tag": tag = prop.Value; break;
                case "layer": layer = prop.Value; break;
                case "position": pos = prop.Value; break;
                case "rotation": rot = prop.Value; break;
                case "scale": sc = prop.Value; break;
                case "components": comps = prop.Value; break;
                case "children": kids = prop.Value; break;
                case "active": act = prop.Value; break;
            }
        }
        var o = new GameObject(name.ValueKind == JsonValueKind.String ? name.GetString()! : "GameObject", null);
        var root = parent == null ? o : parent.root.gameObject;
        if (tag.ValueKind == JsonValueKind.String) o.tag = tag.GetString()!;
        if (layer.ValueKind != JsonValueKind.Undefined)
        {
            var l = layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var li) ? li
                : layer.ValueKind == JsonValueKind.String ? Layers.NameToLayer(layer.GetString()!) : -1;
            if (l is >= 0 and < 32) o.layer = l;
            else Log.Warning($"Template \"{Path}\": unknown layer {layer} on \"{o.name}\"");
        }
        if (parent != null) o.transform.SetParent(parent, false);
        if (pos.ValueKind != JsonValueKind.Undefined && TryVector(pos, out var p)) o.transform.localPosition = p;
        if (rot.ValueKind == JsonValueKind.Number) o.transform.localRotation = Mathx.RotationZ(rot.GetSingle());
        if (sc.ValueKind != JsonValueKind.Undefined && TryVector(sc, out var s, 1f)) o.transform.localScale = s;
        if (comps.ValueKind == JsonValueKind.Array)
        {
            foreach (var ce in comps.EnumerateArray())
            {
                var typeName = Str(ce, "type");
                var type = typeName == null ? null : ComponentTypes.Find(typeName);
                if (type == null)
                {
                    Log.Warning($"Template \"{Path}\": unknown component type \"{Resources.Printable(typeName)}\" on \"{o.name}\"");
                    continue;
                }
                var c = type == typeof(Transform) ? o.transform : o.AddComponent((Component)Activator.CreateInstance(type)!);
                pending.Add((c, ce, root));
            }
        }
        if (kids.ValueKind == JsonValueKind.Array)
            foreach (var ke in kids.EnumerateArray())
                if (ke.ValueKind == JsonValueKind.Object) Build(ke, o.transform, pending);
        if (act.ValueKind == JsonValueKind.False) o.SetActive(false);
        return o;
    }

    private static string? Str(JsonElement e, string prop) =>
        e.TryGetProperty(prop, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private void ApplyFields(Component c, JsonElement fields, GameObject root)
    {
        foreach (var prop in fields.EnumerateObject())
        {
            if (prop.Name == "type") continue;
            var member = ComponentTypes.Member(c.GetType(), prop.Name);
            if (member == null)
            {
                Log.Warning($"Template \"{Path}\": {c.GetType().Name} has no member \"{Resources.Printable(prop.Name)}\"");
                continue;
            }
            var t = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            if (!TryConvert(prop.Value, t, root, out var value))
            {
                Log.Warning($"Template \"{Path}\": {c.GetType().Name}.{prop.Name} cannot take {Resources.Printable(prop.Value.GetRawText())}");
                continue;
            }
            try
            {
                if (member is FieldInfo fi) fi.SetValue(c, value);
                else ((PropertyInfo)member).SetValue(c, value);
            }
            catch (TargetInvocationException e)
            {
                Log.Warning($"Template \"{Path}\": setting {c.GetType().Name}.{prop.Name} failed: {e.InnerException?.Message}");
            }
        }
    }

    private bool TryConvert(JsonElement v, Type t, GameObject root, out object? value)
    {
        value = null;
        try
        {
            if (v.ValueKind == JsonValueKind.Null) return !t.IsValueType;
            if (t == typeof(string)) { value = v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText(); return true; }
            if (t == typeof(int)) { if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) { value = i; return true; } return false; }
            if (t == typeof(float)) { if (v.ValueKind == JsonValueKind.Number) { value = v.GetSingle(); return float.IsFinite((float)value); } return false; }
            if (t == typeof(double)) { if (v.ValueKind == JsonValueKind.Number) { value = v.GetDouble(); return true; } return false; }
            if (t == typeof(long)) { if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l)) { value = l; return true; } return false; }
            if (t == typeof(bool)) { if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = v.GetBoolean(); return true; } return false; }
            if (t.IsEnum)
            {
                if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var ev) && Enum.IsDefined(t, ev!)) { value = ev; return true; }
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) { value = Enum.ToObject(t, n); return true; }
                return false;
            }
            if (t == typeof(Vector3)) { if (TryVector(v, out var v3)) { value = v3; return true; } return false; }
            if (t == typeof(Vector2)) { if (TryVector(v, out var v2)) { value = new Vector2(v2.X, v2.Y); return true; } return false; }
            if (t == typeof(Quaternion)) { if (v.ValueKind == JsonValueKind.Number) { value = Mathx.RotationZ(v.GetSingle()); return true; } return false; }
            if (t == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out var col)) { value = col; return true; }
                if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
                {
                    var a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                    value = new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
                    return true;
                }
                return false;
            }
            if (t == typeof(LayerMask))
            {
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var m)) { value = new LayerMask(m); return true; }
                if (v.ValueKind == JsonValueKind.String) { value = LayerMask.GetMask(v.GetString()!); return true; }
                if (v.ValueKind == JsonValueKind.Array) { value = LayerMask.GetMask(v.EnumerateArray().Select(x => x.GetString() ?? "").ToArray()); return true; }
                return false;
            }
            if (t == typeof(Sprite)) { if (v.ValueKind != JsonValueKind.String) return false; value = Resources.LoadSprite(v.GetString()!); return true; }
            if (t == typeof(AudioClip)) { if (v.ValueKind != JsonValueKind.String) return false; value = Resources.LoadClip(v.GetString()!); return true; }
            if (t == typeof(Template)) { if (v.ValueKind != JsonValueKind.String) return false; value = Resources.LoadTemplate(v.GetString()!); return true; }
            if (t == typeof(AnimatorController)) { if (v.ValueKind != JsonValueKind.String) return false; value = AnimatorController.Load(v.GetString()!); return true; }
            if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
            {
                if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String) return false;
                var path = r.GetString()!;
                var target = path is "" or "." ? root.transform : root.transform.Find(path);
                if (target == null) { Log.Warning($"Template \"{Path}\": no object \"{Resources.Printable(path)}\" to refer to"); return true; }
                value = t == typeof(GameObject) ? target.gameObject : t == typeof(Transform) ? target : target.gameObject.GetComponent(t);
                return true;
            }
            if (t.IsArray && v.ValueKind == JsonValueKind.Array)
            {
                var et = t.GetElementType()!;
                var arr = Array.CreateInstance(et, v.GetArrayLength());
                var i = 0;
                foreach (var item in v.EnumerateArray())
                {
                    if (!TryConvert(item, et, root, out var ev)) return false;
                    arr.SetValue(ev, i++);
                }
                value = arr;
                return true;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && v.ValueKind == JsonValueKind.Array)
            {
                var et = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t)!;
                foreach (var item in v.EnumerateArray())
                {
                    if (!TryConvert(item, et, root, out var ev)) return false;
                    list.Add(ev);
                }
                value = list;
                return true;
            }
            value = v.Deserialize(t, new JsonSerializerOptions { IncludeFields = true });
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NotSupportedException or ArgumentException)
        {
            return false;
        }
    }

    internal static bool TryVector(JsonElement v, out Vector3 result, float missing = 0f)
    {
        result = new Vector3(missing);
        if (v.ValueKind == JsonValueKind.Array)
        {
            var n = v.GetArrayLength();
            if (n is < 2 or > 3) return false;
            Span<float> f = [missing, missing, missing];
            var i = 0;
            foreach (var x in v.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) return false;
                f[i++] = x.GetSingle();
            }
            if (n == 2 && missing == 1f) f[2] = 1f;
            if (n == 2 && missing == 0f) f[2] = 0f;
            result = new Vector3(f[0], f[1], f[2]);
            return float.IsFinite(result.X) && float.IsFinite(result.Y) && float.IsFinite(result.Z);
        }
        if (v.ValueKind == JsonValueKind.Object)
        {
            float Get(string k) => v.TryGetProperty(k, out var p) && p.ValueKind == JsonValueKind.Number ? p.GetSingle() : missing;
            result = new Vector3(Get("x"), Get("y"), Get("z"));
            return float.IsFinite(result.X) && float.IsFinite(result.Y) && float.IsFinite(result.Z);
        }
        return false;
    }
}

/// <summary>Component types by short or full name, and their settable members, looked up once.</summary>
internal static class ComponentTypes
{
    [ProcessWide("type metadata, the same for every game; a concurrent dictionary")]
    private static readonly ConcurrentDictionary<string, Type?> ByName = new(StringComparer.Ordinal);
    [ProcessWide("type metadata, the same for every game; a concurrent dictionary")]
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> Members = new();

    public static Type? Find(string name)
    {
        if (ByName.TryGetValue(name, out var t)) return t;
        t = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var an = asm.GetName().Name ?? "";
            if (!an.StartsWith("TileRunner", StringComparison.Ordinal)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var ty in types)
            {
                if (ty.IsAbstract || !typeof(Component).IsAssignableFrom(ty)) continue;
                if (ty.Name == name || ty.FullName == name)
                {
                    if (t != null && t != ty) Log.Warning($"Component type \"{name}\" is ambiguous; using {t.FullName}");
                    else t = ty;
                }
            }
        }
        ByName[name] = t;
        return t;
    }

    public static MemberInfo? Member(Type type, string name)
    {
        if (Members.TryGetValue((type, name), out var m)) return m;
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(object) && m == null; t = t.BaseType)
        {
            var f = t.GetField(name, all | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))) m = f;
            var p = t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (m == null && p != null && p.SetMethod?.IsPublic == true) m = p;
        }
        Members[(type, name)] = m;
        return m;
    }
}

using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Text.Json;
using TileRunner.Engine;
using TileRunner.Engine.Storage;
using TileRunner.Game;

namespace TileRunner.Tests.Engine;

/// <summary>
/// Several games run at once on their own threads and share one copy of the code (the level verifier does): so no
/// class-wide field of the engine or the game may hold a game's state for the whole process. Each one is a
/// constant, per thread, or marked process-wide with its reason.
/// </summary>
public sealed class PerThreadStateTests
{
    private static readonly Assembly[] Ours = [typeof(GameRuntime).Assembly, typeof(PlayerController).Assembly];

    private static IEnumerable<FieldInfo> ClassWideFields() =>
        from asm in Ours
        from type in asm.GetTypes()
        where !type.IsDefined(typeof(CompilerGeneratedAttribute)) && !type.Name.StartsWith('<')
        from f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !f.IsLiteral && !IsCompilerCache(f)
        select f;

    // Lambda and method-group caches the compiler adds: they hold delegates to static code and nothing else.
    private static bool IsCompilerCache(FieldInfo f) =>
        f.Name.StartsWith('<') && !f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal) || f.IsDefined(typeof(CompilerGeneratedAttribute)) && typeof(Delegate).IsAssignableFrom(f.FieldType);

    private static string Name(FieldInfo f) => $"{f.DeclaringType!.FullName}.{f.Name} ({f.FieldType.Name})";

    [Fact]
    public void Every_class_wide_field_is_a_constant_per_thread_or_marked_process_wide()
    {
        var faults = new List<string>();
        foreach (var f in ClassWideFields())
        {
            if (f.IsDefined(typeof(ThreadStaticAttribute))) continue;
            if (f.GetCustomAttribute<ProcessWideAttribute>() is { } shared)
            {
                if (string.IsNullOrWhiteSpace(shared.Reason)) faults.Add(Name(f) + ": process-wide without a reason");
                continue;
            }
            if (!f.IsInitOnly) faults.Add(Name(f) + ": assignable");
            else if (!Immutable(f.FieldType, f.GetValue(null), [])) faults.Add(Name(f) + ": readonly, but what it holds can change");
        }
        Assert.True(faults.Count == 0,
            "Class-wide fields shared by every thread's game (make them [ThreadStatic], an immutable value, or [ProcessWide(\"why\")] " +
            "when one for the process is meant and safe):\n" + string.Join("\n", faults));
    }

    [Fact]
    public void No_per_thread_field_is_given_a_value_by_the_static_constructor()
    {
        // That value reaches only the thread that happened to touch the class first; every other game sees the default.
        var faults = new List<string>();
        foreach (var type in Ours.SelectMany(a => a.GetTypes()))
        {
            var cctor = type.TypeInitializer;
            if (cctor?.GetMethodBody()?.GetILAsByteArray() is not { } il) continue;
            foreach (var token in StoredFields(il))
            {
                var f = type.Module.ResolveField(token, type.IsGenericType ? type.GetGenericArguments() : null, null);
                if (f is not null && f.IsDefined(typeof(ThreadStaticAttribute))) faults.Add($"{type.FullName}.{f.Name}");
            }
        }
        Assert.True(faults.Count == 0, "Per-thread fields with an initializer (set them lazily instead):\n" + string.Join("\n", faults));
    }

    [Fact]
    public void A_game_on_another_thread_starts_from_its_own_state_and_leaves_this_one_alone()
    {
        var store = Prefs.Store;
        Prefs.Store = PreferenceStore.InMemory();
        using var here = new GameRuntime(seed: 1);
        Time.timeScale = 0.25f;
        Input.KeyPressed(Key.Space);
        Prefs.SetInt("Probe", 7);
        GameRuntime? seen = null;
        float scale = -1;
        var probe = -1;
        var thread = new Thread(() =>
        {
            scale = Time.timeScale;
            probe = Prefs.GetInt("Probe", 0);
            using var there = new GameRuntime(seed: 1);
            seen = GameRuntime.CurrentOrNull;
            there.Frame(0.02f);
            Time.timeScale = 0f;
        });
        thread.Start();
        thread.Join();
        Assert.Equal(1f, scale);
        Assert.Equal(0, probe);
        Assert.NotNull(seen);
        Assert.NotSame(here, seen);
        Assert.Same(here, GameRuntime.CurrentOrNull);
        Assert.Equal(0.25f, Time.timeScale);
        Assert.Equal(7, Prefs.GetInt("Probe", 0));
        here.Frame(0.02f);
        Assert.True(Input.tap);
        Prefs.Store = store;
    }

    /// <summary>
    /// Nothing reachable from the value can change: numbers, strings, enums, structs made of such, frozen and
    /// immutable collections of such, delegates, read-only serializer options, bare lock objects.
    /// </summary>
    private static bool Immutable(Type t, object? value, HashSet<Type> seen)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Type)) return true;
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(Lock)) return true;
        if (t == typeof(JsonSerializerOptions)) return value is JsonSerializerOptions { IsReadOnly: true };
        if (t == typeof(object)) return value is null || value.GetType() == typeof(object) || Immutable(value.GetType(), value, seen);
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(Nullable<>)) return Immutable(t.GetGenericArguments()[0], null, seen);
            var ns = def.Namespace;
            if (ns == typeof(ImmutableArray).Namespace || ns == typeof(FrozenSet).Namespace)
            {
                if (value is System.Collections.IEnumerable items && t.GetGenericArguments() is [var only] && only == typeof(object))
                    return items.Cast<object?>().All(i => i is null || Immutable(i.GetType(), i, seen));
                return t.GetGenericArguments().All(a => Immutable(a, null, seen));
            }
        }
        if (t.IsArray || t.IsInterface) return false;
        if (!seen.Add(t)) return true; // already being looked into, further up
        // A struct, or a class whose every field is set once: all that it holds must be immutable in turn.
        if (!t.IsValueType && !t.IsSealed) return false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!t.IsValueType && !f.IsInitOnly) return false;
            if (!Immutable(f.FieldType, null, seen)) return false;
        }
        return true;
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The field tokens of every stsfld in a method body.</summary>
    private static IEnumerable<int> StoredFields(byte[] il)
    {
        for (var i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            var op = OpCodesByValue[value];
            i += op.Size;
            if (op == OpCodes.Stsfld) yield return BitConverter.ToInt32(il, i);
            i += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
        }
    }
}

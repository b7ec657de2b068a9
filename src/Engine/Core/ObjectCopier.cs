using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace TileRunner.Engine;

/// <summary>Sees each reference a copy walks over, and gives what is to stand in its place.</summary>
internal abstract class RefVisitor
{
    public abstract object? Visit(object? o);
}

/// <summary>
/// A deep copy of an object graph, kept in a flat form that can be copied again quickly: its objects in the order
/// they were first met, and for each reference slot of each, in a fixed order, the index of the object it points at.
/// Every object reached is copied once and what pointed at it points at the copy. What never changes is shared
/// instead of copied: strings, types and other metadata, comparers, stateless objects, and loaded content
/// (<see cref="SharedContentAttribute"/>). Delegates are made again on the copied targets. A hashed set or map keyed by
/// object identity is filled again, since its buckets hold the originals' hash codes. Whatever holds a native handle
/// (a file, a thread, a weak reference, a database connection) can't be copied: the copy fails with
/// <see cref="NotSupportedException"/> rather than share it. Each type's copying is compiled once for the process.
/// </summary>
internal sealed class GraphImage
{
    private readonly object?[] _objects;
    private readonly ObjectCopier.Plan[] _plans;
    private readonly int[] _targets;
    private readonly int[] _roots;
    private readonly Dictionary<int, (Type Type, MethodInfo Method, int Target)[]> _delegates;

    private GraphImage(object?[] objects, ObjectCopier.Plan[] plans, int[] targets, int[] roots, Dictionary<int, (Type, MethodInfo, int)[]> delegates)
    {
        _objects = objects;
        _plans = plans;
        _targets = targets;
        _roots = roots;
        _delegates = delegates;
    }

    public int Count => _objects.Length;

    /// <summary>Copies the graphs the roots reach; <paramref name="expected"/> is about how many objects that will be, if known.</summary>
    public static GraphImage Of(IReadOnlyList<object?> roots, int expected = 0)
    {
        var taker = new ObjectCopier(expected);
        var indices = new int[roots.Count];
        for (var i = 0; i < roots.Count; i++) indices[i] = taker.Add(roots[i]);
        taker.Process();
        return new GraphImage([.. taker.Frozen], [.. taker.Plans], [.. taker.Targets], indices, taker.Delegates);
    }

    /// <summary>A fresh copy of the graph; the copies of the roots, in order.</summary>
    public object?[] Copy() => Copy(null, out _);

    /// <summary>
    /// A fresh copy of the graph, made over the objects of an earlier copy of this image (<paramref name="recycled"/>,
    /// its <paramref name="all"/>) where there is one: they are written over as new copies would be made, so nothing
    /// of that copy may be in use any more. The copies of the roots, in order.
    /// </summary>
    public object?[] Copy(object?[]? recycled, out object?[] all)
    {
        var n = _objects.Length;
        if (recycled is not null && recycled.Length != n) recycled = null;
        // The earlier copy's list of objects is written over too: it was handed out once, and each slot is read before it is written.
        var copies = recycled ?? new object?[n];
        for (var i = 0; i < n; i++)
        {
            var o = _objects[i];
            var plan = _plans[i];
            var old = recycled?[i];
            copies[i] = plan.Kind switch
            {
                ObjectCopier.Kind.Shared or ObjectCopier.Kind.Delegate => o,
                ObjectCopier.Kind.Rebuilt => old is not null && plan.Emptied!(o!, old) ? old : plan.MakeEmpty!(o!),
                ObjectCopier.Kind.Plain or ObjectCopier.Kind.RefArray or ObjectCopier.Kind.StructArray when o is Array a => CopyArray(a, old),
                _ => old is not null && plan.CopyInto is { } into ? into(o!, old) : ObjectCopier.ShallowClone(o!),
            };
        }
        foreach (var (i, parts) in _delegates)
        {
            var made = new Delegate[parts.Length];
            for (var p = 0; p < parts.Length; p++) made[p] = Delegate.CreateDelegate(parts[p].Type, copies[parts[p].Target], parts[p].Method);
            copies[i] = made.Length == 1 ? made[0] : Delegate.Combine(made);
        }
        var slots = new Slots(copies, _targets);
        for (var i = 0; i < n; i++)
        {
            var plan = _plans[i];
            switch (plan.Kind)
            {
                case ObjectCopier.Kind.Fields:
                case ObjectCopier.Kind.StructArray:
                    plan.Fix!(copies[i]!, slots);
                    break;
                case ObjectCopier.Kind.RefArray:
                    var items = (object?[])copies[i]!;
                    for (var j = 0; j < items.Length; j++) items[j] = slots.Visit(null);
                    break;
                case ObjectCopier.Kind.Rebuilt:
                    plan.Fill!(_objects[i]!, copies[i]!, slots);
                    break;
            }
        }
        var roots = new object?[_roots.Length];
        for (var i = 0; i < roots.Length; i++) roots[i] = _roots[i] < 0 ? null : copies[_roots[i]];
        all = copies;
        return roots;
    }

    /// <summary>A copy of the array: into the earlier copy's array at the same place (its length never changes), or a new one.</summary>
    private static Array CopyArray(Array a, object? old)
    {
        if (old is not Array into || into.GetType() != a.GetType() || into.Length != a.Length) return (Array)a.Clone();
        Array.Copy(a, into, a.Length);
        return into;
    }

    /// <summary>Hands out the copies in the order the slots were recorded.</summary>
    private sealed class Slots(object?[] copies, int[] targets) : RefVisitor
    {
        private int _next;

        public override object? Visit(object? o)
        {
            var i = targets[_next++];
            return i < 0 ? null : copies[i];
        }
    }
}

/// <summary>Makes a <see cref="GraphImage"/>: copies a live graph once, noting where every reference went.</summary>
internal sealed class ObjectCopier : RefVisitor
{
    internal enum Kind : byte { Shared, Refused, Plain, Fields, RefArray, StructArray, Rebuilt, Delegate }

    internal sealed class Plan
    {
        public Kind Kind { get; init; }
        public string? Why { get; init; }
        /// <summary>Sets the references in a fresh shallow copy (fields, a boxed struct, or a struct array's elements).</summary>
        public Action<object, RefVisitor>? Fix { get; init; }
        /// <summary>An empty collection like the original, and the step that fills it from another.</summary>
        public Func<object, object>? MakeEmpty { get; init; }
        /// <summary>Empties an earlier copy of the original to be filled again, if it is one (true), keeping its room.</summary>
        public Func<object, object, bool>? Emptied { get; init; }
        public Action<object, object, RefVisitor>? Fill { get; init; }
        /// <summary>Every field of the first object written into the second, of the same class (what a shallow clone copies); returns the second.</summary>
        public Func<object, object, object>? CopyInto { get; init; }
    }

    private delegate void StructFix<T>(ref T value, RefVisitor visitor);

    [ProcessWide("type metadata: how each type is copied, compiled once and the same for every thread")]
    private static readonly ConcurrentDictionary<Type, Plan> PlanCache = new();

    [ProcessWide("type metadata: the compiled reference fix-up of each struct type, the same for every thread")]
    private static readonly ConcurrentDictionary<Type, DynamicMethod?> StructFixers = new();

    [ProcessWide("type metadata")]
    private static readonly MethodInfo VisitMethod = typeof(RefVisitor).GetMethod(nameof(RefVisitor.Visit))!;

    internal static readonly Func<object, object> ShallowClone = (Func<object, object>)Delegate.CreateDelegate(typeof(Func<object, object>),
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);

    private readonly Dictionary<object, int> _index;
    private readonly List<object?> _sources;
    internal readonly List<object?> Frozen;
    internal readonly List<Plan> Plans;
    internal readonly List<int> Targets;
    internal readonly Dictionary<int, (Type, MethodInfo, int)[]> Delegates = new();

    /// <summary>Sized for about <paramref name="expected"/> objects: a game of thousands would otherwise grow its tables a dozen times.</summary>
    public ObjectCopier(int expected = 0)
    {
        expected = Math.Max(0, expected);
        _index = new(expected, ReferenceEqualityComparer.Instance);
        _sources = new(expected);
        Frozen = new(expected);
        Plans = new(expected);
        Targets = new(expected * 2);
    }

    /// <summary>The index of the copy of <paramref name="o"/> (-1 for null), made now; its references are set by <see cref="Process"/>.</summary>
    public int Add(object? o)
    {
        if (o is null) return -1;
        if (_index.TryGetValue(o, out var done)) return done;
        var plan = PlanOf(o.GetType());
        object copy;
        switch (plan.Kind)
        {
            case Kind.Shared:
                copy = o;
                break;
            case Kind.Refused:
                throw new NotSupportedException($"a {o.GetType().FullName} can't be copied ({plan.Why})");
            case Kind.Delegate:
                return AddDelegate((Delegate)o);
            case Kind.Rebuilt:
                copy = plan.MakeEmpty!(o);
                break;
            default:
                copy = o is Array a ? a.Clone() : ShallowClone(o);
                break;
        }
        var i = Frozen.Count;
        _index[o] = i;
        _sources.Add(o);
        Frozen.Add(copy);
        Plans.Add(plan);
        return i;
    }

    private int AddDelegate(Delegate d)
    {
        var parts = d.GetInvocationList();
        var targets = new int[parts.Length];
        var shared = true;
        for (var p = 0; p < parts.Length; p++)
        {
            targets[p] = Add(parts[p].Target);
            shared &= targets[p] < 0 || ReferenceEquals(Frozen[targets[p]], parts[p].Target);
        }
        var i = Frozen.Count;
        _index[d] = i;
        _sources.Add(d);
        Plans.Add(shared ? SharedPlan : DelegatePlan);
        if (shared)
        {
            Frozen.Add(d);
            return i;
        }
        var made = new Delegate[parts.Length];
        var info = new (Type, MethodInfo, int)[parts.Length];
        for (var p = 0; p < parts.Length; p++)
        {
            made[p] = Delegate.CreateDelegate(parts[p].GetType(), Frozen[targets[p]], parts[p].Method);
            info[p] = (parts[p].GetType(), parts[p].Method, targets[p]);
        }
        Frozen.Add(made.Length == 1 ? made[0] : Delegate.Combine(made));
        Delegates[i] = info;
        return i;
    }

    private static readonly Plan SharedPlan = new() { Kind = Kind.Shared };
    private static readonly Plan DelegatePlan = new() { Kind = Kind.Delegate };

    public override object? Visit(object? o)
    {
        var i = Add(o);
        Targets.Add(i);
        return i < 0 ? null : Frozen[i];
    }

    /// <summary>Sets the references of everything copied, in order, copying what they reach in turn.</summary>
    public void Process()
    {
        for (var i = 0; i < Frozen.Count; i++)
        {
            var plan = Plans[i];
            switch (plan.Kind)
            {
                case Kind.Fields:
                case Kind.StructArray:
                    plan.Fix!(Frozen[i]!, this);
                    break;
                case Kind.RefArray:
                    var items = (object?[])Frozen[i]!;
                    for (var j = 0; j < items.Length; j++) items[j] = Visit(items[j]);
                    break;
                case Kind.Rebuilt:
                    plan.Fill!(_sources[i]!, Frozen[i]!, this);
                    break;
            }
        }
    }

    // ---- how a type is copied ----

    private static Plan PlanOf(Type t) => PlanCache.TryGetValue(t, out var p) ? p : PlanCache.GetOrAdd(t, MakePlan);

    private static Plan MakePlan(Type t)
    {
        if (IsShared(t)) return new Plan { Kind = Kind.Shared };
        if (typeof(Delegate).IsAssignableFrom(t)) return new Plan { Kind = Kind.Delegate };
        if (RefusedWhy(t) is { } why) return new Plan { Kind = Kind.Refused, Why = why };
        if (t.IsArray)
        {
            var e = t.GetElementType()!;
            if (t.GetArrayRank() != 1) return HoldsReferences(e) ? new Plan { Kind = Kind.Refused, Why = "an array of more than one dimension" } : new Plan { Kind = Kind.Plain };
            if (!e.IsValueType) return IsShared(e) && e.IsSealed ? new Plan { Kind = Kind.Plain } : new Plan { Kind = Kind.RefArray };
            if (!HoldsReferences(e)) return new Plan { Kind = Kind.Plain };
            var fixer = StructFixer(e)!;
            var fixArray = typeof(ObjectCopier).GetMethod(nameof(FixStructArray), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(e);
            var fix = fixer.CreateDelegate(typeof(StructFix<>).MakeGenericType(e));
            var call = (Action<object, RefVisitor, Delegate>)fixArray.CreateDelegate(typeof(Action<object, RefVisitor, Delegate>));
            return new Plan { Kind = Kind.StructArray, Fix = (a, c) => call(a, c, fix) };
        }
        if (t.IsGenericType && RebuiltPlan(t) is { } rebuilt) return rebuilt;
        if (t.IsValueType)
        {
            // A boxed struct: shared when nothing in it is a reference, else copied and fixed in its box.
            if (!HoldsReferences(t)) return new Plan { Kind = Kind.Plain };
            var m = new DynamicMethod("FixBoxed_" + t.Name, null, [typeof(object), typeof(RefVisitor)], typeof(ObjectCopier).Module, skipVisibility: true);
            var il = m.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Unbox, t);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Call, StructFixer(t)!);
            il.Emit(OpCodes.Ret);
            return new Plan { Kind = Kind.Fields, Fix = (Action<object, RefVisitor>)m.CreateDelegate(typeof(Action<object, RefVisitor>)) };
        }
        var fields = InstanceFields(t).ToList();
        var into = MakeCopyInto(t, fields);
        if (!fields.Any(f => HoldsReferences(f.FieldType))) return new Plan { Kind = Kind.Plain, CopyInto = into };
        var dm = new DynamicMethod("Fix_" + t.Name, null, [typeof(object), typeof(RefVisitor)], typeof(ObjectCopier).Module, skipVisibility: true);
        var g = dm.GetILGenerator();
        var self = g.DeclareLocal(t);
        g.Emit(OpCodes.Ldarg_0);
        g.Emit(OpCodes.Castclass, t);
        g.Emit(OpCodes.Stloc, self);
        foreach (var f in fields) EmitFieldFix(g, f, () => g.Emit(OpCodes.Ldloc, self));
        g.Emit(OpCodes.Ret);
        return new Plan { Kind = Kind.Fields, Fix = (Action<object, RefVisitor>)dm.CreateDelegate(typeof(Action<object, RefVisitor>)), CopyInto = into };
    }

    /// <summary>A compiled copy of every instance field of a class from one object into another of the same class.</summary>
    private static Func<object, object, object> MakeCopyInto(Type t, List<FieldInfo> fields)
    {
        var m = new DynamicMethod("CopyInto_" + t.Name, typeof(object), [typeof(object), typeof(object)], typeof(ObjectCopier).Module, skipVisibility: true);
        var g = m.GetILGenerator();
        var from = g.DeclareLocal(t);
        var to = g.DeclareLocal(t);
        g.Emit(OpCodes.Ldarg_0);
        g.Emit(OpCodes.Castclass, t);
        g.Emit(OpCodes.Stloc, from);
        g.Emit(OpCodes.Ldarg_1);
        g.Emit(OpCodes.Castclass, t);
        g.Emit(OpCodes.Stloc, to);
        foreach (var f in fields)
        {
            g.Emit(OpCodes.Ldloc, to);
            g.Emit(OpCodes.Ldloc, from);
            g.Emit(OpCodes.Ldfld, f);
            g.Emit(OpCodes.Stfld, f);
        }
        g.Emit(OpCodes.Ldloc, to);
        g.Emit(OpCodes.Ret);
        return (Func<object, object, object>)m.CreateDelegate(typeof(Func<object, object, object>));
    }

    /// <summary>Sets one field of the object (or struct) that <paramref name="loadOwner"/> puts on the stack to its copy.</summary>
    private static void EmitFieldFix(ILGenerator g, FieldInfo f, Action loadOwner)
    {
        var ft = f.FieldType;
        if (!HoldsReferences(ft)) return;
        if (!ft.IsValueType)
        {
            if (IsShared(ft) && ft.IsSealed) return;
            loadOwner();
            g.Emit(OpCodes.Ldarg_1);
            loadOwner();
            g.Emit(OpCodes.Ldfld, f);
            g.Emit(OpCodes.Callvirt, VisitMethod);
            g.Emit(OpCodes.Castclass, ft);
            g.Emit(OpCodes.Stfld, f);
            return;
        }
        loadOwner();
        g.Emit(OpCodes.Ldflda, f);
        g.Emit(OpCodes.Ldarg_1);
        g.Emit(OpCodes.Call, StructFixer(ft)!);
    }

    /// <summary>A compiled <c>void Fix(ref T, ObjectCopier)</c> for a struct that holds references.</summary>
    private static DynamicMethod? StructFixer(Type t) => StructFixers.TryGetValue(t, out var m) ? m : StructFixers.GetOrAdd(t, MakeStructFixer);

    private static DynamicMethod? MakeStructFixer(Type t)
    {
        if (!HoldsReferences(t)) return null;
        if (RefusedWhy(t) is { } why) throw new NotSupportedException($"a {t.FullName} can't be copied ({why})");
        var m = new DynamicMethod("FixStruct_" + t.Name, null, [t.MakeByRefType(), typeof(RefVisitor)], typeof(ObjectCopier).Module, skipVisibility: true);
        var g = m.GetILGenerator();
        foreach (var f in InstanceFields(t)) EmitFieldFix(g, f, () => g.Emit(OpCodes.Ldarg_0));
        g.Emit(OpCodes.Ret);
        return m;
    }

    private static void FixStructArray<T>(object array, RefVisitor visitor, Delegate fix)
    {
        var items = (T[])array;
        var f = (StructFix<T>)fix;
        for (var i = 0; i < items.Length; i++) f(ref items[i], visitor);
    }

    /// <summary>Hashed collections whose keys hash by identity are filled again with the copied keys, in the same order.</summary>
    private static Plan? RebuiltPlan(Type t)
    {
        var def = t.GetGenericTypeDefinition();
        var args = t.GetGenericArguments();
        if (!KeyHashesByIdentity(args[0])) return null;
        string name;
        if (def == typeof(Dictionary<,>)) name = nameof(RebuildDictionary);
        else if (def == typeof(HashSet<>)) name = nameof(RebuildSet);
        else return null;
        var method = typeof(ObjectCopier).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(args);
        var parts = (ValueTuple<Func<object, object>, Action<object, object, RefVisitor>, Func<object, object, bool>>)method.Invoke(null, null)!;
        return new Plan { Kind = Kind.Rebuilt, MakeEmpty = parts.Item1, Fill = parts.Item2, Emptied = parts.Item3 };
    }

    // Filled again in the original's order, so the copy lists its entries alike. Values with no reference in them (the
    // registries' slot numbers) are taken as they are rather than boxed and looked up once per entry and copy.
    private static (Func<object, object>, Action<object, object, RefVisitor>, Func<object, object, bool>) RebuildDictionary<TKey, TValue>() where TKey : notnull
    {
        var plainValues = !HoldsReferences(typeof(TValue));
        return (o => new Dictionary<TKey, TValue>(((Dictionary<TKey, TValue>)o).Count, ((Dictionary<TKey, TValue>)o).Comparer),
            (from, to, c) =>
            {
                var target = (Dictionary<TKey, TValue>)to;
                foreach (var (k, v) in (Dictionary<TKey, TValue>)from) target.Add((TKey)c.Visit(k)!, plainValues ? v : (TValue)c.Visit(v)!);
            },
            (o, old) =>
            {
                if (old is not Dictionary<TKey, TValue> d || d.GetType() != o.GetType() || d.Comparer != ((Dictionary<TKey, TValue>)o).Comparer) return false;
                d.Clear();
                return true;
            });
    }

    private static (Func<object, object>, Action<object, object, RefVisitor>, Func<object, object, bool>) RebuildSet<T>() =>
        (o => new HashSet<T>(((HashSet<T>)o).Count, ((HashSet<T>)o).Comparer),
         (from, to, c) =>
         {
             var target = (HashSet<T>)to;
             foreach (var k in (HashSet<T>)from) target.Add((T)c.Visit(k)!);
         },
         (o, old) =>
         {
             if (old is not HashSet<T> h || h.GetType() != o.GetType() || h.Comparer != ((HashSet<T>)o).Comparer) return false;
             h.Clear();
             return true;
         });

    private static bool KeyHashesByIdentity(Type key)
    {
        if (key.IsValueType) return HoldsReferences(key);
        return !IsShared(key) || !key.IsSealed;
    }

    // ---- what a type is ----

    private static IEnumerable<FieldInfo> InstanceFields(Type t)
    {
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    /// <summary>Never changes once made, so every copy may point at the one instance.</summary>
    private static bool IsShared(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(DBNull)) return true;
        if (typeof(MemberInfo).IsAssignableFrom(t) || typeof(Assembly).IsAssignableFrom(t) || typeof(Module).IsAssignableFrom(t)) return true;
        if (t.IsDefined(typeof(SharedContentAttribute), inherit: true)) return true;
        if (t == typeof(System.Text.Json.JsonDocument) || t == typeof(System.Text.Json.JsonSerializerOptions)) return true;
        if (t == typeof(System.Globalization.CultureInfo) || typeof(System.Text.Encoding).IsAssignableFrom(t)) return true;
        if (t.IsInterface || t.IsAbstract && !t.IsSealed) return false;
        if (!t.IsValueType && !typeof(Delegate).IsAssignableFrom(t) && !t.IsArray)
        {
            // Comparers are stateless and are compared by identity inside the collections that use them.
            foreach (var i in t.GetInterfaces())
            {
                var d = i.IsGenericType ? i.GetGenericTypeDefinition() : i;
                if (d == typeof(IEqualityComparer<>) || d == typeof(IComparer<>) || d == typeof(System.Collections.IEqualityComparer) || d == typeof(System.Collections.IComparer))
                    return true;
            }
            // Nothing in it to change: a lock, a marker, a lambda cache.
            if (!InstanceFields(t).Any()) return true;
        }
        return false;
    }

    private static string? RefusedWhy(Type t)
    {
        if (typeof(MarshalByRefObject).IsAssignableFrom(t)) return "a stream, handle or connection";
        if (typeof(System.Runtime.ConstrainedExecution.CriticalFinalizerObject).IsAssignableFrom(t)) return "a native handle or thread";
        if (t == typeof(WeakReference) || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(WeakReference<>)) return "a weak reference";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>)) return "a table keyed by identity";
        if (typeof(Task).IsAssignableFrom(t) || typeof(CancellationTokenSource).IsAssignableFrom(t)) return "a task";
        if (t.IsPointer || t.IsByRef) return "a pointer";
        if (t.IsArray || t.IsPrimitive) return null;
        foreach (var f in InstanceFields(t))
            if (f.FieldType == typeof(IntPtr) || f.FieldType == typeof(UIntPtr) || f.FieldType.IsPointer || f.FieldType.IsFunctionPointer)
                return $"its field {f.Name} is a native pointer";
        return null;
    }

    /// <summary>True when a value of the type can lead to other objects (a reference, or a struct with one inside).</summary>
    private static bool HoldsReferences(Type t)
    {
        if (!t.IsValueType) return !(t == typeof(string));
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return false;
        return InstanceFields(t).Any(f => HoldsReferences(f.FieldType));
    }
}

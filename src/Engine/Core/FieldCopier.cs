using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Bonkaroo.Engine;

/// <summary>
/// Copies the fields of one component onto another of the same type (cloning and level-data copies).
/// Rules per field value:
///  - value types and strings are copied;
///  - entities, transforms and components are pointed at their copies when the map holds one, else shared;
///  - arrays, lists and dictionaries are new collections whose elements follow these rules;
///  - configured events and other <see cref="ICloneRemappable"/> values copy themselves;
///  - delegates bound to a copied object are re-bound to the copy;
///  - classes marked [CopiedByValue] (small data records) are copied field by field;
///  - anything else (meshes, materials, clips, templates) is shared.
/// Fields marked [NotCopied] keep the destination's value.
///
/// Each type gets a field copier compiled once (a dynamic method: value fields are moved as they are, with no boxing;
/// the other fields go through the rules above), and each collection type a typed copier, so a copy allocates only
/// what it must own: the new collections, records and events. Reflection (FieldInfo.GetValue/SetValue boxing every
/// value field) made a crowd level's clone 690 KB; the contexts are pooled per thread.
/// </summary>
public static class FieldCopier
{
    private delegate void FieldsCopy(object source, object destination, Context ctx);

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();
    private static readonly ConcurrentDictionary<Type, FieldsCopy> Copiers = new();
    private static readonly ConcurrentDictionary<Type, Func<object, Context, object>?> CollectionCopiers = new();
    private static readonly ConcurrentDictionary<Type, bool> ByValue = new();

    private static readonly MethodInfo CopyValueMethod =
        typeof(FieldCopier).GetMethod(nameof(CopyReference), BindingFlags.Static | BindingFlags.NonPublic)!;

    public static void Copy(Component source, Component destination, IReadOnlyDictionary<object, object>? map = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (source.GetType() != destination.GetType())
            throw new ArgumentException($"Cannot copy a {source.GetType().Name} onto a {destination.GetType().Name}.");
        var ctx = Context.Rent(map);
        try
        {
            CopyComponentFields(source, destination, ctx);
        }
        finally
        {
            ctx.Return();
        }
    }

    /// <summary>
    /// The state of one copy: the map of originals to their copies, the records copied so far (a record shared by
    /// two fields stays shared between the copies), and the mapping function handed to events. Pooled per thread;
    /// a copy inside a copy (an Awake that instantiates) rents its own.
    /// </summary>
    internal sealed class Context
    {
        [ThreadStatic] private static Stack<Context>? _pool;

        /// <summary>Originals to copies, filled by a clone; empty for a plain field copy.</summary>
        public readonly Dictionary<object, object> Clones = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<object, object> _records = new(ReferenceEqualityComparer.Instance);
        private IReadOnlyDictionary<object, object>? _external;

        /// <summary><see cref="Map"/> as a delegate, made once per context rather than once per event.</summary>
        public readonly Func<object?, object?> MapFunc;

        private Context() => MapFunc = Map;

        public static Context Rent(IReadOnlyDictionary<object, object>? external = null)
        {
            var pool = _pool ??= new Stack<Context>();
            var ctx = pool.Count > 0 ? pool.Pop() : new Context();
            ctx._external = external;
            return ctx;
        }

        public void Return()
        {
            Clones.Clear();
            _records.Clear();
            _external = null;
            (_pool ??= new Stack<Context>()).Push(this);
        }

        public object? Map(object? o)
        {
            if (o == null) return null;
            if (Clones.Count > 0 && Clones.TryGetValue(o, out var c)) return c;
            if (_external != null && _external.TryGetValue(o, out var m)) return m;
            if (_records.TryGetValue(o, out var r)) return r;
            return o;
        }

        public bool TryRecord(object o, out object copy) => _records.TryGetValue(o, out copy!);
        public void AddRecord(object o, object copy) => _records[o] = copy;
    }

    /// <summary>The copied fields of <paramref name="type"/> up to (not including) <paramref name="stopAt"/>, [NotCopied] left out.</summary>
    internal static FieldInfo[] FieldsOf(Type type, Type stopAt) =>
        Fields.GetOrAdd(type, static (t, stop) =>
        {
            var list = new List<FieldInfo>();
            for (var cur = t; cur != null && cur != stop && cur != typeof(object); cur = cur.BaseType)
            {
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NotCopiedAttribute), false)) continue;
                    list.Add(f);
                }
            }
            return list.ToArray();
        }, stopAt);

    /// <summary>Copies the fields a component type declares below <see cref="Component"/>.</summary>
    internal static void CopyComponentFields(Component source, Component destination, Context ctx) =>
        CopierOf(source.GetType()).Invoke(source, destination, ctx);

    /// <summary>Components copy the fields below <see cref="Component"/>; records every field.</summary>
    private static FieldsCopy CopierOf(Type type) =>
        Copiers.GetOrAdd(type, static t => Compile(t, typeof(Component).IsAssignableFrom(t) ? typeof(Component) : typeof(object)));

    /// <summary>
    /// A dynamic method doing, field by field, <c>d.f = s.f</c> for values and strings and
    /// <c>d.f = (F)CopyReference(s.f, ctx)</c> for the rest. It may store to readonly fields, as reflection did.
    /// </summary>
    private static FieldsCopy Compile(Type type, Type stopAt)
    {
        var fields = FieldsOf(type, stopAt);
        var dm = new DynamicMethod("CopyFields_" + type.Name, null, new[] { typeof(object), typeof(object), typeof(Context) },
            typeof(FieldCopier).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var src = il.DeclareLocal(type);
        var dst = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, src);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, dst);
        foreach (var f in fields)
        {
            il.Emit(OpCodes.Ldloc, dst);
            il.Emit(OpCodes.Ldloc, src);
            il.Emit(OpCodes.Ldfld, f);
            if (!IsPlain(f.FieldType) && !IsAlwaysShared(f.FieldType))
            {
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, CopyValueMethod);
                il.Emit(OpCodes.Castclass, f.FieldType);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<FieldsCopy>();
    }

    /// <summary>Copied as it is: value types (a struct's references are shared, as with any struct copy) and strings.</summary>
    private static bool IsPlain(Type t) => t.IsValueType || t == typeof(string);

    /// <summary>
    /// A sealed reference type no rule applies to (a mesh, a material, a clip): whatever the field holds is shared,
    /// so the compiled copier moves it without looking.
    /// </summary>
    private static bool IsAlwaysShared(Type t) =>
        t.IsSealed && !t.IsArray && !t.IsGenericType && !typeof(Entity).IsAssignableFrom(t) && !typeof(Transform).IsAssignableFrom(t)
        && !typeof(Component).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t) && !typeof(ICloneRemappable).IsAssignableFrom(t)
        && !t.IsDefined(typeof(CopiedByValueAttribute), true);

    /// <summary>The rules for a value held as an object (a boxed value is shared: the field it came from was typed object or an interface).</summary>
    private static object? CopyReference(object? value, Context ctx)
    {
        if (value == null) return null;
        if (value is Entity or Transform or Component) return ctx.Map(value);
        if (value is string) return value;
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (value is Delegate d) return DelegateNames.Remap(d, ctx.MapFunc);
        if (value is ICloneRemappable r) return r.CloneRemapped(ctx.MapFunc);
        var collection = CollectionCopiers.GetOrAdd(type, MakeCollectionCopier);
        if (collection != null) return collection(value, ctx);
        if (ByValue.GetOrAdd(type, static t => t.IsDefined(typeof(CopiedByValueAttribute), true)))
        {
            if (ctx.TryRecord(value, out var existing)) return existing;
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            ctx.AddRecord(value, copy);
            CopierOf(type).Invoke(value, copy, ctx);
            return copy;
        }
        return value;
    }

    // ------------------------------------------------------------------ collections, typed per closed type

    private static Func<object, Context, object>? MakeCollectionCopier(Type type)
    {
        MethodInfo? m = null;
        if (type.IsSZArray) m = Helper(nameof(CopyArray)).MakeGenericMethod(type.GetElementType()!);
        else if (type.IsArray) return CopyArrayAnyRank;
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            m = Helper(nameof(CopyList)).MakeGenericMethod(type.GetGenericArguments());
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            m = Helper(nameof(CopyDictionary)).MakeGenericMethod(type.GetGenericArguments());
        return m?.CreateDelegate<Func<object, Context, object>>();
    }

    private static MethodInfo Helper(string name) => typeof(FieldCopier).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!;

    private static class Plain<T>
    {
        public static readonly bool Value = IsPlain(typeof(T));
    }

    private static T Element<T>(T value, Context ctx) => Plain<T>.Value ? value : (T)CopyReference(value, ctx)!;

    private static object CopyArray<T>(object source, Context ctx)
    {
        var src = (T[])source;
        var copy = new T[src.Length];
        if (Plain<T>.Value) Array.Copy(src, copy, src.Length);
        else
            for (int i = 0; i < src.Length; i++) copy[i] = (T)CopyReference(src[i], ctx)!;
        return copy;
    }

    /// <summary>Arrays of more than one dimension (none in the game): one element at a time, as the rules say.</summary>
    private static object CopyArrayAnyRank(object source, Context ctx)
    {
        var src = (Array)source;
        var lengths = new int[src.Rank];
        for (int r = 0; r < lengths.Length; r++) lengths[r] = src.GetLength(r);
        var copy = Array.CreateInstance(src.GetType().GetElementType()!, lengths);
        var index = new int[src.Rank];
        for (int i = 0; i < src.Length; i++)
        {
            int rest = i;
            for (int r = index.Length - 1; r >= 0; r--)
            {
                index[r] = rest % lengths[r];
                rest /= lengths[r];
            }
            copy.SetValue(CopyReference(src.GetValue(index), ctx), index);
        }
        return copy;
    }

    private static object CopyList<T>(object source, Context ctx)
    {
        var src = (List<T>)source;
        var copy = new List<T>(src.Count);
        if (Plain<T>.Value) copy.AddRange(src);
        else
            for (int i = 0; i < src.Count; i++) copy.Add((T)CopyReference(src[i], ctx)!);
        return copy;
    }

    private static object CopyDictionary<TKey, TValue>(object source, Context ctx) where TKey : notnull
    {
        var src = (Dictionary<TKey, TValue>)source;
        var copy = new Dictionary<TKey, TValue>();
        foreach (var pair in src) copy[Element(pair.Key, ctx)] = Element(pair.Value, ctx);
        return copy;
    }
}

/// <summary>A small data record embedded in components: clones get their own copy, not a shared one.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class CopiedByValueAttribute : Attribute
{
}

/// <summary>A field that a clone or a component copy leaves at the destination's own value (runtime caches, owned instances).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}

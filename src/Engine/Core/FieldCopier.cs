using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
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
/// </summary>
public static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static void Copy(Component source, Component destination, IReadOnlyDictionary<object, object>? map = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (source.GetType() != destination.GetType())
            throw new ArgumentException($"Cannot copy a {source.GetType().Name} onto a {destination.GetType().Name}.");
        var ctx = new Context(map);
        CopyFields(source, destination, source.GetType(), typeof(Component), ctx);
    }

    internal sealed class Context
    {
        private readonly IReadOnlyDictionary<object, object>? _external;
        private readonly Dictionary<object, object> _records = new(ReferenceEqualityComparer.Instance);

        public Context(IReadOnlyDictionary<object, object>? external) => _external = external;

        public object? Map(object? o)
        {
            if (o == null) return null;
            if (_external != null && _external.TryGetValue(o, out var m)) return m;
            if (_records.TryGetValue(o, out var r)) return r;
            return o;
        }

        public bool TryRecord(object o, out object copy) => _records.TryGetValue(o, out copy!);
        public void AddRecord(object o, object copy) => _records[o] = copy;
    }

    internal static FieldInfo[] FieldsOf(Type type, Type stopAt) =>
        Fields.GetOrAdd(type, t =>
        {
            var list = new List<FieldInfo>();
            for (var cur = t; cur != null && cur != stopAt && cur != typeof(object); cur = cur.BaseType)
            {
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NotCopiedAttribute), false)) continue;
                    list.Add(f);
                }
            }
            return list.ToArray();
        });

    private static void CopyFields(object source, object destination, Type type, Type stopAt, Context ctx)
    {
        foreach (var f in FieldsOf(type, stopAt))
        {
            var value = f.GetValue(source);
            f.SetValue(destination, CopyValue(value, f.FieldType, ctx));
        }
    }

    internal static object? CopyValue(object? value, Type declared, Context ctx)
    {
        if (value == null) return null;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string || type.IsValueType) return value;
        if (value is Entity or Transform or Component) return ctx.Map(value);
        if (value is Delegate d) return DelegateNames.Remap(d, ctx.Map);
        if (value is ICloneRemappable r) return r.CloneRemapped(ctx.Map);
        if (value is Array arr)
        {
            var elem = type.GetElementType()!;
            var copy = Array.CreateInstance(elem, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), elem, ctx), i);
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var src = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, src.Count)!;
                var elem = type.GetGenericArguments()[0];
                foreach (var item in src) copy.Add(CopyValue(item, elem, ctx));
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var src = (IDictionary)value;
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                var args = type.GetGenericArguments();
                foreach (DictionaryEntry e in src) copy[CopyValue(e.Key, args[0], ctx)!] = CopyValue(e.Value, args[1], ctx);
                return copy;
            }
        }
        if (type.IsDefined(typeof(CopiedByValueAttribute), true))
        {
            if (ctx.TryRecord(value, out var existing)) return existing;
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            ctx.AddRecord(value, copy);
            CopyFields(value, copy, type, typeof(object), ctx);
            return copy;
        }
        return value;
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

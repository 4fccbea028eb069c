/*
 * Guards the Jitter2 boundary by reflection over the compiled assemblies. One test compares the
 * reference lists stored in the assemblies; the other collects, for each exported engine type, the
 * types in its base, interfaces and externally visible members. Named breaks composite types into
 * their parts and IsJitter judges each part, so a wrapped type is caught too.
 */
using System.Reflection;
using Bonkaroo.Engine;
using Xunit;

namespace Bonkaroo.Tests.Physics;

/// <summary>
/// Jitter2 is the engine's own business: the engine references it compile-private, so nothing above the engine
/// can name a Jitter2 type, and the engine's public surface must not hand one out either (a consumer calling such
/// a member would stop compiling, or a reference would have to leak back in).
/// </summary>
public class JitterBoundaryTests
{
    /// <summary>
    /// Compares the assembly name as text, because a typeof on a Jitter2 type would give this test
    /// assembly the very reference the first test forbids. A null type gives false.
    /// </summary>
    private static bool IsJitter(Type? t) => t?.Assembly.GetName().Name == "Jitter2";

    /// <summary>The types a member's signature names, generic arguments and element types included.</summary>
    private static IEnumerable<Type> Named(Type t)
    {
        yield return t;
        // Arrays, by-ref parameters and pointers hide the real type one level down: List<X[]>
        // yields List<X[]>, then X[], then X.
        if (t.HasElementType)
            foreach (var inner in Named(t.GetElementType()!)) yield return inner;
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
            foreach (var arg in t.GetGenericArguments())
                foreach (var inner in Named(arg)) yield return inner;
    }

    [Fact]
    public void Only_the_engine_references_Jitter2()
    {
        // An assembly is checked only if it is listed here, so a new one above the engine needs
        // its own entry.
        var ours = new[]
        {
            typeof(World).Assembly,                                    // engine
            typeof(Bonkaroo.Engine.Desktop.DesktopBackend).Assembly,
            typeof(Bonkaroo.Platform.PlatformSettings).Assembly,
            typeof(TallowbrookMediation.Print).Assembly,
            typeof(Bonkaroo.Game.GameSetup).Assembly,
            typeof(Bonkaroo.App.GameHost).Assembly,
            typeof(JitterBoundaryTests).Assembly,
        };
        var referencing = ours
            .Where(a => a.GetReferencedAssemblies().Any(r => r.Name == "Jitter2"))
            .Select(a => a.GetName().Name)
            .ToList();
        // Expecting exactly the engine, not merely nobody else, also proves that the name still
        // matches. If the library's assembly were renamed, the list would be empty and the test
        // would fail.
        Assert.Equal(["Bonkaroo.Engine"], referencing);
    }

    [Fact]
    public void The_engine_public_surface_names_no_Jitter2_type()
    {
        // NonPublic is needed to fetch protected members, which a subclass can see; the filter
        // below drops private and internal ones.
        const BindingFlags Visible = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
            | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var leaks = new List<string>();
        foreach (var type in typeof(World).Assembly.GetExportedTypes())
        {
            var signature = new List<(string Where, Type Type)>();
            if (type.BaseType is { } b) signature.Add(("base", b));
            signature.AddRange(type.GetInterfaces().Select(i => ("interface", i)));
            foreach (var m in type.GetMembers(Visible))
            {
                // Properties and events have no visibility of their own, so their accessors
                // decide. Nested types fall to false here, as GetExportedTypes lists the public
                // ones separately.
                bool outside = m switch
                {
                    FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
                    MethodBase mb => mb.IsPublic || mb.IsFamily || mb.IsFamilyOrAssembly,
                    PropertyInfo p => p.GetAccessors(true).Any(a => a.IsPublic || a.IsFamily || a.IsFamilyOrAssembly),
                    EventInfo e => e.AddMethod is { } add && (add.IsPublic || add.IsFamily || add.IsFamilyOrAssembly),
                    _ => false,
                };
                if (!outside) continue;
                switch (m)
                {
                    case FieldInfo f: signature.Add((f.Name, f.FieldType)); break;
                    case PropertyInfo p: signature.Add((p.Name, p.PropertyType)); break;
                    case EventInfo e: signature.Add((e.Name, e.EventHandlerType!)); break;
                    // Constructors arrive here too but have no return type. Accessors count as
                    // methods, so a leaking property can be reported under both Foo and get_Foo.
                    case MethodBase mb:
                        if (mb is MethodInfo mi) signature.Add((mb.Name, mi.ReturnType));
                        signature.AddRange(mb.GetParameters().Select(p => (mb.Name, p.ParameterType)));
                        break;
                }
            }
            leaks.AddRange(signature.Where(s => Named(s.Type).Any(IsJitter)).Select(s => $"{type.FullName}.{s.Where}: {s.Type}"));
        }
        Assert.True(leaks.Count == 0, "Jitter2 types on the engine's public surface:\n" + string.Join("\n", leaks));
    }
}

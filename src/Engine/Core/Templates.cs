using System.Numerics;
using Bonkaroo.Engine.Diagnostics;

namespace Bonkaroo.Engine;

/// <summary>
/// Templates (prefabs) registered by path, built on first use, kept outside every scene, and copied into the
/// running world by <see cref="Instantiate(Entity, Transform?, bool)"/>.
///
/// The builders are registered once for the process (they are code). What they build belongs to the world that
/// first asked for it: a template can hold materials, clips and components a world's play may touch, so two worlds
/// (a restart, parallel tests) never share one.
/// </summary>
public static class Templates
{
    [ThreadStatic] private static int _buildDepth;
    private static readonly Dictionary<string, Func<Entity>> Builders = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private static readonly WorldLocal<Dictionary<string, (Func<Entity> Builder, Entity Template)>> BuiltOf =
        new(static () => new(StringComparer.Ordinal));

    /// <summary>True while a template is being built: new entities are detached templates then.</summary>
    public static bool IsBuilding => _buildDepth > 0;

    public static void Register(string path, Func<Entity> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        lock (Gate)
        {
            // A world's copy built by the old builder is rebuilt on its next load.
            Builders[path] = builder;
        }
    }

    public static bool Exists(string path)
    {
        lock (Gate) return Builders.ContainsKey(path);
    }

    public static IReadOnlyCollection<string> Paths
    {
        get { lock (Gate) return Builders.Keys.ToArray(); }
    }

    /// <summary>The template at <paramref name="path"/>, or null (with a log line) when none is registered.</summary>
    public static Entity? Load(string path)
    {
        Func<Entity>? builder;
        var built = BuiltOf.Value;
        lock (Gate)
        {
            if (!Builders.TryGetValue(path, out builder))
            {
                Log.Warning($"No template at '{path}'.");
                return null;
            }
        }
        lock (built)
        {
            if (built.TryGetValue(path, out var done) && done.Builder == builder) return done.Template;
        }
        Entity template;
        using (BuildScope()) template = builder();
        if (!template.IsTemplate)
            throw new InvalidOperationException($"The builder of '{path}' returned an entity that lives in a world.");
        lock (built) built[path] = (builder, template);
        return template;
    }

    /// <summary>Entities created inside the scope are templates, detached from every world.</summary>
    public static BuildScopeHandle BuildScope()
    {
        _buildDepth++;
        return default;
    }

    public readonly struct BuildScopeHandle : IDisposable
    {
        public void Dispose() => _buildDepth--;
    }

    public static Entity Instantiate(Entity original, Transform? parent = null, bool worldPositionStays = false) =>
        Clone(original, parent, worldPositionStays, null, null, null, out _);

    public static Entity Instantiate(Entity original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Clone(original, parent, false, position, rotation, null, out _);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        Clone(original.Entity, parent, false, null, null, original, out var copy);
        return (T)copy!;
    }

    /// <summary>
    /// Deep copy of <paramref name="original"/> and its children into the current world. References inside the
    /// copied hierarchy point at the copies; references outside it are shared. The original is untouched.
    /// Awake/OnEnable of the copies run after the whole copy is wired. <paramref name="copyOf"/>'s copy comes back
    /// in <paramref name="copy"/>.
    /// </summary>
    private static Entity Clone(Entity original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation,
        Component? copyOf, out Component? copy)
    {
        var world = World.Current;
        Entity root;
        // The map and the component pairs are pooled: only the new objects and what they own are allocated.
        var ctx = FieldCopier.Context.Rent();
        var pairs = RentPairs();
        try
        {
            using (BuildScope())
            {
                root = CopyTree(original, null, ctx.Clones, pairs);
            }
            root.Name = original.Name + "(Clone)";
            foreach (var (src, dst) in pairs) FieldCopier.CopyComponentFields(src, dst, ctx);
            copy = copyOf != null && ctx.Clones.TryGetValue(copyOf, out var c) ? (Component)c : null;
        }
        finally
        {
            ctx.Return();
            ReturnPairs(pairs);
        }

        using (world.DeferCallbacks())
        {
            Adopt(root, world);
            var sourcePos = original.Transform.Position;
            var sourceRot = original.Transform.Rotation;
            if (parent != null)
            {
                root.Transform.SetParent(parent, false);
                if (worldPositionStays)
                {
                    root.Transform.SetPositionAndRotation(sourcePos, sourceRot);
                }
            }
            else if (original.Transform.Parent != null)
            {
                root.Transform.SetPositionAndRotation(sourcePos, sourceRot);
                root.Transform.LocalScale = original.Transform.LossyScale;
            }
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
            // A fresh copy starts inactive, so this delivers Awake/OnEnable through the new hierarchy.
            root.RefreshActive();
        }
        return root;
    }

    [ThreadStatic] private static Stack<List<(Component, Component)>>? _pairPool;

    private static List<(Component, Component)> RentPairs()
    {
        var pool = _pairPool ??= new Stack<List<(Component, Component)>>();
        return pool.Count > 0 ? pool.Pop() : new List<(Component, Component)>();
    }

    private static void ReturnPairs(List<(Component, Component)> pairs)
    {
        pairs.Clear();
        (_pairPool ??= new Stack<List<(Component, Component)>>()).Push(pairs);
    }

    private static Entity CopyTree(Entity src, Entity? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var e = new Entity(src.Name, null)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        if (!src.ActiveSelf) e.SetActive(false);
        map[src] = e;
        map[src.Transform] = e.Transform;
        if (parent != null) e.Transform.SetParent(parent.Transform, false);
        // Lists of the exact size: no array outgrown on the way (a ragdoll part has more than four components).
        e.ComponentList.Capacity = src.ComponentList.Count;
        e.Transform.ReserveChildren(src.Transform.ChildList.Count);
        e.Transform.LocalPosition = src.Transform.LocalPosition;
        e.Transform.LocalRotation = src.Transform.LocalRotation;
        e.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            // The runtime caches the constructor per type: no allocation beyond the component.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy.Enabled = c.Enabled;
            e.Attach(copy, runCallbacks: false);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.ChildList) CopyTree(child.Entity, e, map, pairs);
        return e;
    }

    /// <summary>Moves a detached hierarchy into <paramref name="world"/> as a root; components are registered, not yet woken.</summary>
    private static void Adopt(Entity root, World world)
    {
        Walk(root, world);
        world.AddRoot(root);
    }

    private static void Walk(Entity e, World world)
    {
        e.World = world;
        e.SetActiveInHierarchyRaw(false);
        foreach (var c in e.ComponentList) world.OnComponentAdded(c);
        foreach (var child in e.Transform.ChildList) Walk(child.Entity, world);
    }
}

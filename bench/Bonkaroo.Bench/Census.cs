using System.Runtime.CompilerServices;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Bench;

/// <summary>
/// What a level's copy is made of, the thing a reload allocates most of: its entities sorted by kind (under a
/// character or not; under a body or an animation, i.e. moving, or static; a leaf holding only a mesh renderer or
/// anything else) and its components by type with the size of one instance and of all of them.
/// </summary>
public static class Census
{
    public static int Run(int level)
    {
        var world = new World(level);
        world.MakeCurrent();
        PlayerPrefs.Store = PreferenceStore.InMemory();
        GameDataHandler_Bonkaroo.DevLockedLevel = level;
        GameSetup.Install(world);
        world.Scenes.LoadNow((int)SceneNames.GameArea_Bonkaroo);
        for (int i = 0; i < 5; i++) world.Frame(0.02f);
        var arena = world.Roots.FirstOrDefault(r => r.Name == "Arena");
        if (arena == null) { Console.Error.WriteLine("no level copy found"); return 1; }

        var kinds = new SortedDictionary<string, int>();
        var types = new Dictionary<Type, int>();
        int entities = 0;
        void Walk(Entity e, bool character, bool moving)
        {
            entities++;
            character |= e.GetComponent<RagdollData>() != null;
            moving |= e.GetComponent<Rigidbody>() != null || e.GetComponent<AnimationPlayer>() != null;
            bool meshLeaf = e.Transform.ChildCount == 0 && e.Components.All(c => c is MeshRenderer);
            string kind = $"{(character ? "character" : "prop")}, {(moving ? "moving" : "static")}, {(meshLeaf ? "mesh-only leaf" : "other")}";
            kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
            foreach (var c in e.Components) types[c.GetType()] = types.GetValueOrDefault(c.GetType()) + 1;
            foreach (var child in e.Transform.Children) Walk(child.Entity, character, moving);
        }
        Walk(arena, false, false);

        Console.WriteLine($"level {level}: {entities} entities in its copy (one entity {Shallow(typeof(Entity))} B, " +
                          $"its transform {Shallow(typeof(Transform))} B, its component list {Shallow(typeof(List<Component>))} B and up)");
        foreach (var (kind, n) in kinds) Console.WriteLine($"{n,6}  {kind}");
        Console.WriteLine("components (count x bytes each = bytes):");
        foreach (var (type, n) in types.Select(p => (p.Key, p.Value)).OrderByDescending(p => p.Value * Shallow(p.Key)))
            Console.WriteLine($"{n,6} x {Shallow(type),4} = {n * Shallow(type),7}  {type.Name}");
        return 0;
    }

    private static readonly Dictionary<Type, long> Sizes = new();

    /// <summary>Bytes one instance of the type takes on the heap, fields only (what it owns not counted).</summary>
    private static long Shallow(Type type)
    {
        if (Sizes.TryGetValue(type, out long size)) return size;
        var objects = new object[64];
        objects[0] = RuntimeHelpers.GetUninitializedObject(type); // the runtime's first-use work, not counted
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < objects.Length; i++) objects[i] = RuntimeHelpers.GetUninitializedObject(type);
        size = (GC.GetAllocatedBytesForCurrentThread() - before) / objects.Length;
        GC.KeepAlive(objects);
        return Sizes[type] = size;
    }
}

/*
 * Checks how templates are built, loaded and instantiated, and how component fields are carried
 * into a copy. Switch, Stats, Door, Hinge and Crate supply fields of many shapes, and the tests
 * compare copy and template by reference and by value. BuildTemplate makes the Level/Door/Lamp
 * hierarchy shared by the first two tests, while the later ones wire their own. Building happens
 * inside a build scope, so a template's components do not wake, whereas those of an instantiated
 * copy do. Each test opens a TestWorld before it creates any entity. The last test compares the
 * bytes allocated by a copy with those of the same hierarchy built by hand.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Xunit;

namespace Bonkaroo.Tests.Core;

public class CloneTests
{
    /// <summary>
    /// The attribute gives each copied component its own Stats, including its own History list,
    /// instead of a shared reference.
    /// </summary>
    [CopiedByValue]
    public sealed class Stats
    {
        public int Hits;
        public List<int> History = new();
    }

    public sealed class Door : Component
    {
        /// <summary>
        /// Counting calls per instance shows which door an event reached, the copy's or the
        /// template's.
        /// </summary>
        public int Opened;
        public void Open() => Opened++;
    }

    /// <summary>
    /// The references come in several shapes (component, entity, transform, list, array, event
    /// listener), because each must be redirected to its counterpart in the copy.
    /// </summary>
    public sealed class Switch : Component
    {
        public Door? Door;
        public Entity? Lamp;
        public Transform? Anchor;
        public List<Door> Doors = new();
        public Door[] DoorArray = Array.Empty<Door>();
        public Entity? Outside;          // a reference that leaves the hierarchy: shared
        public Stats Stats = new();
        public GameEvent OnPress = new();
        public int AwakeCount;
        /// <summary>
        /// Captures Door at the moment Awake runs. It stays null in the template, which never
        /// wakes, so a value found in a copy was set by the copy's own Awake.
        /// </summary>
        public Door? DoorSeenInAwake;
        /// <summary>
        /// A copy keeps the initializer's value here, whatever the source component holds.
        /// </summary>
        [NotCopied] public string Cache = "fresh";

        protected override void Awake()
        {
            AwakeCount++;
            DoorSeenInAwake = Door;
        }
    }

    private static Entity BuildTemplate(Entity outside)
    {
        // The scope stays open until the method returns, so it covers both AddComponent calls
        // below; closing it earlier could let the template's components wake.
        using var _ = Templates.BuildScope();
        var root = new Entity("Level");
        var sw = root.AddComponent<Switch>();
        var doorEntity = new Entity("Door") { Tag = "Glass", Layer = 5 };
        doorEntity.Transform.SetParent(root.Transform, false);
        doorEntity.Transform.LocalPosition = new Vector3(1, 2, 3);
        var door = doorEntity.AddComponent<Door>();
        var lamp = new Entity("Lamp");
        lamp.Transform.SetParent(doorEntity.Transform, false);
        // An inactive child checks two things: the flag survives the copy, and references to a
        // switched-off entity are still redirected.
        lamp.SetActive(false);
        sw.Door = door;
        sw.Lamp = lamp;
        sw.Anchor = lamp.Transform;
        sw.Doors.Add(door);
        sw.DoorArray = new[] { door };
        sw.Outside = outside;
        sw.Stats.Hits = 3;
        sw.Stats.History.Add(1);
        // The delegate's target is the template's door, so a copy must retarget it or pressing the
        // copied switch would open the template's door.
        sw.OnPress.AddListener(door.Open);
        // Differs from the initializer's "fresh", so the test can tell a skipped field from a
        // copied one.
        sw.Cache = "template cache";
        return root;
    }

    [Fact]
    public void Copy_references_point_into_the_copy_and_the_template_is_untouched()
    {
        using var t = new TestWorld();
        // Created apart from the template's hierarchy, so it has no counterpart in a copy and the
        // reference to it must stay as it is.
        var outside = new Entity("SceneThing");
        Templates.Register("Levels/Test", () => BuildTemplate(outside));
        var template = Templates.Load("Levels/Test")!;
        Assert.Same(template, Templates.Load("Levels/Test")); // built once

        var copy = Templates.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var sw = copy.GetComponent<Switch>()!;
        var door = copy.GetComponentInChildren<Door>()!;
        var lamp = copy.Transform.Find("Door/Lamp")!.Entity;

        Assert.NotSame(template.GetComponent<Switch>(), sw);
        Assert.Same(door, sw.Door);
        Assert.Same(door, sw.DoorSeenInAwake); // wired before Awake
        Assert.Same(lamp, sw.Lamp);
        Assert.Same(lamp.Transform, sw.Anchor);
        // Assert.Single returns the only element, so this checks the count as well as the
        // identity.
        Assert.Same(door, Assert.Single(sw.Doors));
        Assert.Same(door, Assert.Single(sw.DoorArray));
        Assert.Same(outside, sw.Outside);
        // The template's count is 0, so 1 means the copy woke exactly once.
        Assert.Equal(1, sw.AwakeCount);
        Assert.Equal("fresh", sw.Cache);
        Assert.False(lamp.ActiveSelf);
        Assert.Equal("Glass", door.Entity.Tag);
        Assert.Equal(5, door.Entity.Layer);
        // The root is placed at (10, 0, 0) without rotation and the door's local position is (1,
        // 2, 3), giving (11, 2, 3).
        Assert.Equal(new Vector3(11, 2, 3), door.Transform.Position);

        // The data record is the copy's own.
        sw.Stats.Hits++;
        sw.Stats.History.Add(2);
        var tsw = template.GetComponent<Switch>()!;
        Assert.Equal(3, tsw.Stats.Hits);
        Assert.Equal(new[] { 1 }, tsw.Stats.History);

        // The wired event calls the copy's door, never the template's.
        sw.OnPress.Invoke();
        Assert.Equal(1, door.Opened);
        Assert.Equal(0, tsw.Door!.Opened);

        // The template itself never woke and still points at its own parts.
        Assert.Equal(0, tsw.AwakeCount);
        Assert.True(template.IsTemplate);
        Assert.Same(template.Transform.Find("Door")!.Entity.GetComponent<Door>(), tsw.Door);
        Assert.Equal("template cache", tsw.Cache);
    }

    [Fact]
    public void Two_copies_are_independent_and_parenting_keeps_local_pose()
    {
        using var t = new TestWorld();
        Templates.Register("Levels/Test2", () => BuildTemplate(new Entity("x")));
        var template = Templates.Load("Levels/Test2")!;
        var holder = new Entity("Holder");
        // The offset separates keeping the local pose from keeping the world pose: the door's (1,
        // 2, 3) becomes (1, 7, 3) under the holder, but would stay (1, 2, 3) if world positions
        // were kept.
        holder.Transform.Position = new Vector3(0, 5, 0);

        var a = Templates.Instantiate(template, holder.Transform);
        var b = Templates.Instantiate(template, holder.Transform);
        // Only the first copy's event is invoked, so a listener shared between the copies would
        // show up in the second one's door.
        a.GetComponent<Switch>()!.OnPress.Invoke();

        Assert.Equal(1, a.GetComponentInChildren<Door>()!.Opened);
        Assert.Equal(0, b.GetComponentInChildren<Door>()!.Opened);
        Assert.Same(holder.Transform, a.Transform.Parent);
        Assert.Equal(new Vector3(1, 7, 3), a.Transform.Find("Door")!.Position);
    }

    [Fact]
    public void Field_copy_between_live_components_copies_values_and_keeps_outside_references()
    {
        using var t = new TestWorld();
        var door = new Entity("d").AddComponent<Door>();
        var src = new Entity("a").AddComponent<Switch>();
        src.Door = door;
        src.Stats.Hits = 7;
        var dst = new Entity("b").AddComponent<Switch>();
        // Copies straight between two existing components, with no hierarchy being cloned, so Door
        // stays the same reference while Stats still becomes a separate instance.
        FieldCopier.Copy(src, dst);

        Assert.Same(door, dst.Door);
        Assert.Equal(7, dst.Stats.Hits);
        Assert.NotSame(src.Stats, dst.Stats);
        // Source and target types must match: a Switch cannot be copied onto a Door.
        Assert.Throws<ArgumentException>(() => FieldCopier.Copy(src, door));
    }

    public enum Finish { Matte, Gloss }

    public struct Hinge
    {
        public Vector3 Axis;
        public float Limit;
        public Door? Door; // a struct is copied as it is: its reference is not remapped
    }

    /// <summary>Every kind of field the compiled copier handles on its own path.</summary>
    public sealed class Crate : Component
    {
        public float Mass = 1f;
        public Vector3 Size;
        public Quaternion Turn;
        public double Age;
        public long Id;
        public bool Lit;
        public Finish Finish;
        public Hinge Hinge;
        public int? Stock;
        public string Label = "";
        public object? Boxed;
        public Crate? Next;
        public Transform? Anchor;
        public Bonkaroo.Engine.Rendering.Material? Look;
        /// <summary>
        /// Private and readonly, so the copier has to reach it without a public setter; sharing the
        /// list would let a copy's changes show in the template.
        /// </summary>
        private readonly List<Crate> _stack = new();
        public List<Crate> Stack => _stack;
        public float[] Weights = Array.Empty<float>();
        public Component[] Parts = Array.Empty<Component>();
        public Dictionary<string, Crate> ByName = new();
        /// <summary>
        /// Here the component is the key, so a copy needs its entries stored under the copied
        /// crates for lookups to work.
        /// </summary>
        public Dictionary<Crate, int> Counts = new();
        public Action? OnBreak;
        /// <summary>
        /// Empty because the test never invokes it; it only gives OnBreak delegates a target to
        /// inspect.
        /// </summary>
        public void Break() { }
    }

    [Fact]
    public void Typed_fields_follow_the_copy_rules()
    {
        using var t = new TestWorld();
        var look = new Bonkaroo.Engine.Rendering.Material(Color.White, "Crate");
        // Lives outside the template, so it must come through unchanged wherever it is referenced:
        // in the struct and in the mixed Parts array.
        var outsider = new Entity("Outside").AddComponent<Door>();
        Entity template;
        Crate a, b;
        using (Templates.BuildScope())
        {
            template = new Entity("Crates");
            a = template.AddComponent<Crate>();
            var be = new Entity("B");
            be.Transform.SetParent(template.Transform, false);
            b = be.AddComponent<Crate>();
            a.Mass = 2.5f;
            a.Size = new Vector3(1, 2, 3);
            a.Turn = Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f);
            a.Age = 1e-9;
            a.Id = long.MaxValue;
            a.Lit = true;
            a.Finish = Finish.Gloss;
            a.Hinge = new Hinge { Axis = Vector3.UnitY, Limit = 45f, Door = outsider };
            a.Stock = 7;
            a.Label = "fragile";
            a.Boxed = 42;
            a.Next = b;
            a.Anchor = be.Transform;
            a.Look = look;
            a.Stack.Add(b);
            // The crate lists itself after its child, which checks that a self-reference is
            // redirected and that the order is kept.
            a.Stack.Add(a);
            a.Weights = new[] { 0.5f, 1.5f };
            a.Parts = new Component[] { b, outsider };
            a.ByName["b"] = b;
            a.Counts[b] = 3;
            // Two targets in a known order, b then a, so the test can check each entry of the
            // combined delegate.
            a.OnBreak = b.Break;
            a.OnBreak += a.Break;
        }

        var copy = Templates.Instantiate(template);
        var ca = copy.GetComponent<Crate>()!;
        var cb = copy.Transform.Find("B")!.Entity.GetComponent<Crate>()!;

        Assert.Equal((2.5f, new Vector3(1, 2, 3), a.Turn, 1e-9, long.MaxValue, true, Finish.Gloss, (int?)7, "fragile"),
            (ca.Mass, ca.Size, ca.Turn, ca.Age, ca.Id, ca.Lit, ca.Finish, ca.Stock, ca.Label));
        // Hinge defines no Equals, so this compares its fields, the Door reference among them.
        Assert.Equal(a.Hinge, ca.Hinge);
        Assert.Same(outsider, ca.Hinge.Door);
        Assert.Equal(42, ca.Boxed);
        Assert.Same(cb, ca.Next);
        Assert.Same(cb.Transform, ca.Anchor);
        Assert.Same(look, ca.Look);
        Assert.NotSame(a.Stack, ca.Stack); // a readonly list is a new list too
        Assert.Equal(new object[] { cb, ca }, ca.Stack);
        Assert.NotSame(a.Weights, ca.Weights);
        Assert.Equal(a.Weights, ca.Weights);
        Assert.Equal(new Component[] { cb, outsider }, ca.Parts);
        Assert.Same(cb, ca.ByName["b"]);
        Assert.Equal(3, ca.Counts[cb]);
        // The template's crate must be gone as a key, not merely joined by the copied one.
        Assert.False(ca.Counts.ContainsKey(b));
        Assert.Equal(new object[] { cb, ca }, ca.OnBreak!.GetInvocationList().Select(d => d.Target!));
        // Redirecting the copy's delegate must leave the template's targets alone.
        Assert.Equal(new object[] { b, a }, a.OnBreak!.GetInvocationList().Select(d => d.Target!));
    }

    [Fact]
    public void A_copy_allocates_little_beyond_the_new_objects_themselves()
    {
        using var t = new TestWorld();
        const int n = 40;
        var look = new Bonkaroo.Engine.Rendering.Material(Color.White, "Crate");
        Entity template;
        using (Templates.BuildScope())
        {
            template = new Entity("Crates");
            Crate? previous = null;
            for (int i = 0; i < n; i++)
            {
                var e = new Entity("Crate");
                e.Transform.SetParent(template.Transform, false);
                var c = e.AddComponent<Crate>();
                c.Mass = i;
                c.Size = new Vector3(i);
                c.Hinge.Limit = i;
                // Links each crate to the one before it, so the copier has 39 references between
                // siblings to redirect; the first crate's Next is null.
                c.Next = previous;
                c.Look = look;
                c.Weights = new[] { 1f, 2f, 3f };
                c.Stack.Add(c);
                previous = c;
            }
        }

        // The same hierarchy made by hand: the entities, their components and the collections a copy must own.
        void ByHand()
        {
            var root = new Entity("Crates(Clone)");
            Crate? previous = null;
            for (int i = 0; i < n; i++)
            {
                var e = new Entity("Crate");
                e.Transform.SetParent(root.Transform, false);
                var c = e.AddComponent<Crate>();
                c.Mass = i;
                c.Size = new Vector3(i);
                c.Next = previous;
                c.Look = look;
                c.Weights = new[] { 1f, 2f, 3f };
                c.Stack.Add(c);
                // Crate's initializers have already made these dictionaries; making them again
                // counts the second set that a copy creates to replace them.
                c.ByName = new Dictionary<string, Crate>();
                c.Counts = new Dictionary<Crate, int>();
                // Allocates a real empty array, unlike Array.Empty, which returns a shared one.
                c.Parts = new Component[0];
                previous = c;
            }
        }

        long Bytes(Action make)
        {
            // The counter is cumulative for this thread and does not fall when garbage is
            // collected, so the difference is what make allocated. Clean-up comes after the second
            // reading and is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            make();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // ToArray takes a snapshot, so destroying roots cannot disturb the loop.
            foreach (var root in t.World.Roots.ToArray()) t.World.Destroy(root);
            t.Frames(1);
            return bytes;
        }

        // The first round compiles the copiers and grows the pooled maps and the world's lists.
        Bytes(() => Templates.Instantiate(template));
        Bytes(ByHand);
        // Both ways are measured only after a warm-up round each. The margin of 1024 bytes over 40
        // crates is about 25 bytes per crate, so two extra 24-byte boxes per crate (1920 bytes)
        // would fail.
        long copy = Bytes(() => Templates.Instantiate(template));
        long hand = Bytes(ByHand);
        // With reflection (a box per value field read and written) and a new map per copy this was 55 KB over.
        Assert.True(copy - hand <= 1024, $"a copy took {copy} bytes, building it by hand {hand}");
    }
}

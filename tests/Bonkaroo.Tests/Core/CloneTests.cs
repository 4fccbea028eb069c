using System.Numerics;
using Bonkaroo.Engine;
using Xunit;

namespace Bonkaroo.Tests.Core;

public class CloneTests
{
    [CopiedByValue]
    public sealed class Stats
    {
        public int Hits;
        public List<int> History = new();
    }

    public sealed class Door : Component
    {
        public int Opened;
        public void Open() => Opened++;
    }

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
        public Door? DoorSeenInAwake;
        [NotCopied] public string Cache = "fresh";

        protected override void Awake()
        {
            AwakeCount++;
            DoorSeenInAwake = Door;
        }
    }

    private static Entity BuildTemplate(Entity outside)
    {
        using var _ = Templates.BuildScope();
        var root = new Entity("Level");
        var sw = root.AddComponent<Switch>();
        var doorEntity = new Entity("Door") { Tag = "Glass", Layer = 5 };
        doorEntity.Transform.SetParent(root.Transform, false);
        doorEntity.Transform.LocalPosition = new Vector3(1, 2, 3);
        var door = doorEntity.AddComponent<Door>();
        var lamp = new Entity("Lamp");
        lamp.Transform.SetParent(doorEntity.Transform, false);
        lamp.SetActive(false);
        sw.Door = door;
        sw.Lamp = lamp;
        sw.Anchor = lamp.Transform;
        sw.Doors.Add(door);
        sw.DoorArray = new[] { door };
        sw.Outside = outside;
        sw.Stats.Hits = 3;
        sw.Stats.History.Add(1);
        sw.OnPress.AddListener(door.Open);
        sw.Cache = "template cache";
        return root;
    }

    [Fact]
    public void Copy_references_point_into_the_copy_and_the_template_is_untouched()
    {
        using var t = new TestWorld();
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
        Assert.Same(door, Assert.Single(sw.Doors));
        Assert.Same(door, Assert.Single(sw.DoorArray));
        Assert.Same(outside, sw.Outside);
        Assert.Equal(1, sw.AwakeCount);
        Assert.Equal("fresh", sw.Cache);
        Assert.False(lamp.ActiveSelf);
        Assert.Equal("Glass", door.Entity.Tag);
        Assert.Equal(5, door.Entity.Layer);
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
        holder.Transform.Position = new Vector3(0, 5, 0);

        var a = Templates.Instantiate(template, holder.Transform);
        var b = Templates.Instantiate(template, holder.Transform);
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
        FieldCopier.Copy(src, dst);

        Assert.Same(door, dst.Door);
        Assert.Equal(7, dst.Stats.Hits);
        Assert.NotSame(src.Stats, dst.Stats);
        Assert.Throws<ArgumentException>(() => FieldCopier.Copy(src, door));
    }
}

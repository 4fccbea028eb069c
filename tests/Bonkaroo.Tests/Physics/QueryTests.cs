/*
 * Checks the physics queries against scenes small enough to work out by hand: rays, sphere
 * overlaps, a sphere cast and closest points on each collider shape. Each test makes its own
 * fixture, places colliders and queries them without stepping the simulation, so a query has to
 * see shapes, layers and trigger flags as they were just set. The ray tests share one row of
 * boxes. The Phys alias is needed because inside this namespace the plain name Physics means the
 * namespace itself, not the engine's class.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Xunit;
using Phys = Bonkaroo.Engine.Physics.Physics;

namespace Bonkaroo.Tests.Physics;

public class QueryTests
{
    /// <summary>Unit boxes along +X at x = 2, 5 and 8, on layers 0, 8 and 9; the middle one can be a trigger.</summary>
    private static Entity[] Row(PhysicsFixture f, bool middleIsTrigger = false)
    {
        var boxes = new Entity[3];
        int[] layers = { 0, 8, 9 };
        for (int i = 0; i < 3; i++)
        {
            var e = new Entity($"Box{i}") { Layer = layers[i] };
            // The unit boxes' near faces are at x = 1.5, 4.5 and 7.5, which are the ray distances
            // expected from the origin.
            e.Transform.Position = new Vector3(2 + 3 * i, 0, 0);
            var c = e.AddComponent<BoxCollider>();
            c.IsTrigger = middleIsTrigger && i == 1;
            boxes[i] = e;
        }
        return boxes;
    }

    /// <summary>
    /// A mask has one bit per layer: -1 sets them all, ~1 clears bit 0 and so skips Box0, and 1
    /// &lt;&lt; 9 leaves just Box2's layer.
    /// </summary>
    [Theory]
    [InlineData(-1, "Box0", 1.5f)]
    [InlineData(~1, "Box1", 4.5f)]                 // the Default layer masked out
    [InlineData((1 << 9), "Box2", 7.5f)]
    public void RaycastFindsTheNearestHitOnTheMaskedLayers(int mask, string expected, float distance)
    {
        using var f = new PhysicsFixture();
        Row(f);
        // The direction has length 2 on purpose: the distance must still come back in metres (1.5,
        // not 0.75), so the query has to normalise it.
        Assert.True(Phys.Raycast(Vector3.Zero, new Vector3(2, 0, 0), out var hit, 100f, mask));
        Assert.Equal(expected, hit.Entity.Name);
        Assert.Equal(distance, hit.Distance, 0.001f);
        Assert.Equal(new Vector3(distance, 0, 0), hit.Point);
        Assert.Equal(-1f, hit.Normal.X, 0.001f);
        // The row's boxes are bare colliders with no body, so a hit on one reports no Rigidbody.
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void RaycastRespectsDistanceTriggersAndStartingInside()
    {
        using var f = new PhysicsFixture();
        Row(f, middleIsTrigger: true);
        // Box0's face is at 1.5, so a ray of 1.4 ends just short of it.
        Assert.False(Phys.Raycast(Vector3.Zero, Vector3.UnitX, out _, 1.4f));
        // Starting at 3.5, past Box0's far face at 2.5, makes the trigger Box1 the first thing
        // ahead; the two calls differ just in whether triggers count.
        Assert.True(Phys.Raycast(new Vector3(3.5f, 0, 0), Vector3.UnitX, out var hit, 100f, Phys.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("Box1", hit.Entity.Name);
        Assert.True(Phys.Raycast(new Vector3(3.5f, 0, 0), Vector3.UnitX, out hit, 100f, Phys.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Box2", hit.Entity.Name);
        // Starting inside Box0: it is not reported.
        Assert.True(Phys.Raycast(new Vector3(2, 0, 0), Vector3.UnitX, out hit, 100f, Phys.AllLayers, QueryTriggerInteraction.Ignore));
        // Box1 is a trigger and ignored here, so the next solid box along the ray is Box2.
        Assert.Equal("Box2", hit.Entity.Name);
    }

    [Fact]
    public void RaycastAllFillsTheBufferNearestFirst()
    {
        using var f = new PhysicsFixture();
        Row(f);
        var buffer = new RaycastHit[8];
        Assert.Equal(3, Phys.RaycastAll(Vector3.Zero, Vector3.UnitX, buffer));
        Assert.Equal(new[] { "Box0", "Box1", "Box2" }, buffer.Take(3).Select(h => h.Entity.Name));
        var small = new RaycastHit[2];
        // A buffer too small for the hits caps the returned count at its length and must keep the
        // nearest ones, not whichever were found first.
        Assert.Equal(2, Phys.RaycastAll(Vector3.Zero, Vector3.UnitX, small));
        Assert.Equal(new[] { "Box0", "Box1" }, small.Select(h => h.Entity.Name));
    }

    [Fact]
    public void OverlapSphereCountsCollidersIntoTheBuffer()
    {
        using var f = new PhysicsFixture();
        // Balls of radius 0.5 every 2 m along X, one of them a trigger, one on another layer.
        for (int i = 0; i < 6; i++)
        {
            var e = f.Ball(new Vector3(2 * i, 0, 0), name: $"B{i}");
            e.GetComponent<Rigidbody>()!.UseGravity = false;
            // B1 and B2 are changed after they are created, so the query must go by the current
            // trigger flag and layer.
            if (i == 1) e.GetComponent<Collider>()!.IsTrigger = true;
            if (i == 2) e.Layer = 7;
        }
        var results = new Collider[10];
        // Radius 4.6 around the origin reaches balls 0, 1 and 2 (surface at 3.5) but not 3 (surface at 5.5).
        Assert.Equal(3, Phys.OverlapSphereNonAlloc(Vector3.Zero, 4.6f, results));
        // Sorted by name because this test checks which colliders are found, not their order.
        Assert.Equal(new[] { "B0", "B1", "B2" }, results.Take(3).Select(c => c.Entity.Name).OrderBy(n => n));
        // The call above counted the trigger B1 by default; Ignore drops it and leaves B0 and B2,
        // while the mask below drops B2 and leaves B0 and B1.
        Assert.Equal(2, Phys.OverlapSphereNonAlloc(Vector3.Zero, 4.6f, results, Phys.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal(2, Phys.OverlapSphereNonAlloc(Vector3.Zero, 4.6f, results, ~(1 << 7)));
        var two = new Collider[2];
        // Radius 100 reaches all six balls, but the count is what was written to the buffer, not
        // the total.
        Assert.Equal(2, Phys.OverlapSphereNonAlloc(Vector3.Zero, 100f, two));
        // The nearest surface, B0's top at y = 0.5, is 9.5 m from this centre, so nothing is found
        // and the count is 0.
        Assert.Equal(0, Phys.OverlapSphereNonAlloc(new Vector3(0, 10, 0), 1f, results));
    }

    [Fact]
    public void SphereCastStopsWhereTheSphereFirstTouches()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        // The distance is how far the centre travels: from y = 5 it stops at 0.5, one radius above
        // the floor, giving 4.5, while the hit point lies on the floor itself.
        Assert.True(Phys.SphereCast(new Vector3(0, 5, 0), 0.5f, Vector3.UnitY * -1, out var hit, 20f));
        Assert.Equal(4.5f, hit.Distance, 0.01f);
        Assert.Equal(1f, hit.Normal.Y, 0.01f);
        Assert.Equal(0f, hit.Point.Y, 0.01f);
    }

    /// <summary>
    /// The columns are shape, position, degrees about Z, uniform scale, query point and expected
    /// point, in the order of the test's parameters.
    /// </summary>
    public static IEnumerable<object[]> ClosestPointCases()
    {
        // shape, entity pose, query point, expected
        yield return new object[] { "box", new Vector3(0, 0, 0), 0f, 1f, new Vector3(3, 0.2f, 0), new Vector3(0.5f, 0.2f, 0) };
        // Turned by 45 degrees, the unit box points a corner along X, at half its diagonal:
        // sqrt(0.5), about 0.707.
        yield return new object[] { "box", new Vector3(0, 0, 0), 45f, 1f, new Vector3(3, 0, 0), new Vector3(MathF.Sqrt(0.5f), 0, 0) };
        // Scaled by 2 around x = 1, the box spans x 0 to 2 and y -1 to 1, so (0, 5, 0) clamps to
        // (0, 1, 0).
        yield return new object[] { "box", new Vector3(1, 0, 0), 0f, 2f, new Vector3(0, 5, 0), new Vector3(0, 1, 0) };
        yield return new object[] { "box", new Vector3(0, 0, 0), 0f, 1f, new Vector3(0.1f, 0.2f, 0.3f), new Vector3(0.1f, 0.2f, 0.3f) }; // inside
        // The expected z of 1 is the default radius 0.5 times the scale 2.
        yield return new object[] { "sphere", new Vector3(0, 2, 0), 0f, 2f, new Vector3(0, 2, 5), new Vector3(0, 2, 1) };
        // The height of 2 includes the caps, so the straight side runs from y = -0.5 to 0.5; 0.3
        // falls on it and the nearest point is straight across at the radius.
        yield return new object[] { "capsule", new Vector3(0, 0, 0), 0f, 1f, new Vector3(2, 0.3f, 0), new Vector3(0.5f, 0.3f, 0) };
        yield return new object[] { "capsule", new Vector3(0, 0, 0), 0f, 1f, new Vector3(0, 4, 0), new Vector3(0, 1, 0) };
        yield return new object[] { "capsule", new Vector3(0, 0, 0), 90f, 1f, new Vector3(4, 0, 0), new Vector3(1, 0, 0) }; // turned about Z onto X
    }

    [Theory]
    [MemberData(nameof(ClosestPointCases))]
    public void ClosestPointOnEachShape(string shape, Vector3 position, float zDegrees, float scale, Vector3 query, Vector3 expected)
    {
        using var f = new PhysicsFixture();
        var e = new Entity(shape);
        e.Transform.Position = position;
        e.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zDegrees * MathF.PI / 180f);
        e.Transform.LocalScale = new Vector3(scale);
        Collider c = shape switch
        {
            "box" => e.AddComponent<BoxCollider>(),
            "sphere" => e.AddComponent<SphereCollider>(),
            _ => e.AddComponent<CapsuleCollider>(),
        };
        // Sets the dimensions the capsule cases are worked out from, so they don't depend on the
        // component's defaults.
        if (c is CapsuleCollider cap)
        {
            cap.Radius = 0.5f;
            cap.Height = 2f;
        }
        var p = c.ClosestPoint(query);
        Assert.True(Vector3.Distance(expected, p) < 1e-4f, $"expected {expected}, got {p}");
        // The point must lie in the world bounds; the second test lets a surface point miss them
        // by rounding, up to 1e-4.
        Assert.True(c.Bounds.Contains(p) || Vector3.Distance(p, Vector3.Clamp(p, c.Bounds.Min, c.Bounds.Max)) < 1e-4f);
        // The static form takes the pose as arguments; given the entity's own pose it must agree
        // with the collider's method.
        Assert.True(Vector3.Distance(Phys.ClosestPoint(query, c, position, e.Transform.Rotation), p) < 1e-4f);
    }
}

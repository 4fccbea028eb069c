/*
 * Checks transforms in a hierarchy: what SetParent keeps, how a parent's move reaches its
 * descendants, and which way Euler angles turn. Expected positions are worked out by hand and
 * compared through Near, because rotations bring in rounding errors.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Xunit;

namespace Bonkaroo.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose(bool worldPositionStays)
    {
        using var t = new TestWorld();
        var parent = new Entity("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = VectorMath.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new Entity("child").Transform;
        child.Position = new Vector3(1, 2, 3);
        child.Rotation = VectorMath.Euler(0, 0, 30);

        // The child's pose was set while it had no parent, so its world and local values are equal
        // here. The flag decides which of the two survives.
        child.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new Vector3(1, 2, 3), child.Position);
            Assert.True(VectorMath.Angle(VectorMath.Euler(0, 0, 30), child.Rotation) < 0.01f);
            // The parent doubles everything below it, so the child's local scale must have become
            // 0.5 to keep this at one.
            Near(Vector3.One, child.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), child.LocalPosition);
            // (1,2,3) scaled by 2 and turned 90° about Y: x' = z, z' = -x, then moved by the parent.
            Near(new Vector3(10 + 6, 4, -2), child.Position);
        }
        Assert.Same(parent, child.Parent);
        Assert.Contains(child, parent.Children);
    }

    [Fact]
    public void World_pose_follows_parent_moves_and_points_round_trip()
    {
        using var t = new TestWorld();
        var root = new Entity("root").Transform;
        var mid = new Entity("mid").Transform;
        var leaf = new Entity("leaf").Transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        mid.LocalPosition = new Vector3(0, 1, 0);
        leaf.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(0, 1, 1), leaf.Position);

        root.Position = new Vector3(5, 0, 0);
        root.Rotation = VectorMath.Euler(0, 90, 0); // +Z turns to +X
        // The leaf's offset (0,1,1) from the root turns to (1,1,0), and the root's 5 along X makes
        // it (6,1,0).
        Near(new Vector3(6, 1, 0), leaf.Position);
        Near(new Vector3(1, 0, 0), leaf.Forward);

        var p = new Vector3(3, -2, 7);
        Near(p, leaf.TransformPoint(leaf.InverseTransformPoint(p)));
        // The leaf is below the root, so this would close a loop in the hierarchy and must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(leaf));
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right: forward turns to +X
    [InlineData(-90, 0, 0, 0, 1, 0)]   // pitch up: forward turns to +Y
    [InlineData(0, 0, 90, 0, 0, 1)]    // roll leaves forward alone
    public void Euler_angles_turn_forward_the_usual_way(float x, float y, float z, float fx, float fy, float fz)
    {
        var q = VectorMath.Euler(x, y, z);
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, q));
        // Different angle triples can describe the same turn, so the angles are turned back into a
        // rotation and the rotations are compared.
        var back = VectorMath.Euler(VectorMath.ToEuler(q));
        Assert.True(VectorMath.Angle(q, back) < 0.01f);
    }
}

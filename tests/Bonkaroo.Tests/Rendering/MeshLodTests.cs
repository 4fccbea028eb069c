/*
 * Checks how round meshes give way to coarser ones as their radius on screen shrinks. The first
 * test covers the segment count that Mesh.LodSegments picks, the second the meshes ForScreenRadius
 * returns for spheres and capsules, and the third the meshes it has to hand back as they are.
 */
using System.Numerics;
using Bonkaroo.Engine.Rendering;
using Xunit;

namespace Bonkaroo.Tests.Rendering;

public class MeshLodTests
{
    [Fact]
    public void Segments_grow_with_the_screen_radius_and_keep_the_silhouette_within_tolerance()
    {
        // The radii are tried in ascending order, so comparing with the previous count is enough
        // to show that growing never costs segments.
        int previous = 0;
        foreach (float px in new[] { 0.5f, 2f, 5f, 10f, 20f, 40f, 80f, 400f })
        {
            int n = Mesh.LodSegments(32, px);
            Assert.InRange(n, Mesh.LodMinSegments, 32);
            Assert.True(n >= previous, $"fewer segments at {px} px than at a smaller size");
            previous = n;
            // Either full detail, or the chord sag r(1 - cos(pi/n)) stays under the tolerance.
            if (n < 32) Assert.True(px * (1 - MathF.Cos(MathF.PI / n)) <= Mesh.LodTolerancePixels + 1e-4f, $"{n} segments sag too far at {px} px");
        }
        Assert.Equal(Mesh.LodMinSegments, Mesh.LodSegments(32, 1f));
        Assert.Equal(32, Mesh.LodSegments(32, 400f));
        Assert.Equal(32, Mesh.LodSegments(32, float.PositiveInfinity)); // camera inside or at the near plane
        Assert.Equal(6, Mesh.LodSegments(6, 1f));                       // already coarser than the floor
    }

    [Fact]
    public void Small_spheres_and_capsules_get_cached_coarser_copies_of_the_same_shape()
    {
        var sphere = Mesh.Sphere;
        var far = sphere.ForScreenRadius(3f);
        Assert.NotSame(sphere, far);
        // Same compares references: the second request must return the mesh built by the first,
        // not an equal one built again.
        Assert.Same(far, sphere.ForScreenRadius(3f));
        Assert.Same(sphere, sphere.ForScreenRadius(500f));
        Assert.True(far.TriangleCount < sphere.TriangleCount / 4, $"{far.TriangleCount} triangles is not much coarser than {sphere.TriangleCount}");
        Assert.True(far.IsReadOnly);
        Assert.Equal(sphere.Bounds.Size.X, far.Bounds.Size.X, 3);

        var limb = Mesh.CreateCapsule(0.06f, 0.4f, 20);
        var small = limb.ForScreenRadius(4f);
        Assert.Equal(Mesh.LodMinSegments, small.RoundSegments);
        Assert.Equal(limb.Bounds.Size.Y, small.Bounds.Size.Y, 4);
        Assert.Equal(limb.Bounds.Size.X, small.Bounds.Size.X, 4);
    }

    [Fact]
    public void Other_meshes_and_edited_round_ones_are_never_replaced()
    {
        Assert.Same(Mesh.Box, Mesh.Box.ForScreenRadius(1f));
        var edited = Mesh.CreateSphere(1f, 32, 16);
        var v = edited.Vertices;
        // Moving one vertex leaves a shape that a regenerated sphere would lose, so after
        // MarkChanged the mesh counts zero round segments and is kept even at 1 px.
        v[0] += new Vector3(0, 0.5f, 0);
        edited.MarkChanged();
        Assert.Equal(0, edited.RoundSegments);
        Assert.Same(edited, edited.ForScreenRadius(1f));
        // Even an unedited clone stays itself, while Mesh.Sphere is already replaced at 3 px.
        var clone = Mesh.Sphere.Clone();
        Assert.Same(clone, clone.ForScreenRadius(1f));
    }
}

/*
 * Checks the merging of meshes in two steps: MeshCombiner.Combine bakes parts and their poses into
 * one mesh, and FoldStaticLeaves uses merging to draw small child entities from their parent. The
 * first group compares combined vertices, normals, winding, colours and coarser copies with values
 * worked out from the parts. The second builds a hierarchy with one child for each reason to be
 * folded or left alone. The last compares a finished arena target with the same body left
 * unfolded, triangle by triangle, and checks that the parts its blink animation needs are still
 * there.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.Levels;
using Xunit;

namespace Bonkaroo.Tests.Rendering;

public class MeshCombinerTests
{
    // ------------------------------------------------------------------ combining

    /// <summary>One triangle with uvs, and its normal set off the face on purpose (a smooth-shaded vertex).</summary>
    private static Mesh Tri()
    {
        // The corners wind so that the cross product of the edges is (0, 0, -1), the same as the
        // first vertex's normal. The other two normals lean away from the face, so an
        // implementation that recomputed normals from the face would be caught.
        var m = new Mesh("Tri");
        m.SetData(
            new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0) },
            new[] { Vector3.Normalize(new Vector3(0, 0, -1)), Vector3.Normalize(new Vector3(1, 1, -1)), Vector3.Normalize(new Vector3(0, 1, -2)) },
            new[] { 0, 1, 2 },
            new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0) });
        return m;
    }

    /// <summary>
    /// Each pose tests something different: a plain move, a rotation, an uneven scale that bends
    /// normals if they are treated like positions, and a mirror that turns the winding round.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Poses => new()
    {
        { "moved", Matrix4x4.CreateTranslation(0.3f, -1.2f, 2f) },
        { "turned", Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.4f, 1.9f) * Matrix4x4.CreateTranslation(1, 0, 0) },
        { "squashed", Matrix4x4.CreateScale(0.35f, 1f, 2.5f) * Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.07f, 0) },
        { "mirrored", Matrix4x4.CreateScale(-1f, 0.8f, 1f) * Matrix4x4.CreateRotationY(0.5f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_part_is_moved_into_the_combined_space_with_its_normals_uvs_winding_and_bounds(string pose, Matrix4x4 m)
    {
        var tri = Tri();
        var shifted = Matrix4x4.CreateTranslation(0, 0, 5);
        // The box goes first so that the triangle's vertices and indices have to be shifted by the
        // box's vertex count; at offset zero a missing shift would not show.
        var c = MeshCombiner.Combine(new[] { new MeshCombiner.Part(Mesh.Box, shifted), new MeshCombiner.Part(tri, m) });
        int o = Mesh.Box.VertexCount;
        Assert.Equal(o + 3, c.VertexCount);
        Assert.Equal(Mesh.Box.TriangleCount + 1, c.TriangleCount);

        for (int i = 0; i < 3; i++)
        {
            Assert.True(Vector3.Distance(Vector3.Transform(tri.Vertices[i], m), c.Vertices[o + i]) < 1e-5f, pose);
            Assert.Equal(tri.Uvs![i], c.Uvs![o + i]);
            // Normals as the draw matrix's normal matrix gives them, lengths too: the shader interpolates them as given.
            Matrix4x4.Invert(m, out var inverse);
            // The normal matrix is the transposed inverse, so a scale of 0.35, 1, 2.5 multiplies a
            // normal by 2.86, 1, 0.4. The result is compared without normalising, as its length
            // has to survive too.
            Assert.True(Vector3.Distance(Vector3.TransformNormal(tri.Normals[i], Matrix4x4.Transpose(inverse)), c.Normals[o + i]) < 1e-5f, pose);
            // The outline is pushed along the part's own welded normal, as its draw matrix would have moved it.
            var push = Vector3.TransformNormal(Mesh.WeldedNormals(tri.Vertices, tri.Normals, tri.Triangles)[i], m);
            // Unlike the shading normal, the outline push goes through the pose itself, so it
            // stretches with the part as a position would.
            Assert.True(Vector3.Distance(push, c.OutlineNormals![o + i]) < 1e-5f, pose);
        }
        // The first vertex's normal is the face's: it must stay perpendicular to the moved face (a plain matrix
        // product leans it under a non-uniform scale) and on the side the moved winding faces.
        var t = c.Triangles;
        // Parts keep their order, so the last three indices belong to the triangle.
        int at = t.Length - 3;
        var a = c.Vertices[t[at]];
        // Under a mirroring pose the transformed corners, taken in their old order, give a cross
        // product opposite to the transformed normal. Combine therefore has to reverse the corner
        // order there, and the sign check below fails if it doesn't.
        var face = Vector3.Cross(c.Vertices[t[at + 1]] - a, c.Vertices[t[at + 2]] - a);
        var n0 = Vector3.Normalize(c.Normals[o]);
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(face), n0)) > 0.9999f, $"{pose}: the face normal is no longer perpendicular");
        Assert.True(Vector3.Dot(face, n0) > 0f, $"{pose}: the triangle faces away from its normal");
        // Checked as a range because a mirrored part may list its corners in another order.
        Assert.All(new[] { t[at], t[at + 1], t[at + 2] }, i => Assert.InRange(i, o, o + 2));

        // The box's part stays where its pose put it, and the bounds hold every moved vertex tightly.
        Assert.Equal(new Vector3(-0.5f, -0.5f, 4.5f), c.Vertices.Take(o).Aggregate(Vector3.Min));
        var min = c.Vertices.Aggregate(Vector3.Min);
        var max = c.Vertices.Aggregate(Vector3.Max);
        Assert.True(Vector3.Distance(min, c.Bounds.Min) < 1e-5f && Vector3.Distance(max, c.Bounds.Max) < 1e-5f, pose);
    }

    [Fact]
    public void Parts_without_colours_are_white_without_uvs_at_zero_and_normals_must_agree()
    {
        var coloured = new Mesh("Coloured");
        coloured.SetData(new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX }, new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            new[] { 0, 1, 2 }, colors: new[] { Color.FromHex("#FF0000"), Color.FromHex("#00FF00"), Color.FromHex("#0000FF") });
        // Each part lacks what the other has: the first has colours but no uvs, the triangle uvs
        // but no colours. Combine must fill the gaps, as the arrays run over all the vertices.
        var c = MeshCombiner.Combine(new[] { new MeshCombiner.Part(coloured, Matrix4x4.Identity), new MeshCombiner.Part(Tri(), Matrix4x4.Identity) });
        Assert.Equal(coloured.Colors, c.Colors!.Take(3));
        Assert.All(c.Colors!.Skip(3), col => Assert.Equal(Color.White, col));
        Assert.All(c.Uvs!.Take(3), uv => Assert.Equal(Vector2.Zero, uv));

        var flat = new Mesh("Flat");
        // Null normals are the case that has no filler value: next to a part that has normals,
        // Combine throws instead.
        flat.SetData(new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX }, null, new[] { 0, 1, 2 });
        Assert.Throws<ArgumentException>(() => MeshCombiner.Combine(new[] { new MeshCombiner.Part(Tri(), Matrix4x4.Identity), new MeshCombiner.Part(flat, Matrix4x4.Identity) }));
    }

    [Fact]
    public void The_same_parts_give_one_shared_read_only_mesh()
    {
        var tri = Tri();
        // Makes a new array on each call, so a match can only come from comparing the meshes and
        // poses inside it.
        MeshCombiner.Part[] Parts(float x) => new[] { new MeshCombiner.Part(Mesh.Sphere, Matrix4x4.Identity), new MeshCombiner.Part(tri, Matrix4x4.CreateTranslation(x, 0, 0)) };
        var a = MeshCombiner.CombineShared(Parts(1f));
        Assert.Same(a, MeshCombiner.CombineShared(Parts(1f)));
        Assert.NotSame(a, MeshCombiner.CombineShared(Parts(2f)));
        // The same mesh goes to each caller with equal parts, so an edit by one would show up for
        // the others.
        Assert.True(a.IsReadOnly);
    }

    [Fact]
    public void A_combined_mesh_of_round_parts_gets_coarser_copies_part_by_part()
    {
        // Both spheres have the same 24 by 14 segments and differ only in radius, so a difference
        // in how coarse they become can only come from their size on screen.
        var big = Mesh.CreateSphere(0.155f, 24, 14);
        var small = Mesh.CreateSphere(0.028f, 24, 14);
        var box = Mesh.CreateBox(new Vector3(0.1f));
        var parts = new[]
        {
            new MeshCombiner.Part(big, Matrix4x4.Identity),
            new MeshCombiner.Part(small, Matrix4x4.CreateTranslation(0, -0.01f, 0.15f)),
            new MeshCombiner.Part(box, Matrix4x4.CreateTranslation(0, 0.2f, 0)),
        };
        var c = MeshCombiner.Combine(parts);
        Assert.True(c.HasLods);
        Assert.Same(c, c.ForScreenRadius(1000f));

        // The combined mesh's half extents, whole, are taken to cover 12 pixels. A part gets its
        // share by its own posed extents: one a fifth as large counts as 12 / 5 = 2.4 pixels and
        // is picked as coarse as it would be alone at that size.
        float px = 12f, whole = c.Bounds.Extents.Length();
        var lod = c.ForScreenRadius(px);
        Assert.NotSame(c, lod);
        Assert.Same(lod, c.ForScreenRadius(px));
        // Each round part as coarse as it would be drawn alone at its own size on screen; the box as it is.
        int expected = parts.Sum(p => p.Mesh.ForScreenRadius(px * p.Mesh.Bounds.Transformed(p.Pose).Extents.Length() / whole).TriangleCount);
        Assert.Equal(expected, lod.TriangleCount);
        Assert.True(lod.TriangleCount < c.TriangleCount);

        // A box has no coarser copies, so combining only boxes gives nothing to step down to.
        Assert.False(MeshCombiner.Combine(new[] { new MeshCombiner.Part(box, Matrix4x4.Identity) }).HasLods);
    }

    // ------------------------------------------------------------------ folding leaves

    private sealed class Holder : Component
    {
        /// <summary>
        /// Another component can hold on to a leaf directly, as here, or through a renderer in a
        /// list, as below; both must keep that leaf from being folded away, or the reference would
        /// point at something no longer drawn.
        /// </summary>
        public Entity? Held;
        public List<MeshRenderer> Renderers = new();
    }

    /// <summary>
    /// Takes the parent's layer because leaves on another layer aren't folded, and attaches without
    /// keeping the world pose, so the position and scale given are local ones.
    /// </summary>
    private static Entity Leaf(Entity parent, string name, Mesh mesh, Material m, Vector3 at, Vector3? scale = null)
    {
        var e = new Entity(name) { Layer = parent.Layer };
        e.Transform.SetParent(parent.Transform, false);
        e.Transform.LocalPosition = at;
        e.Transform.LocalScale = scale ?? Vector3.One;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
        return e;
    }

    /// <summary>
    /// Gives positions in world space, so that vertices can be compared whichever entity draws
    /// them.
    /// </summary>
    private static Vector3[] WorldVertices(MeshRenderer r) => r.Mesh!.Vertices.Select(v => Vector3.Transform(v, r.Transform.LocalToWorldMatrix)).ToArray();

    [Fact]
    public void Only_static_unreferenced_leaves_fold_one_renderer_per_material()
    {
        var world = new World(5);
        world.MakeCurrent();
        var red = new Material(Color.FromHex("#FF0000"), "Red");
        var blue = new Material(Color.FromHex("#0000FF"), "Blue");
        Entity root;
        Entity a, b, c, held, listed, animated, lit, busy, parentOfOne, unshadowed, otherLayer;
        Vector3[] before;
        using (Templates.BuildScope())
        {
            root = new Entity("Root") { Layer = 3 };
            // The root is moved and turned so that baking leaves in world space, and not in the
            // root's own, would put them visibly in the wrong place.
            root.Transform.LocalPosition = new Vector3(1, 2, 3);
            root.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
            a = Leaf(root, "A", Mesh.Sphere, red, new Vector3(0, 0.2f, 0));
            b = Leaf(root, "B", Mesh.Box, red, new Vector3(0.1f, 0, 0), new Vector3(0.3f, 1, 2));
            c = Leaf(root, "C", Mesh.Capsule, blue, Vector3.Zero);
            held = Leaf(root, "Held", Mesh.Box, red, Vector3.One);
            listed = Leaf(root, "Listed", Mesh.Box, red, Vector3.One);
            animated = Leaf(root, "Animated", Mesh.Box, red, Vector3.One);
            lit = Leaf(root, "Own Colour", Mesh.Box, red, Vector3.One);
            lit.GetComponent<MeshRenderer>()!.Material.Color = Color.White; // its own copy: recoloured alone
            busy = Leaf(root, "Busy", Mesh.Box, red, Vector3.One);
            // A second component means the entity does more than draw, so it must stay.
            busy.AddComponent<Holder>();
            parentOfOne = Leaf(root, "Parent", Mesh.Box, red, Vector3.One);
            // The pupil is a leaf of Parent and not of the root, so it folds one level up, onto
            // Parent.
            Leaf(parentOfOne, "Pupil", Mesh.Sphere, blue, new Vector3(0, 0, 0.5f));
            unshadowed = Leaf(root, "No Shadow", Mesh.Box, red, Vector3.Zero);
            // Folds, but can't join the red renderer: one renderer has a single shadow setting for
            // all of its triangles.
            unshadowed.GetComponent<MeshRenderer>()!.ShadowCasting = false;
            otherLayer = Leaf(root, "Other Layer", Mesh.Box, red, Vector3.One);
            otherLayer.Layer = 5;

            var holder = root.AddComponent<Holder>();
            holder.Held = held;
            holder.Renderers.Add(listed.GetComponent<MeshRenderer>()!);
            var player = root.AddComponent<AnimationPlayer>();
            // The clip finds its target by name, so folding this leaf would leave the scale keys
            // with nothing to move.
            player.Clip = new AnimationClip("Wobble", 1f).AddScaleKey("Animated", 0f, Vector3.One).AddScaleKey("Animated", 1f, new Vector3(2f));
            // Taken before folding, A first and then B, which is the order the combined mesh is
            // expected to keep.
            before = WorldVertices(a.GetComponent<MeshRenderer>()!).Concat(WorldVertices(b.GetComponent<MeshRenderer>()!)).ToArray();
        }

        // A, B (one red renderer), C (blue, its own mesh), the pupil onto its parent and the unshadowed box alone.
        Assert.Equal(5, MeshCombiner.FoldStaticLeaves(root));

        var names = root.Transform.Children.Select(t => t.Entity.Name).ToArray();
        Assert.Equal(new[] { "Held", "Listed", "Animated", "Own Colour", "Busy", "Parent", "Other Layer" }, names);
        Assert.Empty(parentOfOne.Transform.Children);
        // Parent keeps its own red box and gains a second renderer for the blue pupil.
        Assert.Equal(2, parentOfOne.GetComponents<MeshRenderer>().Length);

        var own = root.GetComponents<MeshRenderer>();
        Assert.Equal(3, own.Length);
        var redOne = Assert.Single(own, r => r.SharedMaterial == red && r.ShadowCasting);
        // C and the unshadowed box are each alone in their group and sit at the root's origin with
        // no scale, so there is nothing to bake and the original mesh is kept.
        Assert.Same(Mesh.Capsule, Assert.Single(own, r => r.SharedMaterial == blue).Mesh);
        Assert.Same(Mesh.Box, Assert.Single(own, r => !r.ShadowCasting).Mesh);
        // The folded pieces are drawn where they were, from the root's pose.
        var after = WorldVertices(redOne);
        Assert.Equal(before.Length, after.Length);
        // Compared index by index, which checks both the baked positions and the order of the
        // parts.
        for (int i = 0; i < before.Length; i++) Assert.True(Vector3.Distance(before[i], after[i]) < 1e-4f, $"vertex {i} moved");
        _ = c;
    }

    // ------------------------------------------------------------------ the arena's targets

    /// <summary>Every triangle drawn under the root, in world space, by material name: what a player sees of it.</summary>
    private static List<string> Drawn(Entity root)
    {
        var tris = new List<string>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var m = r.Transform.LocalToWorldMatrix;
            var v = r.Mesh!.Vertices;
            var t = r.Mesh.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                var p = new[] { v[t[i]], v[t[i + 1]], v[t[i + 2]] }.Select(x => Vector3.Transform(x, m)).ToArray();
                var face = Vector3.Cross(p[1] - p[0], p[2] - p[0]);
                // Rotated so the smallest corner leads: the same triangle in the same winding compares equal.
                var q = p.Select(Round).ToArray();
                int lead = Enumerable.Range(0, 3).OrderBy(k => q[k], StringComparer.Ordinal).First();
                // Starting from the smallest corner and going round keeps the winding: B C A and A
                // B C give the same text, while A C B, the reversed triangle, doesn't.
                var s = string.Join(" ", Enumerable.Range(0, 3).Select(k => q[(lead + k) % 3]));
                // A triangle without area has no direction to normalise, so it gets a dash instead
                // of a normal made of NaN.
                tris.Add($"{r.SharedMaterial!.Name} {s} {(face.LengthSquared() > 1e-12f ? Round(Vector3.Normalize(face)) : "-")}");
            }
        }
        // Sorting makes the result independent of which renderer draws a triangle and when, while
        // duplicates stay in the list and so still count.
        tris.Sort(StringComparer.Ordinal);
        return tris;

        // + 0 turns a rounded -0 into 0.
        static string Round(Vector3 x) => $"{MathF.Round(x.X, 3) + 0f:F3},{MathF.Round(x.Y, 3) + 0f:F3},{MathF.Round(x.Z, 3) + 0f:F3}";
    }

    [Fact]
    public void A_folded_target_draws_the_same_triangles_and_keeps_its_eyes_for_the_blink()
    {
        var world = new World(6);
        world.MakeCurrent();
        Entity plain, folded;
        using (Templates.BuildScope())
        {
            var parent = new Entity("Level");
            // The unfolded twin must use the same preset as the folded target below, since the
            // comparison includes material names as well as positions.
            var ragdoll = RagdollBuilder.Build(RagdollKind.Standing, Vector3.Zero, Quaternion.Identity, CharacterSkin.Presets[2], "Body");
            plain = ragdoll.Entity;
            plain.Transform.SetParent(parent.Transform, false);
            folded = ArenaCharacter.Build(parent.Transform, Vector3.Zero, 0f, skin: 2).Entity;
            // Same pose for both: the target's anchor turns its body round to face the player.
            plain.Transform.SetParent(folded.Transform.Find("Sway/Hop")!, false);
        }
        var body = folded.Transform.Find("Sway/Hop/Body")!.Entity;
        // Equal lists mean that folding lost, added, moved, flipped or repainted no triangle, to
        // three decimals.
        Assert.Equal(Drawn(plain), Drawn(body));

        // Only the eyes are left as entities of their own, the pupils drawn by them, the blink's paths intact.
        var head = body.Transform.Find("Head")!;
        var leaves = new List<string>();
        void Walk(Transform t)
        {
            // Counts entities that have no children and nothing but mesh renderers, the kind that
            // folding is meant to remove unless something refers to them.
            if (t.ChildCount == 0 && t.Entity.Components.All(c => c is MeshRenderer)) leaves.Add(t.Name);
            foreach (var ch in t.Children) Walk(ch);
        }
        Walk(body.Transform);
        Assert.Equal(new[] { "EyeLeft", "EyeRight" }, leaves);
        // The blink clip addresses its targets by path from the head, so an eye that was folded
        // away or renamed would fail here.
        foreach (var curve in ArenaCharacter.BlinkClip.Curves) Assert.NotNull(head.Find(curve.Path));
        // Two renderers on each eye: its own and the one for the pupil folded onto it, so the
        // pupil follows when the eye is animated.
        Assert.All(new[] { "EyeLeft", "EyeRight" }, eye => Assert.Equal(2, head.Find(eye)!.Entity.GetComponents<MeshRenderer>().Length));
    }
}

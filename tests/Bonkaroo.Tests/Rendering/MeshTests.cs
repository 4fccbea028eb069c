/*
 * Checks the geometry of the built-in mesh shapes and the rules for editing a mesh. One theory
 * runs the table of closed shapes through the same checks of array lengths, bounds, volume,
 * winding and normals, with expected volumes from the two formulas below the table; flat shapes
 * have their own theory, since they enclose nothing. The remaining tests cover shared read-only
 * meshes against clones, rejected SetData input and recalculated normals. Vectors are compared
 * through AssertNear.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Xunit;

namespace Bonkaroo.Tests.Rendering;

public class MeshTests
{
    /// <summary>Closed primitives: name, mesh, expected size of the bounds, expected volume, smooth normals.</summary>
    public static TheoryData<string, Func<Mesh>, Vector3, float, bool> ClosedMeshes => new()
    {
        { "Box", () => Mesh.Box, Vector3.One, 1f, false },
        { "CreateBox", () => Mesh.CreateBox(new Vector3(2, 0.5f, 3)), new Vector3(2, 0.5f, 3), 3f, false },
        { "Sphere", () => Mesh.Sphere, Vector3.One, MathF.PI / 6f, true },
        { "Capsule", () => Mesh.Capsule, new Vector3(1, 2, 1), CapsuleVolume(0.5f, 2f), true },
        { "CreateCapsule thin limb", () => Mesh.CreateCapsule(0.12f, 0.8f, 16), new Vector3(0.24f, 0.8f, 0.24f), CapsuleVolume(0.12f, 0.8f), true },
        { "CreateCapsule shorter than its caps", () => Mesh.CreateCapsule(0.5f, 0.6f, 16), Vector3.One, MathF.PI / 6f, true },
        { "Cylinder", () => Mesh.Cylinder, new Vector3(1, 2, 1), MathF.PI * 0.25f * 2f, true },
        { "RoundedBox", () => Mesh.CreateRoundedBox(new Vector3(2, 1, 1), 0.2f, 4), new Vector3(2, 1, 1), RoundedBoxVolume(new Vector3(2, 1, 1), 0.2f), true },
    };

    /// <summary>
    /// A cylinder of height h - 2r plus one whole sphere made of the two caps: r = 0.5 and h = 2
    /// give 0.785 + 0.524 = 1.309. It needs h &gt;= 2r, as the cylinder term turns negative below
    /// that; the 0.6 tall capsule of radius 0.5 therefore expects a plain sphere's volume.
    /// </summary>
    private static float CapsuleVolume(float r, float h) => MathF.PI * r * r * (h - 2 * r) + 4f / 3f * MathF.PI * r * r * r;

    private static float RoundedBoxVolume(Vector3 s, float r)
    {
        // c is the inner box left after taking r off each side. Around it lie six slabs of
        // thickness r, twelve quarter cylinders that pair up into one full cylinder per axis, and
        // eight corner pieces that form one sphere. For size (2, 1, 1) and r = 0.2, c is (1.6,
        // 0.6, 0.6) and the sum is 0.576 + 0.912 + 0.352 + 0.034 = 1.87.
        var c = s - new Vector3(2 * r);
        return c.X * c.Y * c.Z + 2 * r * (c.X * c.Y + c.Y * c.Z + c.X * c.Z) + MathF.PI * r * r * (c.X + c.Y + c.Z) + 4f / 3f * MathF.PI * r * r * r;
    }

    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void Closed_meshes_are_consistent_and_face_outwards(string name, Func<Mesh> make, Vector3 size, float volume, bool smooth)
    {
        var m = make();
        Assert.Null(m.Validate());
        Assert.True(m.TriangleCount > 0 && m.Triangles.Length == m.TriangleCount * 3, name);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Uvs!.Length);
        Assert.True(m.VertexCount <= ushort.MaxValue, "fits 16-bit indices");
        AssertNear(Vector3.Zero, m.Bounds.Center, 1e-4f);
        AssertNear(size, m.Bounds.Size, 2e-3f);

        // Signed volume through the divergence theorem: it is the real volume only when the surface is closed
        // and every triangle is wound outwards; inside-out faces subtract, holes leave it off.
        float signed = 0;
        var v = m.Vertices;
        var tri = m.Triangles;
        for (int i = 0; i < tri.Length; i += 3)
            signed += Vector3.Dot(v[tri[i]], Vector3.Cross(v[tri[i + 1]], v[tri[i + 2]])) / 6f;
        // Flat facets with their corners on a curved surface cut inside it, so a round mesh may
        // fall up to 8% short of the exact volume, while the upper side leaves only 0.5% for
        // rounding.
        Assert.InRange(signed, volume * 0.92f, volume * 1.005f);

        for (int i = 0; i < tri.Length; i += 3)
        {
            var a = v[tri[i]];
            var face = Vector3.Cross(v[tri[i + 1]] - a, v[tri[i + 2]] - a);
            if (face.LengthSquared() < 1e-14f) continue; // pole slivers
            // Comparing the face direction with the centroid works because these shapes are convex
            // and centred on the origin; a concave or shifted mesh could fail it with correct
            // winding.
            var centroid = (a + v[tri[i + 1]] + v[tri[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{name}: triangle {i / 3} faces inwards");
            for (int k = 0; k < 3; k++)
            {
                var n = m.Normals[tri[i + k]];
                Assert.Equal(1f, n.Length(), 3);
                // Smooth normals lean away from their flat face, most of all on coarse shapes, so
                // up to about 72 degrees passes (cosine 0.3). Flat shaded boxes get under 3
                // degrees (cosine 0.999).
                Assert.True(Vector3.Dot(n, Vector3.Normalize(face)) > (smooth ? 0.3f : 0.999f), $"{name}: normal disagrees with its face");
            }
        }
    }

    [Fact]
    public void Round_shapes_have_smooth_normals_and_boxes_flat_ones()
    {
        var s = Mesh.Sphere;
        for (int i = 0; i < s.VertexCount; i++) AssertNear(Vector3.Normalize(s.Vertices[i]), s.Normals[i], 1e-4f);
        // A box corner is shared by three faces, each with its own copy and normal.
        var b = Mesh.Box;
        Assert.Equal(24, b.VertexCount);
        // Six faces of two triangles each make 36 indices, and four corners per face make the 24
        // vertices.
        Assert.Equal(36, b.Triangles.Length);
        // For a unit vector the absolute components add up to 1 only along an axis; a diagonal
        // such as (0.707, 0.707, 0) gives 1.414.
        foreach (var n in b.Normals) Assert.Equal(1f, MathF.Abs(n.X) + MathF.Abs(n.Y) + MathF.Abs(n.Z), 5);
    }

    [Theory]
    [InlineData("Plane", 10f, 0f, 10f, 0f, 1f, 0f)]
    [InlineData("Quad", 1f, 1f, 0f, 0f, 0f, -1f)]
    public void Flat_primitives_face_their_documented_way(string name, float sx, float sy, float sz, float nx, float ny, float nz)
    {
        var m = name == "Plane" ? Mesh.Plane : Mesh.Quad;
        var facing = new Vector3(nx, ny, nz);
        AssertNear(new Vector3(sx, sy, sz), m.Bounds.Size, 1e-4f);
        var v = m.Vertices;
        var tri = m.Triangles;
        // The winding is checked apart from the stored normals, since either can be flipped
        // without the other.
        for (int i = 0; i < tri.Length; i += 3)
            AssertNear(facing, Vector3.Normalize(Vector3.Cross(v[tri[i + 1]] - v[tri[i]], v[tri[i + 2]] - v[tri[i]])), 1e-4f);
        foreach (var n in m.Normals) AssertNear(facing, n, 1e-6f);
    }

    [Fact]
    public void Shared_primitives_are_read_only_and_clones_are_their_own()
    {
        Assert.Same(Mesh.Box, Mesh.Box);
        Assert.Throws<InvalidOperationException>(() => Mesh.Box.Vertices = new Vector3[3]);
        Assert.Throws<InvalidOperationException>(() => Mesh.Sphere.MarkChanged());

        var copy = Mesh.Box.Clone();
        Assert.NotEqual(Mesh.Box.Id, copy.Id);
        int version = copy.Version;
        copy.Vertices[0] += new Vector3(0, 5, 0);
        copy.MarkChanged();
        Assert.True(copy.Version > version);
        // Vertex 0 starts on the bottom at y = -0.5, so lifting it by 5 puts the top of the bounds
        // at 4.5. The shared box keeping 0.5 shows that the clone has its own vertex array.
        Assert.Equal(4.5f, copy.Bounds.Max.Y, 5); // bounds follow the edit
        Assert.Equal(0.5f, Mesh.Box.Bounds.Max.Y, 5);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 3 }, "outside")]
    [InlineData(new[] { 0, 1 }, "whole number")]
    public void SetData_rejects_inconsistent_arrays(int[] triangles, string message)
    {
        var m = new Mesh();
        // With three vertices the valid indices are 0 to 2, so 3 is outside, and two indices do
        // not make a triangle. The null normals are not what is rejected, as the message has to
        // name the triangles' problem.
        var ex = Assert.Throws<ArgumentException>(() => m.SetData(new Vector3[3], null, triangles));
        Assert.Contains(message, ex.Message);
        Assert.Throws<ArgumentException>(() => m.SetData(new Vector3[3], new Vector3[2], new[] { 0, 1, 2 }));
    }

    [Fact]
    public void RecalculateNormals_points_a_custom_mesh_outwards()
    {
        var m = Mesh.CreateSphere(2f, 12, 8);
        // Emptying the normals first means that what is checked below can only come from
        // RecalculateNormals.
        m.Normals = Array.Empty<Vector3>();
        m.RecalculateNormals();
        for (int i = 0; i < m.VertexCount; i++)
        {
            float d = Vector3.Dot(m.Normals[i], Vector3.Normalize(m.Vertices[i]));
            // A 12 by 8 sphere is coarse, so its normals may lean up to about 26 degrees from the
            // exact radial direction.
            Assert.True(d > 0.9f, $"vertex {i} at {m.Vertices[i]}: normal {m.Normals[i]}");
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tol) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}

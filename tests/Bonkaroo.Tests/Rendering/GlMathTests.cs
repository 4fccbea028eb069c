using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Desktop;
using Bonkaroo.Engine.Rendering;
using Xunit;

namespace Bonkaroo.Tests.Rendering;

/// <summary>The pure-maths half of the window backend (no window is opened).</summary>
public class GlMathTests
{
    [Fact]
    public void Shader_matrices_transform_column_vectors_like_the_engine_transforms_row_vectors()
    {
        // raylib reads a Matrix4x4 as the column-vector matrix with the same rows; GLSL then computes M * v.
        var model = Matrix4x4.CreateScale(2, 1, 0.5f) * Matrix4x4.CreateFromQuaternion(VectorMath.Euler(20, 40, 10)) * Matrix4x4.CreateTranslation(3, -1, 7);
        var m = GlMath.ToShader(model);
        var p = new Vector4(0.3f, -2f, 5f, 1f);
        var glsl = new Vector4(
            m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14 * p.W,
            m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24 * p.W,
            m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34 * p.W,
            m.M41 * p.X + m.M42 * p.Y + m.M43 * p.Z + m.M44 * p.W);
        var engine = Vector4.Transform(p, model);
        Assert.True(Vector4.Distance(engine, glsl) < 1e-4f, $"{engine} vs {glsl}");
    }

    [Fact]
    public void Normal_matrix_keeps_normals_perpendicular_under_uneven_scale()
    {
        var model = Matrix4x4.CreateScale(3, 0.5f, 1) * Matrix4x4.CreateFromQuaternion(VectorMath.Euler(0, 30, 45));
        var normal = Vector3.Normalize(new Vector3(1, 1, 0));
        var tangent = new Vector3(-1, 1, 0); // lies in the surface
        var n = Vector3.TransformNormal(normal, GlMath.NormalMatrix(model));
        var t = Vector3.TransformNormal(tangent, model);
        Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(n), Vector3.Normalize(t)), 4);
    }

    [Theory]
    [InlineData(1, 1, 1, false)]
    [InlineData(-1, 1, 1, true)]
    [InlineData(1, 1, -2, true)]
    [InlineData(-1, -1, 1, false)]
    public void Mirroring_matrices_are_detected(float sx, float sy, float sz, bool mirrors)
    {
        var m = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateFromQuaternion(VectorMath.Euler(10, 70, -30)) * Matrix4x4.CreateTranslation(5, 5, 5);
        Assert.Equal(mirrors, GlMath.Mirrors(m));
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]     // straight ahead
    [InlineData(0f, 0f, -5f, false)]    // behind
    [InlineData(0f, 0f, 0.2f, true)]    // straddles the near plane
    [InlineData(40f, 0f, 10f, false)]   // far off to the right
    [InlineData(6.5f, 0f, 10f, true)]   // just overlapping the right edge
    [InlineData(0f, 0f, 120f, false)]   // past the far plane
    public void Frustum_test_keeps_what_the_camera_can_see(float x, float y, float z, bool visible)
    {
        var proj = Camera.PerspectiveProjection(60f, 1f, 0.3f, 100f);
        var vp = Camera.ViewMatrix(Vector3.Zero, Quaternion.Identity) * proj;
        Span<Vector4> planes = stackalloc Vector4[6];
        GlMath.FrustumPlanes(vp, planes);
        // At 10 m a 60° view reaches 5.77 m to each side; the box is 2 m wide.
        Assert.Equal(visible, GlMath.Intersects(planes, new Bounds(new Vector3(x, y, z), Vector3.One)));
    }
}

using System.Numerics;
using Bonkaroo.Engine.Rendering;

namespace Bonkaroo.Engine.Desktop;

/// <summary>
/// The matrix hand-over between the engine and OpenGL, kept in one place.
///
/// The engine's matrices are System.Numerics row-vector matrices (<c>p' = p * M</c>) of a left-handed world
/// (+X right, +Y up, +Z forward). The camera's projection maps that view space straight to OpenGL's clip
/// space (near plane at z = -w), so nothing is mirrored: no Z flip, and screen winding is what the world
/// winding is. Our front faces wind clockwise on screen, so the renderer culls GL "front" faces
/// (counter-clockwise) instead of GL "back" faces.
///
/// raylib stores a <c>Matrix</c> row by row of the column-vector matrix it means and uploads it
/// column-major; a System.Numerics matrix passed to it is read as that column-vector matrix. A column-vector
/// matrix is the transpose of the row-vector one, so every engine matrix is transposed on its way.
/// </summary>
public static class GlMath
{
    /// <summary>What to give raylib's matrix uniforms so that GLSL's <c>M * v</c> equals the engine's <c>v * m</c>.</summary>
    public static Matrix4x4 ToShader(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>The normal matrix (inverse transpose of the model matrix, row-vector form).</summary>
    public static Matrix4x4 NormalMatrix(Matrix4x4 model)
    {
        if (!Matrix4x4.Invert(model, out var inv)) return Matrix4x4.Identity;
        var n = Matrix4x4.Transpose(inv);
        n.M41 = n.M42 = n.M43 = 0;
        n.M14 = n.M24 = n.M34 = 0;
        n.M44 = 1;
        return n;
    }

    /// <summary>True when the matrix mirrors (negative scale on an odd number of axes): winding flips.</summary>
    public static bool Mirrors(Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31) < 0;

    /// <summary>The six planes (inward normals; xyz normal, w distance) of a view-projection matrix's frustum.</summary>
    public static void FrustumPlanes(Matrix4x4 vp, Span<Vector4> planes)
    {
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
    }

    /// <summary>False when the box lies wholly outside one of the planes.</summary>
    public static bool Intersects(ReadOnlySpan<Vector4> planes, Bounds b)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float r = Vector3.Dot(Vector3.Abs(n), b.Extents);
            if (Vector3.Dot(n, b.Center) + p.W + r < 0) return false;
        }
        return true;
    }
}

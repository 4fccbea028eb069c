using System.Numerics;

namespace Bonkaroo.Engine.Rendering;

/// <summary>How a line's material texture is laid along it.</summary>
public enum LineTextureMode
{
    /// <summary>u runs 0 → 1 from the first point to the last, by length; the material's scale x repeats it.</summary>
    Stretch,
    /// <summary>u counts metres along the line: the texture repeats once a metre (times the material's scale x).</summary>
    Tile,
}

/// <summary>One corner of a line's ribbon: world position, texture coordinate and colour.</summary>
public readonly record struct LineVertex(Vector3 Position, Vector2 Uv, Color Color);

/// <summary>
/// The camera-facing ribbon a <see cref="LineRenderer"/> is drawn as: two corners per point (left, right seen along
/// the line), six corners (two triangles) per segment. u runs along the line by length (see
/// <see cref="LineTextureMode"/>), v from 0 on the left edge to 1 on the right; both then take the material's texture
/// scale and offset (uv × scale + offset), so a material whose offset x changes each frame scrolls its texture along
/// the line. Width and colour blend from start to end by the point's index, as they always have.
/// </summary>
public static class LineRibbon
{
    /// <summary>
    /// Builds the triangles of <paramref name="line"/> seen from <paramref name="cameraPosition"/> into
    /// <paramref name="buffer"/> (grown when short; kept by the caller so a steady scene allocates nothing) and
    /// returns the number of corners written, 0 when the line has fewer than two points.
    /// </summary>
    public static int Build(LineRenderer line, Vector3 cameraPosition, ref Vector3[] points, ref LineVertex[] buffer)
    {
        int n = line.PositionCount;
        if (n < 2) return 0;
        if (points.Length < n + 1) points = new Vector3[Math.Max(n + 1, points.Length * 2)];
        for (int i = 0; i < n; i++) points[i] = line.GetWorldPosition(i);
        int count = n;
        if (line.Loop) points[count++] = points[0];

        var material = line.SharedMaterial;
        var tint = material?.Color ?? Color.White;
        var scale = material?.TextureScale ?? Vector2.One;
        var offset = material?.TextureOffset ?? Vector2.Zero;

        float total = 0f;
        for (int i = 1; i < count; i++) total += Vector3.Distance(points[i - 1], points[i]);
        bool stretch = line.TextureMode == LineTextureMode.Stretch;

        int corners = 6 * (count - 1);
        if (buffer.Length < corners) buffer = new LineVertex[Math.Max(corners, buffer.Length * 2)];

        int w = 0;
        float along = 0f;
        LineVertex prevL = default, prevR = default;
        for (int i = 0; i < count; i++)
        {
            var p = points[i];
            if (i > 0) along += Vector3.Distance(points[i - 1], p);
            float t = i / (float)(count - 1);
            var tangent = points[Math.Min(i + 1, count - 1)] - points[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(tangent, cameraPosition - p);
            side = VectorMath.SafeNormalize(side) * (0.5f * (line.StartWidth + (line.EndWidth - line.StartWidth) * t));
            var col = Color.Lerp(line.StartColor, line.EndColor, t) * tint;
            float u = stretch ? (total > 1e-6f ? along / total : t) : along;
            u = u * scale.X + offset.X;
            var left = new LineVertex(p - side, new Vector2(u, offset.Y), col);
            var right = new LineVertex(p + side, new Vector2(u, scale.Y + offset.Y), col);
            if (i > 0)
            {
                buffer[w++] = prevL; buffer[w++] = left; buffer[w++] = prevR;
                buffer[w++] = prevR; buffer[w++] = left; buffer[w++] = right;
            }
            prevL = left;
            prevR = right;
        }
        return w;
    }
}

/*
 * Builds short lines with LineRibbon.Build and compares the vertices with positions and texture
 * coordinates worked out by hand. Line makes the renderer and its material, and Build then fills
 * the arrays passed by reference and returns how many vertices belong to the line. The arrays
 * start out empty, so Build has to provide the room itself, and the returned count says how far to
 * read.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Rendering;

/// <summary>The triangles and texture coordinates a line is drawn with.</summary>
public class LineRibbonTests
{
    /// <summary>
    /// Creates an entity, so a TestWorld must exist first. The width of 0.2 is what the layout test
    /// measures between the two edges.
    /// </summary>
    private static LineRenderer Line(Vector3[] points, LineTextureMode mode, Vector2 scale, Vector2 offset, bool loop = false)
    {
        var line = new Entity("Line").AddComponent<LineRenderer>();
        line.SetPositions(points);
        line.TextureMode = mode;
        line.Loop = loop;
        line.Width = 0.2f;
        line.SharedMaterial = new Material("Beam") { TextureScale = scale, TextureOffset = offset };
        return line;
    }

    // Points along x at 0, 1 and 4 m (lengths 1 and 3): u at each point, both edges alike.
    public static TheoryData<LineTextureMode, Vector2, Vector2, float[]> Layouts => new()
    {
        { LineTextureMode.Stretch, Vector2.One, Vector2.Zero, new[] { 0f, 0.25f, 1f } },
        { LineTextureMode.Stretch, new Vector2(4f, 1f), Vector2.Zero, new[] { 0f, 1f, 4f } },
        { LineTextureMode.Stretch, new Vector2(2f, 1f), new Vector2(-0.3f, 0f), new[] { -0.3f, 0.2f, 1.7f } },
        { LineTextureMode.Tile, Vector2.One, Vector2.Zero, new[] { 0f, 1f, 4f } },
        { LineTextureMode.Tile, new Vector2(0.5f, 1f), new Vector2(0.25f, 0f), new[] { 0.25f, 0.75f, 2.25f } },
    };

    /// <summary>
    /// Stretch takes the length so far as a share of the whole, Tile takes it in metres, and both
    /// are then multiplied by the scale and moved by the offset. With Stretch, scale 2 and offset
    /// -0.3, the middle point gives 1/4 * 2 - 0.3 = 0.2.
    /// </summary>
    [Theory, MemberData(nameof(Layouts))]
    public void U_runs_along_the_line_by_length_and_takes_the_material_scale_and_offset(LineTextureMode mode, Vector2 scale, Vector2 offset, float[] us)
    {
        using var t = new TestWorld();
        var line = Line(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(4, 0, 0) }, mode, scale, offset);
        var points = Array.Empty<Vector3>();
        var buffer = Array.Empty<LineVertex>();
        int n = LineRibbon.Build(line, new Vector3(2, 0, -10), ref points, ref buffer);

        Assert.Equal(12, n); // two segments, two triangles each
        // Each segment's six corners: previous left, left, previous right, previous right, left, right.
        for (int seg = 0; seg < 2; seg++)
        {
            // Corners 0 and 2 lie at the segment's start, 1 and 5 at its end; 3 and 4 repeat 2 and
            // 1 for the second triangle.
            var c = buffer.AsSpan(seg * 6, 6);
            Assert.Equal(us[seg], c[0].Uv.X, 4);
            Assert.Equal(us[seg], c[2].Uv.X, 4);
            Assert.Equal(us[seg + 1], c[1].Uv.X, 4);
            Assert.Equal(us[seg + 1], c[5].Uv.X, 4);
            // v: 0 on the left edge, 1 on the right, across the width (seen from the camera, the line runs along x,
            // so its edges lie above and below it).
            Assert.Equal(0f, c[0].Uv.Y, 4);
            Assert.Equal(1f, c[5].Uv.Y, 4);
            Assert.Equal(0.2f, Vector3.Distance(c[1].Position, c[5].Position), 4);
            Assert.Equal(0f, c[1].Position.X - c[5].Position.X, 4);
        }
    }

    [Fact]
    public void A_changing_offset_moves_every_u_by_the_same_amount_so_the_texture_scrolls()
    {
        using var t = new TestWorld();
        var line = Line(new[] { Vector3.Zero, new Vector3(0, 3, 0) }, LineTextureMode.Stretch, new Vector2(3f, 1f), Vector2.Zero);
        var points = Array.Empty<Vector3>();
        var a = Array.Empty<LineVertex>();
        var b = Array.Empty<LineVertex>();
        // The two builds write to separate vertex arrays so that the first result is still there
        // to compare with.
        LineRibbon.Build(line, new Vector3(0, 1, -5), ref points, ref a);
        // Only the material changes between the builds, so positions must match exactly while u
        // and v shift.
        line.SharedMaterial!.TextureOffset = new Vector2(-0.4f, 0.5f);
        int n = LineRibbon.Build(line, new Vector3(0, 1, -5), ref points, ref b);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(a[i].Uv.X - 0.4f, b[i].Uv.X, 4);
            Assert.Equal(a[i].Uv.Y + 0.5f, b[i].Uv.Y, 4);
            Assert.Equal(a[i].Position, b[i].Position);
        }
    }

    [Fact]
    public void A_looped_line_closes_back_to_its_first_point_and_short_lines_draw_nothing()
    {
        using var t = new TestWorld();
        var square = new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) };
        var line = Line(square, LineTextureMode.Tile, Vector2.One, Vector2.Zero, loop: true);
        var points = Array.Empty<Vector3>();
        var buffer = Array.Empty<LineVertex>();
        // Four points closed into a loop make four segments of six vertices each, 24 in all.
        Assert.Equal(24, LineRibbon.Build(line, new Vector3(0.5f, 0.5f, -5), ref points, ref buffer));
        // The closing segment ends on the first point but carries u on to 4; going back to that
        // point's 0 would squeeze the whole texture backwards into the last side.
        Assert.Equal(4f, buffer[23].Uv.X, 4); // four metres round
        // A single point has no segment, even with Loop still on.
        line.PositionCount = 1;
        Assert.Equal(0, LineRibbon.Build(line, Vector3.Zero, ref points, ref buffer));
    }
}

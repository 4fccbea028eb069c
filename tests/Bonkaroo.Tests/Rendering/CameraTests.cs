/*
 * Checks that a camera's conversions between screen pixels, viewport fractions, world points and
 * rays agree with one another and with its view-projection matrix, in perspective and orthographic
 * views. Tests that need a posed camera create a TestWorld first and then call MakeCamera, which
 * also sets the size of that world's screen. The Setups table feeds the same poses to the
 * round-trip test and the matrix test, so a pose added there runs through both. The last tests
 * cover which screen the aspect ratio follows and which camera Camera.Main picks as cameras are
 * switched off and worlds change.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Relative tolerance for screen points: the round trip multiplies it by the longer screen
    /// side, so a 540 by 960 screen allows an error of 0.96 pixels.
    /// </summary>
    private const float Tol = 1e-3f;

    /// <summary>
    /// Call it with the TestWorld already created, since a new entity joins whichever world is
    /// current. FieldOfView is the full vertical angle in degrees and OrthographicSize half the
    /// height of the view, as the ray and size tests rely on.
    /// </summary>
    private static Camera MakeCamera(TestWorld t, int width, int height, Vector3 position, Vector3 euler, bool ortho = false)
    {
        t.World.Screen.Width = width;
        t.World.Screen.Height = height;
        var e = new Entity("Camera");
        e.Transform.Position = position;
        e.Transform.EulerAngles = euler;
        var cam = e.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.Orthographic = ortho;
        cam.OrthographicSize = 4f;
        return cam;
    }

    /// <summary>
    /// Columns are width, height, orthographic, position and Euler angles in degrees. The rows mix
    /// portrait, landscape and uneven sizes with a roll, a yaw of 170 and a pitch one degree short
    /// of vertical, where a sign or axis mistake shows up.
    /// </summary>
    public static TheoryData<int, int, bool, Vector3, Vector3> Setups => new()
    {
        { 540, 960, false, Vector3.Zero, Vector3.Zero },
        { 960, 540, false, new Vector3(3, 5, -8), new Vector3(25, -30, 0) },
        { 1280, 720, false, new Vector3(-2, 1, 4), new Vector3(-10, 170, 15) },
        { 333, 777, false, new Vector3(0, 12, 0), new Vector3(89, 0, 0) },
        { 540, 960, true, new Vector3(1, 2, 3), new Vector3(30, 45, 0) },
        { 960, 540, true, Vector3.Zero, new Vector3(0, 0, 20) },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void Screen_and_world_points_round_trip(int w, int h, bool ortho, Vector3 pos, Vector3 euler)
    {
        using var t = new TestWorld();
        var cam = MakeCamera(t, w, h, pos, euler, ortho);
        var screens = new[] { new Vector3(0, 0, 1), new Vector3(w, h, 7.5f), new Vector3(w * 0.25f, h * 0.8f, 30f), new Vector3(w / 2f, h / 2f, 0.3f) };
        foreach (var s in screens)
        {
            var world = cam.ScreenToWorldPoint(s);
            AssertNear(s, cam.WorldToScreenPoint(world), Tol * Math.Max(w, h));
            // z is the depth along the view, not the straight-line distance
            Assert.Equal(s.Z, Vector3.Dot(world - pos, cam.Transform.Forward), 3);
        }
        // The other direction starts from world points off the view axis, 1.5 to the right and 3
        // below, because a swapped axis or a lost sign would go unnoticed at the centre.
        var worlds = new[] { pos + cam.Transform.Forward * 5 + cam.Transform.Right * 1.5f, pos + cam.Transform.Forward * 20 - cam.Transform.Up * 3 };
        foreach (var p in worlds) AssertNear(p, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p)), 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Setups))]
    public void Projection_matrix_agrees_with_the_point_conversions(int w, int h, bool ortho, Vector3 pos, Vector3 euler)
    {
        // The backend draws with the matrices while game code converts points: both must put a point on the same pixel.
        using var t = new TestWorld();
        var cam = MakeCamera(t, w, h, pos, euler, ortho);
        var vp = cam.ViewProjectionMatrix;
        foreach (var viewport in new[] { new Vector3(0.5f, 0.5f, 2f), new Vector3(0.1f, 0.9f, 10f), new Vector3(1f, 0f, 400f) })
        {
            var world = cam.ViewportToWorldPoint(viewport);
            var clip = Vector4.Transform(new Vector4(world, 1f), vp);
            // Clip x and y divided by W run from -1 to 1, so halving and adding 0.5 gives the
            // viewport's 0 to 1: a viewport x of 0.9 must come out of the matrix as 0.8.
            Assert.Equal(viewport.X, clip.X / clip.W * 0.5f + 0.5f, 3);
            Assert.Equal(viewport.Y, clip.Y / clip.W * 0.5f + 0.5f, 3);
            AssertNear(viewport, cam.WorldToViewportPoint(world), 1e-3f);
        }
        // depth: near plane to -1, far plane to +1 (OpenGL clip space)
        foreach (var (d, ndc) in new[] { (cam.NearClipPlane, -1f), (cam.FarClipPlane, 1f) })
        {
            var clip = Vector4.Transform(new Vector4(pos + cam.Transform.Forward * d, 1f), vp);
            Assert.Equal(ndc, clip.Z / clip.W, 3);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void Perspective_rays_through_centre_edges_and_corners(int w, int h)
    {
        using var t = new TestWorld();
        var cam = MakeCamera(t, w, h, new Vector3(1, 2, 3), new Vector3(10, 40, 0));
        var fwd = cam.Transform.Forward;

        var centre = cam.ScreenPointToRay(new Vector2(w / 2f, h / 2f));
        AssertNear(fwd, centre.Direction, 1e-4f);
        // A perspective ray starts on the near plane and not at the camera's position.
        AssertNear(cam.Transform.Position + fwd * cam.NearClipPlane, centre.Origin, 1e-4f);

        float half = cam.FieldOfView / 2f;
        Assert.Equal(half, VectorMath.Angle(fwd, cam.ScreenPointToRay(new Vector2(w / 2f, h)).Direction), 2);
        Assert.Equal(half, VectorMath.Angle(fwd, cam.ScreenPointToRay(new Vector2(w / 2f, 0)).Direction), 2);
        // The field of view is vertical, so the horizontal half angle has to go through the
        // tangent. At 960 by 540, tan 25° is 0.466, times 1.778 gives 0.829, which is about 39.7°;
        // scaling the angle itself would give 44.4°.
        float halfWide = MathF.Atan(MathF.Tan(half * Mathf.Deg2Rad) * w / h) * Mathf.Rad2Deg;
        Assert.Equal(halfWide, VectorMath.Angle(fwd, cam.ScreenPointToRay(new Vector2(w, h / 2f)).Direction), 2);

        // The top edge is up, the right edge is right.
        var top = cam.ScreenPointToRay(new Vector2(w / 2f, h)).Direction;
        var right = cam.ScreenPointToRay(new Vector2(w, h / 2f)).Direction;
        // The angles above are the same for the top and bottom edges, so only these dot products
        // tell up from down and right from left.
        Assert.True(Vector3.Dot(top, cam.Transform.Up) > 0.1f);
        Assert.True(Vector3.Dot(right, cam.Transform.Right) > 0.1f);

        foreach (var corner in new[] { new Vector2(0, 0), new Vector2(w, h), new Vector2(0, h) })
        {
            var ray = cam.ScreenPointToRay(corner);
            var expected = cam.ScreenToWorldPoint(new Vector3(corner, 12f));
            // At a corner the depth of 12 is shorter than the distance along the ray, so the step
            // is measured from the ray's own origin to the expected point.
            var along = ray.GetPoint(Vector3.Distance(ray.Origin, expected));
            AssertNear(expected, along, 1e-3f);
        }
    }

    [Fact]
    public void Left_handed_axes_map_right_to_right_and_up_to_up()
    {
        using var t = new TestWorld();
        var cam = MakeCamera(t, 540, 960, Vector3.Zero, Vector3.Zero);
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 5));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 5));
        // The centre of this screen is pixel (270, 480); a step along one world axis must leave
        // the other coordinate at its centre value.
        Assert.True(right.X > 270f && Math.Abs(right.Y - 480f) < 1e-3f);
        Assert.True(up.Y > 480f && Math.Abs(up.X - 270f) < 1e-3f); // bottom-left origin: higher is larger y
        Assert.Equal(5f, right.Z, 4);
    }

    [Fact]
    public void Orthographic_rays_are_parallel_and_size_is_the_half_height()
    {
        using var t = new TestWorld();
        var cam = MakeCamera(t, 960, 540, new Vector3(0, 5, -10), new Vector3(20, 0, 0), ortho: true);
        var fwd = cam.Transform.Forward;
        foreach (var s in new[] { new Vector2(0, 0), new Vector2(480, 270), new Vector2(960, 540) })
            AssertNear(fwd, cam.ScreenPointToRay(s).Direction, 1e-5f);
        var top = cam.ScreenToWorldPoint(new Vector3(480, 540, 3));
        var centre = cam.ScreenToWorldPoint(new Vector3(480, 270, 3));
        Assert.Equal(cam.OrthographicSize, Vector3.Distance(top, centre), 3);
        var rightEdge = cam.ScreenToWorldPoint(new Vector3(960, 270, 3));
        // The half width is the half height times the aspect: 4 * 960 / 540 = 7.11.
        Assert.Equal(cam.OrthographicSize * 960f / 540f, Vector3.Distance(rightEdge, centre), 3);
    }

    [Fact]
    public void Aspect_follows_the_worlds_screen_unless_set()
    {
        using var t = new TestWorld();
        var cam = MakeCamera(t, 540, 960, Vector3.Zero, Vector3.Zero);
        Assert.Equal(540f / 960f, cam.Aspect, 5);
        // The camera already exists here, so the aspect has to be worked out from the screen when
        // it is read.
        t.World.Screen.Width = 1920;
        t.World.Screen.Height = 1080;
        Assert.Equal(1920f / 1080f, cam.Aspect, 5);
        cam.Aspect = 2f;
        Assert.Equal(2f, cam.Aspect);
        cam.ResetAspect();
        Assert.Equal(1920f / 1080f, cam.Aspect, 5);
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_main_else_the_first_enabled_per_world()
    {
        using var t = new TestWorld();
        Assert.Null(Camera.Main);
        var first = new Entity("First").AddComponent<Camera>();
        // Added second on purpose: it has to win by its tag and not by its place in the order.
        var tagged = new Entity("Tagged") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        // Switching off the entity counts like disabling the camera, and with the tagged one still
        // disabled nothing is left to pick.
        first.Entity.SetActive(false);
        Assert.Null(Camera.Main);
        tagged.Enabled = true;
        Assert.Same(tagged, Camera.Main);

        var other = new World(2);
        other.MakeCurrent();
        Assert.Null(Camera.Main);
        var otherCam = new Entity("Other").AddComponent<Camera>();
        Assert.Same(otherCam, Camera.Main);
        // Going back must find the first world's cameras as they were left, the tagged one enabled
        // and the other inactive.
        t.World.MakeCurrent();
        Assert.Same(tagged, Camera.Main);
    }

    /// <summary>
    /// Compares by straight-line distance, so one tolerance covers all three components together,
    /// even where x and y are pixels and z is a depth.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }
}

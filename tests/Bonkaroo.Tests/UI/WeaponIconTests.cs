/*
 * Checks the weapon pictures from two sides: what WeaponIcons hands out, and what its scenes do to
 * the rest of the process. The tests open a TestWorld first, so there is a running world that the
 * pictures must leave untouched. They then reach the pictures' own world through the camera each
 * picture carries. The last test takes its entry numbers from Entries and walks the renderers of
 * that shared world, telling the little scenes apart by the names of their root entities.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Ui;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.UI;

// The pictures' world and the list of textures waiting to be drawn are one per process, touched by every test that
// shows a picture: these look at them, so they run alone.
[Collection(ProcessEnvironmentCollection.Name)]
public class WeaponIconTests
{
    /// <summary>
    /// Entries are fetched before and after Prepare and compared by reference, so Prepare may not
    /// replace a picture that has already been handed out. The Distinct count then rules out two
    /// entries sharing one picture, and an index just outside either end must throw.
    /// </summary>
    [Fact]
    public void Every_entry_has_its_own_picture_of_the_menu_size_and_keeps_it()
    {
        using var t = new TestWorld();
        var first = Enumerable.Range(0, WeaponIcons.Count).Select(WeaponIcons.For).ToArray();
        WeaponIcons.Prepare();
        var again = Enumerable.Range(0, WeaponIcons.Count).Select(WeaponIcons.For).ToArray();

        Assert.Equal(13, first.Length);
        for (int i = 0; i < first.Length; i++)
        {
            Assert.Same(first[i], again[i]);
            Assert.Equal(WeaponIcons.Size, first[i].Width);
            Assert.Equal(WeaponIcons.Size, first[i].Height);
            Assert.Equal(WeaponIcons.Size * WeaponIcons.Size * 4, first[i].Pixels.Length);
            Assert.NotNull(first[i].Camera);
        }
        Assert.Equal(first.Length, first.Distinct().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => WeaponIcons.For(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => WeaponIcons.For(WeaponIcons.Count));
    }

    [Fact]
    public void Building_the_pictures_leaves_the_running_world_alone()
    {
        using var t = new TestWorld();
        // Created before the roots are captured, so it is part of the snapshot; the entity made at
        // the end shows that new entities still land in this world.
        var before = new Entity("Before");
        var roots = t.World.Roots.ToArray();

        WeaponIcons.Prepare();
        var icon = WeaponIcons.For(0);

        Assert.Same(t.World, World.Current);
        Assert.Equal(roots, t.World.Roots.ToArray());
        Assert.Empty(RenderScene.Of(t.World).Cameras);
        Assert.NotSame(t.World, icon.Camera!.Entity.World);
        Assert.Same(t.World, new Entity("After").World);
        Assert.Same(t.World, before.World);
    }

    public static TheoryData<int> Entries()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < WeaponIcons.Count; i++) data.Add(i);
        return data;
    }

    /// <summary>
    /// Each picture's camera has the whole of its own little scene in frame (a part poking out would be cut off at
    /// the edge) and none of the others' (they would show up in the wrong picture).
    /// </summary>
    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_camera_frames_its_own_scene_and_nothing_else(int entry)
    {
        using var t = new TestWorld();
        var cam = WeaponIcons.For(entry).Camera!;
        var iconWorld = cam.Entity.World!;
        string own = "Icon " + WeaponIcons.Names[entry];
        // Counts the parts checked. Without the minimum at the end, a wrong root name would leave
        // nothing to compare and the test would pass.
        int seen = 0;
        foreach (var r in RenderScene.Of(iconWorld).Renderers)
        {
            if (!r.Visible || r.Mesh == null) continue;
            // Climbs to the topmost parent, because its name says which picture the part belongs
            // to.
            var root = r.Transform;
            while (root.Parent != null) root = root.Parent;
            if (!root.Entity.Name.StartsWith("Icon ", StringComparison.Ordinal)) continue; // backdrops
            var b = r.Bounds;
            if (root.Entity.Name == own)
            {
                seen++;
                // The three low bits of k choose the sign on each axis, giving the eight corners
                // of the bounds: k = 5 is +X, -Y, +Z.
                for (int k = 0; k < 8; k++)
                {
                    var corner = b.Center + b.Extents * new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1);
                    var v = cam.WorldToViewportPoint(corner);
                    Assert.InRange(v.X, 0f, 1f);
                    Assert.InRange(v.Y, 0f, 1f);
                    Assert.InRange(v.Z, cam.NearClipPlane, cam.FarClipPlane);
                }
            }
            else
            {
                // For another picture's part the centre alone is tested, not its corners.
                var v = cam.WorldToViewportPoint(b.Center);
                bool inView = v.X is >= 0f and <= 1f && v.Y is >= 0f and <= 1f && v.Z > cam.NearClipPlane && v.Z < cam.FarClipPlane;
                Assert.False(inView, $"{r.Entity.Name} of {root.Entity.Name} shows in the picture of {WeaponIcons.Names[entry]}.");
            }
        }
        Assert.True(seen >= 5, $"Only {seen} parts in the picture of {WeaponIcons.Names[entry]}.");
    }
}

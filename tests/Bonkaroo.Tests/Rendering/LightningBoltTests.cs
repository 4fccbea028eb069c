/*
 * Plays a LightningBolt in a test world, advances time by hand and reads back the lines it draws.
 * The shape test walks the core line's points on each frame, checks them against the axis between
 * the two ends and collects the distinct outlines to count the re-forks. The ending test steps to
 * either side of the duration and checks what is left, with and without DestroyWhenDone.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Rendering;

/// <summary>The lightning effect: its shape stays between its ends, it re-forks while it lives and ends on time.</summary>
public class LightningBoltTests
{
    public static TheoryData<Vector3, Vector3, int> Ends => new()
    {
        { new Vector3(0, 5, 0), Vector3.Zero, 1 },
        { new Vector3(-2, 3, 0), new Vector3(3, -1, 0.5f), 2 },
        { new Vector3(1, 1, 1), new Vector3(1.2f, 1.1f, 1), 3 }, // a short one
    };

    [Theory, MemberData(nameof(Ends))]
    public void Every_shape_runs_from_end_to_end_without_straying_or_doubling_back(Vector3 from, Vector3 to, int seed)
    {
        using var t = new TestWorld(seed);
        var bolt = new Entity("Bolt").AddComponent<LightningBolt>();
        bolt.Duration = 0.4f;
        bolt.Reforks = 4;
        bolt.Play(from, to);
        float length = Vector3.Distance(from, to);
        var axis = (to - from) / length;
        var shapes = new HashSet<string>();
        // A life of 0.4 s at 1/30 s a frame is about 12 frames, so the cap of 24 only matters if
        // the bolt fails to stop.
        for (int frame = 0; frame < 24 && bolt.IsPlaying; frame++)
        {
            var core = bolt.Core!;
            int n = core.PositionCount;
            Assert.True(n >= 17);
            Assert.Equal(from, core.GetPosition(0));
            Assert.Equal(to, core.GetPosition(n - 1));
            float last = -1f;
            var sb = new System.Text.StringBuilder();
            for (int i = 0; i < n; i++)
            {
                var p = core.GetPosition(i) - from;
                // Splits the point's offset into the distance along the axis and what remains
                // sideways; the first may not fall from point to point, the second is held to
                // MaxStray for this length.
                float along = Vector3.Dot(p, axis);
                float stray = (p - axis * along).Length();
                Assert.InRange(along, -1e-4f, length + 1e-4f);
                Assert.True(along >= last - 1e-4f, "the bolt doubles back");
                Assert.True(stray <= bolt.MaxStray(length) + 1e-4f, $"point {i} strays {stray}");
                last = along;
                sb.Append(p.X.ToString("0.000")).Append(',');
            }
            // Frames between two re-forks give the same string, so the set counts shapes and not
            // frames.
            shapes.Add(sb.ToString());
            foreach (var fork in bolt.ForkCores)
                Assert.True(fork.Entity.ActiveInHierarchy && fork.PositionCount >= 2);
            t.World.Frame(1f / 30f);
        }
        Assert.Equal(4, shapes.Count); // re-forked three times during its life
        Assert.Equal(4, bolt.ShapesDrawn);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void It_ends_when_its_time_is_up_dark_or_gone(bool destroyWhenDone)
    {
        using var t = new TestWorld();
        var e = new Entity("Bolt");
        var bolt = e.AddComponent<LightningBolt>();
        bolt.Duration = 0.3f;
        bolt.DestroyWhenDone = destroyWhenDone;
        bolt.Play(Vector3.Zero, new Vector3(0, 4, 0));
        // Two steps reach 0.2 s, short of the 0.3 s duration; the next two reach 0.4 s, past it.
        t.Frames(2, 0.1f);
        Assert.True(bolt.IsPlaying);
        Assert.True(bolt.Core!.Entity.ActiveInHierarchy);
        t.Frames(2, 0.1f);
        Assert.False(bolt.IsPlaying);
        Assert.Equal(destroyWhenDone, e.IsDestroyed);
        if (!destroyWhenDone)
        {
            Assert.False(bolt.Core!.Entity.ActiveInHierarchy);
            bolt.Play(); // and it can flash again
            Assert.True(bolt.Core!.Entity.ActiveInHierarchy);
        }
    }
}

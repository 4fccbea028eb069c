using Bonkaroo.Engine.Desktop;
using Xunit;

namespace Bonkaroo.Tests.Window;

public class BatchPlannerTests
{
    [Fact]
    public void Draws_of_one_mesh_and_state_become_one_run_in_their_own_order()
    {
        var a = new BatchKey(2000, Mesh: 7, Texture: 1, State: 0);
        var b = new BatchKey(2000, Mesh: 9, Texture: 1, State: 0);
        var aMirrored = a with { State = 2 };
        var aOtherTexture = a with { Texture = 5 };
        var late = new BatchKey(2450, Mesh: 7, Texture: 1, State: 0);
        BatchKey[] keys = { late, a, b, a, aMirrored, b, a, aOtherTexture };

        var planner = new BatchPlanner();
        var order = planner.Order(keys).ToArray();
        // The later queue last; groups in order of first appearance; each group's draws in their order.
        Assert.Equal(new[] { 1, 3, 6, 2, 5, 4, 7, 0 }, order);

        var runs = new List<int>();
        for (int i = 0; i < order.Length;)
        {
            int n = BatchPlanner.RunLength(keys, order, i, max: 32);
            runs.Add(n);
            i += n;
        }
        Assert.Equal(new[] { 3, 2, 1, 1, 1 }, runs); // a×3, b×2, mirrored a, other texture, later queue
    }

    [Fact]
    public void With_depths_groups_go_nearest_first_and_stay_whole()
    {
        var ground = new BatchKey(2000, 1, 0, 0);
        var limb = new BatchKey(2000, 2, 0, 0);
        var cannon = new BatchKey(2000, 3, 0, 0);
        var overlay = new BatchKey(3000, 4, 0, 0);
        BatchKey[] keys = { ground, limb, cannon, limb, overlay };
        float[] depths = { 0.5f, 8f, 1f, 6f, 0.1f }; // the ground starts right under the camera
        var order = new BatchPlanner().Order(keys, depths).ToArray();
        // ground (0.5), cannon (1), limbs (nearest 6, both together, in their own order), then the later queue.
        Assert.Equal(new[] { 0, 2, 1, 3, 4 }, order);
    }

    [Fact]
    public void A_run_never_exceeds_the_batch_size()
    {
        var keys = Enumerable.Repeat(new BatchKey(2000, 1, 0, 0), 70).ToArray();
        var order = new BatchPlanner().Order(keys).ToArray();
        Assert.Equal(32, BatchPlanner.RunLength(keys, order, 0, 32));
        Assert.Equal(32, BatchPlanner.RunLength(keys, order, 32, 32));
        Assert.Equal(6, BatchPlanner.RunLength(keys, order, 64, 32));
    }
}

/*
 * Checks CyclicPool, which makes a fixed number of copies of a template and hands them out in
 * turn, coming back to the first slot after the last. Make registers a template, fills a pool
 * under a parent entity and runs one frame. The tests pass pool.Index to HandOut as the previous
 * slot; it starts at -1, so the first call yields slot 0. HandOut leaves switching on to the
 * caller, and a copy still active when its turn returns is recalled first.
 */
using Bonkaroo.Engine;
using Xunit;

namespace Bonkaroo.Tests.Core;

public sealed class CyclicPoolTests
{
    /// <summary>A pooled copy that counts how it is called back and how often it is switched on.</summary>
    private sealed class Shot : Component, IPoolRecall
    {
        public int Recalls, Enables;
        protected override void OnEnable() => Enables++;

        /// <summary>
        /// Switches the entity off itself, so the next SetActive(true) is a real change and raises
        /// OnEnable again.
        /// </summary>
        public void RecallToPool()
        {
            Recalls++;
            Entity.SetActive(false);
        }
    }

    private static (CyclicPool Pool, Entity Parent) Make(TestWorld w, int size, bool recallable = true)
    {
        // Each kind has its own path, since Templates.Load keeps the built template per path.
        string path = recallable ? "Tests/CyclicPool Dart" : "Tests/CyclicPool Plain Dart";
        Templates.Register(path, () =>
        {
            var template = new Entity("Dart");
            if (recallable) template.AddComponent<Shot>();
            return template;
        });
        var parent = new Entity("Darts");
        var pool = new CyclicPool { Size = size };
        pool.Fill(Templates.Load(path), parent.Transform);
        w.Frames(1);
        return (pool, parent);
    }

    [Fact]
    public void Fill_makes_inactive_numbered_copies_under_the_parent_and_starts_the_turn_over()
    {
        using var w = new TestWorld();
        var (pool, parent) = Make(w, 3);
        Assert.Equal(["Dart (0)", "Dart (1)", "Dart (2)"], pool.Items.Select(e => e.Name));
        Assert.All(pool.Items, e => Assert.False(e.ActiveSelf));
        Assert.All(pool.Items, e => Assert.Same(parent.Transform, e.Transform.Parent));
        Assert.Equal(-1, pool.Index);

        // Moves the turn off -1, so the check below proves that filling resets it, even with a
        // null template that leaves the pool empty.
        pool.Index = 1;
        pool.Fill(null, parent.Transform);
        Assert.Empty(pool.Items);
        Assert.Equal(-1, pool.Index);
    }

    [Theory]
    [InlineData(-1, 3, 0, false)]
    [InlineData(0, 3, 1, false)]
    [InlineData(1, 3, 2, false)]
    [InlineData(2, 3, 0, true)]
    [InlineData(5, 3, 0, true)] // a turn left past a shrunken pool starts again
    public void Next_wraps_at_the_size_and_stores_the_slot(int from, int size, int expected, bool wraps)
    {
        // The pool is never filled: Next works from Size and the given slot alone. From 1 it gives
        // 2 without wrapping; from 2 it reaches the size and gives 0, wrapped.
        var pool = new CyclicPool { Size = size };
        Assert.Equal(expected, pool.Next(from, out bool wrapped));
        Assert.Equal(wraps, wrapped);
        Assert.Equal(expected, pool.Index);
    }

    [Fact]
    public void A_copy_still_out_when_its_slot_comes_round_is_recalled_so_it_is_switched_on_afresh()
    {
        using var w = new TestWorld();
        var (pool, _) = Make(w, 2);
        var first = pool.HandOut(pool.Index)!;
        var shot = first.GetComponent<Shot>()!;
        // A baseline, so enables from before this point do not affect the counts.
        int enables = shot.Enables;
        first.SetActive(true);
        var second = pool.HandOut(pool.Index)!;
        second.SetActive(true);
        Assert.Equal(enables + 1, shot.Enables);

        // With two slots the turn goes from 1 back to 0, where the first copy is still active.
        var again = pool.HandOut(pool.Index);
        Assert.Same(first, again);
        Assert.Equal(1, shot.Recalls);
        Assert.False(first.ActiveSelf);
        first.SetActive(true);
        Assert.Equal(enables + 2, shot.Enables);

        // A copy already back in the pool is not called back again.
        Assert.Same(second, pool.HandOut(pool.Index));
        Assert.Equal(1, second.GetComponent<Shot>()!.Recalls);
        // Switched off by hand before its turn, so its recall count stays at 1.
        pool.Items[0].SetActive(false);
        pool.HandOut(pool.Index);
        Assert.Equal(1, shot.Recalls);
    }

    [Fact]
    public void Recall_all_calls_back_every_copy_puts_it_home_and_restarts_the_turn_while_call_back_keeps_it()
    {
        using var w = new TestWorld();
        // These copies have no IPoolRecall component, so the pool itself has to switch them off.
        var (pool, parent) = Make(w, 3, recallable: false);
        var elsewhere = new Entity("Somewhere");
        foreach (var e in pool.Items)
        {
            // Hands out slots 0, 1 and 2 in step with the loop, leaving Index at 2.
            pool.HandOut(pool.Index)!.SetActive(true);
            e.Transform.SetParent(elsewhere.Transform, true);
        }

        pool.CallBackAll();
        Assert.Equal(2, pool.Index);
        Assert.All(pool.Items, e => Assert.False(e.ActiveSelf));
        Assert.All(pool.Items, e => Assert.Same(parent.Transform, e.Transform.Parent));

        // The kept turn wraps from 2 to 0, which is why Items[0] is checked after the recall.
        pool.HandOut(pool.Index)!.SetActive(true);
        pool.RecallAll();
        Assert.Equal(-1, pool.Index);
        Assert.False(pool.Items[0].ActiveSelf);
    }

    [Fact]
    public void A_destroyed_copy_leaves_its_slot_empty_rather_than_handing_out_a_dead_entity()
    {
        using var w = new TestWorld();
        var (pool, _) = Make(w, 2);
        w.World.Destroy(pool.Items[0]);
        w.Frames(1);
        // The empty slot still uses up a turn: Index moves to 0, so the next call reaches the
        // living copy in slot 1.
        Assert.Null(pool.HandOut(-1));
        Assert.NotNull(pool.HandOut(pool.Index));
        pool.RecallAll(); // skips the dead one
    }
}

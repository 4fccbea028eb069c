/*
 * Checks how an entity goes when its destruction is asked for with a delay: when it falls due
 * under different time scales, what further requests change, and what is left over when it goes
 * earlier by another route. Each test builds its own TestWorld, asks for the destroy and steps
 * frames of a fixed length. The Watched component counts OnDestroy calls, and
 * PendingDelayedDestroys shows whether a request is still held.
 */
using Bonkaroo.Engine;
using Xunit;

namespace Bonkaroo.Tests.Core;

/// <summary>Destroying an entity after a delay of scaled game time.</summary>
public class DelayedDestroyTests
{
    private sealed class Watched : Component
    {
        public int Destroyed;
        protected override void OnDestroy() => Destroyed++;
    }

    // 0.1 s frames: a 0.35 s delay is up in the fourth frame (0.4 s), not the third (0.3 s).
    [Theory]
    [InlineData(1f, 3, false)]
    [InlineData(1f, 4, true)]
    [InlineData(0.5f, 6, false)] // half speed: 0.35 s of game time takes 0.7 s
    [InlineData(0.5f, 8, true)]
    [InlineData(0f, 50, false)] // frozen
    public void An_entity_goes_when_its_scaled_time_is_up_active_or_not(float timeScale, int frames, bool gone)
    {
        using var t = new TestWorld();
        var e = new Entity("Shot");
        var child = new Entity("Spark");
        child.Transform.SetParent(e.Transform, false);
        // The watcher sits on the child, so its count also proves that the teardown reaches down
        // the hierarchy.
        var w = child.AddComponent<Watched>();
        t.World.Clock.TimeScale = timeScale;
        t.World.Destroy(e, 0.35f);
        e.SetActive(false); // a hidden shot still goes
        t.Frames(frames, 0.1f);

        Assert.Equal(gone, e.IsDestroyed);
        Assert.Equal(gone, child.IsDestroyed);
        Assert.Equal(gone ? 1 : 0, w.Destroyed);
        Assert.Equal(gone ? 0 : 1, t.World.PendingDelayedDestroys);
    }

    [Fact]
    public void Asking_twice_keeps_the_earlier_time_and_destroys_once()
    {
        using var t = new TestWorld();
        var e = new Entity("Prop");
        var w = e.AddComponent<Watched>();
        t.World.Destroy(e, 2f);
        t.World.Destroy(e, 0.25f);
        t.World.Destroy(e, 5f);
        // Three frames make 0.3 s: past the 0.25 s request, far short of 2 s and 5 s.
        t.Frames(3, 0.1f);
        Assert.True(e.IsDestroyed);
        // Six more seconds pass the later two times, so a leftover request would get its chance to
        // act here.
        t.Frames(60, 0.1f);
        Assert.Equal(1, w.Destroyed);
        Assert.Equal(0, t.World.PendingDelayedDestroys);
    }

    public static TheoryData<string> EarlyEnds => new() { "by hand", "with its parent", "by a scene load" };

    [Theory, MemberData(nameof(EarlyEnds))]
    public void An_entity_gone_before_its_time_is_dropped_and_nothing_else_is_touched(string how)
    {
        using var t = new TestWorld();
        Entity e = null!, parent = null!;
        t.World.Scenes.Register(0, "First", () =>
        {
            parent = new Entity("Level");
            e = new Entity("Prop");
            e.Transform.SetParent(parent.Transform, false);
        });
        t.World.Scenes.Register(1, "Second", () => new Entity("Other"));
        t.World.Scenes.LoadNow(0);
        // The builder assigns e while LoadNow runs, so nothing can be added to it before that
        // call.
        var w = e.AddComponent<Watched>();
        var other = new Entity("Bystander");
        // Kept across loads, or the scene load case would rightly take the bystander too.
        t.World.DontDestroyOnLoad(other);
        t.World.Destroy(e, 1f);
        switch (how)
        {
            case "by hand": t.World.Destroy(e); break;
            case "with its parent": t.World.Destroy(parent); break;
            default: SceneManager.LoadScene(1); break;
        }
        // Destroy and LoadScene both take effect at the end of a frame, so the early end needs a
        // frame to happen.
        t.Frames(2, 0.1f);
        Assert.True(e.IsDestroyed);
        Assert.Equal(0, t.World.PendingDelayedDestroys);
        // Now 2.2 s in, past the 1 s at which the dropped request would have acted.
        t.Frames(20, 0.1f);
        Assert.Equal(1, w.Destroyed);
        Assert.False(other.IsDestroyed);
        Assert.DoesNotContain(t.LogLines, l => l.Level >= Bonkaroo.Engine.Diagnostics.LogLevel.Warning);
    }

    [Fact]
    public void No_delay_destroys_at_the_end_of_this_frame()
    {
        using var t = new TestWorld();
        var e = new Entity("Now");
        t.World.Destroy(e, 0f);
        t.World.Frame(0.01f);
        Assert.True(e.IsDestroyed);
    }
}

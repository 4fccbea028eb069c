using Bonkaroo.Engine;
using Xunit;

namespace Bonkaroo.Tests.Core;

/// <summary>Delayed calls whose callbacks cancel or schedule calls while the due calls are being run.</summary>
public class DelayedCallTests
{
    private const float Dt = 0.1f;

    private sealed class Caller : Component
    {
        public readonly List<(string What, int Frame)> Fired = new();
        public string Actor = "";
        public string Cancelled = "";

        public void First() => Note(nameof(First));
        public void Second() => Note(nameof(Second));
        public void Third() => Note(nameof(Third));
        public void Later() => Note(nameof(Later));

        private void Note(string what)
        {
            Fired.Add((what, Time.FrameCount));
            if (what != Actor) return;
            CancelInvoke(Cancelled);
            Invoke(nameof(Later), 0f);
        }

        // Pushes a pending call back each time, the way a watchdog is reset.
        public void Feed()
        {
            CancelInvoke(nameof(Third));
            Invoke(nameof(Third), 10f);
        }
    }

    // First, Second and Third fall due in the same frame, in that order. The actor cancels one that has
    // already run this frame or one still to run, and schedules another with no delay.
    [Theory]
    [InlineData("First", "Second", new[] { "First", "Third" })]
    [InlineData("Second", "First", new[] { "First", "Second", "Third" })]
    [InlineData("Second", "Third", new[] { "First", "Second" })]
    [InlineData("Third", "First", new[] { "First", "Second", "Third" })]
    public void A_callback_cancelling_or_scheduling_calls_skips_nothing_else_that_is_due(string actor, string cancelled, string[] firedInFrame2)
    {
        using var t = new TestWorld();
        var c = new Entity("c").AddComponent<Caller>();
        t.World.Frame(Dt); // frame 1
        c.Actor = actor;
        c.Cancelled = cancelled;
        c.Invoke(nameof(Caller.First), 0.05f);
        c.Invoke(nameof(Caller.Second), 0.05f);
        c.Invoke(nameof(Caller.Third), 0.05f);
        t.Frames(2, Dt); // frames 2, 3

        Assert.Equal(firedInFrame2, c.Fired.Where(f => f.Frame == 2).Select(f => f.What));
        Assert.Equal(new[] { ("Later", 3) }, c.Fired.Where(f => f.Frame == 3));
        Assert.False(c.IsInvoking());
    }

    // A call cancelled from a callback while it was not itself due must go back to the pool like any other.
    [Fact]
    public void A_callback_that_keeps_pushing_another_call_back_allocates_nothing()
    {
        using var t = new TestWorld();
        var c = new Entity("c").AddComponent<Caller>();
        t.World.Frame(Dt);
        c.Invoke(nameof(Caller.Third), 10f);
        c.InvokeRepeating(nameof(Caller.Feed), Dt, Dt);
        t.Frames(50, Dt); // warm-up

        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(500, Dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Empty(c.Fired);
        Assert.True(c.IsInvoking(nameof(Caller.Third)));
    }
}

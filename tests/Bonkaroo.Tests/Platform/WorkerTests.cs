using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Platform;
using Xunit;

namespace Bonkaroo.Tests.Platform;

/// <summary>
/// The count of service answers that are due: headless frames wait for it to reach zero, so it must cover an answer
/// from the moment it is due until its callback has finished, and must never stay up (a stuck count would cost every
/// later frame half a second).
/// </summary>
public class WorkerTests
{
    private static void WaitForNone() => Assert.True(SpinWait.SpinUntil(() => Worker.Due == 0, 5000), $"{Worker.Due} still due");

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void An_answer_without_latency_is_due_until_its_callback_has_finished_even_when_it_throws(bool lane, bool throws)
    {
        WaitForNone();
        Log.SetSink((_, _) => { });
        try
        {
            using var gate = new ManualResetEventSlim();
            var ran = new ManualResetEventSlim();
            Action callback = () =>
            {
                gate.Wait(5000);
                ran.Set();
                if (throws) throw new InvalidOperationException("boom");
            };
            var eventLane = new EventLane();
            if (lane) eventLane.Raise(0, callback);
            else Worker.Raise(0, callback);

            // Due from the moment it is raised, while the callback is still waiting to run or running.
            Assert.True(Worker.Due >= 1);
            Thread.Sleep(20);
            Assert.True(Worker.Due >= 1);
            gate.Set();
            Assert.True(ran.Wait(5000));
            WaitForNone();
        }
        finally
        {
            Log.SetSink(null);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_answer_with_latency_is_not_due_before_its_latency_is_over(bool lane)
    {
        WaitForNone();
        var ran = new ManualResetEventSlim();
        if (lane) new EventLane().Raise(1.0, ran.Set);
        else Worker.Raise(1.0, ran.Set);

        // A frame must not wait out the latency itself: nothing is due while it runs.
        Assert.True(SpinWait.SpinUntil(() => Worker.Due == 0, 500));
        Assert.False(ran.IsSet);
        Assert.True(ran.Wait(5000));
        WaitForNone();
    }
}

/*
 * Verifies the queue that carries work from other threads to the thread stepping the world.
 * Enqueue only stores an action; a dispatcher component in the world runs what is pending during a
 * frame, after the updates. The queue belongs to a world and not to the component, so work
 * survives a disabled dispatcher and two worlds do not mix. Tests therefore make a world current
 * and initialise the dispatcher, directly or through the fixture, before they queue work and step
 * frames.
 */
using Bonkaroo.Engine;
using TallowbrookMediation;
using Xunit;

namespace Bonkaroo.Tests.Mediation;

public class ThreadDispatcherTests
{
    /// <summary>
    /// Marks when Update runs, so its place relative to the queued actions can be seen. The journal
    /// is assigned after the component is added and may be null until then.
    /// </summary>
    private sealed class UpdateRecorder : Component
    {
        public List<string>? Journal;
        protected override void Update() => Journal?.Add("update");
    }

    [Fact]
    public void Work_queued_on_other_threads_runs_on_the_main_thread_after_the_updates()
    {
        using var f = new MediationFixture();
        var journal = new List<string>();
        new Entity("Recorder").AddComponent<UpdateRecorder>().Journal = journal;
        int mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();

        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
            ThreadDispatcher.Enqueue(() => { journal.Add("action"); ranOn.Add(Environment.CurrentManagedThreadId); }))).ToList();
        threads.ForEach(t => t.Start());
        // Joining makes sure all four actions are queued before the checks. The lists need no
        // lock, because the actions touch them only later, on the main thread.
        threads.ForEach(t => t.Join());
        Assert.Empty(ranOn); // nothing runs on the calling threads

        f.Frames(1);
        Assert.Equal(new[] { "update", "action", "action", "action", "action" }, journal);
        Assert.All(ranOn, id => Assert.Equal(mainThread, id));
        Assert.Equal(0, ThreadDispatcher.PendingCount);
    }

    /// <summary>
    /// The second action throws and the third is null, yet 1 and 3 both run in the same frame. The
    /// failure reaches the product service as one string, a fixed prefix followed directly by the
    /// exception message.
    /// </summary>
    [Fact]
    public void A_failing_action_is_reported_and_the_rest_still_run()
    {
        using var f = new MediationFixture();
        var ran = new List<int>();
        ThreadDispatcher.Enqueue(() => ran.Add(1));
        ThreadDispatcher.Enqueue(() => throw new InvalidOperationException("bad callback"));
        ThreadDispatcher.Enqueue(null);
        ThreadDispatcher.Enqueue(() => ran.Add(3));
        f.Frames(1);

        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Contains(new ServiceCall("product", "error", "all_try_catch_errosbad callback"), f.Services.Calls);
    }

    [Fact]
    public void Without_a_hub_a_failing_action_is_logged_and_the_rest_still_run()
    {
        // Without a hub there is no service to report to, so the failure has to show up in the log
        // lines.
        using var f = new MediationFixture(withHub: false);
        var ran = false;
        ThreadDispatcher.Enqueue(() => throw new InvalidOperationException("no hub"));
        ThreadDispatcher.Enqueue(() => ran = true);
        f.Frames(1);
        Assert.True(ran);
        Assert.Contains(f.LogLines, l => l.Contains("no hub"));
    }

    [Fact]
    public void One_dispatcher_kept_across_loads_and_a_new_one_after_it_is_disabled()
    {
        using var f = new MediationFixture();   // the facade has initialised it
        // A repeated call finds the existing dispatcher and adds no second one.
        ThreadDispatcher.Initialize();
        var dispatchers = f.World.FindObjectsOfType<ThreadDispatcher>();
        Assert.Single(dispatchers);
        Assert.Equal(ThreadDispatcher.EntityName, dispatchers[0].Entity.Name);
        Assert.True(dispatchers[0].Entity.KeepAcrossLoads);

        var ran = false;
        dispatchers[0].Entity.SetActive(false);
        ThreadDispatcher.Enqueue(() => ran = true);
        f.Frames(1);
        Assert.False(ran); // nobody drains the queue, but the work is kept

        // The search skips the inactive dispatcher, so a new one is created, and it drains the
        // action that was queued while no dispatcher was active.
        ThreadDispatcher.Initialize();
        Assert.Single(f.World.FindObjectsOfType<ThreadDispatcher>()); // the disabled one is not found
        f.Frames(1);
        Assert.True(ran);
    }

    [Fact]
    public async Task Each_world_runs_only_its_own_queue_also_for_work_queued_from_a_pool_thread()
    {
        var a = new World(1);
        a.MakeCurrent();
        ThreadDispatcher.Initialize();
        var ran = new List<(string What, World? In)>();
        // Holds the pool task back until B is current, so that its Enqueue has to choose between
        // the two worlds.
        using var release = new ManualResetEventSlim();
        // Started from A's flow, it queues only after B has become the last world made current.
        var fromA = Task.Run(() =>
        {
            release.Wait();
            ThreadDispatcher.Enqueue(() => ran.Add(("a", World.CurrentOrNull)));
        });

        var b = new World(2);
        b.MakeCurrent();
        ThreadDispatcher.Initialize();
        ThreadDispatcher.Enqueue(() => ran.Add(("b", World.CurrentOrNull)));
        release.Set();
        // Awaited before the counts are read, so A's action is certain to be queued by then.
        await fromA;

        // The count covers the current world only: B's single action, although A has one waiting
        // as well.
        Assert.Equal(1, ThreadDispatcher.PendingCount);
        Assert.Single(b.FindObjectsOfType<ThreadDispatcher>());
        b.Frame(0.02f);
        Assert.Equal(new[] { ("b", (World?)b) }, ran);

        a.MakeCurrent();
        Assert.Single(a.FindObjectsOfType<ThreadDispatcher>());
        Assert.Equal(1, ThreadDispatcher.PendingCount);
        a.Frame(0.02f);
        Assert.Equal(new[] { ("b", (World?)b), ("a", (World?)a) }, ran);
        Assert.Equal(0, ThreadDispatcher.PendingCount);
    }

    /// <summary>
    /// Each thread steps its own world for 200 frames and queues one action per frame from a pool
    /// thread. Every world must end up with exactly 200 actions, all run while that same world was
    /// current.
    /// </summary>
    [Fact]
    public void Two_worlds_running_at_once_on_their_own_threads_keep_their_queues_apart()
    {
        const int frames = 200;
        var ranIn = new[] { new List<World?>(), new List<World?>() };
        var worlds = new World?[2];
        var failures = new List<Exception>();
        // Keeps the two threads in step, so that their frames overlap instead of one world
        // finishing before the other begins.
        using var together = new Barrier(2);

        void Run(int k)
        {
            try
            {
                var w = worlds[k] = new World(k + 1);
                w.MakeCurrent();
                ThreadDispatcher.Initialize();
                for (int f = 0; f < frames; f++)
                {
                    together.SignalAndWait();
                    // An SDK callback: queued from a pool thread the world's own flow started.
                    Task.Run(() => ThreadDispatcher.Enqueue(() => ranIn[k].Add(World.CurrentOrNull))).Wait();
                    // The Wait above ensures the action is already queued, so this frame runs it
                    // and the final count is exact.
                    w.Frame(0.02f);
                }
            }
            catch (Exception ex)
            {
                // An exception leaving a raw thread would end the process, so it is collected for
                // the main thread to check.
                lock (failures) failures.Add(ex);
                // Leaving the barrier keeps the other thread from waiting forever for a partner
                // that has stopped.
                together.RemoveParticipant();
            }
        }

        var threads = new[] { new Thread(() => Run(0)), new Thread(() => Run(1)) };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Empty(failures);
        for (int k = 0; k < 2; k++)
        {
            Assert.Equal(frames, ranIn[k].Count);
            Assert.All(ranIn[k], w => Assert.Same(worlds[k], w));
        }
    }
}

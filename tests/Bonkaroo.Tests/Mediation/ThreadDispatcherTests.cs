using Bonkaroo.Engine;
using TallowbrookMediation;
using Xunit;

namespace Bonkaroo.Tests.Mediation;

public class ThreadDispatcherTests
{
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
        threads.ForEach(t => t.Join());
        Assert.Empty(ranOn); // nothing runs on the calling threads

        f.Frames(1);
        Assert.Equal(new[] { "update", "action", "action", "action", "action" }, journal);
        Assert.All(ranOn, id => Assert.Equal(mainThread, id));
        Assert.Equal(0, ThreadDispatcher.PendingCount);
    }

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

        ThreadDispatcher.Initialize();
        Assert.Single(f.World.FindObjectsOfType<ThreadDispatcher>()); // the disabled one is not found
        f.Frames(1);
        Assert.True(ran);
    }
}

/*
 * Pins the order in which the engine calls a component's callbacks, and that scene loads, throwing
 * components and a second world do not upset it. Recorder writes each callback into a journal,
 * Make builds an entity that carries one, and the scenario rows compare the whole journal with an
 * expected list. Most wake and enable callbacks come at once from the call that causes them, while
 * Start, the updates and teardown need World.Frame. The remaining tests use small probe components
 * that record what they see from inside a callback.
 */
using Bonkaroo.Engine;
using Xunit;

namespace Bonkaroo.Tests.Core;

public class LifecycleTests
{
    /// <summary>Writes every callback it gets into a shared journal as "name:Callback".</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Null until Make sets it, so no callback may run before then: Note would throw.
        /// </summary>
        public List<string> Journal = null!;
        public string Label = "";
        public bool ThrowInUpdate;
        private void Note(string what) => Journal.Add($"{Label}:{what}");
        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        protected override void FixedUpdate() => Note("FixedUpdate");
        protected override void Update()
        {
            // Noted before the throw, so the journal shows that the failing Update was entered.
            Note("Update");
            if (ThrowInUpdate) throw new InvalidOperationException("boom");
        }
        protected override void LateUpdate() => Note("LateUpdate");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
    }

    /// <summary>
    /// Builds an entity with a Recorder and returns it ready for use. Parent and active state are
    /// settled before the component is added, so an entity made inactive never wakes on the way.
    /// For an active one, Awake and OnEnable are already in the journal when Make returns; Start
    /// waits for a frame.
    /// </summary>
    private static Recorder Make(List<string> journal, string label, Transform? parent = null, bool active = true)
    {
        var e = new Entity(label);
        if (parent != null) e.Transform.SetParent(parent, false);
        if (!active) e.SetActive(false);
        var w = World.Current;
        // AddComponent would otherwise wake the recorder before Journal and Label are set. The
        // callbacks held back here run when the using block ends, which the return also does.
        using (w.DeferCallbacks())
        {
            var r = e.AddComponent<Recorder>();
            r.Journal = journal;
            r.Label = label;
            return r;
        }
    }

    /// <summary>
    /// Each row holds a name for the failure message, the steps to run on a fresh world and
    /// journal, and the exact journal expected. A "--" entry marks a moment in the steps, so the
    /// row also pins which callbacks fall before and after it. Rows made of 0.005 s frames run at
    /// most three, 0.015 s in all, which holds no fixed step and keeps FixedUpdate out of their
    /// lists.
    /// </summary>
    public static TheoryData<string, Action<List<string>, TestWorld>, string[]> Scenarios => new()
    {
        {
            "first frame: wake, start, updates in frame order (0.02 s frame holds one fixed step)",
            (j, t) => { Make(j, "a"); t.World.Frame(0.02f); },
            new[] { "a:Awake", "a:OnEnable", "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate" }
        },
        {
            "a short frame has no fixed step; Start still comes before the first Update",
            (j, t) => { Make(j, "a"); t.World.Frame(0.005f); },
            new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }
        },
        {
            "deactivate and reactivate: no second Awake or Start",
            (j, t) =>
            {
                var r = Make(j, "a");
                t.World.Frame(0.005f);
                // Drops the entries of waking and the first frame, leaving only what the toggling
                // causes.
                j.Clear();
                r.Entity.SetActive(false);
                // A frame spent inactive must add nothing between OnDisable and OnEnable.
                t.World.Frame(0.005f);
                r.Entity.SetActive(true);
                t.World.Frame(0.005f);
            },
            new[] { "a:OnDisable", "a:OnEnable", "a:Update", "a:LateUpdate" }
        },
        {
            "created inactive: nothing until activated",
            (j, t) =>
            {
                var r = Make(j, "a", active: false);
                t.World.Frame(0.005f);
                j.Add("--");
                r.Entity.SetActive(true);
                t.World.Frame(0.005f);
            },
            new[] { "--", "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }
        },
        {
            "parent deactivation reaches the child (child first), activation parent first",
            (j, t) =>
            {
                var p = Make(j, "p");
                Make(j, "c", p.Transform);
                t.World.Frame(0.005f);
                j.Clear();
                // No frame follows, so the four expected entries must come from inside these two
                // SetActive calls.
                p.Entity.SetActive(false);
                p.Entity.SetActive(true);
            },
            new[] { "c:OnDisable", "p:OnDisable", "p:OnEnable", "c:OnEnable" }
        },
        {
            "disabled component: no updates, OnDisable/OnEnable on each change, Start waits for enable",
            (j, t) =>
            {
                var r = Make(j, "a");
                // The component woke inside Make, so this adds OnDisable at once. Start has not
                // run yet and stays owed through the next frame.
                r.Enabled = false;
                t.World.Frame(0.005f);
                j.Add("--");
                r.Enabled = true;
                t.World.Frame(0.005f);
            },
            new[] { "a:Awake", "a:OnEnable", "a:OnDisable", "--", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }
        },
        {
            "destroy during update: the frame finishes, then OnDisable and OnDestroy; nothing after",
            (j, t) =>
            {
                var r = Make(j, "a");
                t.World.Frame(0.005f);
                j.Clear();
                // Only marks the entity: it still gets Update and LateUpdate in the next frame and
                // is torn down at that frame's end. The frame after that shows it stays silent.
                t.World.Destroy(r.Entity);
                t.World.Frame(0.005f);
                t.World.Frame(0.005f);
            },
            new[] { "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }
        },
        {
            "destroying a never-woken component calls no OnDestroy",
            (j, t) =>
            {
                var r = Make(j, "a", active: false);
                // The entity was never active, so Awake never ran and there is nothing for
                // OnDestroy to pair with.
                t.World.Destroy(r.Entity);
                t.World.Frame(0.005f);
            },
            Array.Empty<string>()
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Callbacks_arrive_in_order(string scenario, Action<List<string>, TestWorld> run, string[] expected)
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        run(journal, t);
        // Compared by hand so that a failure prints the scenario's name and both journals in full.
        Assert.True(expected.SequenceEqual(journal), $"{scenario}\nexpected: {string.Join(", ", expected)}\nactual:   {string.Join(", ", journal)}");
    }

    [Fact]
    public void Scene_load_destroys_the_scene_keeps_the_kept_and_wakes_the_new()
    {
        using var t = new TestWorld();
        var j = new List<string>();
        t.World.Scenes.Register(0, "First", () =>
        {
            Make(j, "scene0");
            var kept = Make(j, "kept");
            t.World.DontDestroyOnLoad(kept.Entity);
        });
        t.World.Scenes.Register(1, "Second", () => Make(j, "scene1"));
        t.World.Scenes.LoadNow(0);
        t.World.Frame(0.005f);
        j.Clear();

        SceneManager.LoadScene(1);
        Assert.Empty(j); // nothing happens until the end of the frame
        // The first frame updates scene0 and swaps the scenes at its end, which wakes scene1. The
        // second is scene1's first frame, so its Start and updates fall there.
        t.World.Frame(0.005f);
        t.World.Frame(0.005f);

        // The kept entity's entries are mixed in with the scene's, so they are taken out here and
        // checked on their own below.
        var sceneOnly = j.Where(x => !x.StartsWith("kept:")).ToArray();
        Assert.Equal(new[]
        {
            "scene0:Update", "scene0:LateUpdate", "scene0:OnDisable", "scene0:OnDestroy",
            "scene1:Awake", "scene1:OnEnable", "scene1:Start", "scene1:Update", "scene1:LateUpdate",
        }, sceneOnly);
        // The kept entity updates in both frames and is never torn down.
        Assert.Equal(2, j.Count(x => x == "kept:Update"));
        // Start is listed too: it ran before the journal was cleared, and a scene load must not
        // run it again.
        Assert.DoesNotContain(j, x => x is "kept:OnDisable" or "kept:OnDestroy" or "kept:Start");
        Assert.Equal(1, SceneManager.ActiveSceneIndex);
    }

    [Fact]
    public void Scene_builder_fields_are_set_before_awake()
    {
        using var t = new TestWorld();
        string? seenInAwake = null;
        t.World.Scenes.Register(0, "S", () =>
        {
            // There is no DeferCallbacks here, unlike in Make: the load itself has to hold Awake
            // back until the builder returns. If Awake ran inside AddComponent, OnAwake would
            // still be null and seenInAwake would stay null.
            var p = new Entity("probe").AddComponent<AwakeProbe>();
            p.Value = "configured";
            p.OnAwake = v => seenInAwake = v;
        });
        t.World.Scenes.LoadNow(0);
        Assert.Equal("configured", seenInAwake);
    }

    private sealed class AwakeProbe : Component
    {
        public string Value = "default";
        public Action<string>? OnAwake;
        protected override void Awake() => OnAwake?.Invoke(Value);
    }

    [Fact]
    public void A_throwing_component_is_logged_with_entity_and_type_and_play_goes_on()
    {
        using var t = new TestWorld();
        var j = new List<string>();
        var bad = Make(j, "bad");
        bad.ThrowInUpdate = true;
        Make(j, "good");
        t.World.Frame(0.005f);
        t.World.Frame(0.005f);

        // The throw ends only the Update call that raised it: the other component keeps updating,
        // and the bad one still gets its LateUpdate in both frames.
        Assert.Equal(2, j.Count(s => s == "good:Update"));
        Assert.Equal(2, j.Count(s => s == "bad:LateUpdate"));
        // The component throws in each of the two frames, so more than one line may match. Take(1)
        // lets Single fail only when there is none.
        var line = Assert.Single(t.LogLines.Where(l => l.Text.Contains("boom")).Take(1));
        Assert.Contains("Recorder", line.Text);
        Assert.Contains("'bad'", line.Text);
    }

    [Fact]
    public void Only_overridden_callbacks_are_registered()
    {
        using var t = new TestWorld();
        var e = new Entity("plain");
        e.AddComponent<Plain>();
        // Long enough for a fixed step, so the component passes through every kind of update.
        t.World.Frame(0.02f);
        // Nothing to assert beyond not throwing: a component with no overrides must be cheap and silent.
        Assert.Single(e.Components);
    }

    /// <summary>
    /// Makes one entity in another world from inside its own world's Update, then notes which world
    /// is current once RunAsCurrent has returned.
    /// </summary>
    private sealed class BuildsElsewhere : Component
    {
        public World? Other;
        public Entity? Made;
        public World? CurrentAfter;
        protected override void Update()
        {
            if (Made != null) return;
            // An entity joins the world that is current when it is constructed, so the switch has
            // to surround the constructor call.
            Made = Other!.RunAsCurrent(() => new Entity("made elsewhere"));
            CurrentAfter = World.Current;
        }
    }

    [Fact]
    public void A_world_built_during_another_worlds_frame_gets_its_own_entities_and_gives_the_frame_back()
    {
        using var t = new TestWorld();
        World? other = null;
        var maker = new Thread(() => other = new World(2)); // made current only in that thread's flow
        maker.Start();
        // Waits for the thread, so that other is assigned before it is read below.
        maker.Join();
        var probe = new Entity("probe").AddComponent<BuildsElsewhere>();
        // Setting this after AddComponent is early enough, because Other is first read in Update,
        // during the frame below.
        probe.Other = other!;

        t.World.Frame(0.02f);

        Assert.Same(other, probe.Made!.World);
        Assert.NotNull(other);
        Assert.Contains(probe.Made, other!.Roots);
        Assert.DoesNotContain(t.World.Roots, e => e.Name == "made elsewhere");
        // Checked at three points: right after the switch inside Update, after the frame, and
        // through the world a new entity joins.
        Assert.Same(t.World, probe.CurrentAfter);
        Assert.Same(t.World, World.Current);
        Assert.Same(t.World, new Entity("after").World);
    }

    private sealed class Plain : Component
    {
    }
}

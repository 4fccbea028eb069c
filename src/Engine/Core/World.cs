using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Input;

namespace Bonkaroo.Engine;

/// <summary>
/// The running game: every live entity, the clock, input, scenes and the engine systems, driven one
/// frame at a time by a backend (the window or the headless loop) through <see cref="Frame"/>.
///
/// Frame order (fixed; game timing depends on it):
///  1. input is read and UI pointer events are dispatched (systems' EarlyUpdate);
///  2. fixed steps while the accumulator holds one: FixedUpdate, physics step, contact/trigger callbacks and joint breaks, WaitForFixedUpdate routines;
///  3. Start for components that have not started, then Update;
///  4. delayed calls and coroutines due this frame;
///  5. animation, then the look-at pass;
///  6. LateUpdate;
///  7. the main-thread queue (work posted from other threads);
///  8. end-of-frame routines, destroys, the requested scene load, preferences flushed. The backend then draws.
/// Start also runs, for components that have not started, just before the fixed steps, so it always precedes a first FixedUpdate.
/// </summary>
public sealed partial class World
{
    // Inside a frame the world is the one running on this thread. Outside frames it is the one made current by
    // this flow of execution (a test, the app's main thread) and carried into the tasks it starts, so service
    // callbacks on pool threads see their own world; two tests running side by side each see theirs. A thread
    // that no world's flow reached sees none (rather than somebody else's).
    [ThreadStatic] private static World? _threadCurrent;
    private static readonly AsyncLocal<World?> FlowCurrent = new();

    /// <summary>The world being run. Components, Time, Input and the scene manager all go through it.</summary>
    public static World Current
    {
        get => CurrentOrNull ?? throw new InvalidOperationException("No world is running.");
        set => FlowCurrent.Value = value;
    }

    public static World? CurrentOrNull => _threadCurrent ?? FlowCurrent.Value;

    internal static World Require(Component c) =>
        c.EntityOrNull?.World ?? throw new InvalidOperationException($"{c} is not in a running world.");

    private readonly List<Entity> _roots = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _lookAtters = new();
    private readonly List<Component> _appListeners = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Entity> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(Entity Entity, double Due)> _delayedDestroys = new();
    private readonly List<EngineSystem> _systems = new();
    private readonly List<Component> _deferred = new();
    private int _deferDepth;
    private bool _listsNeedCompaction;

    public World(int seed = 0)
    {
        Seed = seed;
        Clock = new Clock();
        Random = new RandomSource(seed);
        Input = new InputState();
        Screen = new ScreenState();
        Timers = new DelayedCalls(this);
        Coroutines = new CoroutineRunner(this);
        Scenes = new SceneRegistry(this);
        MainThread = new MainThreadQueue();
        Current = this;
    }

    public Clock Clock { get; }
    /// <summary>The seed the world was made with (<c>--seed</c>); services that need their own repeatable dice start from it.</summary>
    public int Seed { get; }
    public RandomSource Random { get; }
    public InputState Input { get; }
    public ScreenState Screen { get; }
    internal DelayedCalls Timers { get; }
    internal CoroutineRunner Coroutines { get; }
    public SceneRegistry Scenes { get; }
    public MainThreadQueue MainThread { get; }

    /// <summary>Set by <see cref="Application.Quit"/> or by the backend; the loop ends after this frame.</summary>
    public bool QuitRequested { get; set; }
    public int TargetFrameRate { get; set; } = -1;
    public bool IsPaused { get; private set; }
    public bool HasQuit { get; private set; }

    /// <summary>Called at the very end of each frame (after the scene load); the app flushes preferences here.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised once when the application quits, after every component's OnApplicationQuit.</summary>
    public event Action? Quitting;

    public IReadOnlyList<Entity> Roots => _roots;

    /// <summary>Makes this the world used by the calling thread (tests run several worlds one after another).</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>
    /// Runs <paramref name="body"/> with this world current on the calling thread, whatever world was current there
    /// (even one in the middle of its frame), and puts that one back after. For building a world that is not run.
    /// </summary>
    public T RunAsCurrent<T>(Func<T> body)
    {
        var previousThread = _threadCurrent;
        var previousFlow = FlowCurrent.Value;
        _threadCurrent = this;
        FlowCurrent.Value = this;
        try { return body(); }
        finally
        {
            _threadCurrent = previousThread;
            FlowCurrent.Value = previousFlow;
        }
    }

    /// <summary>The values of every <see cref="WorldLocal{T}"/> for this world.</summary>
    internal WorldState State { get; } = new();

    // ---------------------------------------------------------------- systems

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.World = this;
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        system.OnAttached();
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    public T GetOrAddSystem<T>() where T : EngineSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    public IReadOnlyList<EngineSystem> Systems => _systems;

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="unscaledDeltaTime"/> seconds of real time.</summary>
    public void Frame(float unscaledDeltaTime)
    {
        var previous = _threadCurrent;
        _threadCurrent = this;
        try
        {
            Clock.BeginFrame(unscaledDeltaTime);

            // 1. input and UI events
            Input.BeginFrame(Clock.FrameCount, Clock.UnscaledDeltaTime);
            RunSystems(SystemPhase.EarlyUpdate, 0f);

            // 2. fixed steps
            RunStarts();
            int steps = Clock.ConsumeFixedSteps();
            for (int i = 0; i < steps; i++)
            {
                Clock.InFixedStep = true;
                Invoke(_fixedUpdaters, static c => c.FixedUpdate());
                RunSystems(SystemPhase.FixedStep, Clock.FixedDeltaTime);
                RunSystems(SystemPhase.AfterFixedStep, 0f);
                Clock.AdvanceFixed();
                Clock.InFixedStep = false;
                Coroutines.ResumeFixed();
            }

            // 3. start, update
            RunStarts();
            Invoke(_updaters, static c => c.Update());

            // 4. delayed calls and coroutines
            Timers.RunDue();
            RunDelayedDestroys();
            Coroutines.RunFrame();

            // 5. animation, look-at
            RunSystems(SystemPhase.Animate, Clock.DeltaTime);
            Invoke(_lookAtters, static c => c.OnLookAtPass());

            // 6. late update
            Invoke(_lateUpdaters, static c => c.LateUpdate());
            RunSystems(SystemPhase.LateUpdate, 0f);

            // 7. main-thread queue
            MainThread.RunAll();

            // 8. end of frame
            Coroutines.RunEndOfFrame();
            FlushDestroys();
            Scenes.RunPendingLoad();
            CompactLists();
            FrameEnded?.Invoke();
        }
        finally
        {
            _threadCurrent = previous;
        }
    }

    private void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed) continue;
            if (!c.CallbacksEnabled) continue; // re-queued when it is enabled again
            c.Started = true;
            if ((c.Mask & CallbackMask.Start) != 0) Call(c, "Start", static x => x.Start());
        }
        _startQueue.Clear();
    }

    private void Invoke(List<Component> list, Action<Component> call)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Started || !c.CallbacksEnabled || c.IsDestroyed) continue;
            try
            {
                call(c);
            }
            catch (Exception ex)
            {
                ReportException(c, ex);
            }
        }
    }

    internal void Call(Component c, string what, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            ReportException(c, ex, what);
        }
    }

    private enum SystemPhase { EarlyUpdate, FixedStep, AfterFixedStep, Animate, LateUpdate }

    /// <summary>Runs one phase on every system, each guarded; no closures, so nothing is allocated per frame.</summary>
    private void RunSystems(SystemPhase phase, float dt)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            try
            {
                switch (phase)
                {
                    case SystemPhase.EarlyUpdate: s.EarlyUpdate(); break;
                    case SystemPhase.FixedStep: s.FixedStep(dt); break;
                    case SystemPhase.AfterFixedStep: s.AfterFixedStep(); break;
                    case SystemPhase.Animate: s.Animate(dt); break;
                    case SystemPhase.LateUpdate: s.LateUpdate(); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception($"{s.GetType().Name}.{phase}", ex);
            }
        }
    }

    private static void Guard(EngineSystem s, string what, Action<EngineSystem> call)
    {
        try
        {
            call(s);
        }
        catch (Exception ex)
        {
            Log.Exception($"{s.GetType().Name}.{what}", ex);
        }
    }

    /// <summary>A component that throws is logged with its entity and type, and play goes on.</summary>
    internal static void ReportException(Component c, Exception ex, string? where = null)
    {
        var entity = c.EntityOrNull?.Name ?? "<detached>";
        Log.Exception($"{c.GetType().FullName} on '{entity}'{(where != null ? " in " + where : "")}", ex);
    }

    /// <summary>
    /// As <see cref="ReportException"/>, for callbacks of the physics step (contacts, trigger stays, joint
    /// breaks): the same fault of the same component type in the same callback is said once, then at most once a
    /// minute with its count (<see cref="LogThrottle.Shared"/>). A damage volume calls every part of a ragdoll on
    /// every step, so one failing call came out as 11 parts × 50 steps = 550 lines a second.
    /// </summary>
    internal static void ReportStepException(Component c, Exception ex, string where)
    {
        var type = c.GetType().FullName;
        var entity = c.EntityOrNull?.Name ?? "<detached>";
        var key = $"physics step: {type} in {where}: {ex.GetType().FullName}: {ex.Message}";
        LogThrottle.Shared.Error(key, $"{type} on '{entity}' in {where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }

    // ---------------------------------------------------------------- roots

    internal void AddRoot(Entity e)
    {
        if (!_roots.Contains(e)) _roots.Add(e);
    }

    internal void RemoveRoot(Entity e) => _roots.Remove(e);
    internal int RootIndexOf(Entity e) => _roots.IndexOf(e);

    // ---------------------------------------------------------------- lifecycle

    /// <summary>
    /// Holds Awake/OnEnable of everything created inside the scope until it ends, so builders can set
    /// fields after AddComponent, as scene data is in place before any component wakes.
    /// </summary>
    public DeferScope DeferCallbacks()
    {
        _deferDepth++;
        return new DeferScope(this);
    }

    public readonly struct DeferScope : IDisposable
    {
        private readonly World _world;
        internal DeferScope(World world) => _world = world;
        public void Dispose() => _world.EndDefer();
    }

    private void EndDefer()
    {
        if (--_deferDepth > 0) return;
        for (int i = 0; i < _deferred.Count; i++)
        {
            var c = _deferred[i];
            if (c.IsDestroyed || c.EntityOrNull == null) continue;
            ActivateComponent(c);
        }
        _deferred.Clear();
    }

    internal void OnComponentAdded(Component c)
    {
        c.Mask = CallbackMasks.For(c.GetType());
        Register(c);
        if (!c.Entity.ActiveInHierarchy) return;
        if (_deferDepth > 0) { _deferred.Add(c); return; }
        ActivateComponent(c);
    }

    private void Register(Component c)
    {
        if (c.Registered) return;
        c.Registered = true;
        var m = c.Mask;
        if ((m & CallbackMask.FixedUpdate) != 0) _fixedUpdaters.Add(c);
        if ((m & CallbackMask.Update) != 0) _updaters.Add(c);
        if ((m & CallbackMask.LateUpdate) != 0) _lateUpdaters.Add(c);
        if ((m & CallbackMask.LookAt) != 0) _lookAtters.Add(c);
        if ((m & CallbackMask.Application) != 0) _appListeners.Add(c);
    }

    /// <summary>Awake if not yet, then OnEnable if enabled; for a component whose entity is active in the hierarchy.</summary>
    private void ActivateComponent(Component c)
    {
        if (!c.Entity.ActiveInHierarchy || c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            if ((c.Mask & CallbackMask.Awake) != 0) Call(c, "Awake", static x => x.Awake());
            if (!c.Entity.ActiveInHierarchy || c.IsDestroyed) return; // Awake may deactivate or destroy
        }
        if (c.Enabled && !c.CallbacksEnabled)
        {
            c.CallbacksEnabled = true;
            if ((c.Mask & CallbackMask.OnEnable) != 0) Call(c, "OnEnable", static x => x.OnEnable());
            if (!c.Started && !c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
        }
    }

    private void DeactivateComponent(Component c)
    {
        if (!c.CallbacksEnabled) return;
        c.CallbacksEnabled = false;
        if ((c.Mask & CallbackMask.OnDisable) != 0) Call(c, "OnDisable", static x => x.OnDisable());
    }

    internal void OnEntityActivated(Entity e)
    {
        var list = e.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (_deferDepth > 0) _deferred.Add(c);
            else ActivateComponent(c);
        }
    }

    internal void OnEntityDeactivated(Entity e)
    {
        var list = e.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            DeactivateComponent(list[i]);
            Coroutines.StopAll(list[i]);
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Entity.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            if (_deferDepth > 0) _deferred.Add(c);
            else ActivateComponent(c);
        }
        else DeactivateComponent(c);
    }

    // ---------------------------------------------------------------- destroy

    /// <summary>Destroys the entity and its children at the end of this frame.</summary>
    public void Destroy(Entity e)
    {
        if (e.IsDestroyed || e.DestroyQueued) return;
        if (e.World != this)
        {
            if (e.World == null) throw new InvalidOperationException($"'{e.Name}' is a template; templates are not destroyed.");
            e.World.Destroy(e);
            return;
        }
        e.DestroyQueued = true;
        _destroyQueue.Add(e);
    }

    /// <summary>
    /// Destroys the entity and its children <paramref name="delay"/> seconds of scaled game time from now (frozen
    /// while the time scale is 0), at the end of the frame in which the time is up, whether it is active or not. A
    /// delay of 0 or less is <see cref="Destroy(Entity)"/>. Asking again keeps the earlier time. An entity destroyed
    /// before its time (by hand, with its parent, or by a scene load) is simply dropped from the list.
    /// </summary>
    public void Destroy(Entity e, float delay)
    {
        if (e.IsDestroyed || e.DestroyQueued) return;
        if (e.World != this)
        {
            if (e.World == null) throw new InvalidOperationException($"'{e.Name}' is a template; templates are not destroyed.");
            e.World.Destroy(e, delay);
            return;
        }
        if (!(delay > 0f))
        {
            Destroy(e);
            return;
        }
        double due = Clock.Time + delay;
        for (int i = 0; i < _delayedDestroys.Count; i++)
        {
            if (_delayedDestroys[i].Entity != e) continue;
            if (due < _delayedDestroys[i].Due) _delayedDestroys[i] = (e, due);
            return;
        }
        _delayedDestroys.Add((e, due));
    }

    /// <summary>Entities waiting for a delayed destroy (those not yet gone).</summary>
    public int PendingDelayedDestroys
    {
        get
        {
            int n = 0;
            foreach (var (e, _) in _delayedDestroys)
                if (!e.IsDestroyed && !e.DestroyQueued) n++;
            return n;
        }
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        double now = Clock.Time;
        int kept = 0;
        for (int i = 0; i < _delayedDestroys.Count; i++)
        {
            var (e, due) = _delayedDestroys[i];
            if (e.IsDestroyed || e.DestroyQueued) continue; // gone early: nothing holds it any more
            if (due <= now + 1e-9)
            {
                Destroy(e);
                continue;
            }
            _delayedDestroys[kept++] = (e, due);
        }
        _delayedDestroys.RemoveRange(kept, _delayedDestroys.Count - kept);
    }

    /// <summary>Destroys one component at the end of this frame.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed || c.EntityOrNull == null) return;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys now: callbacks run at once. Used by scene loads and by the end of frame.</summary>
    public void DestroyImmediate(Entity e)
    {
        if (e.IsDestroyed) return;
        // OnDisable, children first
        if (e.ActiveInHierarchy)
        {
            e.SetActiveInHierarchyRawRecursive(this);
        }
        DestroyTree(e);
        var parent = e.Transform.Parent;
        if (parent != null) parent.ChildList.Remove(e.Transform);
        else RemoveRoot(e);
        _listsNeedCompaction = true;
    }

    private void DestroyTree(Entity e)
    {
        for (int i = 0; i < e.Transform.ChildList.Count; i++) DestroyTree(e.Transform.ChildList[i].Entity);
        var list = e.ComponentList;
        for (int i = 0; i < list.Count; i++) DestroyComponentNow(list[i]);
        e.IsDestroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        DeactivateComponent(c);
        Timers.Forget(c);
        Coroutines.StopAll(c);
        if (c.Awoken && (c.Mask & CallbackMask.OnDestroy) != 0) Call(c, "OnDestroy", static x => x.OnDestroy());
        c.IsDestroyed = true;
        _listsNeedCompaction = true;
    }

    private void FlushDestroys()
    {
        // Destroys requested by OnDestroy callbacks are handled in the same flush.
        for (int i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            if (c.IsDestroyed) continue;
            DestroyComponentNow(c);
            c.EntityOrNull?.ComponentList.Remove(c);
        }
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    private void CompactLists()
    {
        if (!_listsNeedCompaction) return;
        _listsNeedCompaction = false;
        _fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
        _updaters.RemoveAll(static c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        _lookAtters.RemoveAll(static c => c.IsDestroyed);
        _appListeners.RemoveAll(static c => c.IsDestroyed);
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Keeps the root of <paramref name="e"/> alive across scene loads.</summary>
    public void DontDestroyOnLoad(Entity e)
    {
        var root = e.Transform.Root.Entity;
        root.KeepAcrossLoads = true;
    }

    /// <summary>
    /// Undoes <see cref="DontDestroyOnLoad"/>: the root of <paramref name="e"/> goes with the next load again (a root
    /// kept across one load and taken over by the scene that load built).
    /// </summary>
    public void ReturnToScene(Entity e)
    {
        var root = e.Transform.Root.Entity;
        root.KeepAcrossLoads = false;
    }

    internal void UnloadSceneEntities()
    {
        var snapshot = _roots.ToArray();
        foreach (var root in snapshot)
        {
            if (root.KeepAcrossLoads) continue;
            DestroyImmediate(root);
        }
        // Queued destroys of what is gone are moot; those of kept entities still happen this frame.
        _destroyQueue.RemoveAll(static e => e.IsDestroyed);
        foreach (var s in _systems) Guard(s, "SceneUnloaded", static sys => sys.SceneUnloaded());
    }

    // ---------------------------------------------------------------- application

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var c in _appListeners.ToArray())
            if (c.IsActiveAndEnabled) Call(c, "OnApplicationPause", x => x.OnApplicationPause(paused));
    }

    public void SetFocused(bool focused)
    {
        foreach (var c in _appListeners.ToArray())
            if (c.IsActiveAndEnabled) Call(c, "OnApplicationFocus", x => x.OnApplicationFocus(focused));
    }

    /// <summary>Runs the quit callbacks once. The backend calls this when its loop ends for any reason.</summary>
    public void Shutdown()
    {
        if (HasQuit) return;
        HasQuit = true;
        var previous = _threadCurrent;
        _threadCurrent = this;
        try
        {
            foreach (var c in _appListeners.ToArray())
                if (c.IsActiveAndEnabled) Call(c, "OnApplicationQuit", static x => x.OnApplicationQuit());
            try { Quitting?.Invoke(); }
            catch (Exception ex) { Log.Exception("Quit handler", ex); }
        }
        finally
        {
            _threadCurrent = previous;
        }
    }

    // ---------------------------------------------------------------- queries

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var hit = r.GetComponentInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) r.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public Entity? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name && r.ActiveInHierarchy) return r;
            var t = r.Transform.FindDeep(name);
            if (t != null && t.Entity.ActiveInHierarchy) return t.Entity;
        }
        return null;
    }

    public Entity? FindWithTag(string tag)
    {
        foreach (var r in _roots)
        {
            var hit = FindTag(r, tag);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Entity? FindTag(Entity e, string tag)
    {
        if (e.ActiveInHierarchy && e.Tag == tag) return e;
        foreach (var c in e.Transform.ChildList)
        {
            var hit = FindTag(c.Entity, tag);
            if (hit != null) return hit;
        }
        return null;
    }
}

internal static class EntityDestroyExtensions
{
    /// <summary>Runs OnDisable through the subtree, children first, as deactivation does.</summary>
    public static void SetActiveInHierarchyRawRecursive(this Entity e, World world)
    {
        for (int i = 0; i < e.Transform.ChildList.Count; i++)
            e.Transform.ChildList[i].Entity.SetActiveInHierarchyRawRecursive(world);
        if (!e.ActiveInHierarchy) return;
        e.SetActiveInHierarchyRaw(false);
        world.OnEntityDeactivated(e);
    }
}

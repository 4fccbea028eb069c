/*
 * Keeps an entity's active state and its component list, and tells the world when either changes.
 * Each entity has its own flag and a cached hierarchy flag; `SetActive` and `OnParentChanged` both
 * lead to `RefreshActive`, which recomputes the cache and walks down the children when it changed.
 * Components enter through `Attach`, which records the owner before notifying the world. Lookups
 * scan the component list in order, skip destroyed components, and go up or down the tree through
 * `Transform`.
 */
namespace Bonkaroo.Engine;

/// <summary>
/// A thing in a scene: a name, a tag, a layer, an active flag, a transform and a list of components.
/// New entities join the current world's scene, unless they are built inside <see cref="Templates.BuildScope"/>,
/// in which case they are detached templates that run no callbacks until instantiated.
/// </summary>
public sealed class Entity
{
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of `RefreshActive`; children read their parent's copy instead of walking up
    /// the tree.
    /// </summary>
    private bool _activeInHierarchy;
    private int _layer;
    internal readonly List<Component> ComponentList = new();

    /// <summary>
    /// With no current world the entity also gets a null `World`, so it counts as a template even
    /// outside a build scope.
    /// </summary>
    public Entity(string name = "Entity") : this(name, Templates.IsBuilding ? null : World.CurrentOrNull) { }

    internal Entity(string name, World? world)
    {
        Name = name;
        Transform = new Transform(this);
        World = world;
        if (world != null)
        {
            world.AddRoot(this);
            // Set directly, so `OnEntityActivated` is not called from here for a new entity.
            _activeInHierarchy = true;
        }
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and render layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            _layer = value;
        }
    }

    public Transform Transform { get; }

    /// <summary>The world this entity lives in; null for templates.</summary>
    public World? World { get; internal set; }

    public bool IsTemplate => World == null;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }

    /// <summary>Kept across scene loads (set on the root by <see cref="World.DontDestroyOnLoad"/>).</summary>
    public bool KeepAcrossLoads { get; internal set; }

    /// <summary>Scene build that created this entity (0 for kept ones once kept).</summary>
    public int SceneHandle { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Under an inactive parent only the entity's own flag changes; the callbacks wait until the
    /// parent becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>
    /// The new parent must already be set, because `RefreshActive` reads it from `Transform`.
    /// </summary>
    internal void OnParentChanged() => RefreshActive();

    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        bool now = World != null && !IsDestroyed && _activeSelf && (parent == null || parent.Entity._activeInHierarchy);
        // Descendants depend on this entity only through the cached flag, so an unchanged value
        // ends the walk. Activating a parent whose child has its own flag off stops at that child,
        // and its subtree is not visited.
        if (now == _activeInHierarchy)
        {
            return;
        }
        // Stored before the recursion, since each child computes its state from this field.
        _activeInHierarchy = now;
        // Callbacks run parent first on activation, children first on deactivation (as disabling cascades).
        if (now)
        {
            World!.OnEntityActivated(this);
            for (int i = 0; i < Transform.ChildList.Count; i++) Transform.ChildList[i].Entity.RefreshActive();
        }
        else
        {
            for (int i = 0; i < Transform.ChildList.Count; i++) Transform.ChildList[i].Entity.RefreshActive();
            World!.OnEntityDeactivated(this);
        }
    }

    /// <summary>
    /// Skips callbacks and children. `RefreshActive` later compares against this value, so a flag
    /// already set to true here brings no activation call.
    /// </summary>
    internal void SetActiveInHierarchyRaw(bool value) => _activeInHierarchy = value;

    public IReadOnlyList<Component> Components => ComponentList;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component.");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    /// <summary>
    /// Owner and list are set first, so the world's callback can already find the component on its
    /// entity. A component belongs to one entity; attaching it again throws, even to the same one.
    /// </summary>
    internal void Attach(Component c, bool runCallbacks = true)
    {
        if (c.EntityOrNull != null) throw new InvalidOperationException("Component already attached.");
        c.EntityOrNull = this;
        ComponentList.Add(c);
        if (World != null && runCallbacks) World.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing `results`, which lets the child search gather a whole subtree in
    /// one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Depth first, the entity itself before its children. Templates are never active in the
    /// hierarchy, so without the `IsTemplate` test a default search would find nothing in them.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy || IsTemplate)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.ChildList)
        {
            var hit = child.Entity.GetComponentInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy || IsTemplate) GetComponents(results);
        foreach (var child in Transform.ChildList) child.Entity.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Starts at this entity, then climbs; inactive entities are searched too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var hit = t.Entity.GetComponent<T>();
            if (hit != null) return hit;
        }
        return null;
    }

    public override string ToString() => $"Entity({Name})";
}

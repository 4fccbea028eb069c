using System.Collections;
using Bonkaroo.Engine.Physics;

namespace Bonkaroo.Engine;

/// <summary>
/// Base of every behaviour. Override only the callbacks you need: the world calls just the ones a type overrides.
/// Lifecycle: Awake when the entity is first active, OnEnable whenever it becomes active and enabled,
/// Start once before the first FixedUpdate or Update, then FixedUpdate/Update/LateUpdate every frame,
/// OnDisable on every deactivation, OnDestroy at the end of the frame it was destroyed in.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal Entity? EntityOrNull;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool CallbacksEnabled; // OnEnable delivered and OnDisable not yet
    internal CallbackMask Mask;
    internal bool Registered;

    public Entity Entity => EntityOrNull ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an entity.");
    public Transform Transform => Entity.Transform;
    public string Name => Entity.Name;
    public bool IsDestroyed { get; internal set; }

    /// <summary>A disabled component gets no updates, no delayed calls and no coroutine steps.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            EntityOrNull?.World?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an entity active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && EntityOrNull is { ActiveInHierarchy: true } && !IsDestroyed;

    public string Tag
    {
        get => Entity.Tag;
        set => Entity.Tag = value;
    }

    public bool CompareTag(string tag) => Entity.Tag == tag;

    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Entity.GetComponentInParent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => Entity.TryGetComponent(out component);

    // ---- lifecycle ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- physics ----
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnJointBreak(float breakForce) { }

    // ---- application ----
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called during the look-at pass, after animation, for components that drive a look-at.</summary>
    protected internal virtual void OnLookAtPass() { }

    // ---- delayed calls ----
    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="time"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float time) => World.Require(this).Timers.Schedule(this, methodName, time, -1f);

    public void InvokeRepeating(string methodName, float time, float repeatRate) =>
        World.Require(this).Timers.Schedule(this, methodName, time, repeatRate);

    public void CancelInvoke() => EntityOrNull?.World?.Timers.Cancel(this, null);
    public void CancelInvoke(string methodName) => EntityOrNull?.World?.Timers.Cancel(this, methodName);
    public bool IsInvoking() => EntityOrNull?.World?.Timers.IsPending(this, null) ?? false;
    public bool IsInvoking(string methodName) => EntityOrNull?.World?.Timers.IsPending(this, methodName) ?? false;

    // ---- coroutines ----
    /// <summary>Starts a routine; it runs up to its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Require(this).Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) EntityOrNull?.World?.Coroutines.Stop(routine);
    }
    public void StopAllCoroutines() => EntityOrNull?.World?.Coroutines.StopAll(this);

    public override string ToString() => EntityOrNull == null ? GetType().Name : $"{GetType().Name}({EntityOrNull.Name})";
}

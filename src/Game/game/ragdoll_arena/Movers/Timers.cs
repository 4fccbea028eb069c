using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using ClipPlayer = Bonkaroo.Engine.Animation.AnimationPlayer;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// Fires <see cref="delayedEvent"/> once, <see cref="delay"/> seconds of game time after its timer starts: at start with
/// <see cref="autoInvoke"/>, else when something calls <see cref="InvokeEventTimer"/>. The elapsed time is kept, so a
/// second <see cref="InvokeEventTimer"/> fires on the next frame.
/// </summary>
public sealed class DelayedEventCall : Component
{
    public float delay;
    public bool autoInvoke;
    public GameEvent delayedEvent = new();
    public float elapsedTime;
    public bool isInvoked;

    public void SetDelay(float delay) => this.delay = delay;

    public void InvokeEventTimer() => isInvoked = true;

    protected override void Start()
    {
        if (autoInvoke) InvokeEventTimer();
    }

    protected override void Update()
    {
        if (!isInvoked) return;
        elapsedTime += Time.DeltaTime;
        if (elapsedTime <= delay) return;
        isInvoked = false;
        delayedEvent.Invoke();
    }
}

/// <summary>Plays <see cref="_animation"/> once, <see cref="delay"/> seconds after its timer starts (as <see cref="DelayedEventCall"/>).</summary>
public sealed class DelayedPlayAnimation : Component
{
    public float delay;
    public ClipPlayer? _animation;
    public bool autoInvoke;
    public float elapsedTime;
    public bool isInvoked;

    protected override void Awake() => _animation ??= GetComponent<ClipPlayer>();

    public void SetDelay(float delay) => this.delay = delay;

    public void InvokeTimer() => isInvoked = true;

    protected override void Start()
    {
        if (autoInvoke) InvokeTimer();
    }

    protected override void Update()
    {
        if (!isInvoked) return;
        elapsedTime += Time.DeltaTime;
        if (elapsedTime <= delay) return;
        isInvoked = false;
        if (_animation != null && !_animation.IsDestroyed) _animation.Play();
    }
}

/// <summary>Fires <see cref="EventAction"/> once, <see cref="delay"/> seconds of game time after start (a delayed call).</summary>
public sealed class InvokeActionWithDelay : Component
{
    public GameEvent EventAction = new();
    public float delay;

    protected override void Start() => Invoke(nameof(InvokeAction), delay);

    public void InvokeAction() => EventAction.Invoke();
}

/// <summary>
/// Forwards what happens in its entity's trigger volume: a collider tagged <see cref="triggerObjectTag"/> entering,
/// staying (every physics step) or leaving fires <see cref="OnEnter"/>, <see cref="OnStay"/> or <see cref="OnExit"/> with it.
/// </summary>
public sealed class EventTrigger3D : Component
{
    public ColliderEvent OnEnter = new();
    public ColliderEvent OnStay = new();
    public ColliderEvent OnExit = new();
    public string triggerObjectTag = "";

    private bool Matches(Collider other) => other != null && !other.IsDestroyed && other.CompareTag(triggerObjectTag);

    protected override void OnTriggerEnter(Collider other)
    {
        if (Matches(other)) OnEnter.Invoke(other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (Matches(other)) OnStay.Invoke(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Matches(other)) OnExit.Invoke(other);
    }
}

/// <summary>
/// Switches its entity off (or destroys it, <see cref="IsToDestroy"/>) <see cref="DelayToCheck"/> seconds after each time
/// it is switched on: a puff of smoke, a falling platform's debris, a parachute canopy blowing away.
/// </summary>
public sealed class AutoDisablerOrDestroyer : Component
{
    public bool IsToDestroy;
    public float DelayToCheck = 1f;

    protected override void OnEnable()
    {
        // One count per switching on: a call left waiting from an earlier time (it waits while the entity is off)
        // would otherwise switch it off again soon after it came back.
        CancelInvoke(nameof(AutoCheckProcess));
        Invoke(nameof(AutoCheckProcess), DelayToCheck);
    }

    public void AutoCheckProcess()
    {
        if (IsToDestroy) Entity.World?.Destroy(Entity);
        else Entity.SetActive(false);
    }
}

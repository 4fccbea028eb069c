namespace Bonkaroo.Engine;

/// <summary>
/// An engine service stepped by the world at fixed points of the frame (physics, animation, UI events, audio).
/// Lower <see cref="Order"/> runs first within a phase.
/// </summary>
public abstract class EngineSystem
{
    public World World { get; internal set; } = null!;
    public virtual int Order => 0;

    protected internal virtual void OnAttached() { }
    /// <summary>Right after input is read, before any fixed step.</summary>
    protected internal virtual void EarlyUpdate() { }
    protected internal virtual void FixedStep(float dt) { }
    /// <summary>After every system's FixedStep: contact, trigger and joint-break callbacks go here.</summary>
    protected internal virtual void AfterFixedStep() { }
    protected internal virtual void Animate(float dt) { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void SceneUnloaded() { }
}

using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// For the weapon showcase: sets an arm's triggers in a loop (each after its wait), so the screenshots catch the
/// animations, and takes the arms' clip events (they do nothing here) so none is reported without a receiver.
/// </summary>
public sealed class ShowcaseArmLoop : Component
{
    /// <summary>A trigger to set once <paramref name="Wait"/> seconds have passed since the step before.</summary>
    public readonly record struct Step(string Trigger, float Wait);

    public Step[] Steps = [];

    /// <summary>Called with each trigger as it is set, so an exhibit can move what the logic would.</summary>
    public Action<string>? OnTrigger;

    private int _next;
    private float _clock;

    protected override void Update()
    {
        if (Steps.Length == 0) return;
        _clock += Time.DeltaTime;
        if (_clock < Steps[_next].Wait) return;
        _clock = 0f;
        var trigger = Steps[_next].Trigger;
        _next = (_next + 1) % Steps.Length;
        Entity.GetComponent<Animator>()?.SetTrigger(trigger);
        OnTrigger?.Invoke(trigger);
    }

    /// <summary>
    /// Shoots an arm's strand at <paramref name="target"/> and lets it go, in a loop: the far end goes onto the
    /// target, as the logic re-parents it onto what was hooked, and the line shows while the hand is shooting.
    /// </summary>
    public static ShowcaseArmLoop LoopStrand(Entity root, Entity line, Transform end, Transform target, string shoot, string idle)
    {
        end.SetParent(target, false);
        end.LocalPosition = System.Numerics.Vector3.Zero;
        var loop = root.AddComponent<ShowcaseArmLoop>();
        loop.Steps = [new(shoot, 0.6f), new(idle, 1.4f)];
        loop.OnTrigger = t => line.SetActive(t == shoot);
        return loop;
    }

    // The clip events of the punch and the snake arms.
    public void IdlePunch() { }
    public void PunchOut() { }
    public void PunchBack() { }
    public void IdleSnake() { }
    public void SnakeBite() { }
}

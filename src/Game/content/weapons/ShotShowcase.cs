using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Engine.Rendering;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// On a showcase arm: sets the arm's triggers on a fixed script that repeats, so screenshots catch every clip,
/// and takes the clips' events (doing nothing with them) so none goes without a receiver.
/// </summary>
public sealed class ShotArmShowcaseLoop : Component
{
    public Animator? Animator;

    /// <summary>Triggers and the second in the loop each is set at.</summary>
    public (string Trigger, float At)[] Script = [];

    /// <summary>Seconds before the script starts over.</summary>
    public float Period = 2f;

    private float _time;

    protected override void Update()
    {
        if (Animator == null || Period <= 0f) return;
        float before = _time;
        _time += Time.DeltaTime;
        foreach (var (trigger, at) in Script)
            if (before < at && _time >= at) Animator.SetTrigger(trigger);
        if (_time >= Period) _time -= Period;
    }

    public void IdlePaintBall() { }
    public void ShootPaintBall() { }
    public void IdleHand() { }
    public void ShootThrowingStar() { }
    public void IdleBow() { }
    public void ShootArrow() { }
}

/// <summary>Spins a showcase piece about its local Y (the throwing star as the logic spins it).</summary>
public sealed class ShotShowcaseSpin : Component
{
    public float DegreesPerSecond = 720f;

    protected override void Update() =>
        Transform.LocalRotation *= VectorMath.Euler(0f, DegreesPerSecond * Time.DeltaTime, 0f);
}

/// <summary>Plays the particle systems below it again every <see cref="Period"/> seconds (a splat's droplets).</summary>
public sealed class ShotShowcaseReplay : Component
{
    public float Period = 1.2f;
    private float _time;

    protected override void Update()
    {
        _time += Time.DeltaTime;
        if (_time < Period) return;
        _time -= Period;
        foreach (var p in Entity.GetComponentsInChildren<ParticleSystem>()) p.Play(false);
    }
}

using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.Weapons;

/// <summary>One thing a weapon does to what it strikes; a weapon's rule lists them in its order.</summary>
public enum ImpactStep
{
    /// <summary>A barrel goes off.</summary>
    Explode,
    /// <summary>A 3D button is pressed.</summary>
    PressButton,
    /// <summary>A prop tied to a ragdoll reports its kill.</summary>
    Environment,
    /// <summary>A living ragdoll's hit box kills it; with no hit box, striking the ground plays the ground sound (and dust).</summary>
    HitBoxOrGround,
    /// <summary>A living ragdoll's hit box kills it (nothing for the ground).</summary>
    HitBox,
    /// <summary>
    /// Anything with a body that is not the ground is woken and pushed, at the weapon's position, along its push
    /// direction; a body without a hit box then sounds: glass (unless that still plays) or an object.
    /// </summary>
    Push,
}

/// <summary>Where a weapon says its kill happened: the level turns its ragdolls' heads there and puts the hit sparks there.</summary>
public enum KillPoint
{
    /// <summary>The first contact point of the strike.</summary>
    Contact,
    /// <summary>The point of the struck collider nearest the weapon (melee and hit-scan weapons, which have no contact).</summary>
    NearestOnCollider,
}

/// <summary>
/// How one weapon strikes, as data: the order of its steps and its few differences. Every weapon of the arena
/// strikes through <see cref="WeaponImpact.Strike"/> with one of these.
/// </summary>
public sealed class ImpactRule
{
    public required ImpactStep[] Order { get; init; }
    public KillPoint KillPoint { get; init; } = KillPoint.Contact;

    /// <summary>Dust where the ground was struck, besides its sound.</summary>
    public bool GroundDust { get; init; } = true;

    /// <summary>A second push, along the same direction, for a body without a hit box (the bomb's blast: 200).</summary>
    public float ExtraPushWithoutHitBox { get; init; }

    /// <summary>Projectiles: barrel, tied prop, hit box or ground, push.</summary>
    public static readonly ImpactRule Projectile = new()
    {
        Order = [ImpactStep.Explode, ImpactStep.Environment, ImpactStep.HitBoxOrGround, ImpactStep.Push],
    };

    /// <summary>Projectiles that only sound on the ground (music notes, paint balls).</summary>
    public static readonly ImpactRule ProjectileNoDust = new()
    {
        Order = Projectile.Order,
        GroundDust = false,
    };

    /// <summary>The bomb: no dust, and a second shove for whatever is not a ragdoll.</summary>
    public static readonly ImpactRule Bomb = new()
    {
        Order = Projectile.Order,
        GroundDust = false,
        ExtraPushWithoutHitBox = 200f,
    };

    /// <summary>The fist: barrel, button, tied prop, hit box or ground, push; kills at the nearest point of what it struck.</summary>
    public static readonly ImpactRule Fist = new()
    {
        Order = [ImpactStep.Explode, ImpactStep.PressButton, ImpactStep.Environment, ImpactStep.HitBoxOrGround, ImpactStep.Push],
        KillPoint = KillPoint.NearestOnCollider,
    };

    /// <summary>
    /// A thrown line (web hand, whip) touching something: barrel, button, tied prop, the prop's kill at the point nearest
    /// the weapon. A ragdoll part is not struck here: the line holds it, and letting go is its death.
    /// </summary>
    public static readonly ImpactRule LineHook = new()
    {
        Order = [ImpactStep.Explode, ImpactStep.PressButton, ImpactStep.Environment],
        KillPoint = KillPoint.NearestOnCollider,
    };

    /// <summary>A line letting go of what it held: the fling along the aim, and the sound of a body that is no ragdoll.</summary>
    public static readonly ImpactRule LineFling = new()
    {
        Order = [ImpactStep.Push],
    };

    /// <summary>The snake's bite: the ragdoll first, then barrel, button, tied prop, push; the ground is only not pushed.</summary>
    public static readonly ImpactRule Bite = new()
    {
        Order = [ImpactStep.HitBox, ImpactStep.Explode, ImpactStep.PressButton, ImpactStep.Environment, ImpactStep.Push],
        KillPoint = KillPoint.NearestOnCollider,
    };
}

/// <summary>The sounds a strike may play; any may be missing.</summary>
public readonly record struct ImpactSounds(AudioSource? Ground, AudioSource? Glass, AudioSource? Object);

/// <summary>What a strike did, for the weapon's own after-steps (effects off, stop, stick).</summary>
[Flags]
public enum StrikeResult
{
    None = 0,
    /// <summary>A ragdoll or a tied prop reported a kill.</summary>
    Killed = 1,
    /// <summary>What was struck is the ground.</summary>
    Ground = 2,
    /// <summary>What was struck carries a ragdoll hit box.</summary>
    HitBox = 4,
    /// <summary>A body was pushed.</summary>
    Pushed = 8,
}

/// <summary>
/// A strike in the making: what was struck, where, and how hard the weapon pushes. <see cref="WeaponImpact.Strike"/>
/// runs a weapon's <see cref="ImpactRule"/> on it.
/// </summary>
public struct StrikeInfo
{
    /// <summary>The entity struck: a body's entity for a compound body, else the collider's.</summary>
    public Entity Other;
    public Rigidbody? Body;
    public Collider? Collider;
    /// <summary>The first contact point, for <see cref="KillPoint.Contact"/>.</summary>
    public Vector3 ContactPoint;
    /// <summary>The weapon's position: where pushes apply and what the nearest kill point is measured from.</summary>
    public Vector3 Source;
    /// <summary>The push direction (unit length) and its strength (an impulse).</summary>
    public Vector3 PushDirection;
    public float PushForce;
    public ImpactSounds Sounds;

    /// <summary>The strike of a contact: the body or collider struck and its first contact point.</summary>
    public static StrikeInfo Of(Collision collision, Vector3 source)
    {
        var other = collision.Rigidbody?.Entity ?? collision.Entity;
        return new StrikeInfo
        {
            Other = other,
            Body = collision.Rigidbody,
            Collider = collision.Collider,
            ContactPoint = collision.ContactCount > 0 ? collision.GetContact(0).Point : source,
            Source = source,
        };
    }

    /// <summary>The strike of a collider met by a trigger or a ray: its entity, and its body if it has one.</summary>
    public static StrikeInfo Of(Collider collider, Vector3 source)
    {
        var body = collider.AttachedRigidbody;
        return new StrikeInfo
        {
            Other = collider.Entity,
            Body = body,
            Collider = collider,
            ContactPoint = collider.ClosestPoint(source),
            Source = source,
        };
    }
}

/// <summary>A weapon that does something of its own just before its strike's kill is reported.</summary>
public interface IStrikeObserver
{
    void BeforeKillReport();
}

/// <summary>
/// The one impact rule of the arena's weapons: what a projectile, a fist or a bite does to what it strikes, in the
/// order the weapon's <see cref="ImpactRule"/> lists. Kills are reported to the game manager, which scores them.
/// </summary>
public static class WeaponImpact
{
    /// <summary>
    /// Runs <paramref name="rule"/> on <paramref name="strike"/>. <paramref name="observer"/>, when given, hears
    /// just before each kill is reported (a bomb shows its death blast first).
    /// </summary>
    public static StrikeResult Strike(ImpactRule rule, in StrikeInfo strike, IStrikeObserver? observer = null)
    {
        var other = strike.Other;
        var result = StrikeResult.None;
        bool ground = other.CompareTag(StringsScript_Bonkaroo.Tag_Ground);
        var hitBox = other.GetComponent<RagdollHitBox>();
        if (ground) result |= StrikeResult.Ground;
        if (hitBox != null) result |= StrikeResult.HitBox;

        foreach (var step in rule.Order)
        {
            switch (step)
            {
                case ImpactStep.Explode:
                    other.GetComponent<Explosive>()?.ExplodeObject();
                    break;
                case ImpactStep.PressButton:
                    other.GetComponent<Button3D>()?.UseButton3D();
                    break;
                case ImpactStep.Environment:
                    if (other.GetComponent<EnviromentObjectHitScript>() is { } prop && prop.OnEnviromentObjectHit())
                        result |= ReportKill(rule, strike, observer);
                    break;
                case ImpactStep.HitBoxOrGround:
                    if (hitBox != null)
                    {
                        if (hitBox.RagdollIsHit()) result |= ReportKill(rule, strike, observer);
                    }
                    else if (ground)
                    {
                        strike.Sounds.Ground?.Play();
                        if (rule.GroundDust) HitParticlesManager.instance?.ShowHitImpactOn_GroundConcrete(strike.Source);
                    }
                    break;
                case ImpactStep.HitBox:
                    if (hitBox != null && hitBox.RagdollIsHit()) result |= ReportKill(rule, strike, observer);
                    break;
                case ImpactStep.Push:
                    if (!ground && strike.Body is { } body)
                    {
                        if (body.IsKinematic) body.IsKinematic = false;
                        body.AddForceAtPosition(strike.PushDirection * strike.PushForce, strike.Source, ForceMode.Impulse);
                        if (hitBox == null && rule.ExtraPushWithoutHitBox != 0f)
                            body.AddForceAtPosition(strike.PushDirection * rule.ExtraPushWithoutHitBox, strike.Source, ForceMode.Impulse);
                        result |= StrikeResult.Pushed;
                        if (hitBox == null) PlayHitSound(other, strike.Sounds);
                    }
                    break;
            }
        }
        return result;
    }

    /// <summary>Glass rings unless it still rings; anything else bonks.</summary>
    public static void PlayHitSound(Entity other, in ImpactSounds sounds)
    {
        if (other.CompareTag(StringsScript_Bonkaroo.Tag_Glass))
        {
            if (sounds.Glass is not { IsPlaying: true }) sounds.Glass?.Play();
        }
        else
        {
            sounds.Object?.Play();
        }
    }

    private static StrikeResult ReportKill(ImpactRule rule, in StrikeInfo strike, IStrikeObserver? observer)
    {
        observer?.BeforeKillReport();
        var point = rule.KillPoint == KillPoint.NearestOnCollider && strike.Collider is { IsDestroyed: false } c
            ? c.ClosestPoint(strike.Source)
            : strike.ContactPoint;
        GameManager.instance?.OnRagdollIsKilled(point, false);
        return StrikeResult.Killed;
    }
}

using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Input;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.Weapons;

/// <summary>
/// The snake's input: while the finger is down the arm aims at what it points at (a still finger re-aims every
/// frame, so a moving target stays under it); lifting it plays the bite, and at the bite's moment the snake
/// strikes what the last aiming ray met. Bites are limited to <see cref="FireRate"/> a second: a release inside the
/// limit is dropped, not kept for later.
/// </summary>
public sealed class SnakeInputManager : WeaponTouchInput
{
    /// <summary>The arm's state machine, with the trigger "Shoot".</summary>
    public Animator? PlayerArmAnimator;

    /// <summary>Bites a second.</summary>
    public float FireRate = 1f;

    /// <summary>Impulse of the bite's push along the aiming ray (N·s).</summary>
    public float PushForceValue = 200f;

    public AudioSource? myGlassBreakAudioSource;
    public AudioSource? myObjectBreakAudioSource;

    /// <summary>The hiss as the snake rears for a bite, and the chomp of its jaws.</summary>
    public AudioSource? myHissAudioSource;
    public AudioSource? myBiteAudioSource;

    /// <summary>Where the snake is held: the bite pushes from here and kills at the struck collider's point nearest it.</summary>
    public Transform? SnakeHandler;

    /// <summary>No bite is pending (the finger is up, or its release was handled).</summary>
    public bool HasSnakeBitten;

    /// <summary>Game time from which the next bite may start.</summary>
    public float NextTimeToFire;

    /// <summary>How the bite strikes: the ragdoll first, then barrel, button, tied prop, push.</summary>
    public static readonly ImpactRule Impact = ImpactRule.Bite;

    public override WeaponInputKind InputKind => WeaponInputKind.Bite;
    public override float ShotInterval => FireRate > 0f ? 1f / FireRate : 0f;

    /// <summary>What the last bite did (for the arm's after-effects and tests).</summary>
    public StrikeResult LastBite { get; private set; }

    protected override void Start() => HasSnakeBitten = true;

    protected override void Update() => TouchCall();

    public void TouchCall()
    {
        if (IsInValidTouchArea())
        {
            switch (touchPhase)
            {
                case TouchPhase.Began:
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    WaitSnakeToBite();
                    PointToTouchDirection();
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    MakeSnakeBite();
                    break;
            }
            TurnOffTutorial();
        }
        else if (!HasSnakeBitten)
        {
            MakeSnakeBite();
        }
    }

    /// <summary>The finger is down: a bite will follow its release.</summary>
    public void WaitSnakeToBite()
    {
        HasSnakeBitten = false;
        PlayerArmAnimator?.ResetTrigger(StringsScript_Bonkaroo.Anim_Shoot);
    }

    /// <summary>The finger is up: the bite plays if the rate allows, else it is dropped.</summary>
    public void MakeSnakeBite()
    {
        HasSnakeBitten = true;
        if (!CheckForFireRate()) return;
        PlayerArmAnimator?.SetTrigger(StringsScript_Bonkaroo.Anim_Shoot);
        myHissAudioSource?.Play();
    }

    /// <summary>Whether a bite may start now; if so, the next one waits a full interval.</summary>
    public bool CheckForFireRate() => RateAllows(ref NextTimeToFire, ShotInterval);

    /// <summary>
    /// The jaws close (the bite clip's event, through <see cref="SnakeAnimHelper"/>): strike the collider the last aim
    /// met. One that has gone since (destroyed, switched off, its entity deactivated: a shattered pane, a recalled
    /// prop) is left alone. A pane of glass it strikes shatters.
    /// </summary>
    public void SnakeBite()
    {
        ReportFired();
        myBiteAudioSource?.Play();
        LastBite = StrikeResult.None;
        var collider = hit.Collider;
        if (collider == null || !collider.IsActiveAndEnabled) return;
        var source = SnakeHandler is { Entity.IsDestroyed: false } handler ? handler.Position : Transform.Position;
        var strike = StrikeInfo.Of(collider, source);
        strike.PushDirection = ray.Direction.LengthSquared() > 0f ? Vector3.Normalize(ray.Direction) : Vector3.Zero;
        strike.PushForce = PushForceValue;
        strike.Sounds = new ImpactSounds(null, myGlassBreakAudioSource, myObjectBreakAudioSource);
        LastBite = WeaponImpact.Strike(Impact, strike);
        // The bite is a hit like any other: the pane it strikes shatters (on its still body or on none).
        if (strike.Other.GetComponent<BreakableGlass>() is { IsBroken: false } glass) glass.Break();
    }

    /// <summary>The first-play tutorial hook, raised on every frame of a valid touch.</summary>
    public void TurnOffTutorial() => CheckFirstTouchTutorial();
}

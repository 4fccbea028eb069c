using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Physics;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// A herd of zombies that shambles towards one ragdoll while it attacks: every physics step between
/// <see cref="AttackTarget"/> and <see cref="StopAttackTarget"/> each zombie's body moves along the ground plane
/// towards the target's root bone at <see cref="moveSpeed"/> and turns to face it at up to <see cref="lookAtSpeed"/>
/// degrees a second; its animator's "Attack" flag swings its arms. The zombies kill through what the level gives
/// them (a bite volume at their hands, their bodies): those sit under this entity, so the deaths name the herd.
/// </summary>
public sealed class ZombieHerd : Component, IRagdollHazard
{
    public const string attackAnimationName = "Attack";

    /// <summary>The zombies' bodies (kinematic: they are moved, not pushed).</summary>
    public List<Rigidbody> zombies = new();
    public List<Animator> zombiesAnimators = new();
    public RagDollHandler? ragdoll;

    /// <summary>Metres a second along the ground.</summary>
    public float moveSpeed = 2f;

    /// <summary>Degrees a second.</summary>
    public float lookAtSpeed = 250f;

    public bool canAttack;

    public void AttackTarget() => SetAttack(true);

    public void StopAttackTarget() => SetAttack(false);

    private void SetAttack(bool on)
    {
        canAttack = on;
        foreach (var a in zombiesAnimators)
            if (a != null && !a.IsDestroyed) a.SetBool(attackAnimationName, on);
    }

    protected override void FixedUpdate()
    {
        if (!canAttack) return;
        Step(Time.FixedDeltaTime);
    }

    /// <summary>One physics step of <paramref name="dt"/> seconds of the walk (the herd calls it while attacking).</summary>
    public void Step(float dt)
    {
        var root = ragdoll != null && !ragdoll.IsDestroyed ? ragdoll.RootBone : null;
        if (root == null || root.IsDestroyed) return;
        var target = root.Position;
        foreach (var zombie in zombies)
        {
            if (zombie == null || zombie.IsDestroyed) continue;
            var from = zombie.Position;
            var offset = target - from;
            var flat = new Vector3(offset.X, 0f, offset.Z);
            float flatLength = flat.Length();
            // A zombie right under (or on) the root bone has nowhere to walk and no way to face: it stands.
            if (offset.LengthSquared() < 1e-10f || flatLength < 1e-5f) continue;
            var d = Vector3.Normalize(offset);
            var stepVector = new Vector3(d.X, 0f, d.Z) * (moveSpeed * dt);
            // Never past the root bone: a step longer than the way left would swing the zombie back and forth
            // across its victim every step (and flip its facing with it).
            float stepLength = stepVector.Length();
            if (stepLength > flatLength) stepVector *= flatLength / stepLength;
            var look = VectorMath.LookRotation(flat, Vector3.UnitY);
            var turned = VectorMath.RotateTowards(zombie.Transform.Rotation, look, lookAtSpeed * dt);
            zombie.MovePosition(from + stepVector);
            // The turn goes with the move: a kinematic body's move takes its pose whole, and a move without a
            // rotation would turn the body to an empty one (every number of its pose NaN the step after).
            zombie.MoveRotation(turned);
        }
    }
}

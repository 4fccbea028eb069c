using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Engine.Physics;
using ClipPlayer = Bonkaroo.Engine.Animation.AnimationPlayer;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// A cannon that fires a ball every <see cref="FireInterval"/> seconds, the first that long after the start. Each
/// shot is a copy of the first ball of <see cref="cannonBalls"/> (the visible stack beside it) leaving
/// <see cref="firePosition"/> with one step's force along its forward and up axes; the previous shot is removed,
/// so one ball at most is ever in flight. The stack loses a ball per shot and is full again on the shot that
/// empties it. The shot is a child of the cannon: a ragdoll it strikes harder than its kill speed dies by the cannon.
/// </summary>
public sealed class Cannon : Component, IRagdollHazard
{
    public const float FireInterval = 1.5f;

    public Transform? firePosition;
    public Entity? cannonBody;
    public List<Entity> cannonBalls = new();

    /// <summary>
    /// Newtons, applied over one physics step (a force, not an impulse): the ball leaves at force × 0.02 s / mass.
    /// The defaults send the 1 kg ball off at 10 m/s forward and 4 m/s up: it crosses a 6 m room in about 0.6 s and
    /// still strikes at some 9 m/s, well over a ragdoll's 5 m/s. As an impulse these would fire it at 500 m/s.
    /// </summary>
    public float shootForceUp = 200f;
    public float shootForceForward = 500f;

    public ClipPlayer? fireAnimation;
    public AudioSource? fireSound;
    public int stackSize;
    public Rigidbody? shotCannonBall;

    /// <summary>The muzzle's smoke and flash, played with each shot.</summary>
    public List<ParticleSystem> firePfx = new();

    protected override void Start()
    {
        stackSize = cannonBalls.Count;
        InvokeRepeating(nameof(Fire), FireInterval, FireInterval);
    }

    public void Fire()
    {
        if (shotCannonBall != null && !shotCannonBall.IsDestroyed) World.Current.Destroy(shotCannonBall.Entity);
        shotCannonBall = null;
        if (firePosition == null || cannonBalls.Count == 0 || cannonBalls[0] == null || cannonBalls[0].IsDestroyed) return;
        var shot = Templates.Instantiate(cannonBalls[0], firePosition.Position, Quaternion.Identity, Transform);
        shot.Name = "Cannon Shot";
        shot.Transform.Position = firePosition.Position;
        shot.Transform.Rotation = Quaternion.Identity;
        shot.SetActive(true);
        var rb = shot.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.IsKinematic = false;
            rb.AddForce(firePosition.Forward * shootForceForward + firePosition.Up * shootForceUp, ForceMode.Force);
            shotCannonBall = rb;
        }
        else World.Current.Destroy(shot); // a ball that cannot fly is not a shot
        if (stackSize >= 1 && stackSize <= cannonBalls.Count) cannonBalls[stackSize - 1]?.SetActive(false);
        stackSize -= 1;
        if (stackSize <= 0)
        {
            stackSize = cannonBalls.Count;
            foreach (var ball in cannonBalls) ball?.SetActive(true);
        }
        if (fireSound != null && !fireSound.IsDestroyed) fireSound.Play();
        if (fireAnimation != null && !fireAnimation.IsDestroyed) fireAnimation.Play();
        foreach (var ps in firePfx)
            if (ps != null && !ps.IsDestroyed) ps.Play();
    }
}

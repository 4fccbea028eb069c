using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Engine.Physics;

namespace Bonkaroo.Game.Weapons;

/// <summary>
/// A ring standing in a level that multiplies cannon balls: a ball that flies through it is taken in and comes out
/// as three or five (by <see cref="PortalTypeIs"/>) in a line, fired from where it crossed the ring, along its
/// flight and at its speed, with the portal's burst and shimmer. Balls born of a portal (this one or another) fly
/// through rings untouched, so two portals never feed each other. Only the cannon's balls multiply: the other
/// weapons' projectiles have no pool of balls to draw from and pass through.
/// </summary>
public sealed class MultiplierPortal : Component
{
    /// <summary>Three or five balls.</summary>
    public MultiplierPortalType PortalTypeIs;

    /// <summary>The volume a ball has to enter: deep enough along the ring's axis that no ball skips it in one physics step.</summary>
    public Collider? PortalTrigger;

    /// <summary>The burst shown where a ball passes (inactive between passes).</summary>
    public Entity? PassBurst;

    /// <summary>The shimmer of a pass.</summary>
    public AudioSource? PassSound;

    /// <summary>Where a multiplied shot leaves: put at the crossing point and turned along the ball's flight on each pass.</summary>
    public Transform? ShotStart;

    /// <summary>Balls multiplied so far.</summary>
    public int Passes;

    /// <summary>Balls in the multiplied shot.</summary>
    public int BallCount => PortalTypeIs == MultiplierPortalType.Multi5x ? 5 : 3;

    // Balls that entered during the physics step; they pass in this frame's update, once the step is over (balls
    // switched on inside the step's trigger callbacks would not be launched).
    [NotCopied] private readonly List<BallDetector> _entered = new();

    protected override void OnTriggerEnter(Collider other)
    {
        var ball = other.GetComponent<BallDetector>() ?? other.AttachedRigidbody?.GetComponent<BallDetector>();
        if (ball == null || ball.IsFromPortal || _entered.Contains(ball)) return;
        _entered.Add(ball);
    }

    protected override void Update()
    {
        for (int i = 0; i < _entered.Count; i++)
        {
            var ball = _entered[i];
            // Gone back to the pool (or struck something that sent it back) before its turn: nothing passes.
            if (ball.IsDestroyed || ball.IsFromPortal || !ball.Entity.ActiveInHierarchy) continue;
            if (ball.cannonAnimHelper?.BallsToShootManager is { } pool) Pass(ball, pool);
        }
        _entered.Clear();
    }

    protected override void OnDisable() => _entered.Clear();

    /// <summary>Takes <paramref name="ball"/> in and fires the multiplied shot from <paramref name="pool"/>.</summary>
    public void Pass(BallDetector ball, BallsToShootManager pool)
    {
        var helper = ball.cannonAnimHelper;
        if (helper == null || pool.BallsToUsePool.Count == 0) return;
        var velocity = ball.myRigidbody?.Velocity ?? Vector3.Zero;
        float speed = velocity.Length();
        var dir = speed > 0.5f ? velocity / speed : ball.Transform.Forward;
        var start = ShotStartFor(ball.Transform.Position, dir);
        var type = ball.BallTypeIs;
        ball.ResetActiveBall();

        pool.UsePoolMultipler(start, helper, type, PortalTypeIs);
        // The shot took the slots up to the pool's index: mark them, and send them on at the ball's own speed.
        int n = BallCount, size = pool.BallsToUsePool.Count, slot = pool.BallsToUsePoolIndex;
        for (int k = 0; k < n && k < size; k++)
        {
            var born = pool.BallsToUsePool[(slot - k + size * n) % size].GetComponent<BallDetector>();
            if (born == null) continue;
            born.IsFromPortal = true;
            if (speed > 0.5f && born.myRigidbody is { } body && body.Velocity.LengthSquared() > 1e-4f)
                body.Velocity = Vector3.Normalize(body.Velocity) * speed;
        }
        Passes++;
        ShowPass(start.Position);
        if (Trace.Enabled) Trace.Write("portal_pass", ("count", n), ("point", start.Position));
    }

    /// <summary>The point where a ball at <paramref name="at"/> flying along <paramref name="dir"/> crosses the ring's plane, turned along the flight.</summary>
    private Transform ShotStartFor(Vector3 at, Vector3 dir)
    {
        if (ShotStart == null)
        {
            var e = new Entity("Multiplied Shot Start");
            e.Transform.SetParent(Transform, false);
            ShotStart = e.Transform;
        }
        var centre = PortalTrigger is { } t ? t.Bounds.Center : Transform.Position;
        var normal = Transform.Forward;
        float across = Vector3.Dot(dir, normal);
        var point = MathF.Abs(across) > 0.2f ? at + dir * (Vector3.Dot(centre - at, normal) / across) : at;
        ShotStart.SetPositionAndRotation(point, VectorMath.LookRotation(dir));
        return ShotStart;
    }

    private void ShowPass(Vector3 at)
    {
        PassSound?.Play();
        if (PassBurst is not { IsDestroyed: false } burst) return;
        burst.Transform.Position = at;
        burst.SetActive(false);
        burst.SetActive(true);
        foreach (var ps in burst.GetComponentsInChildren<ParticleSystem>()) ps.Play(false);
    }
}

using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;

namespace Bonkaroo.Game.Weapons;

/// <summary>
/// A speed streak behind a flying ball: turns its entity against the ball's velocity and stretches it with the
/// speed, so a fast ball draws a long fading cone and a slow one none.
/// </summary>
public sealed class BallTrail : Component
{
    /// <summary>Seconds of flight the streak covers.</summary>
    public float SecondsOfTravel = 0.045f;

    public float MaxLength = 1.6f;

    /// <summary>Below this speed (m/s) the streak is gone.</summary>
    public float MinSpeed = 2f;

    [NotCopied] private Rigidbody? _body;

    protected override void LateUpdate()
    {
        _body ??= GetComponentInParent<Rigidbody>();
        if (_body == null) return;
        var v = _body.Velocity;
        float speed = v.Length();
        var parentScale = Transform.Parent?.LossyScale.Z ?? 1f;
        if (speed < MinSpeed || parentScale <= 0f)
        {
            Transform.LocalScale = Vector3.Zero;
            return;
        }
        float length = MathF.Min(MaxLength, speed * SecondsOfTravel);
        Transform.Rotation = VectorMath.LookRotation(-v / speed);
        Transform.LocalScale = new Vector3(1f, 1f, length / parentScale + 0.5f);
    }
}

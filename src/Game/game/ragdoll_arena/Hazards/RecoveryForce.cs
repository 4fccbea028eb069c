using System.Numerics;
using Bonkaroo.Engine;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// Brings its entity back to where it was made: each frame the position moves towards the recorded one by at most
/// <see cref="positionRecoverySpeed"/> × frame time and the rotation blends towards the recorded one by the fraction
/// <see cref="rotationRecoverySpeed"/> × frame time (capped at all of it, so a long frame lands home, never past it).
/// </summary>
public sealed class RecoveryForce : Component
{
    public Vector3 startPosition;
    public Quaternion startRotation = Quaternion.Identity;
    public float positionRecoverySpeed = 5f;
    public float rotationRecoverySpeed = 5f;

    protected override void Awake()
    {
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var t = Transform;
        var pos = t.Position;
        var to = startPosition - pos;
        float gap = to.Length();
        float step = MathF.Max(0f, positionRecoverySpeed) * dt;
        if (gap > 1e-6f) t.Position = gap <= step ? startPosition : pos + to * (step / gap);
        float blend = Math.Clamp(rotationRecoverySpeed * dt, 0f, 1f);
        var rot = t.Rotation;
        if (blend > 0f && MathF.Abs(Quaternion.Dot(rot, startRotation)) < 0.9999999f)
            t.Rotation = Quaternion.Normalize(Quaternion.Slerp(rot, startRotation, blend));
    }
}

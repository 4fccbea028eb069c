using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;

namespace Bonkaroo.Game.RagdollArena;

public enum SpecialCaseEnum
{
    None = 0,
    Tornado = 1,
    Fans = 2,
}

/// <summary>
/// A trigger volume that tells a body part it has reached a tornado's top (the ragdoll then takes harder landings,
/// 7 m/s, once) or a fan's stream (the ragdoll is no longer grounded, on every entry).
/// </summary>
public sealed class SpecialCaseTrigger : Component, IRagdollHazard
{
    public SpecialCaseEnum SpecialCaseIs = SpecialCaseEnum.None;

    protected override void OnTriggerEnter(Collider other) => Entered(other);

    public void Entered(Collider? other)
    {
        if (other == null || SpecialCaseIs == SpecialCaseEnum.None) return;
        var point = other.Entity.GetComponent<RagDollBodyPoint>();
        if (point == null) return;
        switch (SpecialCaseIs)
        {
            case SpecialCaseEnum.Fans: point.OnFanTriggered(); break;
            case SpecialCaseEnum.Tornado: point.OnTornadoTop(); break;
        }
    }
}

/// <summary>
/// Moving air in a trigger volume (a fan's stream, a tornado's updraft): every physics step each loose body inside is
/// accelerated along the volume's <see cref="direction"/> (its own axes) by <see cref="strength"/> m/s², pulled towards
/// the volume's centre line by <see cref="centring"/> and swirled round it by <see cref="swirl"/>, until its speed
/// along the stream reaches <see cref="maxSpeed"/>. Acceleration, so a light part and a heavy one rise alike.
/// </summary>
public sealed class WindStream : Component
{
    public Vector3 direction = Vector3.UnitY;
    public float strength = 25f;
    public float maxSpeed = 7f;
    public float centring;
    public float swirl;

    protected override void OnTriggerStay(Collider other)
    {
        var rb = other.AttachedRigidbody;
        if (rb == null || rb.IsKinematic || rb.IsDestroyed) return;
        var t = Transform;
        var dir = Vector3.Normalize(Vector3.TransformNormal(direction, Matrix4x4.CreateFromQuaternion(t.Rotation)));
        if (!float.IsFinite(dir.X)) return;
        var accel = Vector3.Zero;
        if (Vector3.Dot(rb.Velocity, dir) < maxSpeed) accel += dir * strength;
        var off = rb.Position - t.Position;
        off -= dir * Vector3.Dot(off, dir);
        off.Z = 0f; // the play plane
        if (centring != 0f) accel -= off * centring;
        if (swirl != 0f && off.LengthSquared() > 1e-6f) accel += Vector3.Cross(dir, Vector3.UnitZ) * (swirl * MathF.Sign(off.X));
        rb.AddForce(accel, ForceMode.Acceleration);
    }
}

using System.Numerics;
using Bonkaroo.Engine.Physics;

namespace Bonkaroo.Engine.Ragdoll;

/// <summary>
/// Holds a ragdoll towards the pose it was built in. Put it on the ragdoll's root entity; it drives every
/// <see cref="ConfigurableJoint"/> below with a slerp drive towards the rest pose (target identity), and, with
/// <see cref="PinRoot"/>, pulls the root body (the pelvis) towards the pose it had at start so the body stands.
///
/// <see cref="PinWeight"/> scales it all: 0 is limp, 1 fully held. Values above 1 are accepted (game data has
/// them) and act as 1. <see cref="SetDead"/> lets go for good: drives off, every part dynamic.
/// </summary>
public sealed class ActiveRagdoll : Component
{
    private float _pinWeight = 1f;
    [NotCopied] private float _appliedWeight = -1f;
    [NotCopied] private Rigidbody[] _parts = Array.Empty<Rigidbody>();
    [NotCopied] private ConfigurableJoint[] _joints = Array.Empty<ConfigurableJoint>();
    [NotCopied] private Vector3 _rootHome;
    [NotCopied] private Quaternion _rootHomeRotation = Quaternion.Identity;
    [NotCopied] private bool _started;
    [NotCopied] private float _totalMass;

    /// <summary>How strongly the pose is held, 0 (limp) … 1; above 1 acts as 1.</summary>
    public float PinWeight
    {
        get => _pinWeight;
        set => _pinWeight = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>The weight in effect: <see cref="PinWeight"/> clamped to 0..1, 0 once dead.</summary>
    public float EffectiveWeight => IsDead ? 0f : Math.Clamp(_pinWeight, 0f, 1f);

    /// <summary>Joint drive stiffness at full weight (N·m/rad) and its damping (N·m·s/rad).</summary>
    public float JointSpring { get; set; } = 400f;
    public float JointDamper { get; set; } = 12f;

    /// <summary>
    /// Joint damping that stays when limp or dead (N·m·s/rad): limbs stop rolling and rocking against each other
    /// once the body lies still, while a thrown body still tumbles freely as a whole.
    /// </summary>
    public float LimpDamping { get; set; } = 0.3f;

    /// <summary>Whether the root body is held at its starting pose too (a standing body), and how firmly per kilogram.</summary>
    public bool PinRoot { get; set; } = true;
    public float RootSpring { get; set; } = 300f;
    public float RootDamper { get; set; } = 30f;
    public float RootTurnSpring { get; set; } = 600f;
    public float RootTurnDamper { get; set; } = 40f;

    /// <summary>The body held at its starting pose; the first rigid body found below unless set.</summary>
    public Rigidbody? Root { get; set; }

    public bool IsDead { get; private set; }

    public IReadOnlyList<Rigidbody> Parts => _parts;

    /// <summary>Limp for good: drives off (but for <see cref="LimpDamping"/>), every part dynamic and awake.</summary>
    public void SetDead()
    {
        if (IsDead) return;
        IsDead = true;
        EnsureParts();
        ApplyDrives(0f);
        foreach (var rb in _parts)
        {
            if (rb.IsDestroyed) continue;
            rb.IsKinematic = false;
            rb.WakeUp();
        }
    }

    /// <summary>Takes the current pose of the root as the one to hold.</summary>
    public void SetHome()
    {
        EnsureParts();
        if (Root == null) return;
        _rootHome = Root.Transform.Position;
        _rootHomeRotation = Root.Transform.Rotation;
    }

    protected internal override void Start()
    {
        EnsureParts();
        SetHome();
    }

    private void EnsureParts()
    {
        if (_started) return;
        _started = true;
        _parts = GetComponentsInChildren<Rigidbody>();
        _joints = GetComponentsInChildren<ConfigurableJoint>();
        Root ??= _parts.Length > 0 ? _parts[0] : null;
        _totalMass = 0f;
        foreach (var rb in _parts) _totalMass += rb.Mass;
        foreach (var j in _joints) j.RotationDriveMode = RotationDriveMode.Slerp;
    }

    protected internal override void FixedUpdate()
    {
        if (IsDead) return;
        EnsureParts();
        float w = EffectiveWeight;
        if (MathF.Abs(w - _appliedWeight) > 1e-4f) ApplyDrives(w);
        if (PinRoot && w > 0f && Root is { IsKinematic: false, IsDestroyed: false } root) HoldRoot(root, w);
    }

    private void ApplyDrives(float w)
    {
        _appliedWeight = w;
        var drive = new JointDrive(JointSpring * w, MathF.Max(JointDamper * w, LimpDamping));
        foreach (var j in _joints)
        {
            if (j.IsDestroyed) continue;
            j.TargetRotation = Quaternion.Identity;
            j.SlerpDrive = drive;
        }
    }

    private void HoldRoot(Rigidbody root, float w)
    {
        float m = root.Mass;
        var t = root.Transform;
        // A spring-damper on the position, per kilogram of the root, plus the weight of the body it carries.
        var toHome = _rootHome - t.Position;
        var force = (toHome * RootSpring - root.Velocity * RootDamper) * (m * w) - Physics.Physics.Gravity * (_totalMass * w);
        root.AddForce(force);
        var dq = _rootHomeRotation * Quaternion.Conjugate(t.Rotation);
        if (dq.W < 0) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        var axisAngle = new Vector3(dq.X, dq.Y, dq.Z) * 2f; // small-angle rotation vector
        var torque = (axisAngle * RootTurnSpring - root.AngularVelocity * RootTurnDamper) * (m * w * 0.1f);
        root.AddTorque(torque);
    }
}

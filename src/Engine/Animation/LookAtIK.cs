using System.Numerics;

namespace Bonkaroo.Engine.Animation;

/// <summary>
/// Turns a bone (the head, and optionally the body under it) towards a target on top of the animated pose.
/// It runs in the look-at pass, after animation has written the frame's pose, so the animation keeps playing
/// underneath: at weight 0 the pose is untouched, at weight 1 the head's forward axis points at the target
/// (as far as <see cref="ClampAngle"/> allows from where the animation points it).
///
/// When nothing animates the bone, the pose the animation (or the builder) left is remembered and the turn
/// is applied to it afresh every frame, so turns never pile up.
/// </summary>
public sealed class LookAtIK : Component
{
    private struct Bone
    {
        public Transform? Transform;
        public string? BoundPath;
        public Quaternion Base;       // the pose before our turn
        public Quaternion Written;    // what we wrote, to tell whether something else wrote since
        public bool HasWritten;
        public Quaternion Applied;    // the (smoothed) world-space turn applied last frame
    }

    [NotCopied] private Bone _head = NewBone();
    [NotCopied] private Bone _body = NewBone();
    private Vector3 _targetPoint;
    private bool _hasPoint;
    private float _weight = 1f;

    /// <summary>Path below this entity to the bone that looks ("" is this entity itself).</summary>
    public string HeadPath { get; set; } = "Head";

    /// <summary>Optional path to a bone above the head that takes part of the turn (the chest, the torso).</summary>
    public string? BodyPath { get; set; }

    /// <summary>Overall blend, 0 (pose untouched) to 1.</summary>
    public float Weight
    {
        get => _weight;
        set => _weight = Mathf.Clamp01(value);
    }

    /// <summary>Share of the turn the head takes, after the body has taken its share.</summary>
    public float HeadWeight { get; set; } = 1f;

    /// <summary>Share of the turn the body takes (0 leaves the body to the animation).</summary>
    public float BodyWeight { get; set; }

    /// <summary>Largest turn, in degrees, away from the direction the animation points the bone.</summary>
    public float ClampAngle { get; set; } = 75f;

    /// <summary>Seconds for the turn to follow the target most of the way (a time constant); 0 follows at once.</summary>
    public float Smoothing { get; set; } = 0.12f;

    /// <summary>The bones' own axis that points where they look.</summary>
    public Vector3 ForwardAxis { get; set; } = Vector3.UnitZ;

    /// <summary>Followed while set (and not destroyed); otherwise the point given to <see cref="LookAt(Vector3)"/>.</summary>
    public Transform? Target { get; set; }

    public bool HasTarget => (Target != null && !Target.Entity.IsDestroyed) || _hasPoint;

    /// <summary>The world point being looked at, or null.</summary>
    public Vector3? TargetPosition => Target != null && !Target.Entity.IsDestroyed ? Target.Position : _hasPoint ? _targetPoint : null;

    public void LookAt(Vector3 worldPoint)
    {
        Target = null;
        _targetPoint = worldPoint;
        _hasPoint = true;
    }

    public void LookAt(Transform target)
    {
        Target = target;
        _hasPoint = false;
    }

    /// <summary>Stops looking; with smoothing the bones ease back to the animated pose.</summary>
    public void ClearTarget()
    {
        Target = null;
        _hasPoint = false;
    }

    /// <summary>Finds the bones again by path (after the hierarchy changed).</summary>
    public void Rebind()
    {
        Restore(ref _head);
        Restore(ref _body);
        _head = NewBone();
        _body = NewBone();
    }

    private static Bone NewBone() => new() { Applied = Quaternion.Identity, Base = Quaternion.Identity, Written = Quaternion.Identity };

    protected internal override void OnLookAtPass()
    {
        float dt = Entity.World?.Clock.DeltaTime ?? 0f;
        float follow = Smoothing <= 0f ? 1f : 1f - MathF.Exp(-dt / Smoothing);
        var target = TargetPosition;
        float w = target.HasValue ? _weight : 0f;
        if (BodyPath != null) Turn(ref _body, BodyPath, target, w * Mathf.Clamp01(BodyWeight), follow);
        Turn(ref _head, HeadPath, target, w * Mathf.Clamp01(HeadWeight), follow);
    }

    protected internal override void OnDisable()
    {
        Restore(ref _head);
        Restore(ref _body);
    }

    private void Turn(ref Bone bone, string path, Vector3? target, float weight, float follow)
    {
        var t = Resolve(ref bone, path);
        if (t == null) return;
        var local = t.LocalRotation;
        // Something else (the animation) wrote the bone since our last turn: that is the new base pose.
        var basePose = bone.HasWritten && local == bone.Written ? bone.Base : local;
        bone.Base = basePose;

        var parent = t.Parent?.Rotation ?? Quaternion.Identity;
        var animated = parent * basePose;
        var wanted = Quaternion.Identity;
        if (target.HasValue && weight > 0f)
        {
            var forward = Vector3.Transform(VectorMath.SafeNormalize(ForwardAxis), animated);
            var toTarget = target.Value - t.Position;
            if (toTarget.LengthSquared() > 1e-10f && forward.LengthSquared() > 1e-10f)
            {
                var full = VectorMath.FromToRotation(forward, toTarget);
                float angle = VectorMath.Angle(forward, toTarget);
                float limit = Math.Clamp(ClampAngle, 0f, 180f);
                if (angle > limit) full = Quaternion.Slerp(Quaternion.Identity, full, limit / angle);
                wanted = weight >= 1f ? full : Quaternion.Slerp(Quaternion.Identity, full, weight);
            }
        }
        var applied = follow >= 1f ? wanted : Quaternion.Normalize(Quaternion.Slerp(bone.Applied, wanted, follow));
        bone.Applied = applied;

        if (!bone.HasWritten && IsIdentity(applied)) return; // nothing to do and nothing to undo
        var turned = Quaternion.Inverse(parent) * (applied * animated);
        t.LocalRotation = IsIdentity(applied) ? basePose : turned;
        bone.Written = t.LocalRotation;
        bone.HasWritten = true;
    }

    private void Restore(ref Bone bone)
    {
        if (bone.HasWritten && bone.Transform != null && !bone.Transform.Entity.IsDestroyed && bone.Transform.LocalRotation == bone.Written)
            bone.Transform.LocalRotation = bone.Base;
        bone.HasWritten = false;
        bone.Applied = Quaternion.Identity;
    }

    private Transform? Resolve(ref Bone bone, string path)
    {
        if (bone.BoundPath == path && (bone.Transform == null || !bone.Transform.Entity.IsDestroyed)) return bone.Transform;
        var t = path.Length == 0 ? Transform : Transform.Find(path);
        bone = NewBone();
        bone.Transform = t;
        bone.BoundPath = path;
        return t;
    }

    private static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) >= 1f - 1e-7f;
}

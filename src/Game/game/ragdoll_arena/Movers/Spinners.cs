using System.Numerics;
using Bonkaroo.Engine;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>One of the three axes.</summary>
public enum Axis
{
    x = 0,
    y = 1,
    z = 2,
}

/// <summary>Which axes a spin turns about: the world's or the entity's own.</summary>
public enum Space
{
    World = 0,
    Self = 1,
}

/// <summary>
/// Spins its entity about one axis at <see cref="speed"/> degrees per second of game time (a windmill, a fan, a
/// rotating arm). Runs after the frame, on top of whatever the animation set.
/// </summary>
public sealed class SpinAround : Component
{
    public Axis axis;
    /// <summary>Degrees per second; negative spins the other way.</summary>
    public float speed = 360f;
    public Space relativeSpace = Space.World;
    public Vector3 rotationVector;

    protected override void Awake() => SetRotationVector();

    /// <summary>The unit vector of <see cref="axis"/>; an axis outside x, y, z gives none (no spin).</summary>
    public void SetRotationVector() => rotationVector = axis switch
    {
        Axis.x => Vector3.UnitX,
        Axis.y => Vector3.UnitY,
        Axis.z => Vector3.UnitZ,
        _ => Vector3.Zero,
    };

    public void InvertSpinDirection() => speed = -speed;

    protected override void LateUpdate()
    {
        if (rotationVector == Vector3.Zero) return;
        var turn = Quaternion.CreateFromAxisAngle(rotationVector, speed * Time.DeltaTime * (MathF.PI / 180f));
        var t = Transform;
        if (relativeSpace == Space.Self) t.LocalRotation *= turn;
        else t.Rotation = Quaternion.Normalize(turn * t.Rotation);
    }
}

/// <summary>One entity <see cref="AutoRotater_Ragdoll"/> turns, and how fast.</summary>
[CopiedByValue]
public sealed class AutoRotaterData
{
    public Entity? ObjectToSpin;
    /// <summary>Degrees per frame about x, y, z (a frame of <see cref="AutoRotater_Ragdoll.ReferenceFrameRate"/> a second).</summary>
    public Vector3 ObjectSpinSpeed;
    /// <summary>Slows with slow motion (multiplied by the time scale).</summary>
    public bool ScaledTime;
}

/// <summary>
/// Turns each listed entity about its own axes by fixed angles per frame (props on a shelf, coins, a spinning sign).
/// The angles are per frame as levels give them, counted against frames of 1/60 s: a frame of 1/300 s turns by a
/// fifth of the angle, so a spin looks the same on a 60 Hz screen, under the splash's 300 frames a second or on a
/// machine that manages 20, instead of running five times as fast on a fast one. <see cref="perFrame"/> keeps the raw
/// per-frame rule for a level that wants the spin tied to the frame count.
/// </summary>
public sealed class AutoRotater_Ragdoll : Component
{
    /// <summary>The frame rate the per-frame angles are written for.</summary>
    public const float ReferenceFrameRate = 60f;

    public List<AutoRotaterData> RotateObjcets = new();

    /// <summary>Turn by the angle every frame whatever the frame time (the spin speed then follows the frame rate).</summary>
    public bool perFrame;

    protected override void Update()
    {
        float frames = perFrame ? 1f : Time.UnscaledDeltaTime * ReferenceFrameRate;
        float scale = Time.TimeScale;
        foreach (var d in RotateObjcets)
        {
            if (d?.ObjectToSpin == null || d.ObjectToSpin.IsDestroyed) continue;
            var angles = d.ObjectSpinSpeed * frames;
            if (d.ScaledTime) angles *= scale;
            if (angles == Vector3.Zero) continue;
            d.ObjectToSpin.Transform.LocalRotation *= VectorMath.Euler(angles);
        }
    }
}

/// <summary>
/// Faces <see cref="ToLookAtObject"/> every frame; with <see cref="CanChangeSize"/> it also grows with the distance
/// (scale = recorded scale × clamp(<see cref="offsetMultiplier"/> × distance, <see cref="MinLimit"/>, <see cref="MaxLimit"/>)),
/// so a marker reads the same near and far. The finger's pointer marker points it at what it picks.
/// </summary>
public sealed class LookAtObject_Ragdoll : Component
{
    public Entity? ToLookAtObject;
    public bool CanChangeSize;
    public float offsetMultiplier = 0.1f;
    public float MinLimit = 0.5f;
    public float MaxLimit = 2f;
    public float CurrentDistance;
    public float MultiplierValue = 1f;
    public Vector3 IniScale = Vector3.One;

    protected override void Start() => IniScale = Transform.LocalScale;

    protected override void Update()
    {
        var target = ToLookAtObject;
        if (target == null || target.IsDestroyed) return;
        var t = Transform;
        var there = target.Transform.Position;
        var to = there - t.Position;
        CurrentDistance = to.Length();
        // On top of the target there is no direction to face: keep the last one.
        if (CurrentDistance > 1e-5f)
        {
            var up = MathF.Abs(Vector3.Dot(to / CurrentDistance, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
            t.LookAt(there, up);
        }
        if (CanChangeSize)
        {
            float lo = MathF.Min(MinLimit, MaxLimit), hi = MathF.Max(MinLimit, MaxLimit);
            MultiplierValue = Mathf.Clamp(offsetMultiplier * CurrentDistance, lo, hi);
            t.LocalScale = IniScale * MultiplierValue;
        }
        else t.LocalScale = IniScale;
    }
}

using System.Collections;
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Ragdoll;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>
/// A ragdoll target of the shooting arena: it stands, idles and blinks until hit, then dies at once, goes limp,
/// changes colour, sheds its loose parts and counts one kill. It also turns its head towards other kills.
/// </summary>
public sealed class RagdollData : Component
{
    /// <summary>Angle (degrees) under which the head counts as back in its starting pose.</summary>
    public const float HeadBackAngle = 10f;

    public Animator? ragdollAnimator;
    public GameEvent OnDeathActions = new();
    public Rigidbody? HipBoneForExplosiveRagdoll;
    public Transform? HeadBone;
    public Vector3 IniHeadBoneRot;

    public bool ChangeColorOnDeath;
    public List<RagdollRenderData> ragdollRenderData = new();

    public AudioSource? myIdleAudioSound;
    public AudioSource? myDeathAudioSound;

    public RagdollIk? ragdollIk;
    public float LookAtSpeedEnd = 5f;
    public float ragdollableforce = 20f;
    public List<RagdollHitBox> ragdollbodyparts = new();

    public RagdollFaceEyesScript? ragdollFaceEyesScript;
    public AnimationPlayer? ragdollFaceEyesAnimation;

    public List<Rigidbody> ExtraParts = new();
    public float ExtraPartsForceApplied;
    public float ExtraPartsReadius;
    public float ExtraPartsUpwards;

    /// <summary>Holds the standing pose; let go while the web hand or the whip holds the ragdoll.</summary>
    public ActiveRagdoll? poseHolder;

    public bool Dead;
    public bool LookModeStarted;

    [NotCopied] private Coroutine? _look;

    protected override void Start()
    {
        Dead = false;
        if (ragdollAnimator != null && ragdollIk != null) ragdollIk.LookAtWeight = 0f;
        foreach (var part in ragdollbodyparts)
            if (part != null) part.myRagdollData = this;
        if (HeadBone != null) IniHeadBoneRot = EulerDegrees360(HeadBone.Rotation);
    }

    public bool IsDead() => Dead;

    /// <summary>The death; <paramref name="IsExplosive"/> is the barrel that caused it, or none.</summary>
    public void RagdollIsHit(Explosive? IsExplosive)
    {
        if (Dead) return;
        Dead = true;
        myIdleAudioSound?.Stop();
        myDeathAudioSound?.Play();
        EndLook();

        if (ragdollFaceEyesScript != null)
        {
            ragdollFaceEyesScript.Enabled = false;
            ragdollFaceEyesScript.CancelInvoke();
            if (ragdollFaceEyesAnimation != null) ragdollFaceEyesAnimation.Enabled = false;
        }
        if (ragdollAnimator != null) ragdollAnimator.Enabled = false;

        foreach (var part in ragdollbodyparts) part?.KillBodyPart();

        var centre = Transform.Position;
        foreach (var extra in ExtraParts)
        {
            if (extra == null || extra.IsDestroyed) continue;
            extra.Transform.SetParent(null, true);
            extra.IsKinematic = false;
            extra.AddExplosionForce(ExtraPartsForceApplied, centre, ExtraPartsReadius, ExtraPartsUpwards, ForceMode.Impulse);
            var col = extra.GetComponent<Collider>();
            if (col != null) col.Enabled = true;
        }

        OnDeathActions.Invoke();

        if (ChangeColorOnDeath)
            foreach (var data in ragdollRenderData) data?.ApplyDeathMaterials();

        if (IsExplosive != null) ExplosiveEffect(IsExplosive);
    }

    /// <summary>The barrel's blast on the hip.</summary>
    public void ExplosiveEffect(Explosive IsExplosive)
    {
        if (HipBoneForExplosiveRagdoll == null) return;
        HipBoneForExplosiveRagdoll.AddExplosionForce(IsExplosive.ExplosionForce, IsExplosive.Transform.Position,
            IsExplosive.ExplotionRadius, IsExplosive.ExplosionForceUpwards, ForceMode.Impulse);
    }

    /// <summary>Kills the ragdoll from level events; the kill is reported at the origin.</summary>
    public void KillRagdoll()
    {
        if (Dead) return;
        RagdollIsHit(null);
        GameManager.instance?.OnRagdollIsKilled(Vector3.Zero, false);
    }

    /// <summary>Held by the web hand or the whip: limp, but alive and not yet counted.</summary>
    public void OnGrabHooking()
    {
        if (ragdollAnimator != null) ragdollAnimator.Enabled = false;
        if (poseHolder != null) poseHolder.PinWeight = 0f;
        foreach (var part in ragdollbodyparts) part?.KillBodyPart();
    }

    /// <summary>Letting go of a held ragdoll kills it.</summary>
    public void OnGrabUnHooking(Vector3 ImpactPos)
    {
        if (Dead) return;
        RagdollIsHit(null);
        GameManager.instance?.OnRagdollIsKilled(ImpactPos, false);
    }

    // ------------------------------------------------------------------ looking at kills

    public void RagollLookAtLastHit(Vector3 ImpactPosition)
    {
        if (Dead || LookModeStarted) return;
        LookModeStarted = true;
        _look = StartCoroutine(RagollLookAtLastHit_Process(ImpactPosition));
    }

    public IEnumerator RagollLookAtLastHit_Process(Vector3 ImpactPosition)
    {
        bool ik = ragdollAnimator != null && ragdollAnimator.Controller != null && ragdollIk != null;
        if (ik)
        {
            ragdollIk!.CanLookAt = true;
            ragdollIk.ImpactPosition = ImpactPosition;
            ragdollIk.LookAtWeight = 1f;
        }
        else if (HeadBone != null)
        {
            var to = ImpactPosition - HeadBone.Position;
            if (to.LengthSquared() > 1e-8f) HeadBone.Rotation = VectorMath.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        }
        else
        {
            LookModeStarted = false;
            yield break;
        }

        yield return YieldWaitSecondsScript.waitForSeconds0_5;

        if (ik)
        {
            while (ragdollIk!.LookAtWeight >= 0.1f)
            {
                ragdollIk.LookAtWeight = Mathf.Lerp(ragdollIk.LookAtWeight, 0f, Time.DeltaTime * LookAtSpeedEnd);
                yield return null;
            }
            ragdollIk.ImpactPosition = Vector3.Zero;
            ragdollIk.CanLookAt = false;
            ragdollIk.LookAtWeight = 0f;
        }
        else
        {
            var initial = VectorMath.Euler(IniHeadBoneRot);
            while (AngleBetween(HeadBone!.Rotation, initial) > HeadBackAngle)
            {
                HeadBone.Rotation = Quaternion.Slerp(HeadBone.Rotation, initial, Mathf.Clamp01(Time.DeltaTime * LookAtSpeedEnd));
                yield return null;
            }
            HeadBone.Rotation = initial;
        }
        LookModeStarted = false;
    }

    /// <summary>A dead body's head belongs to physics: a running look ends with the death.</summary>
    private void EndLook()
    {
        if (_look != null) StopCoroutine(_look);
        _look = null;
        LookModeStarted = false;
        if (ragdollIk != null)
        {
            ragdollIk.CanLookAt = false;
            ragdollIk.LookAtWeight = 0f;
        }
    }

    /// <summary>Degrees between two rotations; 0 when they are all but equal.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    internal static Vector3 EulerDegrees360(Quaternion q)
    {
        var e = VectorMath.ToEuler(q);
        return new Vector3(Wrap360(e.X), Wrap360(e.Y), Wrap360(e.Z));
    }

    private static float Wrap360(float d)
    {
        d %= 360f;
        return d < 0f ? d + 360f : d;
    }
}

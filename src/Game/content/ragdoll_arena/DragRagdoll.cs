using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.RagdollArena;

namespace Bonkaroo.Game.Content.RagdollArena;

/// <summary>
/// Makes the game's ragdoll character a drag-arena victim: a <see cref="RagDollHandler"/> on its root and a
/// <see cref="RagDollBodyPoint"/> on every part, with limit sets taken from the character's own joint limits.
/// </summary>
public static class DragRagdoll
{
    /// <summary>Grey-green, matte: the colour every skin slot turns at death.</summary>
    public static readonly Material DeadMaterial = new(Color.FromHex("#8E9A86"), "RagdollDead") { Smoothness = 0.1f, Specular = 0.05f };

    /// <summary>The skin colour at 100 damage: a sickly green.</summary>
    public static readonly Color DamagedColour = Color.FromHex("#7BC043");

    // Soft limits rather than hard stops: a limb sags into its limit. k 180, c 6 as the hanging targets use.
    private static readonly SoftJointLimitSpring SoftLimit = new(180f, 6f);

    /// <summary>
    /// Builds a ragdoll with its feet at <paramref name="position"/> and makes it a drag-arena ragdoll.
    /// <paramref name="active"/>: driven by the active-ragdoll controller (holds its pose, goes limp when pulled);
    /// otherwise a plain ragdoll whose joints follow what is held. Returns the ragdoll's handler.
    /// </summary>
    public static RagDollHandler Build(Vector3 position, Quaternion rotation, CharacterSkin? skin = null, bool active = false, string name = "DragRagdoll")
    {
        var ragdoll = RagdollBuilder.Build(active ? RagdollKind.Standing : RagdollKind.Limp, position, rotation, skin, name);
        return Attach(ragdoll, active);
    }

    /// <summary>Adds the drag-arena components to a built (and, if wanted, dressed) ragdoll; returns its handler.</summary>
    public static RagDollHandler Attach(Ragdoll ragdoll, bool active = false)
    {
        var root = ragdoll.Entity;
        var handler = root.AddComponent<RagDollHandler>();
        handler.RootBone = ragdoll[RagdollPart.Pelvis];
        handler.GroundRaycastObject = ragdoll[RagdollPart.Pelvis].Transform;
        // The pelvis centre stands 0.95 m above the feet: a 1 m probe there reaches the floor whether the body
        // landed on its feet, its knees or its back.
        handler.Range = 1f;
        handler.Mask = Physics.AllLayers & ~(1 << RagdollBuilder.Layer);
        handler.DeadColorMat = DeadMaterial;
        handler.setupDamageOverTime = true;
        handler.finalColor = DamagedColour;
        handler.usingActiveRagdoll = active;
        handler.activeRagdoll = active ? ragdoll.Active : null;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            // Eyes keep their whites so a dead face still reads as a face.
            if (r.Entity.Name.StartsWith("Eye", StringComparison.Ordinal) || r.Entity.Name == "Pupil") continue;
            handler.mySkinMeshs.Add(r);
        }

        if (active && ragdoll.Active != null)
        {
            // Dynamic from the start; the controller holds the pose, not the place.
            ragdoll.Active.PinRoot = false;
            ragdoll.Active.PinWeight = 1f;
            foreach (var rb in ragdoll.Parts) rb.IsKinematic = false;
        }

        foreach (var rb in ragdoll.Parts)
        {
            var point = rb.Entity.AddComponent<RagDollBodyPoint>();
            point._rigidbody = rb;
            var joint = rb.GetComponent<ConfigurableJoint>();
            point.ConfigureJointComponent = joint;
            if (joint != null)
            {
                if (!active)
                {
                    joint.AngularXLimitSpring = SoftLimit;
                    joint.AngularYZLimitSpring = SoftLimit;
                }
                float lo = joint.LowAngularXLimit.Limit, hi = joint.HighAngularXLimit.Limit;
                float y = joint.AngularYLimit.Limit, z = joint.AngularZLimit.Limit;
                point.ConfigureJoint_NotGrabed = new RagDollBodySoftJointData(lo, hi, y, z);
                // Another part held: a little looser, so the body dangles from the hand.
                point.ConfigureJoint_Grabed = Scaled(lo, hi, y, z, 1.2f);
                // This part held: half the range, the held limb does not fold round the finger.
                point.ConfigureJoint_GrabedThis = Scaled(lo, hi, y, z, 0.5f);
                // Dead: floppier than alive.
                point.ConfigureJoint_Dead = Scaled(lo, hi, y, z, 1.3f);
            }
            // Holding a part stiffens its own joint and the one above it (a held hand keeps its elbow and shoulder).
            for (var b = rb; b != null && point.ConfigurableJoints_SpringToAdjust.Count < 2;)
            {
                var j = b.GetComponent<ConfigurableJoint>();
                if (j == null || j == ragdoll.Hook) break;
                point.ConfigurableJoints_SpringToAdjust.Add(j);
                b = j.ConnectedBody;
            }
            handler.RagDollBodyPoints.Add(point);
        }
        return handler;
    }

    private static RagDollBodySoftJointData Scaled(float lo, float hi, float y, float z, float k) =>
        new(Math.Clamp(lo * k, -177f, 177f), Math.Clamp(hi * k, -177f, 177f), Math.Clamp(y * k, 0f, 177f), Math.Clamp(z * k, 0f, 177f));
}

using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.BonkarooArena;

namespace Bonkaroo.Game.Weapons;

/// <summary>
/// On the punch arm, next to its animator: the arm's clips call <see cref="IdlePunch"/>, <see cref="PunchOut"/> and
/// <see cref="PunchBack"/> through their events. The throw clip decides when the glove moves; this switches the
/// glove's trigger on when it leaves and off when it is home, so it strikes only while it flies.
///
/// It also sets how far the glove flies. The clip throws it a fixed distance along the arm's +Z; targets stand
/// anywhere from 8 to 18 m from the arm, so each throw stretches the clip's flight (and the glove's growth on the
/// way) to the aim point and a little past it, within <see cref="MinReach"/> and <see cref="MaxReach"/>.
/// </summary>
public sealed class PunchAnimHelper : Component
{
    public PunchInputManager? punchInputManager;
    public FistDetector? fistDetector;

    /// <summary>The arm's animator; the stretch applies only while it plays the throw.</summary>
    public Animator? PlayerArmAnimator;

    /// <summary>The name of the arm's throw state.</summary>
    public string ThrowState = "Throw";

    /// <summary>The flying glove (animated by the throw clip, in the arm's space).</summary>
    public Transform? Fist;

    /// <summary>Where the glove leaves from (off the arm's root, not the animated part); its local Z is the glove's rest.</summary>
    public Transform? StartPos;

    /// <summary>What the finger aims at.</summary>
    public Transform? AimTarget;

    /// <summary>How far the clip throws the glove along +Z, in the arm's own units.</summary>
    public float ClipReach = 9.3f;

    /// <summary>Metres past the aim point the glove goes, so it passes through what it was aimed at.</summary>
    public float Overshoot = 0.8f;

    /// <summary>The shortest and longest flight, in metres from <see cref="StartPos"/>.</summary>
    public float MinReach = 3f;
    public float MaxReach = 20f;

    /// <summary>
    /// How much more than the flight the glove's growth on the way out is stretched. The clip grows it to 0.3 m
    /// across at its 7 m; stretched by the flight alone it is 0.4 m at 12 m, 20 px on the portrait screen, a red dot
    /// behind the spring. 1.5 makes it 0.5 m there, a glove.
    /// </summary>
    public float GloveGrowth = 1.5f;

    /// <summary>The stretch of the current throw: 1 is the clip's own flight.</summary>
    public float Stretch { get; private set; } = 1f;

    /// <summary>The fist has left and is not home yet.</summary>
    public bool IsFistOut => fistDetector is { IsTriggerOn: true };

    /// <summary>The idle clip: whatever was pending of a punch is over.</summary>
    public void IdlePunch()
    {
        fistDetector?.SetTriggerOn(false);
        Stretch = 1f;
    }

    /// <summary>The throw clip sends the glove out: report the punch and let the glove strike.</summary>
    public void PunchOut()
    {
        Stretch = StretchFor(ReachPoint());
        punchInputManager?.ReportFired(punchInputManager.LastPunchCharged);
        fistDetector?.SetTriggerOn(true);
    }

    /// <summary>The throw clip has the glove home: it strikes no more.</summary>
    public void PunchBack()
    {
        fistDetector?.SetTriggerOn(false);
        Stretch = 1f;
    }

    /// <summary>
    /// Where the glove is sent: the aim point, or, when the finger's ray stopped on a pane of glass, the first thing
    /// behind the pane (the glove shatters the pane on its way and lands on what the player was after).
    /// </summary>
    public Vector3? ReachPoint()
    {
        if (AimTarget == null) return null;
        var input = punchInputManager;
        if (input?.hit.Collider is not { } first || first.GetComponent<BreakableGlass>() == null) return AimTarget.Position;
        int n = Physics.RaycastAll(input.ray.Origin, input.ray.Direction, _hits, input.MaxDistanceFromCamera, input.Mask);
        var reach = input.ray.GetPoint(input.MaxDistanceFromCamera);
        for (int i = 0; i < n; i++)
        {
            if (_hits[i].Collider is { } c && c.GetComponent<BreakableGlass>() == null)
            {
                reach = _hits[i].Point;
                break;
            }
        }
        Array.Clear(_hits); // no colliders held between punches
        return reach;
    }

    [NotCopied] private readonly RaycastHit[] _hits = new RaycastHit[8];

    /// <summary>The stretch that takes the glove to <paramref name="aim"/> and <see cref="Overshoot"/> past it.</summary>
    public float StretchFor(Vector3? aim)
    {
        if (aim is not { } point || StartPos == null) return 1f;
        float restZ = StartPos.LocalPosition.Z;
        float scale = Transform.LossyScale.Z;
        float clipFlight = (ClipReach - restZ) * scale;
        if (!(clipFlight > 1e-3f)) return 1f;
        float want = Mathf.Clamp(Vector3.Distance(StartPos.Position, point) + Overshoot, MinReach, MaxReach);
        return want / clipFlight;
    }

    protected override void OnLookAtPass()
    {
        if (Fist == null || StartPos == null) return;
        bool throwing = PlayerArmAnimator == null
            || PlayerArmAnimator.IsInState(ThrowState)
            || PlayerArmAnimator.GetNextStateName() == ThrowState;
        if (!throwing)
        {
            // Left the throw before its "PunchBack" (a charge started on the way home): the glove is home.
            if (IsFistOut) PunchBack();
            Stretch = 1f;
            return;
        }
        if (Stretch == 1f && GloveGrowth == 1f) return;
        // Stretch what the clip posed this frame: the flight along +Z from the rest, and the glove's growth with it.
        float restZ = StartPos.LocalPosition.Z;
        var p = Fist.LocalPosition;
        Fist.LocalPosition = new Vector3(p.X, p.Y, restZ + (p.Z - restZ) * Stretch);
        var s = Fist.LocalScale;
        Fist.LocalScale = Vector3.One + (s - Vector3.One) * (Stretch * GloveGrowth);
    }
}

using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.BonkarooArena;

namespace Bonkaroo.Game.Weapons;

/// <summary>
/// On the punch's flying glove, with its trigger volume (a sphere). While the arm has the trigger on (from the
/// throw clip's "PunchOut" to its "PunchBack") every collider that comes into the volume is struck through the
/// fist's <see cref="ImpactRule"/>: barrels go off, buttons are pressed, tied props and ragdolls report their kill
/// at their point nearest the glove, the ground thumps and raises dust, and every other body is woken and pushed
/// along the finger's aim. There is no used flag: the glove strikes on each entry, on its way out and back.
///
/// The entries come from the glove's own query, not from the physics' trigger events: the engine never pairs two
/// bodies of which neither is dynamic, so a kinematic glove would never meet a standing (kinematic) ragdoll, a
/// barrel, a button or the ground. Every frame, once the arm's clip has posed the glove, it sweeps the path the
/// glove moved since the frame before (spheres at most half its radius apart: it flies out at 70–150 m/s, more
/// than two metres a frame at 60 frames a second, past forearms 10 cm across) and keeps the set of colliders it is in, so a collider strikes
/// once when it comes in and again only after it has been left. Sweeping what was drawn, not the physics step
/// after it, lands the hit in the frame the glove reaches its target.
/// </summary>
public sealed class FistDetector : Component
{
    public PunchInputManager? punchInputManager;

    /// <summary>Impulse (N·s) of the push on whatever the glove strikes, charged or not.</summary>
    public float PushForceValue = 100f;

    public AudioSource? myGroundBreakAudioSource;
    public AudioSource? myGlassBreakAudioSource;
    public AudioSource? myObjectBreakAudioSource;

    /// <summary>The smack of the glove landing on a ragdoll.</summary>
    public AudioSource? myThwackAudioSource;

    /// <summary>
    /// The glove's trigger volume: its centre and radius shape the glove's own sweep while the fist flies. The collider
    /// itself stays switched off, out of the physics: the physics never reports a kinematic glove entering kinematic
    /// targets, and a collider on a glove that grows as it flies had its shape rebuilt every frame (288 bytes a frame,
    /// the only allocation of the punch's median frame).
    /// </summary>
    public SphereCollider? FistTrigger;

    /// <summary>Shaken once per punch, on its first solid hit.</summary>
    public CameraShakePlayer? CameraShake;

    /// <summary>Layers the glove strikes ("Ignore Raycast", where the glove itself lives, left out).</summary>
    public int Mask = Physics.DefaultRaycastLayers;

    /// <summary>How a fist strikes: barrel, button, tied prop, hit box or ground, push.</summary>
    public static readonly ImpactRule Impact = ImpactRule.Fist;

    private const int MaxOverlaps = 32;

    [NotCopied] private readonly Collider[] _overlaps = new Collider[MaxOverlaps];
    [NotCopied] private readonly List<Collider> _inside = new();
    [NotCopied] private readonly List<Collider> _insideNow = new();
    [NotCopied] private Vector3 _last;
    [NotCopied] private bool _on;
    [NotCopied] private bool _shaken;

    /// <summary>Whether the trigger is on (the fist is flying).</summary>
    public bool IsTriggerOn => _on;

    /// <summary>Entries struck since the trigger last came on.</summary>
    public int Strikes { get; private set; }

    /// <summary>
    /// Switches the trigger on or off. Switched on (again, for a punch thrown before the last one came home), it
    /// starts afresh from where the glove is, inside nothing, so what it is already in counts as entered at the
    /// next sweep and the glove's jump back to the wrist is not swept.
    /// </summary>
    public void SetTriggerOn(bool on)
    {
        // The volume only shapes the glove's own sweep; it never joins the physics (see FistTrigger).
        if (FistTrigger != null && FistTrigger.Enabled) FistTrigger.Enabled = false;
        if (!on && !_on) return;
        _on = on;
        _inside.Clear();
        _shaken = false;
        if (!on) return;
        Strikes = 0;
        _last = Centre();
        _fresh = true; // the first sweep includes where the glove was when the trigger came on
    }

    [NotCopied] private bool _fresh;

    protected override void OnDisable() => SetTriggerOn(false);

    protected override void LateUpdate()
    {
        if (!_on) return;
        var now = Centre();
        float r = Radius();
        Sweep(_last, now, r, includeStart: _fresh);
        _fresh = false;
        _last = now;
    }

    private Vector3 Centre() => FistTrigger != null ? FistTrigger.Transform.TransformPoint(FistTrigger.Center) : Transform.Position;

    private float Radius() => FistTrigger != null ? FistTrigger.WorldRadius : 0.15f;

    /// <summary>
    /// Strikes every collider the sphere of <paramref name="radius"/> meets on its way from <paramref name="from"/>
    /// to <paramref name="to"/> that it was not already in, then keeps the ones it is in at <paramref name="to"/>.
    /// </summary>
    private void Sweep(Vector3 from, Vector3 to, float radius, bool includeStart)
    {
        float distance = Vector3.Distance(from, to);
        // Spheres 0.8 of a radius apart still cover all but the rim of the swept capsule (beyond 0.92 of a radius
        // from its axis), with about a third fewer queries than half a radius apart: a throw flies up to 1.8 m a frame.
        int steps = Math.Max(1, (int)MathF.Ceiling(distance / (radius * 0.8f)));
        _insideNow.Clear();
        for (int i = includeStart ? 0 : 1; i <= steps; i++)
        {
            var at = Vector3.Lerp(from, to, i / (float)steps);
            int n = Physics.OverlapSphereNonAlloc(at, radius, _overlaps, Mask, QueryTriggerInteraction.Collide);
            for (int k = 0; k < n; k++)
            {
                var c = _overlaps[k];
                _overlaps[k] = null!;
                if (c == null || c.IsDestroyed || c == FistTrigger || c.Entity == Entity) continue;
                if (i == steps && !_insideNow.Contains(c)) _insideNow.Add(c);
                if (_inside.Contains(c)) continue;
                _inside.Add(c);
                Strike(c, at);
                if (!_on) return; // a strike may end the punch (a scene change, the arm switched off)
            }
        }
        // Left behind: what the glove passed through and is no longer in can be entered again.
        _inside.Clear();
        _inside.AddRange(_insideNow);
    }

    /// <summary>One entry: the fist's rule on what came in, with the glove's position at that moment.</summary>
    public StrikeResult Strike(Collider other, Vector3 fistPosition)
    {
        var strike = StrikeInfo.Of(other, fistPosition);
        strike.PushDirection = punchInputManager?.ray.Direction ?? Vector3.Zero;
        strike.PushForce = PushForceValue;
        strike.Sounds = new ImpactSounds(myGroundBreakAudioSource, myGlassBreakAudioSource, myObjectBreakAudioSource);
        var result = WeaponImpact.Strike(Impact, strike);
        Strikes++;
        // The glove's own after-step: a pane it flies into shatters. Panes are static, so the rule's push (which
        // breaks glass for a ball by the contact it makes) never reaches them, and the aiming ray would stop on
        // the pane for good, the targets behind it out of reach.
        bool landed = (result & (StrikeResult.Killed | StrikeResult.Pushed)) != 0;
        if (other.GetComponent<BreakableGlass>() is { IsBroken: false } pane)
        {
            pane.Break();
            landed = true;
        }
        if ((result & StrikeResult.HitBox) != 0 && myThwackAudioSource is { IsPlaying: false } thwack) thwack.Play();
        if (!_shaken && landed)
        {
            _shaken = true;
            CameraShake?.Play();
        }
        return result;
    }
}

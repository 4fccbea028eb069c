/*
 * Strikes real colliders in a CannonFixture world and compares what happened with a table of
 * expected outcomes. The main theory builds the thing to be struck, fills a StrikeInfo, passes it
 * with one of four rules to WeaponImpact.Strike, and then reads the score, the result flags, the
 * body's velocity and the sound sources. Two further tests cover the bomb's extra push and the
 * point at which a kill is reported. The direction, force and sounds must be set on the strike
 * before the call.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;
using Xunit;

namespace Bonkaroo.Tests.Weapons;

/// <summary>The one impact rule, run with each weapon's data against each kind of thing a weapon strikes.</summary>
public sealed class WeaponImpactTests
{
    /// <summary>
    /// Kills is the change in score caused by the strike. Sound names the one source that should be
    /// playing, or is empty for silence.
    /// </summary>
    public sealed record Outcome(int Kills, bool Exploded, bool Pressed, bool Pushed, string Sound);

    private static readonly Dictionary<string, ImpactRule> Rules = new()
    {
        ["projectile"] = ImpactRule.Projectile,
        ["bomb"] = ImpactRule.Bomb,
        ["fist"] = ImpactRule.Fist,
        ["bite"] = ImpactRule.Bite,
    };

    public static TheoryData<string, string, Outcome> Cases => new()
    {
        // A living part dies and is shoved, silently; a projectile does not press buttons (it presses one by entering it).
        { "projectile", "living part", new(1, false, false, true, "") },
        { "bomb", "living part", new(1, false, false, true, "") },
        { "fist", "living part", new(1, false, false, true, "") },
        { "bite", "living part", new(1, false, false, true, "") },
        { "projectile", "dead part", new(0, false, false, true, "") },
        { "projectile", "crate", new(0, false, false, true, "object") },
        { "fist", "glass", new(0, false, false, true, "glass") },
        { "projectile", "ground", new(0, false, false, false, "ground") },
        { "fist", "ground", new(0, false, false, false, "ground") },
        { "bite", "ground", new(0, false, false, false, "") },
        { "projectile", "barrel", new(0, true, false, true, "object") },
        { "bite", "barrel", new(0, true, false, true, "object") },
        { "projectile", "button", new(0, false, false, false, "") },
        { "fist", "button", new(0, false, true, false, "") },
        { "bite", "button", new(0, false, true, false, "") },
        { "projectile", "tied prop", new(1, false, false, true, "object") },
        { "fist", "tied prop", new(1, false, false, true, "object") },
    };

    /// <summary>
    /// The row's text picks both the rule and the thing struck; any unlisted thing, such as the
    /// crate, falls to the default case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_weapon_rule_does_what_its_order_says_to_each_thing_it_strikes(string rule, string what, Outcome expected)
    {
        using var f = new CannonFixture();
        var gm = f.KillCounter();
        var at = new Vector3(0, 1, 5);
        Entity struck;
        Explosive? barrel = null;
        Button3D? button = null;
        switch (what)
        {
            case "living part":
            case "dead part":
                var ragdoll = f.Target(at);
                f.Frames(1);
                // Killed before the score is read below, so this death is not counted and the
                // strike itself must add nothing.
                if (what == "dead part") ragdoll.RagdollIsHit(null);
                struck = ragdoll.ragdollbodyparts[0].Entity;
                break;
            case "ground":
                struck = f.Crate(at, kinematic: true);
                struck.Tag = StringsScript_Bonkaroo.Tag_Ground;
                break;
            case "glass":
                struck = f.Crate(at, kinematic: true);
                struck.Tag = StringsScript_Bonkaroo.Tag_Glass;
                break;
            case "barrel":
                struck = f.Crate(at, kinematic: true);
                barrel = struck.AddComponent<Explosive>();
                break;
            case "button":
                // A button is a trigger with no body of its own.
                struck = new Entity("Button");
                struck.Transform.Position = at;
                struck.AddComponent<BoxCollider>().IsTrigger = true;
                button = struck.AddComponent<Button3D>();
                break;
            case "tied prop":
                struck = f.Crate(at, kinematic: true);
                // The tied ragdoll stands 3 units to the side of the prop, so its kill has to come
                // through this link and not from being struck.
                struck.AddComponent<EnviromentObjectHitScript>().ConnectedRagdollData = f.Target(at + new Vector3(3, 0, 0), "Tied");
                break;
            default:
                struck = f.Crate(at, kinematic: true);
                break;
        }
        var sounds = new Entity("Sounds");
        // The clip is pure silence, since only IsPlaying matters; its half second has to outlast
        // the two frames stepped after the strike.
        AudioSource Source() { var s = sounds.AddComponent<AudioSource>(); s.Clip = AudioClip.Synthesize("beep", 0.5f, _ => 0f); return s; }
        var ground = Source();
        var glass = Source();
        var obj = Source();
        f.Frames(3);
        // Read after all setup, so the later difference belongs to the strike alone.
        int scoreBefore = gm.GameplayDatas.CurrentScore;

        var strike = StrikeInfo.Of(struck.GetComponent<Collider>()!, new Vector3(0, 1, 4));
        strike.PushDirection = Vector3.UnitZ;
        strike.PushForce = 2f;
        strike.Sounds = new ImpactSounds(ground, glass, obj);
        var result = WeaponImpact.Strike(Rules[rule], strike);
        f.Frames(2);

        Assert.Equal(expected.Kills, gm.GameplayDatas.CurrentScore - scoreBefore);
        Assert.Equal(expected.Kills > 0, (result & StrikeResult.Killed) != 0);
        // Rows without a barrel or a button leave the variable null, which reads as false and
        // matches their expected value.
        Assert.Equal(expected.Exploded, barrel?.IsUsed ?? false);
        Assert.Equal(expected.Pressed, button?.IsUsed ?? false);
        Assert.Equal(expected.Pushed, (result & StrikeResult.Pushed) != 0);
        // The button has no body, so the velocity may be read only in rows that expect a push.
        if (expected.Pushed) Assert.True(struck.GetComponent<Rigidbody>()!.Velocity.Z > 0.1f, "pushed along the weapon's direction");
        // Reports the first source found playing, in the order ground, glass, object.
        string played = ground.IsPlaying ? "ground" : glass.IsPlaying ? "glass" : obj.IsPlaying ? "object" : "";
        Assert.Equal(expected.Sound, played);
    }

    /// <summary>
    /// Both targets receive the same strike, so any difference in speed comes from the extra push
    /// and from their masses.
    /// </summary>
    [Fact]
    public void The_bomb_shoves_what_is_not_a_ragdoll_part_a_second_time_and_a_ragdoll_part_once()
    {
        using var f = new CannonFixture();
        f.KillCounter();
        var crate = f.Crate(new Vector3(0, 1, 5), kinematic: false, mass: 1f);
        var part = f.Target(new Vector3(3, 1, 5)).ragdollbodyparts[0];
        f.Frames(1);
        // Borrows the bomb's order but sets its own extra push of 3, so the expected speeds do not
        // depend on the bomb's tuning.
        var rule = new ImpactRule { Order = ImpactRule.Bomb.Order, ExtraPushWithoutHitBox = 3f };
        foreach (var e in new[] { crate, part.Entity })
        {
            var strike = StrikeInfo.Of(e.GetComponent<Collider>()!, e.Transform.Position - Vector3.UnitZ);
            strike.PushDirection = Vector3.UnitZ;
            strike.PushForce = 1f;
            WeaponImpact.Strike(rule, strike);
        }
        f.Frames(1);
        // With mass 1 the crate gains 1 from the push and 3 from the extra one, making 4. The
        // ragdoll part gains only the push divided by its mass, so a mass of 2 would give 0.5.
        Assert.Equal(4f, crate.GetComponent<Rigidbody>()!.Velocity.Z, 1);
        Assert.Equal(1f / part.Body!.Mass, part.Body.Velocity.Z, 1);
    }

    [Fact]
    public void A_melee_or_bite_kill_is_reported_at_the_nearest_point_of_what_it_struck()
    {
        using var f = new CannonFixture();
        var gm = f.KillCounter();
        var target = f.Target(new Vector3(0, 1, 5));
        f.Frames(1);
        var points = new List<Vector3>();
        // The reported point is visible only in the trace, so an observer collects it from each
        // kill event. It must be in place before the strike and is removed in the finally block,
        // or it would go on receiving events from later tests.
        Engine.Diagnostics.Trace.Observe((evt, fields) =>
        {
            if (evt == "kill") points.AddRange(fields.Where(p => p.Key == "point").Select(p => (Vector3)p.Value!));
        });
        try
        {
            var strike = StrikeInfo.Of(target.ragdollbodyparts[0].GetComponent<Collider>()!, new Vector3(0, 1, 1));
            strike.ContactPoint = Vector3.Zero; // never used by a nearest-point rule
            WeaponImpact.Strike(ImpactRule.Fist, strike);
        }
        finally
        {
            Engine.Diagnostics.Trace.Observe(null);
        }
        Assert.Single(points);
        // Seen from z = 1, the nearest face lies at z = 4.8, which is 0.2 in front of the target's
        // position at z = 5. A kill reported at the contact point would give the origin and miss
        // by far.
        Assert.True(Vector3.Distance(new Vector3(0, 1, 4.8f), points[0]) < 0.05f, $"{points[0]}: the box's near face");
        _ = gm;
    }
}

/*
 * Runs the web hand and the whip through the same touch tests, since both are driven through
 * LineWeaponInput. LineFixture builds one of them on the cannon's screen and camera, and a test
 * then presses, holds and releases screen points through F and reads the weapon's state, the score
 * and the trace. A press throws the line and hooks the first body under the finger; lifting or
 * sliding out of the area lets go and flings it. Trace is static, so the fixture clears it on
 * entry and again in Dispose. The last theory instead plays whole levels with the bot.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Content.Weapons;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;
using Xunit;
using Xunit.Abstractions;

namespace Bonkaroo.Tests.Weapons;

/// <summary>
/// The cannon's screen and camera (camera at (0, 1, -10) looking along +Z), a ground slab whose top is y = 0, a game
/// manager counting kills, the trace kept in memory, and one line weapon built by its rig, its arm's triggers
/// left standing (a controller without transitions) so they can be read.
/// </summary>
public sealed class LineFixture : IDisposable
{
    /// <summary>
    /// A field initializer, so the camera and touch area already exist when the constructor body
    /// builds the rig from them.
    /// </summary>
    public readonly CannonFixture F = new();
    public readonly LineWeaponRig Rig;
    public readonly GameManager GM;
    public readonly Entity Ground;

    public LineWeaponInput Input => Rig.Input;
    public Animator Arm => Rig.Input.PlayerArmAnimator!;
    public Entity Line { get; }
    public Transform LineEnd { get; }
    public Entity Hand => Rig.Hand.Entity;

    /// <summary>
    /// One controller shared by the fixtures. It has the two triggers and a single state with no
    /// transition, so nothing consumes a trigger: it stays set until the weapon itself resets it,
    /// which is what lets a test read it after the frame.
    /// </summary>
    private static readonly AnimatorController Standing = MakeController();

    private static AnimatorController MakeController()
    {
        var c = new AnimatorController("Test Line Arm");
        c.AddTrigger(StringsScript_Bonkaroo.Anim_Shoot);
        c.AddTrigger(StringsScript_Bonkaroo.Anim_Idle);
        c.AddState("Hold", null);
        return c;
    }

    /// <summary>
    /// Passing true builds the whip, false the web hand. The trace is emptied before the weapon
    /// exists, so counts taken later cover just this fixture's own events.
    /// </summary>
    public LineFixture(bool whip)
    {
        Trace.KeepInMemory = true;
        Trace.ClearMemory();
        Ground = new Entity("Ground") { Tag = StringsScript_Bonkaroo.Tag_Ground };
        // The slab is 1 m thick, so a centre at y = -0.5 puts its top at y = 0.
        Ground.Transform.Position = new Vector3(0, -0.5f, 0);
        Ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        GM = F.KillCounter();

        Rig = whip ? LineWeaponRig.BuildWhip(F.Camera, F.Area) : LineWeaponRig.BuildWebHand(F.Camera, F.Area);
        // Replaces whatever controller the rig's arm was built with, and does so before the first
        // frame, so no trigger is swallowed by a transition.
        Arm.Controller = Standing;
        // The two weapons keep their line and its end under different property names; resolving
        // them once here lets the tests run the same asserts for both.
        if (Input is WebHandInputManager web)
        {
            Line = web.WebLineObject!;
            LineEnd = web.WebLineEndPos!;
        }
        else
        {
            var w = (WhipInputManager)Input;
            Line = w.WhipLineObject!;
            LineEnd = w.WhipLineEndPos!;
        }
        F.Frames(1);
    }

    /// <summary>
    /// Reads the other way round from its name: true at rest and after a release, false while the
    /// line is out.
    /// </summary>
    public bool Thrown => Input is WebHandInputManager web ? web.IsWebThrown : ((WhipInputManager)Input).IsWhipThrown;

    /// <summary>Where <paramref name="world"/> is on screen.</summary>
    public Vector2 OnScreen(Vector3 world)
    {
        // The third component is the depth from the camera. It is dropped because touches are
        // two-dimensional.
        var s = F.Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Covers the three sounds of struck things. The fire and release sounds are left out, so a
    /// test can check those separately.
    /// </summary>
    public bool AnyHitSound => Input.myGroundBreakAudioSource!.IsPlaying || Input.myGlassBreakAudioSource!.IsPlaying
        || Input.myObjectBreakAudioSource!.IsPlaying;

    /// <summary>
    /// Counts trace lines by their quoted JSON text, so the name must match in full: "weapon" would
    /// not count "weapon_fired".
    /// </summary>
    public int Lines(string evt) => Trace.Lines.Count(l => l.Contains($"\"event\":\"{evt}\""));

    /// <summary>A pane of glass with a kinematic body, standing at <paramref name="at"/>.</summary>
    public Entity Glass(Vector3 at)
    {
        // The pane is thin along Z and so faces the camera. Being kinematic, it stays put until
        // the weapon turns it into a moving body, which the glass test checks after a release.
        var e = new Entity("Glass") { Tag = StringsScript_Bonkaroo.Tag_Glass };
        e.Transform.Position = at;
        e.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.1f);
        var body = e.AddComponent<Rigidbody>();
        body.Mass = 3f;
        body.IsKinematic = true;
        return e;
    }

    public void Dispose()
    {
        // Keeping lines in memory is a static switch. Left on, it would go on collecting in tests
        // that use no LineFixture.
        Trace.KeepInMemory = false;
        Trace.ClearMemory();
        F.Dispose();
    }
}

public sealed class LineWeaponTests
{
    private const string Shoot = StringsScript_Bonkaroo.Anim_Shoot;
    private const string Idle = StringsScript_Bonkaroo.Anim_Idle;

    /// <summary>
    /// False stands for the web hand and true for the whip, as in the fixture's constructor.
    /// </summary>
    public static TheoryData<bool> Weapons => new() { false, true };

    /// <summary>
    /// A touch on bare ground: there is a point to aim at but no body to hook. It follows one full
    /// touch and checks that the throw shows and sounds, and that the release undoes the showing
    /// without any hit, snap or score.
    /// </summary>
    [Theory]
    [MemberData(nameof(Weapons))]
    public void Touching_the_ground_throws_the_line_with_its_sound_hooks_nothing_and_the_release_only_hides_it(bool whip)
    {
        using var t = new LineFixture(whip);
        Assert.True(t.Thrown);
        Assert.False(t.Line.ActiveSelf);
        var ground = t.OnScreen(new Vector3(0, 0, 5));

        t.F.Press(ground);
        Assert.False(t.Thrown);
        Assert.True(t.Line.ActiveSelf);
        Assert.True(t.Input.TargetObjectPos!.Entity.ActiveSelf);
        Assert.True(t.Input.myFireAudioSource!.IsPlaying);
        Assert.True(t.Arm.IsTriggerSet(Shoot));
        Assert.False(t.Arm.IsTriggerSet(Idle));
        Assert.Null(t.Input.InPointerObject);
        // The hand is what a hooked body is joined to, so with nothing hooked it stays off.
        Assert.False(t.Hand.ActiveSelf);
        Assert.Same(t.Input.TargetObjectPos, t.LineEnd.Parent); // the line ends where the finger points
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), t.LineEnd.Position) < 0.05f);

        t.F.Hold(ground, 0.3f);
        Assert.Equal(1, t.Lines("weapon_fired")); // once per touch, however long it is held

        // Silences the throw by hand, so that finding it silent after the release shows the
        // release did not start it again.
        t.Input.myFireAudioSource.Stop();
        t.F.Release(ground);
        Assert.True(t.Thrown);
        Assert.False(t.Line.ActiveSelf);
        Assert.False(t.Input.TargetObjectPos.Entity.ActiveSelf);
        Assert.True(t.Arm.IsTriggerSet(Idle));
        Assert.False(t.Arm.IsTriggerSet(Shoot));
        Assert.False(t.AnyHitSound);
        Assert.False(t.Input.myFireAudioSource.IsPlaying);
        Assert.False(t.Input.myReleaseAudioSource!.IsPlaying); // nothing was held: no snap
        Assert.Equal(0, t.GM.GameplayDatas.CurrentScore);
    }

    /// <summary>
    /// Follows a limb through hook, hold and release. The score must stay at 0 until the release,
    /// because the kill belongs to letting go and not to the hit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Weapons))]
    public void A_hooked_limb_is_held_alive_and_the_release_flings_it_along_the_aim_and_kills_it(bool whip)
    {
        using var t = new LineFixture(whip);
        var ragdoll = t.F.Target(new Vector3(0, 1.5f, 0));
        var part = ragdoll.ragdollbodyparts[0];
        var body = part.Body!;
        // Without gravity the limb stays under the finger once it goes limp, and the speed gained
        // at the release comes from the fling alone.
        body.UseGravity = false;
        // Both builders are set whichever weapon runs; the check below picks the marker that
        // belongs to the weapon under test.
        part.WebHookBuilder = WebHandModels.BuildHookMarker;
        part.WhipHookBuilder = WhipModels.BuildHookMarker;
        t.F.Frames(1);
        var at = t.OnScreen(part.Transform.Position);

        t.F.Press(at);
        Assert.Same(part.Transform, t.Input.InPointerObject);
        Assert.Same(part, t.Input.InPointerObject_RagdollHitBoxScript);
        Assert.False(ragdoll.Dead);
        Assert.False(body.IsKinematic); // grabbed: the ragdoll went limp
        Assert.Equal(0, t.GM.GameplayDatas.CurrentScore);
        Assert.True(t.Hand.ActiveSelf);
        Assert.Same(body, t.Rig.Hand.ConnectedBody);
        Assert.Same(part.Entity, t.Input.PlayerArmLookAt!.ToLookAtObject);
        Assert.Same(part.Transform, t.LineEnd.Parent);
        // The line's end becomes a child of the limb at local zero, so it follows the limb without
        // being moved each frame.
        Assert.Equal(Vector3.Zero, t.LineEnd.LocalPosition);
        var marker = whip ? part.WhipHook : part.WebHook;
        Assert.NotNull(marker);
        Assert.True(marker!.ActiveSelf);
        Assert.Same(part.Transform, marker.Transform.Parent);
        // The limb is centred on z = 0 and the camera looks from z = -10, so the struck face lies
        // at negative z. A marker left at the limb's centre would be near 0 and fail.
        Assert.True(marker.Transform.Position.Z < -0.19f, $"marker at {marker.Transform.Position}"); // on the face the line struck

        t.F.Hold(at, 0.1f);
        Assert.Equal(0, t.GM.GameplayDatas.CurrentScore); // holding never kills
        // Aim and velocity are taken before the release. The release clears the hook and changes
        // the velocity, and the difference along the aim is what the fling added.
        var aim = Vector3.Normalize(t.Input.ray.Direction);
        var before = body.Velocity;
        t.F.Release(at);

        Assert.True(ragdoll.Dead);
        Assert.Equal(1, t.GM.GameplayDatas.CurrentScore);
        Assert.Null(t.Input.InPointerObject);
        Assert.Null(t.Input.InPointerObject_RagdollHitBoxScript);
        Assert.False(t.Hand.ActiveSelf);
        Assert.Null(t.Rig.Hand.ConnectedBody);
        Assert.Same(t.Input.TargetObjectPos!.Entity, t.Input.PlayerArmLookAt.ToLookAtObject);
        Assert.Same(t.Input.TargetObjectPos, t.LineEnd.Parent);
        // The fling: 100 N·s along the aim on the 4 kg part, about 25 m/s (pushed from the arm, so hardly any spin).
        var gained = Vector3.Dot(body.Velocity - before, aim);
        // With the 4 kg part the bounds are 20 and 30 m/s, which is 20 percent either side of 25.
        Assert.InRange(gained, 0.8f * 100f / body.Mass, 1.2f * 100f / body.Mass);
        Assert.False(t.Input.myObjectBreakAudioSource!.IsPlaying);
        Assert.False(t.Input.myGlassBreakAudioSource!.IsPlaying);
        Assert.True(t.Input.myReleaseAudioSource!.IsPlaying);
        // For the whip the marker must be off, for the web hand it must still be on; comparing
        // with the flag checks both cases in one line.
        Assert.Equal(whip, !marker.ActiveSelf); // the web stays stuck on the part, the lash uncoils
    }

    /// <summary>
    /// Hook and release share one audio source for glass. The two halves differ only in whether
    /// that source is still playing at the moment of release.
    /// </summary>
    [Theory]
    [MemberData(nameof(Weapons))]
    public void Glass_rings_when_hooked_and_again_on_release_only_if_it_no_longer_rings(bool whip)
    {
        using var t = new LineFixture(whip);
        var glass = t.Glass(new Vector3(0, 1f, 2f));
        t.F.Frames(1);
        var at = t.OnScreen(glass.Transform.Position);
        var ring = t.Input.myGlassBreakAudioSource!;

        // Released while the hook's ring still sounds: not started again.
        t.F.Press(at);
        Assert.Same(glass.Transform, t.Input.InPointerObject);
        Assert.True(ring.IsPlaying);
        t.F.Frames(3);
        // Playback time notes how far the ring has come. A restart would send it back towards
        // zero, so a time no lower than this after the release shows the ring was left running.
        float into = ring.Time;
        t.F.Release(at);
        Assert.True(ring.Time >= into);
        Assert.False(glass.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(t.Input.myObjectBreakAudioSource!.IsPlaying);

        // Hooked again once it is quiet: it rings at the hook, and again at a release after it stopped.
        ring.Stop();
        var body = glass.GetComponent<Rigidbody>()!;
        // The first release set the pane loose and flung it, so it is made kinematic and put back
        // at its old place. The screen point worked out at the start is then valid again.
        body.IsKinematic = true;
        glass.Transform.Position = new Vector3(0, 1f, 2f);
        t.F.Frames(1);
        t.F.Press(at);
        Assert.True(ring.IsPlaying);
        // Stopped while still hooked, so the source is silent at the release and the other branch
        // is taken.
        ring.Stop();
        t.F.Release(at);
        Assert.True(ring.IsPlaying);
    }

    /// <summary>
    /// The grab point is off the crate's centre on purpose. If the hand jumped to the finger, the
    /// offset and depth checks after the drag would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Weapons))]
    public void A_crate_is_dragged_after_the_finger_at_its_own_depth_and_flung_with_the_object_sound(bool whip)
    {
        using var t = new LineFixture(whip);
        var crate = t.F.Crate(new Vector3(0, 1f, 0), kinematic: false);
        t.F.Frames(1);
        var start = t.OnScreen(crate.Transform.Position) + new Vector2(10, 5); // off its middle
        t.F.Press(start);
        Assert.Same(crate.Transform, t.Input.InPointerObject);
        Assert.True(t.Hand.ActiveSelf);
        // The hand starts at the crate's position, not under the finger 10 px beside it.
        Assert.True(Vector3.Distance(crate.Transform.Position, t.Hand.Transform.Position) < 1e-3f);

        // Drag 120 px right and 100 px up: the hand keeps the finger's offset and the crate's depth.
        var to = start + new Vector2(120, 100);
        // Ten equal steps of 12 px right and 10 px up, ending exactly on the target, as a finger
        // would slide rather than jump.
        for (int i = 1; i <= 10; i++) t.F.Press(Vector2.Lerp(start, to, i / 10f));
        var hand = t.F.Camera.WorldToScreenPoint(t.Hand.Transform.Position);
        Assert.True(Vector2.Distance(to - new Vector2(10, 5), new Vector2(hand.X, hand.Y)) < 1f, $"hand at {hand}");
        // The camera stands at z = -10 and the crate at z = 0, so the depth to keep is 10 m.
        Assert.InRange(hand.Z, 9.99f, 10.01f);
        // The crate follows the hand through physics and lags behind it, so it gets 0.6 s to catch
        // up before the distance is measured.
        t.F.Hold(to, 0.6f);
        Assert.True(Vector3.Distance(t.Hand.Transform.Position, crate.Transform.Position) < 0.1f,
            $"crate at {crate.Transform.Position}, hand at {t.Hand.Transform.Position}");

        t.F.Release(to);
        Assert.True(t.Input.myObjectBreakAudioSource!.IsPlaying);
        Assert.False(t.Input.myGlassBreakAudioSource!.IsPlaying);
        var v = crate.GetComponent<Rigidbody>()!.Velocity;
        // The floor works out at 0.7 × 100 / 2 = 35 m/s along the aim.
        Assert.True(Vector3.Dot(v, Vector3.Normalize(t.Input.ray.Direction)) > 0.7f * 100f / 2f, $"flung at {v}");
        Assert.Equal(0, t.GM.GameplayDatas.CurrentScore);
    }

    /// <summary>
    /// Leaving the area with the finger still down must do what a lift does, kill included, and
    /// must do it once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Weapons))]
    public void Sliding_out_of_the_area_lets_go_as_lifting_does(bool whip)
    {
        using var t = new LineFixture(whip);
        var ragdoll = t.F.Target(new Vector3(0, 1.5f, 0));
        ragdoll.ragdollbodyparts[0].Body!.UseGravity = false;
        t.F.Frames(1);
        t.F.Press(t.OnScreen(new Vector3(0, 1.5f, 0)));
        Assert.NotNull(t.Input.InPointerObject);

        // A press above the area on the next frame stands for the finger sliding out, with no lift
        // in between.
        t.F.Press(CannonFixture.AboveArea);
        Assert.True(t.Thrown);
        Assert.False(t.Line.ActiveSelf);
        Assert.True(ragdoll.Dead);
        Assert.Equal(1, t.GM.GameplayDatas.CurrentScore);

        // Further frames outside, and the lift, change nothing more.
        t.F.Press(CannonFixture.AboveArea);
        t.F.Release(CannonFixture.AboveArea);
        // A second release pass over the same limb would show up here as another kill or in the
        // next line as another throw.
        Assert.Equal(1, t.GM.GameplayDatas.CurrentScore);
        Assert.Equal(1, t.Lines("weapon_fired"));
    }

    /// <summary>
    /// Sets up three things that react when touched (barrel, button, prop) and two ragdolls well
    /// away from them. Those two can die only through their links, so each death shows which
    /// reaction ran.
    /// </summary>
    [Theory]
    [MemberData(nameof(Weapons))]
    public void What_the_line_touches_on_its_way_reacts_at_once_but_only_the_first_body_is_hooked(bool whip)
    {
        using var t = new LineFixture(whip);
        var victim = t.F.Target(new Vector3(3, 1, 8), "Victim");
        var barrel = new Entity("Barrel");
        barrel.Transform.Position = new Vector3(-1.5f, 1f, 0);
        barrel.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 0.6f);
        barrel.AddComponent<Rigidbody>().IsKinematic = true;
        var blast = barrel.AddComponent<Explosive>();
        // The victim stands far from the barrel and dies because it is on this list.
        blast.RagdollsToExplode.Add(victim);

        var button = new Entity("Button");
        button.Transform.Position = new Vector3(1.5f, 1f, 0);
        // It has a collider but no Rigidbody, so the line can touch it without having anything to
        // hook.
        button.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.2f);
        var press = button.AddComponent<Button3D>();

        var tied = t.F.Target(new Vector3(-3, 1, 8), "Tied");
        var prop = t.F.Crate(new Vector3(0, 2.5f, 0), kinematic: true);
        var hit = prop.AddComponent<EnviromentObjectHitScript>();
        // Links the prop to its ragdoll, so a touch on the prop kills the ragdoll standing
        // elsewhere.
        hit.ConnectedRagdollData = tied;
        t.F.Frames(1);

        // The barrel goes off as the line touches it, and leaves nothing to hook.
        t.F.Press(t.OnScreen(barrel.Transform.Position));
        Assert.True(blast.IsUsed);
        Assert.True(victim.Dead);
        Assert.Null(t.Input.InPointerObject);
        t.F.Release(t.OnScreen(barrel.Transform.Position));

        // The button is pressed; it has no body, so nothing is hooked and the finger may slide on to the prop,
        // which reports its kill at once at its point nearest the weapon, and is hooked.
        t.F.Press(t.OnScreen(button.Transform.Position));
        Assert.True(press.IsUsed);
        Assert.Null(t.Input.InPointerObject);
        // No release came after the button, so this is still the same touch. An empty hook leaves
        // the line free to catch the next body it slides over.
        t.F.Press(t.OnScreen(prop.Transform.Position));
        Assert.True(tied.Dead);
        Assert.Same(prop.Transform, t.Input.InPointerObject);
        // Two kills are in the trace by now, the barrel's first. The last one is the prop's.
        var kill = Trace.Lines.Last(l => l.Contains("\"event\":\"kill\""));
        var nearest = prop.GetComponent<Collider>()!.ClosestPoint(t.Input.Transform.Position);
        Assert.Contains($"[{Fmt(nearest.X)},{Fmt(nearest.Y)},{Fmt(nearest.Z)}]", kill);

        // Sliding on over the crowd changes nothing: the prop stays hooked.
        t.F.Press(t.OnScreen(new Vector3(3, 1, 8)));
        Assert.Same(prop.Transform, t.Input.InPointerObject);
        // One kill from the barrel and one from the prop. The victim lay under the finger just now
        // but was dead already and adds nothing.
        Assert.Equal(2, t.GM.GameplayDatas.CurrentScore);
    }

    /// <summary>
    /// Has to give the same text as the trace's numbers: at most three decimals, a point whatever
    /// the machine's culture, and no padding, so 2.5 stays "2.5".
    /// </summary>
    private static string Fmt(float v) => MathF.Round(v, 3).ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [MemberData(nameof(Weapons))]
    public void A_character_builds_its_hook_marker_on_the_first_hook_only(bool whip)
    {
        using var t = new LineFixture(whip);
        var holder = new Entity("Stage");
        var character = Bonkaroo.Game.Content.Levels.ArenaCharacter.Build(holder.Transform, new Vector3(0, 0, 2));
        t.F.Frames(2);
        // Marker reads the slot of the weapon under test and Other that of its counterpart, so the
        // asserts can show that the second slot stays empty.
        Entity? Marker(RagdollHitBox p) => whip ? p.WhipHook : p.WebHook;
        Entity? Other(RagdollHitBox p) => whip ? p.WebHook : p.WhipHook;
        Assert.All(character.ragdollbodyparts, p => Assert.Null(Marker(p)));

        // Picks the chest by weight, as the first part with a body heavier than 4 kg, so a change
        // to the part masses can change which limb is tested.
        var chest = character.ragdollbodyparts.First(p => p.Body is { } b && b.Mass > 4f);
        t.F.Press(t.OnScreen(chest.Transform.Position));
        Assert.Same(chest.Transform, t.Input.InPointerObject);
        var marker = Marker(chest);
        Assert.NotNull(marker);
        Assert.True(marker!.ActiveSelf);
        Assert.Same(chest.Transform, marker.Transform.Parent);
        Assert.Null(Other(chest));
        Assert.All(character.ragdollbodyparts.Where(p => p != chest), p => Assert.Null(Marker(p)));
        t.F.Release(t.OnScreen(chest.Transform.Position));
        Assert.True(character.Dead);
    }

    // ---------------------------------------------------------------- the bot

    public static TheoryData<int, int> BotLevels()
    {
        // Two weapons times five levels make ten rows. The weapon travels as an int and is cast
        // back in the test.
        var data = new TheoryData<int, int>();
        foreach (var weapon in new[] { (int)ArenaWeapon.WebHand, (int)ArenaWeapon.Whip })
            foreach (var level in new[] { 1, 4, 9, 15, 20 })
                data.Add(weapon, level);
        return data;
    }

    private readonly ITestOutputHelper _out;

    public LineWeaponTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [MemberData(nameof(BotLevels))]
    public void The_bot_beats_the_level_with_the_line(int weapon, int level)
    {
        // The time limit handed to Play. A level that is not won within it fails the test.
        const float budget = 60f;
        using var run = new BotLevelRun(level, (ArenaWeapon)weapon);
        bool won = run.Play(budget);
        var gm = run.GameManager;
        _out.WriteLine($"weapon {weapon} level {level}: won {won} after {run.Seconds:0.0} s, score {gm?.GameplayDatas.CurrentScore}/{gm?.GameplayDatas.GoalScore}");
        // Guards against a win with some other weapon: it fails if the world holds no line weapon
        // at all.
        Assert.IsAssignableFrom<LineWeaponInput>(run.World.FindObjectOfType<LineWeaponInput>());
        Assert.True(won, $"level {level} not won in {budget} s");
        // A level that is won but logged errors on the way still fails.
        Assert.Empty(run.Errors);
    }
}

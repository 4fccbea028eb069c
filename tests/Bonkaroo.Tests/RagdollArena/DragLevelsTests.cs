using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.RagdollArena;
using Bonkaroo.Tests.Physics;
using Engine = Bonkaroo.Engine;
using Xunit;

namespace Bonkaroo.Tests.RagdollArena;

/// <summary>The drag levels as the arena copies them in: counts, framing, a quiet start, the camera rigs, the tutorial.</summary>
public sealed class DragLevelsTests
{
    private const string Prefix = "DragLevelsTests/Level";

    /// <summary>A world with one level's template copied in, as the level loop copies it, and the deaths counted.</summary>
    private sealed class LevelFixture : IDisposable
    {
        public readonly PhysicsFixture F = new();
        public readonly Entity Level;
        public readonly LevelsData Data;
        public readonly List<RagDollHandler> Deaths = new();

        public LevelFixture(int number)
        {
            var path = $"{Prefix}{number:D2}";
            if (!Templates.Exists(path)) Templates.Register(path, DragLevels.All[number - 1]);
            Level = Templates.Instantiate(Templates.Load(path)!);
            Data = Level.GetComponent<LevelsData>()!;
            RagdollArenaHooks.RagdollKilled += Deaths.Add;
            F.Step();
        }

        public RagDollHandler[] Ragdolls => Level.GetComponentsInChildren<RagDollHandler>().ToArray();
        public DragToucableScript[] Props => Level.GetComponentsInChildren<DragToucableScript>().ToArray();

        /// <summary>A camera where the level's camera point is, framing a 540×960 portrait screen.</summary>
        public Camera View()
        {
            var e = new Entity("Test View");
            e.Transform.Position = Data.LevelCameraPoint!.Position;
            e.Transform.Rotation = Data.LevelCameraPoint.Rotation;
            var cam = e.AddComponent<Camera>();
            cam.FieldOfView = Data.cameraFOV;
            cam.Aspect = 540f / 960f;
            return cam;
        }

        public void Dispose() => F.Dispose();
    }

    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (int i = 1; i <= DragLevels.All.Count; i++) d.Add(i);
        return d;
    }

    [Fact]
    public void Every_level_is_named_by_its_number()
    {
        Assert.True(DragLevels.All.Count >= 30, $"{DragLevels.All.Count} levels");
        using var f = new PhysicsFixture();
        var names = new HashSet<string>();
        for (int i = 1; i <= DragLevels.All.Count; i++)
        {
            Entity root;
            using (Templates.BuildScope()) root = DragLevels.All[i - 1]();
            Assert.StartsWith($"Level{i:D2} ", root.Name);
            Assert.True(names.Add(root.Name[8..]), $"{root.Name} repeats another level's name");
        }
    }

    [Theory, MemberData(nameof(Levels))]
    public void A_level_counts_its_ragdolls_and_frames_them_and_its_props(int number)
    {
        using var l = new LevelFixture(number);
        var ragdolls = l.Ragdolls;
        Assert.InRange(ragdolls.Length, 1, 4);
        Assert.Equal(ragdolls.Length, l.Data.NumberOfRagDolls);
        Assert.NotNull(l.Data.bgMaterial);
        Assert.True(l.Data.LevelCameraPoint!.IsChildOf(l.Level.Transform));
        var cam = l.View();
        // 3 % of the screen clear at the sides and the bottom, so nothing starts cut by an edge, and the top 14 %
        // left to the screen's level label and buttons.
        void InView(string what, Vector3 p)
        {
            var v = cam.WorldToViewportPoint(p);
            Assert.True(v.Z > 1f && v.X > 0.03f && v.X < 0.97f && v.Y > 0.03f && v.Y < 0.86f, $"{what} at {p} shows at {v}");
            Assert.InRange(p.Z, -0.3f, 0.3f);
        }
        foreach (var r in ragdolls)
            foreach (var p in r.RagDollBodyPoints) InView($"{r.Entity.Name} {p.Entity.Name}", p.Transform.Position);
        foreach (var p in l.Props) InView(p.Entity.Name, p.Transform.Position);
    }

    [Theory, MemberData(nameof(Levels))]
    public void Nothing_starts_inside_anything_else(int number)
    {
        using var l = new LevelFixture(number);
        var hits = new Collider[16];
        int notRagdolls = Engine.Physics.Physics.AllLayers & ~(1 << RagdollBuilder.Layer);
        foreach (var r in l.Ragdolls)
            foreach (var p in r.RagDollBodyPoints)
            {
                // The middle of each part (60 % of its thickness) is clear of every solid but the ragdolls.
                float radius = p.GetComponent<Collider>() switch { SphereCollider s => s.Radius, CapsuleCollider c => c.Radius, _ => 0.05f } * 0.6f;
                int n = Engine.Physics.Physics.OverlapSphereNonAlloc(p.Transform.Position, radius, hits, notRagdolls, QueryTriggerInteraction.Ignore);
                Assert.True(n == 0, $"{r.Entity.Name} {p.Entity.Name} starts inside {(n > 0 ? hits[0].Entity.Name : "")}");
            }
        foreach (var prop in l.Props)
        {
            int n = Engine.Physics.Physics.OverlapSphereNonAlloc(prop.Transform.Position, 0.12f, hits, Engine.Physics.Physics.AllLayers, QueryTriggerInteraction.Ignore);
            var others = hits.Take(n).Where(c => c.AttachedRigidbody?.Entity != prop.Entity && c.Entity != prop.Entity).ToArray();
            Assert.True(others.Length == 0, $"{prop.Entity.Name} starts inside {others.FirstOrDefault()?.Entity.Name}");
        }
    }

    [Theory, MemberData(nameof(Levels))]
    public void Left_alone_for_ten_seconds_nobody_dies_and_nothing_goes_off(int number)
    {
        using var l = new LevelFixture(number);
        l.F.Step(500);
        Assert.Empty(l.Deaths);
        Assert.All(l.Ragdolls, r => Assert.True(r.IsAlive, $"{r.Entity.Name} died ({r.DeathCause})"));
        Assert.All(l.Props, p => Assert.False(p.HasExploded, $"{p.Entity.Name} went off by itself"));
        // And everything is still on screen, nothing slid or rolled out of the room.
        var cam = l.View();
        foreach (var r in l.Ragdolls)
        {
            var v = cam.WorldToViewportPoint(r.RootBone!.Position);
            Assert.True(v.X > 0f && v.X < 1f && v.Y > 0f && v.Y < 1f, $"{r.Entity.Name} wandered to {r.RootBone.Position}");
        }
        Assert.Empty(l.F.Errors);
    }

    /// <summary>
    /// Takes hold of <paramref name="body"/> as the finger does (a spring from its centre to the hand, stiffening while
    /// held, 4× the part's or prop's own spring as the physics playground's hand pulls), sweeps the hand through
    /// <paramref name="path"/>, <paramref name="seconds"/> to each point, lets go and watches two seconds.
    /// </summary>
    private static void Fling(LevelFixture l, Rigidbody body, IReadOnlyList<Vector3> path, float seconds)
    {
        var part = body.GetComponent<RagDollBodyPoint>();
        var prop = body.GetComponent<DragToucableScript>();
        var hand = body.Entity.AddComponent<SpringJoint>();
        hand.AutoConfigureConnectedAnchor = false;
        var from = body.Position;
        hand.ConnectedAnchor = from;
        hand.Damper = 20f;
        hand.Spring = 4f * (part != null ? part.GetFirstDragToucableSpringValue() : prop!.GetFirstDragToucableSpringValue());
        part?.OnBodyPointTouch();
        int steps = Math.Max(1, (int)MathF.Round(seconds / 0.02f));
        foreach (var to in path)
        {
            for (int i = 1; i <= steps && !body.IsDestroyed && !hand.IsDestroyed; i++)
            {
                hand.ConnectedAnchor = Vector3.Lerp(from, to, i / (float)steps);
                hand.Spring = 4f * (part != null ? part.GetCurrnetDragToucableSpringValue() : prop!.GetCurrnetDragToucableSpringValue());
                part?.OnPullBySpring(hand.ConnectedAnchor - body.Position);
                prop?.CheckGravity();
                l.F.Step();
            }
            from = to;
        }
        l.F.Step(4);
        part?.OnBodyPointUnTouch();
        if (!hand.IsDestroyed) World.Current.Destroy(hand);
        l.F.Step(100);
    }

    /// <summary>
    /// A way through each level in a few flings: "r1 x y" drags ragdoll 1 by its chest (or "r1.Pelvis x y" by
    /// another part), "p0 x y" drags prop 0, to the level point (x, y), or through several ("x y > x y"), 0.3 s to
    /// each point or "/seconds".
    /// </summary>
    [Theory]
    [InlineData(1, "r0 -1.6 3.6 > 1.6 2.4 /0.25")]
    [InlineData(2, "r0 0.9 0.2")]
    [InlineData(3, "p1 1.5 4.2")]
    [InlineData(4, "r0 0 0.2; r1 0.5 0.2")]
    [InlineData(5, "r1 -1.6 0.2; r0.LowerLegLeft 1.5 5.5")]
    [InlineData(6, "p0 1.6 4.4 /0.5")]
    [InlineData(7, "r0 -0.95 6.8 > 0.2 5.5 > -0.95 1.2")]
    [InlineData(8, "r0 0 -0.6; r1.Pelvis 0.2 -0.6")]
    [InlineData(9, "r0 -1.45 0.2; r1 -1.45 0.2")]
    [InlineData(10, "r0 0 -3; r1 0 -3")]
    [InlineData(11, "p1 1.2 6.0 /0.5")]
    [InlineData(12, "r0 -1.5 7.6; r1 1.6 7.6; r2 0.1 7.6")]
    [InlineData(13, "r0 0.7 -0.6; r1 0.9 -0.6; r2 0.8 -0.6")]
    [InlineData(14, "p2 1.4 3.4 /0.5; r2 -1.5 0.3")]
    [InlineData(15, "r0 0.3 -0.6; r1 0.3 -0.6; r2 0.3 -0.6; r3.Pelvis -2.45 6.6")]
    // From here on the hazards themselves do it: a hold in the laser, a drop on each trap, a wait under the storm
    // cloud, a toss into the fan's stream, the ball's lid, the tornado's foot, the cannon's line of fire.
    [InlineData(16, "r0 0.3 2.6 > 0.4 2.6 /0.5")]
    [InlineData(17, "r0 -0.75 1.6 > -0.75 0.5 /1.5; r1 1.15 1.6 > 1.15 0.5 /1.5")]
    [InlineData(18, "r0 0.2 1.2 > 0.2 1.2 /2.2; r1 0.2 1.2 > 0.2 1.2 /2.2")]
    [InlineData(19, "r0 -1.4 1.6 /1.5; r1 -1.4 1.6 /1.5")]
    [InlineData(20, "r0 1.2 1.8; r1 0.45 1.4 > 0.45 0.6 /1.2; r2 0.45 1.4 > 0.45 0.6 /1.2")]
    [InlineData(21, "r0 1.9 1.2 /1.5; r1 1.9 1.2 /1.5; r2 1.6 1.5")]
    [InlineData(22, "r0 0.5 5.6 > 0.5 5.6 /1.6; r1 1.0 5.6 > 1.0 5.6 /1.6; r2 0.7 5.6 > 0.7 5.6 /1.6")]
    [InlineData(23, "r0 1.2 6.3 > 1.4 6.3 /0.5; r1 -2.1 1.4 /1.5; r2 0.4 1.6 > 0.4 0.5 /1.5; r3 2.0 6.3 > 2.2 6.3 /0.8")]
    public void A_few_flings_win_the_level(int number, string flings)
    {
        using var l = new LevelFixture(number);
        var ragdolls = l.Ragdolls;
        var props = l.Props;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var fling in flings.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var head = fling.Split(' ', 2);
            var rest = head[1].Split('/');
            float seconds = rest.Length > 1 ? float.Parse(rest[1], inv) : 0.3f;
            var path = rest[0].Split('>').Select(p =>
            {
                var xy = p.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return new Vector3(float.Parse(xy[0], inv), float.Parse(xy[1], inv), 0);
            }).ToArray();
            Rigidbody body;
            if (head[0][0] == 'p') body = props[int.Parse(head[0][1..])].GetComponent<Rigidbody>()!;
            else
            {
                var who = head[0][1..].Split('.');
                var ragdoll = ragdolls[int.Parse(who[0])];
                if (!ragdoll.IsAlive) continue;
                var part = who.Length > 1 ? Enum.Parse<RagdollPart>(who[1]) : RagdollPart.Chest;
                body = ragdoll.GetComponent<Ragdoll>()![part];
            }
            Fling(l, body, path, seconds);
        }
        Assert.All(ragdolls, r => Assert.False(r.IsAlive, $"{r.Entity.Name} lived through \"{flings}\", ending at {r.RootBone!.Position}"));
        Assert.Equal(l.Data.NumberOfRagDolls, l.Deaths.Count);
    }

    [Theory]
    [InlineData(8, 1)]
    [InlineData(10, 0)]
    public void A_sitting_ragdoll_keeps_its_seat_with_its_thighs_level(int number, int index)
    {
        using var l = new LevelFixture(number);
        var sitter = l.Ragdolls[index].GetComponent<Ragdoll>()!;
        var seat = sitter[RagdollPart.Pelvis].Position;
        l.F.Step(500);
        Assert.True(Vector3.Distance(seat, sitter[RagdollPart.Pelvis].Position) < 0.15f, $"slid from {seat} to {sitter[RagdollPart.Pelvis].Position}");
        foreach (var thigh in new[] { RagdollPart.UpperLegLeft, RagdollPart.UpperLegRight })
        {
            var along = Vector3.Transform(Vector3.UnitY, sitter[thigh].Rotation);
            Assert.True(MathF.Abs(along.Y) < 0.35f, $"{thigh} points along {along}");
        }
    }

    [Fact]
    public void A_hanging_ragdoll_stays_on_its_rope_until_yanked_hard()
    {
        using var l = new LevelFixture(5);
        var hanging = l.Ragdolls[0].GetComponent<Ragdoll>()!;
        var hook = hanging.Hook!;
        var top = hook.WorldConnectedAnchor;
        l.F.Step(300);
        Assert.False(hook.IsDestroyed);
        // The rope is a stiff spring (2500 N/m): the 21 kg body stretches it about 8 cm.
        Assert.True(Vector3.Distance(top, hook.WorldAnchor) < 0.15f, $"the head hangs {Vector3.Distance(top, hook.WorldAnchor)} m off the hook");
        // A stiff hand 3 m below the pelvis: well past the rope's 1400 N.
        var pelvis = hanging[RagdollPart.Pelvis];
        var hand = pelvis.Entity.AddComponent<SpringJoint>();
        hand.AutoConfigureConnectedAnchor = false;
        hand.ConnectedAnchor = pelvis.Position - new Vector3(0, 3f, 0);
        hand.Spring = 2000f;
        hand.Damper = 20f;
        l.F.Step(20);
        Assert.True(hook.IsDestroyed, "the rope held");
        Assert.True(hanging[RagdollPart.Head].Position.Y < top.Y - 0.5f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void A_ragdoll_that_falls_out_of_the_room_still_dies_so_the_level_can_be_won(int number)
    {
        using var l = new LevelFixture(number);
        var lost = l.Ragdolls[0];
        // Pushed off the play plane past the floor's edge, it falls clear of everything.
        lost.Transform.Position += new Vector3(0, 0, -DragLevelBuilder.Depth);
        l.F.Step(200);
        Assert.False(lost.IsAlive);
        Assert.Equal("damage", lost.DeathCause);
        Assert.Single(l.Deaths);
    }

    [Fact]
    public void The_levels_use_both_camera_rigs_and_some_follow()
    {
        var data = Enumerable.Range(1, DragLevels.All.Count).Select(n =>
        {
            using var l = new LevelFixture(n);
            return (l.Data.isLevelUpdated, follow: l.Data.PlayerFollowPoint != null, tutorial: l.Data._tutorial != null);
        }).ToArray();
        Assert.Contains(data, d => d.isLevelUpdated);
        Assert.Contains(data, d => !d.isLevelUpdated);
        Assert.Contains(data, d => d.follow);
        Assert.True(data[0].tutorial);
    }

    [Fact]
    public void The_first_level_shows_its_hint_in_its_colour_and_hides_it_on_request()
    {
        using var l = new LevelFixture(1);
        var tutorial = l.Data._tutorial!;
        Assert.True(tutorial.parentObject!.ActiveInHierarchy);
        Assert.Equal("Drag the ragdoll!", tutorial.text!.Value);
        Assert.NotNull(tutorial.arrow!.Texture);
        var validator = new Entity("Validator").AddComponent<Validator>();
        l.Data.tutorialColor = Color.FromHex("#FF00AA");
        l.Data.Validate(validator);
        Assert.Equal(l.Data.tutorialColor, tutorial.arrow.Color);
        Assert.Equal(l.Data.tutorialColor, tutorial.text.Color);
        l.Data.HideTutorial();
        Assert.False(tutorial.parentObject.ActiveInHierarchy);
    }
}

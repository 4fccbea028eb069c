using System.Globalization;
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Weapons;
using static Bonkaroo.Game.Content.Levels.LevelArt;

namespace Bonkaroo.Game.Content.Levels;

/// <summary>
/// The shooting arena's levels: twenty fixed ones that introduce the props one by one, then five that repeat
/// for good. Each is a template registered by path ("BonkarooLevels/Level07", "BonkarooLevels/Repeat02").
/// The player stands at the origin and shoots down +Z; targets stand 6 to 15 m ahead.
/// </summary>
public static class LevelCatalogue
{
    public const string FixedPathFormat = "BonkarooLevels/Level{0:D2}";
    public const string RepeatingPathFormat = "BonkarooLevels/Repeat{0:D2}";

    private static readonly Func<Entity>[] Fixed =
    {
        FirstBonk, TwoFriends, ShelfLife, Kaboom, ChargeUp, HeavyWeather, BumperAlley, BigRedButton, MerryGoRound, TheTower,
        Windmill, GlassHouse, RockSlide, NightShift, Crowd, CrateWall, RoyalCourt, SpinningShelf, ChainReaction, GrandFinale,
    };

    private static readonly Func<Entity>[] Repeating =
    {
        TargetPractice, BarrelParty, Carousel, ShelfSitters, BumperPark,
    };

    private static readonly object Gate = new();

    // Process-wide: built once from the templates and only read by play (each arena load plays a copy of its level).
    private static readonly Lazy<LevelsDataHolderScriptable> _holder = new(BuildHolder);

    public static int FixedCount => Fixed.Length;
    public static int RepeatingCount => Repeating.Length;

    public static string FixedPath(int i) => string.Format(CultureInfo.InvariantCulture, FixedPathFormat, i + 1);
    public static string RepeatingPath(int i) => string.Format(CultureInfo.InvariantCulture, RepeatingPathFormat, i + 1);

    /// <summary>Registers every level template (once).</summary>
    public static void Register()
    {
        lock (Gate)
        {
            for (int i = 0; i < Fixed.Length; i++)
                if (!Templates.Exists(FixedPath(i))) Templates.Register(FixedPath(i), Fixed[i]);
            for (int i = 0; i < Repeating.Length; i++)
                if (!Templates.Exists(RepeatingPath(i))) Templates.Register(RepeatingPath(i), Repeating[i]);
        }
    }

    /// <summary>The catalogue asset, built once from the registered templates.</summary>
    public static LevelsDataHolderScriptable Holder => _holder.Value;

    private static LevelsDataHolderScriptable BuildHolder()
    {
        Register();
        var h = new LevelsDataHolderScriptable();
        for (int i = 0; i < Fixed.Length; i++) h.AllLevelDatas.Add(Load(FixedPath(i)));
        for (int i = 0; i < Repeating.Length; i++) h.AllRepeatingLevelDatas.Add(Load(RepeatingPath(i)));
        return h;
    }

    private static LevelData Load(string path) =>
        Templates.Load(path)?.GetComponent<LevelData>() ?? throw new InvalidOperationException($"Level template '{path}' has no level data.");

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    // ------------------------------------------------------------------ fixed levels

    /// <summary>One target on the lawn: aim and tap.</summary>
    private static Entity FirstBonk()
    {
        var b = new LevelBuilder("First Bonk", 1, Sky.Noon);
        b.Stage(V(0, 0.25f, 9), V(3, 0.25f, 2.2f), Sand);
        b.Target(V(0, 0.25f, 9), hat: TargetHat.Cap);
        b.Bush(V(-2.2f, 0, 10), 1.1f, Leaf);
        b.Bush(V(2.3f, 0, 9.5f), 0.9f, Leaf);
        return b.Build();
    }

    /// <summary>Two on a low stage, one a little behind the other.</summary>
    private static Entity TwoFriends()
    {
        var b = new LevelBuilder("Two Friends", 2, Sky.Morning, ball: BallsToShootType.FootBall);
        b.Stage(V(0, 0.4f, 9.5f), V(4.4f, 0.4f, 3f), Coral);
        b.Target(V(-1.0f, 0.4f, 9), 10f);
        b.Target(V(1.1f, 0.4f, 10), -15f, TargetPose.ArmsUp, TargetHat.Bucket);
        b.Bush(V(-2.6f, 0, 11), 1.2f, Leaf);
        return b.Build();
    }

    /// <summary>A bookcase: two sitting on the shelves, one standing beside.</summary>
    private static Entity ShelfLife()
    {
        var b = new LevelBuilder("Shelf Life", 3, Sky.Mint);
        var tops = b.Shelf(V(-0.6f, 0.9f, 11), 2.4f, 2, 2.1f, Wood);
        b.Sitter(tops[0] + V(-0.45f, 0, -0.15f));
        b.Sitter(tops[1] + V(0.4f, 0, -0.15f), float.NaN, TargetHat.TopHat);
        b.Target(V(1.9f, 0, 9.5f), -20f, hat: TargetHat.Cap);
        return b.Build();
    }

    /// <summary>Three huddle round a barrel: one shot takes them all. One more stands apart.</summary>
    private static Entity Kaboom()
    {
        var b = new LevelBuilder("Kaboom", 4, Sky.Lemon);
        b.Stage(V(-0.4f, 0.3f, 10.5f), V(3.6f, 0.3f, 3f), Stone);
        var a = b.Target(V(-1.4f, 0.3f, 10.2f), 25f);
        var c = b.Target(V(0.6f, 0.3f, 10.2f), -25f, TargetPose.ArmsUp);
        var d = b.Target(V(-0.4f, 0.3f, 11.4f), 0f, hat: TargetHat.Bucket);
        b.Barrel(V(-0.4f, 0.3f, 10.1f), a, c, d);
        b.Target(V(2.2f, 0, 8.5f), -30f, hat: TargetHat.Cap);
        return b.Build();
    }

    /// <summary>The charge level: three stand behind glass; hold to charge a spread shot.</summary>
    private static Entity ChargeUp()
    {
        var b = new LevelBuilder("Charge Up", 3, Sky.Noon);
        b.Stage(V(0, 0.3f, 10.5f), V(5f, 0.3f, 3f), Teal);
        // A pane across the whole stage: the line weapons pull it away, everything else shatters it.
        b.Glass(V(0, 1.5f, 9.4f), V(4.4f, 2.4f, 0.12f), loose: true);
        b.Target(V(-1.5f, 0.3f, 10.6f), 15f);
        b.Target(V(0, 0.3f, 11f), 0f, hat: TargetHat.Crown);
        b.Target(V(1.5f, 0.3f, 10.6f), -15f, TargetPose.ArmsUp);
        return b.Build();
    }

    /// <summary>Three on a bench under hanging anvils: cut the rope, drop the anvil.</summary>
    private static Entity HeavyWeather()
    {
        var b = new LevelBuilder("Heavy Weather", 3, Sky.Storm);
        b.Block("Gantry", V(0, 4.6f, 11), V(5.4f, 0.3f, 0.4f), Iron);
        b.Block("Gantry Leg", V(-2.6f, 2.3f, 11), V(0.3f, 4.6f, 0.3f), Iron);
        b.Block("Gantry Leg", V(2.6f, 2.3f, 11), V(0.3f, 4.6f, 0.3f), Iron);
        b.Bench(V(0, 0.5f, 11), 4.6f, Wood);
        var s1 = b.Sitter(V(-1.5f, 0.5f, 10.9f));
        var s2 = b.Sitter(V(0, 0.5f, 10.9f), float.NaN, TargetHat.Bucket);
        var s3 = b.Sitter(V(1.5f, 0.5f, 10.9f));
        b.HangingProp(V(-1.5f, 3.2f, 10.8f), 4.4f, s1);
        b.HangingProp(V(0, 3.4f, 10.8f), 4.4f, s2, HangingKind.Piano);
        b.HangingProp(V(1.5f, 3.2f, 10.8f), 4.4f, s3, HangingKind.Pot);
        return b.Build();
    }

    /// <summary>Bumpers guard three targets on staggered stages.</summary>
    private static Entity BumperAlley()
    {
        var b = new LevelBuilder("Bumper Alley", 3, Sky.Candy, ball: BallsToShootType.GolfBall);
        b.Stage(V(-1.6f, 0.4f, 11), V(1.6f, 0.4f, 1.6f), Plum);
        b.Stage(V(0, 1.2f, 12.5f), V(1.6f, 1.2f, 1.6f), Plum);
        b.Stage(V(1.6f, 0.4f, 11), V(1.6f, 0.4f, 1.6f), Plum);
        b.Target(V(-1.6f, 0.4f, 11), 10f);
        b.Target(V(0, 1.2f, 12.5f), 0f, TargetPose.ArmsUp, TargetHat.TopHat);
        b.Target(V(1.6f, 0.4f, 11), -10f);
        b.Bumper(V(-0.8f, 0, 8.5f));
        b.Bumper(V(0.8f, 0, 8.5f));
        b.Bumper(V(0, 0, 9.8f), 0.35f, 0.9f);
        return b.Build();
    }

    /// <summary>A big red button blows the barrel under the far group; one more stands close.</summary>
    private static Entity BigRedButton()
    {
        var b = new LevelBuilder("Big Red Button", 4, Sky.Noon);
        b.Stage(V(0.6f, 1.6f, 13), V(4f, 1.6f, 2.6f), Stone);
        var a = b.Target(V(-0.6f, 1.6f, 13), 15f);
        var c = b.Target(V(0.8f, 1.6f, 13.4f), 0f, hat: TargetHat.Cap);
        var d = b.Target(V(2.0f, 1.6f, 12.8f), -15f, TargetPose.ArmsUp);
        var barrel = b.Barrel(V(0.7f, 1.6f, 12.6f), a, c, d);
        var button = b.Button(V(-1.8f, 0, 8.5f), 20f);
        button.OnTriggedActions.AddListener(barrel.ExplodeObject);
        b.Target(V(-2.2f, 0, 10.5f), 30f, hat: TargetHat.Bucket);
        return b.Build();
    }

    /// <summary>A carousel turns four targets past the player.</summary>
    private static Entity MerryGoRound()
    {
        var b = new LevelBuilder("Merry-Go-Round", 4, Sky.Candy, ball: BallsToShootType.FootBall);
        var table = b.Turntable(V(0, 0.5f, 11.5f), 2.4f, Coral, V(0, 0.35f, 0));
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f;
            b.Target(V(MathF.Sin(a) * 1.6f, 0, MathF.Cos(a) * 1.6f), i * 90f, i % 2 == 0 ? TargetPose.Standing : TargetPose.ArmsUp,
                i == 0 ? TargetHat.Crown : TargetHat.None, table.Transform);
        }
        b.Block("Canopy Pole", V(0, 2.6f, 11.5f), V(0.2f, 4.2f, 0.2f), HazardYellow);
        return b.Build();
    }

    /// <summary>A three-storey tower: the player stands a little higher to see the top.</summary>
    private static Entity TheTower()
    {
        var b = new LevelBuilder("The Tower", 5, Sky.Morning);
        var tops = b.Shelf(V(0, 0.2f, 12), 3.6f, 3, 2.2f, SkyBlue);
        b.Target(tops[0] + V(-0.8f, 0, -0.1f), 10f);
        b.Target(tops[0] + V(0.9f, 0, -0.1f), -10f, hat: TargetHat.Cap);
        b.Sitter(tops[1] + V(-0.3f, 0, -0.2f), float.NaN, TargetHat.Bucket);
        b.Target(tops[2] + V(0.7f, 0, -0.1f), -15f, TargetPose.ArmsUp);
        b.Sitter(tops[2] + V(-0.9f, 0, -0.2f), float.NaN, TargetHat.TopHat);
        b.Standpoint(V(0, 1.2f, -0.5f), -4f);
        return b.Build();
    }

    /// <summary>Windmill blades sweep in front of three targets: time the shot.</summary>
    private static Entity Windmill()
    {
        var b = new LevelBuilder("Windmill", 3, Sky.Sunset);
        b.Windmill(V(0, 2.4f, 9.5f), 1.9f, V(0, 0, 0.55f), Coral);
        b.Stage(V(0, 0.3f, 12), V(5f, 0.3f, 2.4f), Wood);
        b.Target(V(-1.9f, 0.3f, 12), 10f);
        b.Target(V(0.7f, 0.3f, 12.4f), -5f, hat: TargetHat.TopHat);
        b.Target(V(1.95f, 0.3f, 11.8f), -15f, TargetPose.ArmsUp);
        return b.Build();
    }

    /// <summary>A glass house with a barrel inside: break in, or set it off.</summary>
    private static Entity GlassHouse()
    {
        var b = new LevelBuilder("Glass House", 4, Sky.Mint);
        b.Stage(V(0, 0.3f, 11.5f), V(4.4f, 0.3f, 3.2f), Stone);
        b.Glass(V(0, 1.6f, 10.1f), V(4.2f, 2.6f, 0.12f));
        b.Block("Roof", V(0, 3.0f, 11.5f), V(4.4f, 0.15f, 3.2f), Teal);
        var a = b.Target(V(-1.3f, 0.3f, 11.5f), 15f);
        var c = b.Target(V(1.3f, 0.3f, 11.5f), -15f);
        b.Barrel(V(0, 0.3f, 11.8f), a, c);
        b.Target(V(0, 0.3f, 12.6f), 0f, TargetPose.ArmsUp, TargetHat.Crown);
        b.Target(V(2.5f, 0, 9), -35f, hat: TargetHat.Cap);
        return b.Build();
    }

    /// <summary>A button lets boulders roll off a ledge onto the targets below.</summary>
    private static Entity RockSlide()
    {
        var b = new LevelBuilder("Rock Slide", 4, Sky.Lemon);
        b.Block("Cliff", V(0, 1.75f, 14), V(6f, 3.5f, 2f), Stone);
        var r1 = b.Boulder(V(-1.4f, 4.0f, 13.4f));
        var r2 = b.Boulder(V(0, 4.06f, 13.4f), 0.55f);
        var r3 = b.Boulder(V(1.4f, 4.0f, 13.4f));
        var drop = b.Drop(V(0, 0, -100f), r1, r2, r3);
        b.Target(V(-1.4f, 0, 11.6f), 10f);
        b.Target(V(0, 0, 11.8f), 0f, TargetPose.ArmsUp);
        b.Target(V(1.4f, 0, 11.6f), -10f, hat: TargetHat.Bucket);
        b.Target(V(2.2f, 3.5f, 14.2f), -20f, hat: TargetHat.Crown);
        var button = b.Button(V(-2.0f, 0, 8.2f), 15f);
        button.OnTriggedActions.AddListener(drop.Release);
        return b.Build();
    }

    /// <summary>Night: the sun is off, lamps glow and outlines keep everyone readable.</summary>
    private static Entity NightShift()
    {
        var b = new LevelBuilder("Night Shift", 4, Sky.Night, light: false, ball: BallsToShootType.GolfBall);
        b.Outline(new Bonkaroo.Engine.Color(0.05f, 0.05f, 0.12f), 3f);
        b.Stage(V(0, 0.3f, 11), V(5.2f, 0.3f, 3f), Plum);
        b.Lamp(V(-2.4f, 0.3f, 11.6f), Bonkaroo.Engine.Color.FromHex("#FFE08A"));
        b.Lamp(V(2.4f, 0.3f, 11.6f), Bonkaroo.Engine.Color.FromHex("#FFE08A"));
        b.Target(V(-1.6f, 0.3f, 10.8f), 10f, hat: TargetHat.Cap);
        b.Target(V(-0.4f, 0.3f, 11.4f));
        b.Target(V(0.8f, 0.3f, 10.8f), -10f, TargetPose.ArmsUp);
        b.Target(V(1.8f, 0.3f, 11.6f), -20f, hat: TargetHat.TopHat);
        // A glowing ring before the left pair: through it, three balls for two.
        b.Portal(V(-0.6f, 1.5f, 7.2f), MultiplierPortalType.Multi3x);
        return b.Build();
    }

    /// <summary>Six in two huddles, each with its barrel; five are enough.</summary>
    private static Entity Crowd()
    {
        var b = new LevelBuilder("Crowd", 5, Sky.Noon, ball: BallsToShootType.CricketBall);
        b.Stage(V(-1.5f, 0.3f, 11), V(2.6f, 0.3f, 2.6f), Coral);
        b.Stage(V(1.6f, 0.8f, 13), V(2.6f, 0.8f, 2.6f), Teal);
        var l1 = b.Target(V(-2.2f, 0.3f, 10.8f), 25f);
        var l2 = b.Target(V(-0.8f, 0.3f, 10.8f), -25f, hat: TargetHat.Cap);
        var l3 = b.Target(V(-1.5f, 0.3f, 11.8f), 0f, TargetPose.ArmsUp);
        b.Barrel(V(-1.5f, 0.3f, 10.7f), l1, l2, l3);
        var r1 = b.Target(V(0.9f, 0.8f, 12.8f), 25f, hat: TargetHat.Bucket);
        var r2 = b.Target(V(2.3f, 0.8f, 12.8f), -25f);
        var r3 = b.Target(V(1.6f, 0.8f, 13.8f), 0f, TargetPose.ArmsUp, TargetHat.TopHat);
        b.Barrel(V(1.6f, 0.8f, 12.7f), r1, r2, r3);
        return b.Build();
    }

    /// <summary>A wall of crates: shove them into the targets behind.</summary>
    private static Entity CrateWall()
    {
        var b = new LevelBuilder("Crate Wall", 3, Sky.Morning);
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 4 - row; i++)
                b.Crate(V(-1.05f + i * 0.72f + row * 0.36f, row * 0.7f, 9.6f));
        b.Target(V(-1.2f, 0, 11), 10f);
        b.Target(V(0.2f, 0, 11.4f), 0f, hat: TargetHat.Cap);
        b.Target(V(1.6f, 0, 11), -10f, TargetPose.ArmsUp);
        b.Bush(V(-2.6f, 0, 12), 1.1f, Leaf);
        return b.Build();
    }

    /// <summary>The king on his dais, four guards below; outlines for a storybook look.</summary>
    private static Entity RoyalCourt()
    {
        var b = new LevelBuilder("Royal Court", 5, Sky.Sunset, ball: BallsToShootType.CricketBall);
        b.Outline(new Bonkaroo.Engine.Color(0.15f, 0.08f, 0.12f), 2.5f);
        b.Stage(V(0, 0.3f, 11), V(5.6f, 0.3f, 4f), Plum);
        b.Stage(V(0, 1.6f, 12.3f), V(1.8f, 1.3f, 1.2f), HazardYellow);
        b.Sitter(V(0, 2.1f, 12.3f), float.NaN, TargetHat.Crown);
        b.Block("Throne Back", V(0, 2.9f, 12.85f), V(1.4f, 1.6f, 0.15f), BarrelRed);
        b.Target(V(-2.2f, 0.3f, 10.4f), 20f, hat: TargetHat.TopHat);
        b.Target(V(-1.2f, 0.3f, 11.2f), 10f, hat: TargetHat.Bucket);
        b.Target(V(1.2f, 0.3f, 11.2f), -10f, hat: TargetHat.Bucket);
        b.Target(V(2.2f, 0.3f, 10.4f), -20f, hat: TargetHat.TopHat);
        // Before the left guards, the king left in sight: through the ring five balls fan out over guards and throne.
        b.Portal(V(-1.2f, 1.5f, 7.4f), MultiplierPortalType.Multi5x);
        return b.Build();
    }

    /// <summary>Three on a turntable, and one under a hanging prop at each side.</summary>
    private static Entity SpinningShelf()
    {
        var b = new LevelBuilder("Spin Cycle", 4, Sky.Mint, ball: BallsToShootType.FootBall);
        var table = b.Turntable(V(0, 0.4f, 12), 2.2f, SkyBlue, V(0, -0.3f, 0));
        b.Target(V(-1.3f, 0, 0.4f), 0f, hat: TargetHat.Cap, parent: table.Transform);
        b.Target(V(1.3f, 0, 0.4f), 0f, TargetPose.ArmsUp, parent: table.Transform);
        b.Target(V(0, 0, -1.2f), 180f, hat: TargetHat.Crown, parent: table.Transform);
        var side = b.Target(V(-2.5f, 0, 9.2f), 25f);
        var other = b.Target(V(2.5f, 0, 9.2f), -25f);
        b.HangingProp(V(-2.5f, 2.9f, 9.2f), 4.2f, side, HangingKind.Pot);
        b.HangingProp(V(2.5f, 2.9f, 9.2f), 4.2f, other, HangingKind.Anvil);
        b.Goal(5);
        return b.Build();
    }

    /// <summary>The button drops boulders that roll into a barrel that blows the crowd.</summary>
    private static Entity ChainReaction()
    {
        var b = new LevelBuilder("Chain Reaction", 5, Sky.Lemon);
        b.Block("Ramp Top", V(-1.8f, 2.6f, 13.5f), V(2f, 0.3f, 2f), Stone);
        b.Block("Ramp Leg", V(-1.8f, 1.2f, 13.5f), V(0.5f, 2.4f, 0.5f), Iron);
        var rock = b.Boulder(V(-1.3f, 3.2f, 13.2f), 0.45f);
        var drop = b.Drop(V(95f, 25f, -60f), rock);
        b.Stage(V(0.8f, 0.3f, 12), V(3.6f, 0.3f, 2.6f), Coral);
        var a = b.Target(V(0, 0.3f, 12), 15f);
        var c = b.Target(V(1.6f, 0.3f, 12.2f), -15f, hat: TargetHat.Cap);
        var d = b.Target(V(0.8f, 0.3f, 13), 0f, TargetPose.ArmsUp);
        b.Barrel(V(0.8f, 0.3f, 11.7f), a, c, d);
        b.Button(V(2.2f, 0, 8.6f), -20f).OnTriggedActions.AddListener(drop.Release);
        b.Target(V(-2.35f, 2.75f, 14.05f), 10f, hat: TargetHat.TopHat);
        b.Target(V(-2.4f, 0, 10), 25f);
        return b.Build();
    }

    /// <summary>Everything at once: shelf, barrel, anvil, bumpers, button and a spinner.</summary>
    private static Entity GrandFinale()
    {
        var b = new LevelBuilder("Grand Finale", 6, Sky.Candy, ball: BallsToShootType.CricketBall);
        var tops = b.Shelf(V(-1.6f, 0.9f, 13), 2f, 2, 2.2f, Wood);
        b.Sitter(tops[0] + V(0, 0, -0.2f), float.NaN, TargetHat.Bucket);
        b.Sitter(tops[1] + V(0, 0, -0.2f), float.NaN, TargetHat.Crown);
        b.Stage(V(1.4f, 0.3f, 11.5f), V(2.8f, 0.3f, 2.4f), Teal);
        var a = b.Target(V(0.7f, 0.3f, 11.5f), 15f);
        var c = b.Target(V(2.1f, 0.3f, 11.5f), -15f, TargetPose.ArmsUp);
        var barrel = b.Barrel(V(1.4f, 0.3f, 11.2f), a, c);
        b.Button(V(-2.3f, 0, 8.4f), 20f).OnTriggedActions.AddListener(barrel.ExplodeObject);
        var lone = b.Target(V(0, 0, 9.6f), 0f, hat: TargetHat.TopHat);
        b.HangingProp(V(0, 3.4f, 9.6f), 4.8f, lone, HangingKind.Piano);
        b.Block("Gantry", V(0, 4.95f, 9.6f), V(2.4f, 0.3f, 0.4f), Iron);
        b.Bumper(V(-0.9f, 0, 7.6f), 0.35f, 0.9f);
        b.Bumper(V(0.9f, 0, 7.6f), 0.35f, 0.9f);
        var table = b.Turntable(V(2.2f, 0.2f, 14), 1.2f, Plum, V(0, 0.5f, 0));
        b.Target(V(0, 0, 0.5f), 0f, parent: table.Transform);
        return b.Build();
    }

    // ------------------------------------------------------------------ repeating levels

    private static Entity TargetPractice()
    {
        var b = new LevelBuilder("Target Practice", 4, Sky.Noon);
        for (int i = 0; i < 4; i++)
        {
            float x = -2.1f + i * 1.4f;
            float h = 0.3f + (i % 2) * 0.8f;
            b.Stage(V(x, h, 11 + (i % 2)), V(1.1f, h, 1.1f), i % 2 == 0 ? Coral : Teal);
            b.Target(V(x, h, 11 + (i % 2)), -x * 6f, hat: (TargetHat)(i % 5));
        }
        // Aim between two neighbours through the ring: three balls, two down.
        b.Portal(V(0, 1.5f, 7.4f), MultiplierPortalType.Multi3x);
        return b.Build();
    }

    private static Entity BarrelParty()
    {
        var b = new LevelBuilder("Barrel Party", 6, Sky.Lemon, ball: BallsToShootType.FootBall);
        for (int g = 0; g < 2; g++)
        {
            float x = g == 0 ? -1.5f : 1.5f;
            float z = g == 0 ? 10.5f : 12.5f;
            var a = b.Target(V(x - 0.7f, 0, z), 20f);
            var c = b.Target(V(x + 0.7f, 0, z), -20f, hat: TargetHat.Cap);
            var d = b.Target(V(x, 0, z + 1f), 0f, TargetPose.ArmsUp);
            b.Barrel(V(x, 0, z - 0.1f), a, c, d);
        }
        return b.Build();
    }

    private static Entity Carousel()
    {
        var b = new LevelBuilder("Carousel", 5, Sky.Sunset);
        var table = b.Turntable(V(0, 0.6f, 12), 2.6f, HazardYellow, V(0, -0.45f, 0));
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            b.Target(V(MathF.Sin(a) * 1.8f, 0, MathF.Cos(a) * 1.8f), i * 72f, (TargetPose)(i % 2 == 0 ? 0 : 2), (TargetHat)(i % 5), table.Transform);
        }
        b.Bumper(V(-1.2f, 0, 8.6f), 0.3f, 0.8f);
        b.Bumper(V(1.2f, 0, 8.6f), 0.3f, 0.8f);
        return b.Build();
    }

    private static Entity ShelfSitters()
    {
        var b = new LevelBuilder("Shelf Sitters", 5, Sky.Mint);
        var left = b.Shelf(V(-1.3f, 0.6f, 12), 2f, 3, 2f, Wood);
        var right = b.Shelf(V(1.3f, 0.6f, 12.6f), 2f, 3, 2f, Plum);
        b.Sitter(left[0] + V(0, 0, -0.2f));
        b.Sitter(left[2] + V(0, 0, -0.2f), float.NaN, TargetHat.Crown);
        b.Sitter(right[1] + V(0, 0, -0.2f), float.NaN, TargetHat.Cap);
        var hung = b.Sitter(right[2] + V(0, 0, -0.2f), float.NaN, TargetHat.TopHat);
        b.Target(V(0, 0, 9.5f), 0f, TargetPose.ArmsUp);
        b.HangingProp(right[2] + V(0, 3.0f, -0.3f), right[2].Y + 4.2f, hung, HangingKind.Pot);
        return b.Build();
    }

    private static Entity BumperPark()
    {
        var b = new LevelBuilder("Bumper Park", 4, Sky.Candy, ball: BallsToShootType.GolfBall);
        for (int i = 0; i < 5; i++) b.Bumper(V(-2f + i, 0, 8.4f + (i % 2) * 0.9f), 0.3f, 0.8f + (i % 2) * 0.4f);
        b.Stage(V(0, 0.6f, 12.5f), V(5f, 0.6f, 2.2f), Teal);
        b.Target(V(-1.8f, 0.6f, 12.5f), 15f);
        b.Target(V(-0.6f, 0.6f, 12.8f), 5f, hat: TargetHat.Cap);
        b.Target(V(0.6f, 0.6f, 12.8f), -5f, TargetPose.ArmsUp);
        b.Target(V(1.8f, 0.6f, 12.5f), -15f, hat: TargetHat.Bucket);
        // In front of the bumpers: five balls fan out over the line and a few get past the bumpers.
        b.Portal(V(0, 1.5f, 6.4f), MultiplierPortalType.Multi5x);
        return b.Build();
    }
}

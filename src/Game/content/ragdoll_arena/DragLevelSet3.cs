using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.Levels;
using static Bonkaroo.Game.Content.RagdollArena.DragLevelSet1;

namespace Bonkaroo.Game.Content.RagdollArena;

/// <summary>Drag levels 11–15: missiles, push pads, a lava works, a demolition job and the four-ragdoll finale.</summary>
public static class DragLevelSet3
{
    /// <summary>Two ragdolls hanging from the ceiling and two missiles floating by the wall: steer one into them.</summary>
    public static Entity Level11()
    {
        var b = new DragLevelBuilder("Level11 Missile Command", DragBackdrops.Night, Color.FromHex("#7CC6FE"), Sun, 10);
        b.Camera(new Vector3(0, 4f, 0), 10.8f);
        Room(b, Slate, DragLevelSet1.Sky);
        b.Block("Ceiling", new Vector3(0, 8.4f, 0), new Vector3(5.6f, 0.4f, DragLevelBuilder.Depth), LevelArt.Iron, ground: false);
        b.Hanging(new Vector3(0.6f, 7.5f, 0), 0.7f);
        b.Hanging(new Vector3(1.9f, 7.1f, 0), 1.1f);
        b.Missile(new Vector3(-1.7f, 2.2f, 0), 15f);
        b.Missile(new Vector3(-1.7f, 3.6f, 0), 15f);
        b.Ledge(new Vector3(-1.9f, 1.0f, 0), 1.2f, Cream, post: true);
        return b.Build();
    }

    /// <summary>Spikes on the ceiling and push pads on the floor: drop a ragdoll on a pad and it flies into them.</summary>
    public static Entity Level12()
    {
        var b = new DragLevelBuilder("Level12 Bounce House", DragBackdrops.CandyStripes, Color.FromHex("#FFFFFF"), Color.White, 11);
        b.Camera(new Vector3(0, 3.9f, 0), 10.8f, 50f, updated: true, outline: true);
        Room(b, Berry, Lime);
        b.Block("Ceiling", new Vector3(0, 8.4f, 0), new Vector3(5.6f, 0.4f, DragLevelBuilder.Depth), Grape, ground: false);
        DragProps.SpikeBed(b.T, new Vector3(0, 8.2f, 0), 5.2f, 180f, 4f);
        DragProps.PushPad(b.T, new Vector3(-1.5f, 0, 0), new Vector3(0, 11f, 0));
        DragProps.PushPad(b.T, new Vector3(0.15f, 0, 0), new Vector3(0, 11f, 0));
        DragProps.PushPad(b.T, new Vector3(1.8f, 0, 0), new Vector3(0, 11f, 0));
        b.Ledge(new Vector3(-1.95f, 3.2f, 0), 1.2f, Sun);
        b.Ledge(new Vector3(1.95f, 4.2f, 0), 1.2f, Sun);
        b.Standing(new Vector3(-2.05f, 3.2f, 0));
        b.Standing(new Vector3(2.05f, 4.2f, 0));
        b.Standing(new Vector3(-0.7f, 0, 0));
        return b.Build();
    }

    /// <summary>A lava works: a lava channel, a saw over it, crates to hurl, three ragdolls at work.</summary>
    public static Entity Level13()
    {
        var b = new DragLevelBuilder("Level13 Lava Works", DragBackdrops.Checker, Color.FromHex("#FFCF5C"), Sun, 12);
        b.Camera(new Vector3(0, 3.6f, 0), 10.8f);
        b.Floor(-3f, -0.6f, 0f, Slate, 1.4f);
        b.Floor(2.1f, 3f, 0f, Slate, 1.4f);
        b.Block("Lava Bed", new Vector3(0.75f, -1.6f, 0), new Vector3(2.9f, 1.2f, DragLevelBuilder.Depth), LevelArt.Iron, ground: false);
        b.Wall(-2.8f, 0f, 9f, Tangerine);
        b.Wall(2.8f, 0f, 9f, Tangerine);
        DragProps.Pool(b.T, new Vector3(0.75f, 0, 0), 2.3f, 0.9f, lava: true, damageRate: 2f);
        DragProps.SawBlade(b.T, new Vector3(0.75f, 6.2f, 0), 0.7f, 90f, 1.6f);
        b.Block("Gantry", new Vector3(0.75f, 8f, 0), new Vector3(1.2f, 0.3f, DragLevelBuilder.Depth), LevelArt.Iron, ground: false);
        b.Ledge(new Vector3(2.15f, 3.4f, 0), 1f, Sun);
        b.Standing(new Vector3(-2.05f, 0, 0));
        b.Standing(new Vector3(2.2f, 3.4f, 0));
        b.Standing(new Vector3(2.25f, 0, 0), -15f);
        b.Crate(new Vector3(-1.35f, 0, 0), 0.7f);
        b.Crate(new Vector3(-1.35f, 0.7f, 0), 0.7f);
        return b.Build();
    }

    /// <summary>A scaffold of three decks, a ragdoll on each, TNT under it and a bomb at hand.</summary>
    public static Entity Level14()
    {
        var b = new DragLevelBuilder("Level14 Demolition", DragBackdrops.Sunset, Color.FromHex("#FFF1D6"), Color.White, 13);
        b.Camera(new Vector3(0, 4.8f, 0), 11.4f, 50f, updated: true);
        Room(b, Slate, DragLevelSet1.Sky, 10f);
        float[] decks = { 2.2f, 4.35f, 6.5f };
        foreach (float x in new[] { 0.05f, 2.35f })
            b.Block("Scaffold Pole", new Vector3(x, decks[^1] / 2f, 0.45f), new Vector3(0.14f, decks[^1], 0.14f), LevelArt.Iron, ground: false);
        foreach (float y in decks) b.Ledge(new Vector3(1.2f, y, 0), 2.6f, Sun, 0.22f);
        b.Standing(new Vector3(1.5f, decks[0], 0));
        b.Standing(new Vector3(0.9f, decks[1], 0), -10f);
        b.Standing(new Vector3(1.6f, decks[2], 0), 10f);
        b.Barrel(new Vector3(0.7f, 0, 0));
        b.Barrel(new Vector3(1.75f, 0, 0));
        b.Ledge(new Vector3(-1.9f, 1.5f, 0), 1.3f, Cream, post: true);
        b.Bomb(new Vector3(-2.2f, 1.8f, 0));
        b.Crate(new Vector3(-1.55f, 1.5f, 0), 0.6f);
        return b.Build();
    }

    /// <summary>Four ragdolls and everything at once: a hanging one, a saw, a spike floor, acid, barrels and a bomb.</summary>
    public static Entity Level15()
    {
        var b = new DragLevelBuilder("Level15 Grand Finale", DragBackdrops.PolkaDots, Color.FromHex("#B8F2E6"), Sun, 14);
        b.Camera(new Vector3(0, 4.4f, 0), 12.6f);
        const float half = 3.3f;
        b.Floor(-half - 0.2f, -1f, 0f, Grape, 1.4f);
        b.Floor(1.6f, half + 0.2f, 0f, Grape, 1.4f);
        b.Block("Acid Bed", new Vector3(0.3f, -1.6f, 0), new Vector3(2.8f, 1.2f, DragLevelBuilder.Depth), Slate, ground: false);
        b.Wall(-half, 0f, 10f, Berry);
        b.Wall(half, 0f, 10f, Berry);
        DragProps.Pool(b.T, new Vector3(0.3f, 0, 0), 2.4f, 0.9f);
        b.Block("Ceiling", new Vector3(0, 9.2f, 0), new Vector3(6.6f, 0.4f, DragLevelBuilder.Depth), LevelArt.Iron, ground: false);
        b.Hanging(new Vector3(-0.6f, 8.4f, 0), 0.6f);
        DragProps.SawBlade(b.T, new Vector3(-2.45f, 6.6f, 0), 0.6f, 180f, 0.6f);
        b.Ledge(new Vector3(2.35f, 3.6f, 0), 1.6f, Sun);
        // Spikes hanging 0.45 m over the head of the one on the shelf below: a yank upwards does it.
        DragProps.SpikeBed(b.T, new Vector3(2.35f, 6.6f, 0), 1.6f, 180f);
        b.Block("Spike Shelf", new Vector3(2.35f, 6.8f, 0), new Vector3(1.6f, 0.4f, DragLevelBuilder.Depth * 0.8f), LevelArt.Iron, ground: false);
        b.Standing(new Vector3(2.45f, 3.6f, 0));
        b.Standing(new Vector3(-2.5f, 0, 0));
        b.Standing(new Vector3(2.75f, 0, 0), -10f);
        b.Barrel(new Vector3(-1.6f, 0, 0));
        b.Barrel(new Vector3(1.95f, 0, 0));
        b.Ledge(new Vector3(-2.5f, 3.4f, 0), 1.2f, Cream);
        b.Bomb(new Vector3(-2.5f, 3.72f, 0));
        return b.Build();
    }
}

using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.Levels;
using static Bonkaroo.Game.Content.RagdollArena.DragLevelSet1;

namespace Bonkaroo.Game.Content.RagdollArena;

/// <summary>Drag levels 6–10: a bomb to throw, a chain of barrels, an acid bath, a tall tower, a pit.</summary>
public static class DragLevelSet2
{
    /// <summary>Two ragdolls behind a low wall and two bombs on the near side: lob one over.</summary>
    public static Entity Level06()
    {
        var b = new DragLevelBuilder("Level06 Bomb Toss", DragBackdrops.Sky, Color.FromHex("#FFD23F"), Sun, 5);
        b.Camera(new Vector3(0, 3.6f, 0), 10.5f);
        Room(b, Lime, Tangerine);
        b.Block("Low Wall", new Vector3(0.1f, 1.1f, 0), new Vector3(0.5f, 2.2f, DragLevelBuilder.Depth), Slate, ground: false);
        b.Ledge(new Vector3(-1.8f, 1.2f, 0), 1.2f, Cream, post: true);
        b.Bomb(new Vector3(-2.05f, 1.5f, 0));
        b.Bomb(new Vector3(-1.4f, 1.5f, 0));
        b.Ledge(new Vector3(1.6f, 3.1f, 0), 1.9f, Sun, post: true);
        b.Standing(new Vector3(1.15f, 3.1f, 0));
        b.Standing(new Vector3(2.05f, 3.1f, 0), 10f);
        b.Porthole(new Vector3(-1.4f, 6.4f, 1.45f), 1.1f, Color.FromHex("#7CC6FE"));
        return b.Build();
    }

    /// <summary>A row of TNT barrels: set the first one off and the chain carries the blast to the two at the far end.</summary>
    public static Entity Level07()
    {
        var b = new DragLevelBuilder("Level07 Barrel Chain", DragBackdrops.Checker, Color.FromHex("#FFE8CC"), Color.White, 6);
        b.Camera(new Vector3(0, 3.6f, 0), 10.5f, 50f, updated: true);
        Room(b, Slate, Berry);
        foreach (float x in new[] { -2.05f, -0.95f, 0.15f, 1.2f }) b.Barrel(new Vector3(x, 0, 0));
        // Right over the second barrel: pulled straight down it lands on the row.
        b.Ledge(new Vector3(-1.0f, 4.8f, 0), 1.4f, Sun);
        b.Standing(new Vector3(-0.95f, 4.8f, 0));
        // High enough for the one below to stand under it, low enough for the last barrel's blast to reach its shins.
        b.Ledge(new Vector3(1.95f, 2.3f, 0), 1.2f, Cream);
        b.Standing(new Vector3(2.0f, 2.3f, 0));
        b.Standing(new Vector3(2.15f, 0, 0), -15f);
        return b.Build();
    }

    /// <summary>A tub of acid between two floors, one ragdoll standing, one sitting on a shelf over the edge.</summary>
    public static Entity Level08()
    {
        var b = new DragLevelBuilder("Level08 Acid Bath", DragBackdrops.Night, Color.FromHex("#9BE564"), Lime, 7);
        b.Camera(new Vector3(0, 2.6f, 0), 10.5f, 50f, updated: true, depth: true);
        b.Floor(-3f, -1.5f, 0f, Teal, 1.4f);
        b.Floor(1.5f, 3f, 0f, Teal, 1.4f);
        b.Block("Pool Bed", new Vector3(0, -1.6f, 0), new Vector3(3.2f, 1.2f, DragLevelBuilder.Depth), Slate, ground: false);
        b.Wall(-2.8f, 0f, 9f, Grape);
        b.Wall(2.8f, 0f, 9f, Grape);
        DragProps.Pool(b.T, new Vector3(0, 0, 0), 2.6f, 0.9f);
        b.Ledge(new Vector3(0, 4.6f, 0), 1.4f, Sun, post: false);
        b.Porthole(new Vector3(-1.3f, 6.2f, 1.45f), 1f, Color.FromHex("#C8F7A0"));
        b.Standing(new Vector3(-2.05f, 0, 0));
        b.Ledge(new Vector3(2.1f, 2.2f, 0), 1f, Cream);
        b.Sitting(new Vector3(1.62f, 2.2f, 0), facingRight: false);
        b.Crate(new Vector3(-0.35f, 4.6f, 0), 0.7f);
        return b.Build();
    }

    /// <summary>A tall tower with a ragdoll on top and one on a ledge below; the camera rides down with the top one.</summary>
    public static Entity Level09()
    {
        var b = new DragLevelBuilder("Level09 Tall Tower", DragBackdrops.Sunset, Color.FromHex("#FFF1D6"), Sun, 8);
        b.Camera(new Vector3(0, 5.2f, 0), 11.6f, 55f, updated: true);
        Room(b, Slate, Teal, 11.5f);
        b.Block("Tower", new Vector3(0.9f, 3.3f, 0), new Vector3(1.3f, 6.6f, DragLevelBuilder.Depth * 0.8f), Tangerine, ground: false);
        b.Ledge(new Vector3(0.9f, 6.75f, 0), 1.6f, Sun);
        for (int i = 0; i < 6; i++)
            b.Block("Tower Window", new Vector3(0.9f, 0.8f + i * 1f, -DragLevelBuilder.Depth * 0.4f - 0.02f), new Vector3(0.5f, 0.5f, 0.04f), Color.FromHex("#FFE9A8"), ground: false);
        DragProps.SpikeBed(b.T, new Vector3(-1.45f, 0f, 0), 2.2f);
        b.Ledge(new Vector3(-1.85f, 3.6f, 0), 1.3f, Cream);
        var top = b.Standing(new Vector3(0.9f, 6.75f, 0));
        b.Standing(new Vector3(-1.95f, 3.6f, 0));
        b.FollowHeight(top.GetComponent<Ragdoll>()![RagdollPart.Chest].Transform, 3.6f, 5.2f + 0.8f);
        return b.Build();
    }

    /// <summary>A deep pit with spikes at its bottom: one ragdoll sits on its edge, legs dangling, one stands across.</summary>
    public static Entity Level10()
    {
        var b = new DragLevelBuilder("Level10 The Pit", DragBackdrops.CandyStripes, Color.FromHex("#FFD6E8"), Color.White, 9);
        b.Camera(new Vector3(0, 1.5f, 0), 11.4f);
        b.Block("Left Bank", new Vector3(-2.1f, -1.6f, 0), new Vector3(1.8f, 3.2f, DragLevelBuilder.Depth), Grape);
        b.Block("Right Bank", new Vector3(2.1f, -1.6f, 0), new Vector3(1.8f, 3.2f, DragLevelBuilder.Depth), Grape);
        b.Block("Pit Bottom", new Vector3(0, -3.45f, 0), new Vector3(2.4f, 0.5f, DragLevelBuilder.Depth), Slate);
        DragProps.SpikeBed(b.T, new Vector3(0, -3.2f, 0), 2.4f, 0f, 3f);
        b.Wall(-2.8f, 0f, 8f, Berry);
        b.Wall(2.8f, 0f, 8f, Berry);
        b.Sitting(new Vector3(-1.2f, 0, 0), facingRight: true);
        b.Standing(new Vector3(1.9f, 0, 0));
        b.Crate(new Vector3(-2.25f, 3.7f, 0), 0.6f);
        b.Ledge(new Vector3(-2.25f, 3.7f, 0), 0.8f, Sun);
        return b.Build();
    }
}

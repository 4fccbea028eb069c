using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Levels;
using Bonkaroo.Game.RagdollArena;

namespace Bonkaroo.Game.Content.RagdollArena;

/// <summary>
/// Drag levels 1–5, the first steps: a wall to fling at, the spikes, crates, two ragdolls, a hanging one.
/// Every room is about 5.2 m wide with its floor's top at y = 0; the camera frames it from 10–11 m.
/// </summary>
public static class DragLevelSet1
{
    internal static readonly Color Cream = Color.FromHex("#FFF1D6");
    internal static readonly Color Tangerine = Color.FromHex("#FF9F1C");
    internal static readonly Color Teal = Color.FromHex("#2EC4B6");
    internal static readonly Color Berry = Color.FromHex("#E71D73");
    internal static readonly Color Grape = Color.FromHex("#7B2CBF");
    internal static readonly Color Lime = Color.FromHex("#9BE564");
    internal static readonly Color Sky = Color.FromHex("#4EA8DE");
    internal static readonly Color Slate = Color.FromHex("#4A4E69");
    internal static readonly Color Sun = Color.FromHex("#FFD23F");
    internal static readonly Color Brick = Color.FromHex("#E4572E");
    internal static readonly Color Mortar = Color.FromHex("#F3D9B1");

    /// <summary>The usual room: a thick floor and two side walls up to <paramref name="height"/>.</summary>
    internal static void Room(DragLevelBuilder b, Color floor, Color walls, float height = 9f, float halfWidth = 2.8f)
    {
        b.Floor(-halfWidth - 0.2f, halfWidth + 0.2f, 0f, floor, 1.4f);
        b.Wall(-halfWidth, 0f, height, walls);
        b.Wall(halfWidth, 0f, height, walls);
    }

    /// <summary>One ragdoll and a brick wall: drag it and throw it at the wall (or the floor) hard.</summary>
    public static Entity Level01()
    {
        var b = new DragLevelBuilder("Level01 First Fling", DragBackdrops.Sky, Color.FromHex("#FFD23F"), Sun);
        // Closer in than the rest: the first ragdoll a player meets stands big on the screen.
        b.Camera(new Vector3(0, 3.1f, 0), 9.2f);
        // Nothing but the ragdoll and the hint on the first screen: the side buttons wait for level 2.
        b.Data.hideSideBtns = true;
        Room(b, Teal, Sky, 9f, 2.4f);
        b.BrickWall(new Vector3(1.3f, 2.2f, 0), new Vector3(1f, 4.4f, DragLevelBuilder.Depth), Brick, Mortar);
        b.Ledge(new Vector3(-1.4f, 5.1f, 0), 1.4f, Sun);
        var r = b.Standing(new Vector3(-0.9f, 0, 0));
        b.Tutorial("Drag the ragdoll!", r.PartPosition(Characters.RagdollPart.Chest), -60f);
        return b.Build();
    }

    /// <summary>A spike bed on the floor and a ragdoll up on a ledge: pull it down onto the spikes.</summary>
    public static Entity Level02()
    {
        var b = new DragLevelBuilder("Level02 Spike Pit", DragBackdrops.Sunset, Color.FromHex("#FFF1D6"), Color.White, 1);
        b.Camera(new Vector3(0, 3.6f, 0), 10.5f, 50f, updated: true);
        Room(b, Slate, Tangerine);
        b.Ledge(new Vector3(-1.6f, 3f, 0), 2f, Cream, post: true);
        DragProps.SpikeBed(b.T, new Vector3(0.9f, 0f, 0), 3f);
        b.Standing(new Vector3(-1.8f, 3f, 0));
        b.Tutorial("Fling it into the spikes!", new Vector3(0.9f, 0.5f, 0), -90f);
        return b.Build();
    }

    /// <summary>Crates stacked by a ragdoll: a thrown crate kills it, so does a ragdoll thrown at a crate.</summary>
    public static Entity Level03()
    {
        var b = new DragLevelBuilder("Level03 Crate Smash", DragBackdrops.PolkaDots, Color.FromHex("#FFE066"), Sun, 2);
        b.Camera(new Vector3(0, 3.4f, 0), 10.5f);
        Room(b, Tangerine, Teal);
        b.Crate(new Vector3(-1.7f, 0, 0));
        b.Crate(new Vector3(-1.7f, 0.8f, 0));
        b.Crate(new Vector3(-0.9f, 0, 0));
        b.Ledge(new Vector3(1.5f, 3.2f, 0), 1.8f, Cream, post: true);
        b.Standing(new Vector3(1.5f, 3.2f, 0));
        return b.Build();
    }

    /// <summary>Two ragdolls on two ledges over a spike bed, and a saw on the wall between them.</summary>
    public static Entity Level04()
    {
        var b = new DragLevelBuilder("Level04 Double Trouble", DragBackdrops.CandyStripes, Color.FromHex("#FFFFFF"), Color.White, 3);
        b.Camera(new Vector3(0, 3.8f, 0), 10.8f, 50f, updated: true, outline: true);
        Room(b, Grape, Berry);
        DragProps.SpikeBed(b.T, new Vector3(0, 0f, 0), 5.2f);
        b.Ledge(new Vector3(-1.75f, 2.6f, 0), 1.6f, Sun);
        b.Ledge(new Vector3(1.75f, 4.4f, 0), 1.6f, Sun);
        DragProps.SawBlade(b.T, new Vector3(-2.0f, 6.2f, 0), 0.65f, 180f, 0.7f);
        b.Standing(new Vector3(-1.75f, 2.6f, 0));
        b.Standing(new Vector3(1.75f, 4.4f, 0));
        return b.Build();
    }

    /// <summary>One ragdoll hangs from a hook beside a saw, another stands below: swing it, yank it free.</summary>
    public static Entity Level05()
    {
        var b = new DragLevelBuilder("Level05 Hang Time", DragBackdrops.Night, Color.FromHex("#C77DFF"), Sun, 4);
        b.Camera(new Vector3(0, 3.8f, 0), 10.8f);
        Room(b, Slate, Grape);
        b.Block("Ceiling Beam", new Vector3(0, 8.2f, 0), new Vector3(5.6f, 0.4f, DragLevelBuilder.Depth), LevelArt.Iron, ground: false);
        b.Hanging(new Vector3(0.2f, 7.2f, 0), 0.8f);
        // Within a swing of the hanging one's feet (1.85 m from the hook), a forearm's length short of its reach at rest.
        DragProps.SawBlade(b.T, new Vector3(1.75f, 5.5f, 0), 0.6f, 0f, 0.6f);
        DragProps.SpikeBed(b.T, new Vector3(-1.6f, 0f, 0), 2f);
        b.Standing(new Vector3(1.4f, 0, 0));
        return b.Build();
    }
}

internal static class HandlerParts
{
    /// <summary>Where a part of a built ragdoll stands (template space).</summary>
    public static Vector3 PartPosition(this RagDollHandler h, Characters.RagdollPart part) =>
        h.GetComponent<Characters.Ragdoll>()![part].Transform.Position;
}

/*
 * Builds two fixed stages entirely through ArenaStage: an open field with one platform, and a room
 * with three walls and a beam. Each Build sets the sky, then creates the camera, sun, ground,
 * blocks and a back-key entity, and keeps none of the returned objects. The ground's top face lies
 * at y 0 in both, so a block stands on the floor when its centre is at half its height.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.Content.Scenes;

/// <summary>The shooting arena's stage: a sunny field with a low platform where targets will stand.</summary>
public static class BonkarooArenaScene
{
    public static void Build()
    {
        ArenaStage.SetSky(Color.FromHex("#4FA3F7"), Color.FromHex("#D9F0FF"), Color.FromHex("#9FB7C9"));
        ArenaStage.BuildCamera(new Vector3(0, 3.2f, -7.5f), new Vector3(0, 1.2f, 2f), 60f);
        ArenaStage.BuildSun(new Vector3(50, -30, 0), new Color(1f, 0.96f, 0.88f));
        ArenaStage.BuildGround(new Vector3(40, 1, 60), Color.FromHex("#7BC96F"));
        ArenaStage.BuildBlock("Platform", new Vector3(0, 0.25f, 4f), new Vector3(6, 0.5f, 3), Color.FromHex("#F2C879"));
        ArenaStage.BuildBlock("Back Wall", new Vector3(0, 2f, 9f), new Vector3(14, 4, 0.6f), Color.FromHex("#E9EEF5"));
        new Entity("Back Key").AddComponent<BackKeyHandler>();
    }
}

/// <summary>The drag arena's stage: a warm room with a floor and walls, where victims will hang.</summary>
public static class RagdollArenaScene
{
    public static void Build()
    {
        ArenaStage.SetSky(Color.FromHex("#F7B267"), Color.FromHex("#FFE8CC"), Color.FromHex("#C9A27E"));
        ArenaStage.BuildCamera(new Vector3(0, 3.2f, -10f), new Vector3(0, 2f, 0), 55f);
        ArenaStage.BuildSun(new Vector3(45, 25, 0), new Color(1f, 0.93f, 0.85f));
        ArenaStage.BuildGround(new Vector3(8, 1, 12), Color.FromHex("#8D99AE"));
        ArenaStage.BuildBlock("Left Wall", new Vector3(-3.6f, 3f, 0f), new Vector3(0.4f, 6, 12), Color.FromHex("#F4A261"));
        ArenaStage.BuildBlock("Right Wall", new Vector3(3.6f, 3f, 0f), new Vector3(0.4f, 6, 12), Color.FromHex("#F4A261"));
        ArenaStage.BuildBlock("Back Wall", new Vector3(0f, 3f, 6f), new Vector3(8, 6, 0.4f), Color.FromHex("#E9C46A"));
        // Half the beam's length is 3.5 and the side walls' inner faces are at 3.4, so each end
        // sinks 0.1 into a wall and no gap shows.
        ArenaStage.BuildBlock("Beam", new Vector3(0f, 5.2f, 1f), new Vector3(7, 0.3f, 0.3f), Color.FromHex("#6D597A"));
        new Entity("Back Key").AddComponent<BackKeyHandler>();
    }
}

using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.Content.Scenes;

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
        ArenaStage.BuildBlock("Beam", new Vector3(0f, 5.2f, 1f), new Vector3(7, 0.3f, 0.3f), Color.FromHex("#6D597A"));
        new Entity("Back Key").AddComponent<BackKeyHandler>();
    }
}

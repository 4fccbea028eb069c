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

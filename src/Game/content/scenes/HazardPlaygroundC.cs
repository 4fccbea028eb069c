using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Input;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.Content.Ui;
using Bonkaroo.Game.RagdollArena;

using static Bonkaroo.Game.Content.Scenes.PlaygroundKit;

namespace Bonkaroo.Game.Content.Scenes;

/// <summary>
/// Dev scene 14: the zombie herd and the bomb helicopter in a small room in the x-y plane. A ragdoll stands on the
/// left with three zombies coming at it from the right (they start 2.5 seconds in, once the first bomb is down); a second ragdoll stands under the
/// helicopter's route. Drag ragdolls about with the finger (the herd follows its victim, the bombs fall where the
/// helicopter is); R builds the room again. With autoplay the drag bot plays it.
/// </summary>
public static class HazardPlaygroundC
{
    public const int SceneNumber = 14;

    public const float HalfWidth = 2.6f, Height = 7f, HalfDepth = 1.2f;

    /// <summary>Seconds before the herd starts walking.</summary>
    public const float HerdDelay = 2.5f;

    public static void Build()
    {
        var world = World.Current;
        LevelCameraRigs rigs;
        PlaygroundCameraLevel view;
        using (world.DeferCallbacks())
        {
            ArenaStage.SetSky(Color.FromHex("#3A2E5C"), Color.FromHex("#FF9E6D"), Color.FromHex("#4B3B2A"));
            ArenaStage.BuildSun(new Vector3(40, -25, 0), new Color(1f, 0.93f, 0.85f), 1.05f);
            var room = new Entity("Hazard Room C").Transform;
            BuildRoom(room);

            var skins = CharacterSkin.Presets;
            var victim = DragRagdoll.Build(new Vector3(-1.9f, 0f, 0f), VectorMath.Euler(0, 180, 0), skins[2], active: true, name: "Zombie Bait");
            var other = DragRagdoll.Build(new Vector3(0.1f, 0f, 0f), VectorMath.Euler(0, 180, 0), skins[4], active: true, name: "Bomb Bait");
            _ = other;

            HazardModelsB2.ZombieHerd(room, new Vector3(1.4f, 0f, 0f), victim, count: 3, spacing: 0.55f, attackAfter: HerdDelay);
            HazardModelsB2.Helicopter(room, new Vector3(0f, 5.3f, 0f), span: 1.6f, period: 7f);

            var camPoint = Point("Camera Point", new Vector3(0f, 3.4f, -11f), new Vector3(0f, 3.4f, 0f));
            rigs = CameraRigs.Build(camPoint.Position, camPoint.Rotation);
            view = new PlaygroundCameraLevel { Updated = true, CameraPoint = camPoint, Fov = 55f, Follow = false, Outline = true };
            Finger(rigs);

            Keys("zombies and bombs: drag to fling   R reset", 40);

            new Entity("Hazard Playground C").AddComponent<HazardPlaygroundCControl>();
        }
        rigs.Setup(view);
    }

    private static void BuildRoom(Transform room)
    {
        var floor = Block(room, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(2 * HalfWidth + 1f, 1f, 2 * HalfDepth + 1f), Color.FromHex("#7A9E3F"));
        floor.Tag = RagDollHandler.GroundTag;
        Block(room, "Left Wall", new Vector3(-HalfWidth - 0.25f, Height / 2f, 0f), new Vector3(0.5f, Height, 2 * HalfDepth + 1f), Color.FromHex("#6B5B95"));
        Block(room, "Right Wall", new Vector3(HalfWidth + 0.25f, Height / 2f, 0f), new Vector3(0.5f, Height, 2 * HalfDepth + 1f), Color.FromHex("#6B5B95"));
        Block(room, "Back Wall", new Vector3(0f, Height / 2f, HalfDepth + 0.25f), new Vector3(2 * HalfWidth + 1f, Height, 0.5f), Color.FromHex("#FFD8A8"));
        Invisible(room, "Front Pane", new Vector3(0f, Height / 2f, -HalfDepth - 0.25f), new Vector3(2 * HalfWidth + 1f, Height, 0.5f));
        Invisible(room, "Ceiling", new Vector3(0f, Height + 0.25f, 0f), new Vector3(2 * HalfWidth + 1f, 0.5f, 2 * HalfDepth + 1f));
    }

}

/// <summary>The playground's key: R builds the room again.</summary>
public sealed class HazardPlaygroundCControl : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.R) && SceneManager.ActiveSceneIndex >= 0) SceneManager.LoadScene(SceneManager.ActiveSceneIndex);
    }
}

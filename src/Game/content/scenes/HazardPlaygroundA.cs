/*
 * Builds a walled test room in code, filling it from the floor up with hazards, ragdolls and a
 * touch-driven finger. Build runs in two phases: everything is created while the world's callbacks
 * are deferred, then the camera rig is set up once they have run. The room's half extents are
 * shared constants, so walls, ceiling, pane, shelf depth and the laser's start move together,
 * while the other hazards and the ragdolls stand at fixed coordinates that must be checked by hand
 * when the size changes.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Input;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.Content.Ui;
using Bonkaroo.Game.RagdollArena;

using static Bonkaroo.Game.Content.Scenes.PlaygroundKit;

namespace Bonkaroo.Game.Content.Scenes;

/// <summary>
/// Dev scene 12: the laser, the lightning cloud, the tornado, the fan, the punching bag and the brain-shock machine in
/// one wide room in the x-y plane, with three drag ragdolls and the touch kit. Fling the ragdolls into them; tap the red
/// button; R builds the room again. With autoplay the drag bot plays it.
/// </summary>
public static class HazardPlaygroundA
{
    public const int SceneNumber = 12;

    /// <summary>
    /// Inside measures: the 0.5 thick walls are centred 0.25 further out, so their inner faces lie
    /// at x = -4.2 and 4.2.
    /// </summary>
    public const float HalfWidth = 4.2f, Height = 7.2f, HalfDepth = 1.2f;

    public static void Build()
    {
        var world = World.Current;
        // Declared outside the deferred block because Setup needs both after it closes.
        LevelCameraRigs rigs;
        PlaygroundCameraLevel view;
        using (world.DeferCallbacks())
        {
            ArenaStage.SetSky(Color.FromHex("#7AB8F5"), Color.FromHex("#FFF1D6"), Color.FromHex("#E0B48A"));
            ArenaStage.BuildSun(new Vector3(40, -25, 0), new Color(1f, 0.95f, 0.88f), 1.05f);
            var level = new Entity("Hazards A").Transform;
            BuildRoom(level);

            HazardModelsA.Tornado(level, new Vector3(-3.2f, 0f, 0f), height: 4.4f);
            HazardModelsA.Lightning(level, new Vector3(-0.9f, 0f, 0f), height: 4.6f);
            HazardModelsA.Fan(level, new Vector3(0.9f, 0f, 0f), blowAngleZ: 0f, reach: 2.2f);
            HazardModelsA.Laser(level, new Vector3(-HalfWidth + 0.25f, 2.6f, 0f), new Vector3(-1.6f, 2.6f, 0f));
            // Hangs from the shelf's underside: the shelf's top is 4.4 and it is 0.2 thick, giving
            // 4.2. Move the two together.
            HazardModelsA.PunchingBag(level, new Vector3(3.4f, 4.2f, 0f), drop: 1.3f);
            Shelf(level, new Vector3(2.2f, 4.4f, 0f), 3.6f);
            HazardModelsA.BrainShock(level, new Vector3(1.3f, 4.5f, 0f), reach: 1.3f);

            var skins = CharacterSkin.Presets;
            DragRagdoll.Build(new Vector3(0.15f, 0f, 0f), VectorMath.Euler(0, 180, 0), skins[1], active: true, name: "Stander");
            // Starts 0.1 above the shelf's top, within its span from x = 0.4 to 4.0.
            DragRagdoll.Build(new Vector3(2.95f, 4.5f, 0f), VectorMath.Euler(0, 180, 0), skins[2], active: true, name: "Volunteer");
            var limp = RagdollBuilder.Build(RagdollKind.Limp, new Vector3(3.4f, 0.05f, 0f), VectorMath.Euler(0, 160, 0), skins[3], "Floppy");
            SkinOutfits.Dress(limp);
            DragRagdoll.Attach(limp);

            var camPoint = Point("Camera Point", new Vector3(0f, 3.6f, -15.5f), new Vector3(0f, 3.6f, 0f));
            rigs = CameraRigs.Build(camPoint.Position, camPoint.Rotation);
            view = new PlaygroundCameraLevel { Updated = true, CameraPoint = camPoint, Fov = 52f, Follow = false, Outline = true };

            Finger(rigs);

            Keys("fling into the hazards   tap the red button   R reset", 36);
            // Gets no rigs or levels, so its C key does nothing here and only R acts.
            new Entity("Hazard Playground").AddComponent<DragPlaygroundControl>();
        }
        // Must follow the block's end, when the touch input has woken and can be told which camera
        // is in use.
        rigs.Setup(view);
    }

    private static void BuildRoom(Transform level)
    {
        var floor = Block(level, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(2 * HalfWidth + 1f, 1f, 2 * HalfDepth + 1f), Color.FromHex("#8ECAE6"));
        floor.Tag = RagDollHandler.GroundTag;
        Block(level, "Left Wall", new Vector3(-HalfWidth - 0.25f, Height / 2f, 0f), new Vector3(0.5f, Height, 2 * HalfDepth + 1f), Color.FromHex("#FFB703"));
        Block(level, "Right Wall", new Vector3(HalfWidth + 0.25f, Height / 2f, 0f), new Vector3(0.5f, Height, 2 * HalfDepth + 1f), Color.FromHex("#FFB703"));
        Block(level, "Back Wall", new Vector3(0f, Height / 2f, HalfDepth + 0.25f), new Vector3(2 * HalfWidth + 1f, Height, 0.5f), Color.FromHex("#FFE8B8"));
        Block(level, "Ceiling", new Vector3(0f, Height + 0.25f, 0f), new Vector3(2 * HalfWidth + 1f, 0.5f, 2 * HalfDepth + 1f), Color.FromHex("#FFB703"));
        // Has a collider but no renderer, so it holds bodies in unseen; the layer keeps it from
        // stopping rays cast from the camera in front.
        var pane = new Entity("Front Pane") { Layer = PhysicsLayers.IgnoreRaycast };
        pane.Transform.SetParent(level, false);
        pane.Transform.Position = new Vector3(0f, Height / 2f, -HalfDepth - 0.25f);
        pane.AddComponent<BoxCollider>().Size = new Vector3(2 * HalfWidth + 1f, Height, 0.5f);
    }

    /// <summary>
    /// Takes the top surface's centre, so the 0.2 thick block sits 0.1 lower. It carries the
    /// floor's ground tag too.
    /// </summary>
    private static void Shelf(Transform level, Vector3 at, float width) =>
        Block(level, "Shelf", at + new Vector3(0, -0.1f, 0), new Vector3(width, 0.2f, 2 * HalfDepth), Color.FromHex("#8D5B3E")).Tag = RagDollHandler.GroundTag;

}

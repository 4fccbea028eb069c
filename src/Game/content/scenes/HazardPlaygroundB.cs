using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.Content.Ui;
using Bonkaroo.Game.RagdollArena;

using static Bonkaroo.Game.Content.Scenes.PlaygroundKit;

namespace Bonkaroo.Game.Content.Scenes;

/// <summary>
/// Dev scene 13: a tall room in the x-y plane with the bear trap and the swallowing ball on the floor, a cannon on
/// the left shelf firing across at a ragdoll on the right shelf, and a crate pipe in the ceiling dropping crates
/// into the bin below it (they vanish two seconds after they land in it). Two ragdolls stand on the floor to be
/// flung into the trap and the ball; the touch kit grabs them (and the crates). R builds the room again; with
/// autoplay the drag bot plays it.
/// </summary>
public static class HazardPlaygroundB
{
    public const int SceneNumber = 13;

    public const float HalfWidth = 3.2f, Height = 9f, HalfDepth = 1.5f, ShelfY = 4.5f;

    private static readonly Color FloorColour = Color.FromHex("#90BE6D");
    private static readonly Color WallColour = Color.FromHex("#F9C74F");
    private static readonly Color BackColour = Color.FromHex("#FFF1D0");
    private static readonly Color ShelfColour = Color.FromHex("#8D5B3E");

    /// <summary>What the scene holds, for the tests and the bot.</summary>
    public sealed record Pieces(BearTrap Trap, Pockeball Ball, Cannon Cannon, ObjectSpawnnerManager Pipe, ObjectSpawnerTrigger Bin,
        List<RagDollHandler> Ragdolls, LevelCameraRigs Rigs);

    public static void Build() => BuildPieces();

    public static Pieces BuildPieces()
    {
        var world = World.Current;
        LevelCameraRigs rigs;
        PlaygroundCameraLevel view;
        Pieces pieces;
        using (world.DeferCallbacks())
        {
            ArenaStage.SetSky(Color.FromHex("#6EC3F4"), Color.FromHex("#FFF1D6"), Color.FromHex("#E0B48A"));
            ArenaStage.BuildSun(new Vector3(40, -25, 0), new Color(1f, 0.95f, 0.88f), 1.05f);
            var room = new Entity("Hazard Room B");
            var t = room.Transform;
            BuildRoom(t);

            var trap = HazardModelsB1.BearTrap(t, new Vector3(-1.85f, 0f, 0f));
            var ball = HazardModelsB1.SwallowBall(t, new Vector3(2.45f, 0f, 0f), 0.7f, mouthRight: false);
            var cannon = HazardModelsB1.Cannon(t, new Vector3(-2.4f, ShelfY, 0f), facingRight: true, elevation: 5f, shootForceUp: 100f);
            var pipe = HazardModelsB1.CratePipe(t, new Vector3(0.3f, Height - 1.3f, 0f), length: 1.1f);
            var bin = HazardModelsB1.CrateBin(t, new Vector3(0.3f, 0f, 0f), 1.1f, 0.7f);

            var skins = CharacterSkin.Presets;
            var dolls = new List<RagDollHandler>
            {
                DragRagdoll.Build(new Vector3(-0.75f, 0f, 0f), VectorMath.Euler(0, 180, 0), skins[1], active: true, name: "Trap Doll"),
                DragRagdoll.Build(new Vector3(1.3f, 0f, 0f), VectorMath.Euler(0, 200, 0), skins[2], active: true, name: "Ball Doll"),
                DragRagdoll.Build(new Vector3(2.3f, ShelfY, 0f), VectorMath.Euler(0, 160, 0), skins[3], active: true, name: "Cannon Doll"),
            };

            var camPoint = Point("Camera Point", new Vector3(0f, 4.9f, -13f), new Vector3(0f, 4.3f, 0f));
            rigs = CameraRigs.Build(camPoint.Position, camPoint.Rotation);
            view = new PlaygroundCameraLevel { Updated = true, CameraPoint = camPoint, Fov = 50f, Follow = false, Outline = true };
            Finger(rigs);

            Keys("fling them into the trap and the ball   R reset", 36);

            var control = new Entity("Hazard Playground B").AddComponent<DragPlaygroundControl>();
            control.Rigs = rigs;
            control.Levels = [view];
            pieces = new Pieces(trap, ball, cannon, pipe, bin, dolls, rigs);
        }
        rigs.Setup(view);
        return pieces;
    }

    private static void BuildRoom(Transform room)
    {
        float w = 2 * HalfWidth, d = 2 * HalfDepth;
        Block(room, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(w + 1f, 1f, d + 1f), FloorColour).Tag = RagDollHandler.GroundTag;
        Block(room, "Left Wall", new Vector3(-HalfWidth - 0.25f, Height / 2f, 0f), new Vector3(0.5f, Height, d + 1f), WallColour);
        Block(room, "Right Wall", new Vector3(HalfWidth + 0.25f, Height / 2f, 0f), new Vector3(0.5f, Height, d + 1f), WallColour);
        Block(room, "Back Wall", new Vector3(0f, Height / 2f, HalfDepth + 0.25f), new Vector3(w + 1f, Height, 0.5f), BackColour);
        Block(room, "Left Shelf", new Vector3(-HalfWidth + 1.1f, ShelfY - 0.15f, 0f), new Vector3(2.2f, 0.3f, d), ShelfColour).Tag = RagDollHandler.GroundTag;
        Block(room, "Right Shelf", new Vector3(HalfWidth - 1.1f, ShelfY - 0.15f, 0f), new Vector3(2.2f, 0.3f, d), ShelfColour).Tag = RagDollHandler.GroundTag;
        Block(room, "Ceiling", new Vector3(0f, Height + 0.25f, 0f), new Vector3(w + 1f, 0.5f, d + 1f), WallColour);
        // Unseen: a pane on the camera's side keeps what is flung inside the room (out of the finger's pick).
        var pane = new Entity("Front Pane") { Layer = PhysicsLayers.IgnoreRaycast };
        pane.Transform.SetParent(room, false);
        pane.Transform.LocalPosition = new Vector3(0f, Height / 2f, -HalfDepth - 0.25f);
        pane.AddComponent<BoxCollider>().Size = new Vector3(w + 1f, Height, 0.5f);
    }

}

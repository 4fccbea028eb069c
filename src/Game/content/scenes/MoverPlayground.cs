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
/// Dev scene 15: the drag levels' movers in one tall room. A cloud drifts under the ceiling past a flickering lamp; a
/// ragdoll floats under a parachute (yank it to snap the lines); a mine cart rolls along a shelf and comes back with a
/// toot; a bar spins and a platform slides; on the floor a conveyor carries a second ragdoll to the striped gate of a gas
/// chamber, whose lever (tap its red knob, or T) opens it, as a timer does by itself after six seconds. Hills scroll by
/// behind. S toggles slow motion, R builds the room again; with autoplay the drag bot plays it.
/// </summary>
public static class MoverPlayground
{
    public const int SceneNumber = 15;

    public const float HalfWidth = 2.6f, Height = 9.6f, HalfDepth = 1.2f;

    private static readonly Color FloorColour = Color.FromHex("#8ECAE6");
    private static readonly Color WallColour = Color.FromHex("#FFB703");
    private static readonly Color BackColour = Color.FromHex("#FFE8B8");
    private static readonly Color ShelfColour = Color.FromHex("#8D5B3E");

    public static void Build()
    {
        var world = World.Current;
        LevelCameraRigs rigs;
        PlaygroundCameraLevel view;
        using (world.DeferCallbacks())
        {
            ArenaStage.SetSky(Color.FromHex("#6EC3F4"), Color.FromHex("#FFF1D6"), Color.FromHex("#E0B48A"));
            ArenaStage.BuildSun(new Vector3(40, -25, 0), new Color(1f, 0.95f, 0.88f), 1.05f);
            var root = new Entity("Mover Playground").Transform;
            BuildRoom(root);

            MoverModels.ScrollingStrip(root, new Vector3(0.6f, 6.9f, HalfDepth - 0.2f), length: 3.2f, speed: -0.6f, segments: 4);
            MoverModels.Cloud(root, new Vector3(-1f, 8.7f, 0.6f), startX: -HalfWidth - 1.5f, endX: HalfWidth + 1.5f, speed: 0.5f, size: 0.8f);
            MoverModels.FlickerLamp(root, new Vector3(1.6f, Height, 0f), cord: 0.5f);

            var skins = CharacterSkin.Presets;
            var floater = DragRagdoll.Build(new Vector3(-1.3f, 5.1f, 0f), VectorMath.Euler(0, 180, 0), skins[2], name: "Floater");
            MoverModels.Parachute(root, new Vector3(-1.3f, 8.05f, 0f), floater);

            // The mine cart's shelf, left; the spinning bar and the sliding platform, right.
            Block(root, "Cart Shelf", new Vector3(-1.45f, 3.6f, 0f), new Vector3(2.3f, 0.3f, 2 * HalfDepth), ShelfColour);
            MoverModels.MineCart(root, new Vector3(-2.1f, 3.91f, 0f), new Vector3(-0.8f, 3.91f, 0f), speed: 0.9f, delay: 1.5f);
            MoverModels.SpinningBar(root, new Vector3(1.35f, 5.35f, 0f), length: 1.4f, degreesPerSecond: 90f);
            MoverModels.SlidingPlatform(root, new Vector3(0.55f, 3.2f, 0f), new Vector3(0.55f, 4.4f, 0f), width: 0.9f, speed: 0.6f);

            // The floor: a conveyor carrying towards the gas chamber's gate, the lever on the chamber's roof.
            MoverModels.Conveyor(root, new Vector3(-1.0f, 0.5f, 0f), width: 3.0f, speed: 0.8f);
            var sw = MoverModels.PullSwitchGate(root, new Vector3(2.15f, 2.9f, 0f), new Vector3(1.6f, 0.5f, 0f), width: 1.6f, height: 2.2f, plinth: 0.5f);
            var walker = DragRagdoll.Build(new Vector3(-2.0f, 0.5f, 0f), VectorMath.Euler(0, 180, 0), skins[4], name: "Rider");

            var timer = sw.Entity.AddComponent<DelayedEventCall>();
            timer.delay = 6f;
            timer.autoInvoke = true;
            timer.delayedEvent.AddListener(sw.Toggle);
            var gasLook = sw.Transform.Find("Gas/Gas Look");
            if (gasLook != null)
            {
                var wobble = gasLook.Entity.AddComponent<ContinuousShake>();
                wobble.shake = new Vector3(0.03f, 0.05f, 0f);
                wobble.vibrations = 3;
            }

            var camPoint = new Entity("Camera Point").Transform;
            camPoint.Position = new Vector3(0f, 4.7f, -12.5f);
            camPoint.LookAt(new Vector3(0f, 4.7f, 0f));
            rigs = CameraRigs.Build(camPoint.Position, camPoint.Rotation);
            view = new PlaygroundCameraLevel { Updated = true, CameraPoint = camPoint, Fov = 50f, Follow = false, Outline = true };

            Finger(rigs);

            Keys("drag   T lever   S slow motion   R reset", 38);

            var control = new Entity("Mover Playground Control").AddComponent<MoverPlaygroundControl>();
            control.Switch = sw;
            control.Slowmo = control.Entity.AddComponent<SlowmoToggler>();
            _ = walker;
        }
        rigs.Setup(view);
    }

    private static void BuildRoom(Transform root)
    {
        var floor = Block(root, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(2 * HalfWidth + 1f, 1f, 2 * HalfDepth + 1f), FloorColour);
        floor.Tag = RagDollHandler.GroundTag;
        Block(root, "Left Wall", new Vector3(-HalfWidth - 0.25f, Height / 2f, 0f), new Vector3(0.5f, Height, 2 * HalfDepth + 1f), WallColour);
        Block(root, "Right Wall", new Vector3(HalfWidth + 0.25f, Height / 2f, 0f), new Vector3(0.5f, Height, 2 * HalfDepth + 1f), WallColour);
        Block(root, "Back Wall", new Vector3(0f, Height / 2f, HalfDepth + 0.25f), new Vector3(2 * HalfWidth + 1f, Height, 0.5f), BackColour);
        Block(root, "Ceiling", new Vector3(0f, Height + 0.25f, 0f), new Vector3(2 * HalfWidth + 1f, 0.5f, 2 * HalfDepth + 1f), WallColour);
        // Unseen: a pane on the camera's side keeps what is flung inside the room, out of the finger's pick.
        var pane = new Entity("Front Pane") { Layer = PhysicsLayers.IgnoreRaycast };
        pane.Transform.SetParent(root, false);
        pane.Transform.Position = new Vector3(0f, Height / 2f, -HalfDepth - 0.25f);
        pane.AddComponent<BoxCollider>().Size = new Vector3(2 * HalfWidth + 1f, Height, 0.5f);
    }

}

/// <summary>The mover playground's keys: T pulls the lever, S toggles slow motion, R builds the room again.</summary>
public sealed class MoverPlaygroundControl : Component
{
    public PullSwitch? Switch;
    public SlowmoToggler? Slowmo;

    [NotCopied] private bool _slow;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.R) && SceneManager.ActiveSceneIndex >= 0)
        {
            SceneManager.LoadScene(SceneManager.ActiveSceneIndex);
            return;
        }
        if (Input.GetKeyDown(Key.T)) Switch?.Toggle();
        if (Input.GetKeyDown(Key.S) && Slowmo != null)
        {
            _slow = !_slow;
            Slowmo.Slowmo(_slow);
        }
    }
}

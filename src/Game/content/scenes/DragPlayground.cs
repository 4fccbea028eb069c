using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Input;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.Effects;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.Content.Ui;
using Bonkaroo.Game.RagdollArena;

using static Bonkaroo.Game.Content.Scenes.PlaygroundKit;

namespace Bonkaroo.Game.Content.Scenes;

/// <summary>
/// Dev scene 10: the drag arena's finger in a small room built in the x-y plane (the camera looks along +z): a
/// floor, two walls, a shelf, a standing active ragdoll and a limp one, a crate and a bomb to drag, and the touch
/// kit. Grab, pull, fling; C switches the camera rig, R builds the room again. With autoplay the drag bot plays it.
/// </summary>
public static class DragPlayground
{
    public const int SceneNumber = 10;

    private static readonly Color FloorColour = Color.FromHex("#8ECAE6");
    private static readonly Color WallColour = Color.FromHex("#FFB703");
    private static readonly Color BackColour = Color.FromHex("#FFE8B8");
    private static readonly Color ShelfColour = Color.FromHex("#8D5B3E");
    private static readonly Color CrateColour = Color.FromHex("#D9A066");
    private static readonly Color CrateBand = Color.FromHex("#9C6234");
    private static readonly Color BombColour = Color.FromHex("#2B2D42");
    private static readonly Color FuseColour = Color.FromHex("#F4D35E");

    /// <summary>Half the room's inside width and its height, metres: a portrait view at 10 m sees it all.</summary>
    public const float HalfWidth = 2.5f, Height = 6.5f, HalfDepth = 1.2f;

    public static void Build() => Build(newRig: true);

    /// <summary>Builds the room seen through the newer camera rig (close, outlined) or the older one (wider); returns the rigs.</summary>
    public static LevelCameraRigs Build(bool newRig)
    {
        var world = World.Current;
        LevelCameraRigs rigs;
        PlaygroundCameraLevel near, far;
        using (world.DeferCallbacks())
        {
            ArenaStage.SetSky(Color.FromHex("#6EC3F4"), Color.FromHex("#FFF1D6"), Color.FromHex("#E0B48A"));
            ArenaStage.BuildSun(new Vector3(40, -25, 0), new Color(1f, 0.95f, 0.88f), 1.05f);
            BuildRoom();

            var skins = CharacterSkin.Presets;
            DragRagdoll.Build(new Vector3(0.9f, 0f, 0f), VectorMath.Euler(0, 180, 0), skins[1], active: true, name: "Stander");
            var limp = RagdollBuilder.Build(RagdollKind.Limp, new Vector3(-1.4f, 0.05f, 0f), VectorMath.Euler(0, 160, 0), skins[3], "Floppy");
            SkinOutfits.Dress(limp);
            DragRagdoll.Attach(limp);

            Crate(new Vector3(-1.6f, Shelf.Y + 0.3f, 0f));
            Bomb(new Vector3(-0.6f, Shelf.Y + 0.36f, 0f));

            var camPoint = Point("Camera Point", new Vector3(0f, 3.1f, -10f), new Vector3(0f, 3.1f, 0f));
            var closePoint = Point("Close Camera Point", new Vector3(0f, 2.6f, -8f), new Vector3(0f, 2.6f, 0f));
            rigs = CameraRigs.Build(camPoint.Position, camPoint.Rotation);
            far = new PlaygroundCameraLevel { Updated = false, CameraPoint = camPoint, Fov = 50f, Follow = false };
            near = new PlaygroundCameraLevel { Updated = true, CameraPoint = closePoint, Fov = 55f, Follow = false, Outline = true };

            Finger(rigs);

            Keys("drag to grab and fling   C rig   R reset", 40);

            var control = new Entity("Drag Playground").AddComponent<DragPlaygroundControl>();
            control.Rigs = rigs;
            control.Levels = newRig ? [near, far] : [far, near];
        }
        // After the build: the touch input has woken and is told the camera of the rig set up.
        rigs.Setup(newRig ? near : far);
        return rigs;
    }

    /// <summary>The shelf's top, on the left wall.</summary>
    public static readonly Vector3 Shelf = new(-1.3f, 2.7f, 0f);

    private static void BuildRoom()
    {
        var floor = Block("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(2 * HalfWidth + 1f, 1f, 2 * HalfDepth + 1f), FloorColour);
        floor.Tag = RagDollHandler.GroundTag;
        Block("Left Wall", new Vector3(-HalfWidth - 0.25f, Height / 2f, 0f), new Vector3(0.5f, Height, 2 * HalfDepth + 1f), WallColour);
        Block("Right Wall", new Vector3(HalfWidth + 0.25f, Height / 2f, 0f), new Vector3(0.5f, Height, 2 * HalfDepth + 1f), WallColour);
        Block("Back Wall", new Vector3(0f, Height / 2f, HalfDepth + 0.25f), new Vector3(2 * HalfWidth + 1f, Height, 0.5f), BackColour);
        Block("Shelf", new Vector3(Shelf.X, Shelf.Y - 0.1f, 0f), new Vector3(2.4f, 0.2f, 2 * HalfDepth), ShelfColour);
        // Unseen: a pane on the camera's side and a ceiling keep what is flung inside the room.
        Invisible("Front Pane", new Vector3(0f, Height / 2f, -HalfDepth - 0.25f), new Vector3(2 * HalfWidth + 1f, Height, 0.5f));
        Invisible("Ceiling", new Vector3(0f, Height + 0.25f, 0f), new Vector3(2 * HalfWidth + 1f, 0.5f, 2 * HalfDepth + 1f));
    }

    private static readonly Lazy<Mesh> CrateMesh = new(() => Mesh.CreateRoundedBox(new Vector3(0.6f), 0.05f));

    /// <summary>A wooden crate to drag: heavy enough to kill what it is thrown at (above 2.5 m/s).</summary>
    public static DragToucableScript Crate(Vector3 position)
    {
        var e = new Entity("Crate");
        e.Transform.Position = position;
        e.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = 3f;
        var look = Piece("Crate Box", e.Transform, CrateMesh.Value, CrateColour, Vector3.Zero, Vector3.One);
        Piece("Band", e.Transform, Mesh.Box, CrateBand, Vector3.Zero, new Vector3(0.62f, 0.12f, 0.62f));
        Piece("Band X", e.Transform, Mesh.Box, CrateBand, Vector3.Zero, new Vector3(0.12f, 0.62f, 0.62f));
        var prop = e.AddComponent<DragToucableScript>();
        prop.gfx.Add(look);
        return prop;
    }

    /// <summary>A round bomb with a fuse: it blows up the ragdoll it hits and itself, and anything explodeable nearby.</summary>
    public static DragToucableScript Bomb(Vector3 position)
    {
        var e = new Entity("Bomb");
        e.Transform.Position = position;
        e.AddComponent<SphereCollider>().Radius = 0.36f;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = 4f;
        var body = Piece("Bomb Body", e.Transform, Mesh.Sphere, BombColour, Vector3.Zero, new Vector3(0.72f), smooth: 0.8f);
        var cap = Piece("Cap", e.Transform, Mesh.Cylinder, Color.FromHex("#8D99AE"), new Vector3(0f, 0.36f, 0f), new Vector3(0.2f, 0.08f, 0.2f));
        var fuse = Piece("Fuse", e.Transform, Mesh.Cylinder, FuseColour, new Vector3(0.04f, 0.47f, 0f), new Vector3(0.05f, 0.12f, 0.05f));
        var blast = new Entity("Blast");
        blast.Transform.SetParent(e.Transform, false);
        ParticlePresets.Explosion(blast).PlayOnAwake = true;
        blast.SetActive(false);
        var prop = e.AddComponent<DragToucableScript>();
        prop.ExplodeAllBodyParts = true;
        // Per body part of about 2 kg: some 15 m/s outwards at the centre.
        prop.ExplotionForce = 30f;
        prop.ExplotionRadius = 4f;
        prop.isExplodeable = true;
        prop.effectOthersOnExplode = true;
        prop.explosionForce = 20f;
        prop.explosionRadius = 2.5f;
        prop.explodeUpwardsModifier = 0.5f;
        prop.disableGfx = true;
        prop.disableThisObjCollider = true;
        prop.disableThisObjRigidbody = true;
        prop.ShowParticle = blast;
        prop.gfx.Add(body);
        prop.gfx.Add(cap);
        prop.gfx.Add(fuse);
        return prop;
    }

    private static MeshRenderer Piece(string name, Transform parent, Mesh mesh, Color colour, Vector3 at, Vector3 scale, float smooth = 0.35f)
    {
        var e = new Entity(name);
        e.Transform.SetParent(parent, false);
        e.Transform.LocalPosition = at;
        e.Transform.LocalScale = scale;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(colour, name) { Smoothness = smooth, Specular = 0.3f };
        return r;
    }

}

/// <summary>The playground's keys: C switches between the two camera levels, R builds the room again.</summary>
public sealed class DragPlaygroundControl : Component
{
    public LevelCameraRigs? Rigs;
    public List<PlaygroundCameraLevel> Levels = new();

    [NotCopied] private int _level;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.R) && SceneManager.ActiveSceneIndex >= 0)
        {
            SceneManager.LoadScene(SceneManager.ActiveSceneIndex);
            return;
        }
        if (Input.GetKeyDown(Key.C) && Rigs != null && Levels.Count > 0)
        {
            _level = (_level + 1) % Levels.Count;
            Rigs.Setup(Levels[_level]);
        }
    }
}

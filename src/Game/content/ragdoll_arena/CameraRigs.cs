using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.RagdollArena;

namespace Bonkaroo.Game.Content.RagdollArena;

/// <summary>The older rig as built: its holder (placed at a level's camera point, following), the shaker and the camera.</summary>
public sealed record OldCameraRig(Entity HolderBase, FollowCamera Follow, CameraControllerManager Controller, Animator ShakeAnimator, Camera Camera);

/// <summary>
/// The drag arena's two camera rigs, built in code like the rest of the stage.
///
/// Older rig: "Camera Holder Base" (placed at the level's camera point, with its <see cref="FollowCamera"/>) →
/// "Camera Base" (the <see cref="CameraControllerManager"/> and the shake animator; the tweened shake moves it) →
/// "Shake" (the clips' kick) → "Main Camera".
///
/// Newer rig: "Camera Handler" (the <see cref="CameraHandler"/>, switched on and off per level) → "Holder" (the
/// shaken transform) → "Main Camera" (outline and depth-normals effects, its <see cref="FollowCamera"/>) → "UI Camera"
/// and "Line Camera", riding on it.
///
/// Both main cameras carry the "MainCamera" tag and only one rig is on at a time, so <c>Camera.Main</c> is always
/// the camera of the rig a level uses.
/// </summary>
public static class CameraRigs
{
    public const string IdleState = "Idle";
    public const string KilledState = "Killed";
    public const string KilledExplodeState = "Killed Explode";

    /// <summary>The animated child of the older rig's camera base.</summary>
    public const string ShakePath = "Shake";

    /// <summary>Layers the two extra cameras of the newer rig draw: the screen's UI and the hand line.</summary>
    public const int UiLayer = 5;
    public const int LineLayer = 9;

    /// <summary>Seconds of the two death clips.</summary>
    public const float KilledLength = 0.45f;
    public const float KilledExplodeLength = 0.8f;

    /// <summary>
    /// The newer rig's death shake. The component's own default of a metre each way is wild at the 6–9 m our
    /// levels frame a ragdoll from; a third of that reads as a hard thump and keeps the ragdoll in view.
    /// </summary>
    public static readonly Vector3 NewRigShakeStrength = new(0.32f, 0.32f, 0.16f);

    /// <summary>Per physics step; a gap of a metre closes to 10 cm in about 0.45 s.</summary>
    public const float FollowSmoothing = 0.1f;

    private static readonly Lazy<AnimatorController> _shakeController = new(BuildShakeController);

    /// <summary>The older rig's shake state machine, shared by every rig.</summary>
    public static AnimatorController ShakeController => _shakeController.Value;

    /// <summary>Both rigs and the component that switches between them; the older rig is on, the newer off, until a level is set up.</summary>
    public static LevelCameraRigs Build(Vector3 position, Quaternion rotation, float fov = 50f)
    {
        var old = BuildOld(position, rotation, fov);
        var handler = BuildNew(position, rotation, fov);
        handler.Entity.SetActive(false);
        var e = new Entity("Camera Rigs");
        var rigs = e.AddComponent<LevelCameraRigs>();
        rigs.cameraHandler = handler;
        rigs.CameraHolderBase = old.HolderBase;
        rigs.CameraHolderBaseFollow = old.Follow;
        rigs.CameraHolderBaseCamera = old.Camera;
        return rigs;
    }

    public static OldCameraRig BuildOld(Vector3 position, Quaternion rotation, float fov = 50f)
    {
        var holderBase = new Entity("Camera Holder Base");
        holderBase.Transform.Position = position;
        holderBase.Transform.Rotation = rotation;
        var follow = holderBase.AddComponent<FollowCamera>();
        follow.smoothspeed = FollowSmoothing;
        follow.Enabled = false;

        var cameraBase = Child("Camera Base", holderBase.Transform);
        var shake = Child(ShakePath, cameraBase.Transform);
        var camEntity = Child("Main Camera", shake.Transform);
        camEntity.Tag = Camera.MainCameraTag;
        var cam = MainCamera(camEntity, fov);

        var animator = cameraBase.AddComponent<Animator>();
        animator.Controller = ShakeController;
        var controller = cameraBase.AddComponent<CameraControllerManager>();
        controller.CameraShakeAnimator = animator;
        controller.cameraBase = cameraBase.Transform;
        return new OldCameraRig(holderBase, follow, controller, animator, cam);
    }

    public static CameraHandler BuildNew(Vector3 position, Quaternion rotation, float fov = 50f)
    {
        var root = new Entity("Camera Handler");
        var holder = Child("Holder", root.Transform);
        var camEntity = Child("Main Camera", holder.Transform);
        camEntity.Tag = Camera.MainCameraTag;
        camEntity.Transform.Position = position;
        camEntity.Transform.Rotation = rotation;
        var cam = MainCamera(camEntity, fov);
        var outline = camEntity.AddComponent<CameraOutlineEffect>();
        outline.Enabled = false;
        var depth = camEntity.AddComponent<CameraDepthNormalsEffect>();
        depth.Enabled = false;
        var follow = camEntity.AddComponent<FollowCamera>();
        follow.smoothspeed = FollowSmoothing;
        follow.Enabled = false;

        var ui = OverlayCamera("UI Camera", camEntity.Transform, fov, UiLayer, 1f);
        var line = OverlayCamera("Line Camera", camEntity.Transform, fov, LineLayer, 2f);

        var handler = root.AddComponent<CameraHandler>();
        handler.holder = holder.Transform;
        handler.mainCamera = cam;
        handler.uiCamera = ui;
        handler.lineRendererCamera = line;
        handler.followScript = follow;
        handler.outlineEffect = outline;
        handler.normalsReplacementShader = depth;
        handler.shakeStrength = NewRigShakeStrength;
        return handler;
    }

    private static Entity Child(string name, Transform parent)
    {
        var e = new Entity(name);
        e.Transform.SetParent(parent, false);
        return e;
    }

    private static Camera MainCamera(Entity e, float fov)
    {
        var cam = e.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 200f;
        cam.ClearFlags = CameraClearFlags.Sky;
        // Only the scene: the screen's UI and the hand line have cameras of their own.
        cam.CullingMask = ~((1 << UiLayer) | (1 << LineLayer));
        return cam;
    }

    private static Camera OverlayCamera(string name, Transform parent, float fov, int layer, float depth)
    {
        var cam = Child(name, parent).AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 200f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.ClearColor = Color.Clear;
        cam.CullingMask = 1 << layer;
        cam.Depth = depth;
        return cam;
    }

    // ---------------------------------------------------------------- the older rig's shake clips

    private static AnimatorController BuildShakeController()
    {
        var c = new AnimatorController("Camera Shake");
        c.AddTrigger(StringsScript.OnRagDollKilled);
        c.AddTrigger(StringsScript.OnRagDollKilledExplode);
        var idle = c.AddState(IdleState, IdleClip());
        var killed = c.AddState(KilledState, KilledClip());
        var explode = c.AddState(KilledExplodeState, KilledExplodeClip());
        c.DefaultState = idle;
        // A death during a shake starts the shake again; an explosion beats a plain kill.
        c.AddAnyStateTransition(explode).When(StringsScript.OnRagDollKilledExplode).AllowSelf().Fade(0f);
        c.AddAnyStateTransition(killed).When(StringsScript.OnRagDollKilled).AllowSelf().Fade(0f);
        killed.AddTransition(idle).AtExitTime(1f).Fade(0.05f);
        explode.AddTransition(idle).AtExitTime(1f).Fade(0.05f);
        return c;
    }

    private static AnimationClip IdleClip() =>
        new AnimationClip("Camera Still", 1f, loop: true)
            .AddPositionKey(ShakePath, 0f, Vector3.Zero)
            .AddEulerKey(ShakePath, 0f, Vector3.Zero);

    /// <summary>A plain kill: a sharp knock down and to the side, two smaller rebounds, still by 0.45 s.</summary>
    private static AnimationClip KilledClip()
    {
        var clip = new AnimationClip("Camera Killed", KilledLength);
        (float t, Vector3 p, Vector3 e)[] keys =
        {
            (0f, Vector3.Zero, Vector3.Zero),
            (0.04f, new(0.09f, -0.12f, 0.03f), new(-1.2f, 0.4f, 1.5f)),
            (0.11f, new(-0.07f, 0.07f, -0.02f), new(0.8f, -0.3f, -1.1f)),
            (0.19f, new(0.045f, -0.04f, 0.01f), new(-0.4f, 0.2f, 0.6f)),
            (0.28f, new(-0.02f, 0.02f, 0f), new(0.2f, 0f, -0.25f)),
            (KilledLength, Vector3.Zero, Vector3.Zero),
        };
        foreach (var k in keys) clip.AddPositionKey(ShakePath, k.t, k.p).AddEulerKey(ShakePath, k.t, k.e);
        return clip;
    }

    /// <summary>An explosion: a big shove back and up with a roll, then a rattle that dies out over 0.8 s.</summary>
    private static AnimationClip KilledExplodeClip()
    {
        var clip = new AnimationClip("Camera Killed Explode", KilledExplodeLength);
        (float t, Vector3 p, Vector3 e)[] keys =
        {
            (0f, Vector3.Zero, Vector3.Zero),
            (0.05f, new(-0.18f, 0.26f, -0.3f), new(-3f, 1f, 4f)),
            (0.13f, new(0.22f, -0.16f, 0.12f), new(2.2f, -1.2f, -3.2f)),
            (0.22f, new(-0.15f, 0.12f, -0.06f), new(-1.5f, 0.8f, 2.2f)),
            (0.33f, new(0.1f, -0.08f, 0.03f), new(1f, -0.5f, -1.4f)),
            (0.46f, new(-0.055f, 0.045f, 0f), new(-0.5f, 0.2f, 0.7f)),
            (0.6f, new(0.025f, -0.02f, 0f), new(0.2f, 0f, -0.3f)),
            (KilledExplodeLength, Vector3.Zero, Vector3.Zero),
        };
        foreach (var k in keys) clip.AddPositionKey(ShakePath, k.t, k.p).AddEulerKey(ShakePath, k.t, k.e);
        return clip;
    }
}

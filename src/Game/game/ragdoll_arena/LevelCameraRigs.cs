using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Rendering;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// A drag level's camera wishes, as its level data answers them: which rig, where the camera stands, how wide it
/// sees, what it follows and which effects it wants. The names are the level data's own getters, so the level's
/// data component serves as it is.
/// </summary>
public interface ILevelCameraData
{
    /// <summary>True: the newer rig (<see cref="CameraHandler"/>); false: the older camera holder.</summary>
    bool IsLevelUpdated();
    float GetCameraFOV();
    Transform? GetLevelCameraPoint();
    /// <summary>The point the camera follows, or null for a still camera.</summary>
    Transform? GetPlayerFollowPoint();
    Vector3 GetCameraFollowOffset();
    bool HasOutline();
    bool RequireDepthComponent();
}

/// <summary>
/// The drag arena's two camera rigs and the one a level uses: sets the level's rig up (the other switched off,
/// the main camera and the drag input re-pointed with it), starts its following, and answers a death's shake.
/// The level loop hands it the level's data at start; a dying ragdoll asks it for the shake. The newest one made
/// is <see cref="instance"/>.
/// </summary>
public sealed class LevelCameraRigs : Component
{
    private static readonly WorldLocal<LevelCameraRigs?> Instance_ = new(static () => null);

    public static LevelCameraRigs? instance => Instance_.Value is { IsDestroyed: false } m ? m : null;

    /// <summary>The newer rig.</summary>
    public CameraHandler? cameraHandler;

    /// <summary>The level set up last uses the newer rig.</summary>
    public bool usingNewCamera;

    /// <summary>The older rig's holder, its follower and its camera.</summary>
    public Entity? CameraHolderBase;
    public FollowCamera? CameraHolderBaseFollow;
    public Camera? CameraHolderBaseCamera;

    protected override void Awake() => Instance_.Value = this;

    protected override void OnDestroy()
    {
        if (Instance_.Value == this) Instance_.Value = null;
    }

    /// <summary>A level's whole camera set-up: its rig, and the following when it names a point.</summary>
    public void Setup(ILevelCameraData level)
    {
        HandleCameraSetup(level);
        bool follow = level.GetPlayerFollowPoint() != null;
        if (follow) SetCameraToFollow(level);
        if (Trace.Enabled)
            Trace.Write("camera_rig", ("rig", usingNewCamera ? "new" : "old"), ("fov", level.GetCameraFOV()), ("follow", follow),
                ("outline", level.HasOutline()), ("depth", level.RequireDepthComponent()));
    }

    /// <summary>
    /// The level's rig on at its camera point, the other off. Both rigs stop following here: only a level that
    /// names a follow point starts it again (<see cref="SetCameraToFollow"/>).
    /// </summary>
    public void HandleCameraSetup(ILevelCameraData level)
    {
        cameraHandler?.SetCompoments(level.HasOutline(), level.RequireDepthComponent());
        usingNewCamera = level.IsLevelUpdated();
        StopOldFollow();
        var point = level.GetLevelCameraPoint();
        if (usingNewCamera)
        {
            cameraHandler?.DisableFollowBehaviour();
            cameraHandler?.Initialize(level.GetCameraFOV(), point);
            CameraHolderBase?.SetActive(false);
            return;
        }
        cameraHandler?.Disable();
        if (CameraHolderBase == null) return;
        CameraHolderBase.SetActive(true);
        if (point != null)
        {
            CameraHolderBase.Transform.Position = point.Position;
            CameraHolderBase.Transform.Rotation = point.Rotation;
        }
        // The drag input looks through whichever rig is on; the newer rig tells it itself.
        var cam = CameraHolderBaseCamera ?? CameraHolderBase.GetComponentInChildren<Camera>();
        if (cam != null) CameraHandler.TouchInput?.SetCamera(cam);
    }

    /// <summary>The level's rig follows its follow point with its offset.</summary>
    public void SetCameraToFollow(ILevelCameraData level)
    {
        var target = level.GetPlayerFollowPoint();
        var offset = level.GetCameraFollowOffset();
        if (usingNewCamera)
        {
            cameraHandler?.EnableFollowBehaviour(target, offset);
            return;
        }
        if (CameraHolderBaseFollow == null) return;
        CameraHolderBaseFollow.player = target;
        CameraHolderBaseFollow.offset = offset;
        CameraHolderBaseFollow.Enabled = true;
    }

    /// <summary>With the newer rig, its death shake (which vibrates too) and true; else false and the caller shakes the older rig.</summary>
    public bool ShakeCamera()
    {
        if (!usingNewCamera || cameraHandler == null) return false;
        cameraHandler.ShakeCamera();
        return true;
    }

    /// <summary>
    /// A death's camera shake: the newer rig's own one-second shake whatever the ragdoll asks; with the older rig
    /// the ragdoll's own shake (<paramref name="useCustomShake"/>: its strength and length) or the canned clip of a
    /// plain or exploding death. The ragdoll's own kill vibration is not part of it.
    /// </summary>
    public void ShakeCameraOnDeath(bool explosion, bool useCustomShake, float cameraShakeStrength, float cameraShakeDuration)
    {
        string kind;
        if (ShakeCamera()) kind = "handler";
        else
        {
            var old = CameraControllerManager.instance;
            if (old == null) return;
            if (useCustomShake) old.Shake(cameraShakeStrength, cameraShakeDuration);
            else old.ShakeCamera_OnRagDollKilled(explosion);
            kind = useCustomShake ? "custom" : explosion ? "clip_explode" : "clip";
        }
        if (Trace.Enabled) Trace.Write("camera_shake", ("kind", kind));
    }

    private void StopOldFollow()
    {
        if (CameraHolderBaseFollow == null) return;
        CameraHolderBaseFollow.Enabled = false;
        CameraHolderBaseFollow.player = null;
    }
}

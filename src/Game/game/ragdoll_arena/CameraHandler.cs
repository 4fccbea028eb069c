using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.Tweening;
using Bonkaroo.Game.Audio;
using Bonkaroo.Platform;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>What takes touches through a camera (the drag input): told the camera a level's rig looks through.</summary>
public interface ITouchCameraUser
{
    void SetCamera(Camera camera);
}

/// <summary>
/// The drag arena's newer camera rig: the main camera with its outline and depth-normals effects, a camera for
/// the screen's UI and one for the hand line (both riding on the main camera), its own <see cref="FollowCamera"/>,
/// and a shaken <see cref="holder"/> above the cameras. A level that asks for this rig has it initialised; the
/// others switch it off (<see cref="Disable"/>).
/// </summary>
public sealed class CameraHandler : Component
{
    /// <summary>Shake of a death: one second, ten direction changes a second, fading out.</summary>
    public const float ShakeDuration = 1f;
    public const float ShakeVibrato = 10f;
    public const float ShakeRandomness = 90f;

    private static readonly WorldLocal<ITouchCameraUser?> TouchInput_ = new(static () => null);

    /// <summary>
    /// The drag input of this world, when there is one: it publishes itself here when created and is told the
    /// main camera whenever this rig is initialised. A destroyed one counts as none.
    /// </summary>
    public static ITouchCameraUser? TouchInput
    {
        get => TouchInput_.Value is Component { IsDestroyed: true } ? null : TouchInput_.Value;
        set => TouchInput_.Value = value;
    }

    /// <summary>Shaken on a death.</summary>
    public Transform? holder;
    public Camera? mainCamera;
    public Camera? uiCamera;
    public Camera? lineRendererCamera;
    public FollowCamera? followScript;

    /// <summary>Largest offset of the death shake on each axis, metres.</summary>
    public Vector3 shakeStrength = new(1f, 1f, 1f);

    public CameraOutlineEffect? outlineEffect;
    public CameraDepthNormalsEffect? normalsReplacementShader;

    /// <summary>Set it (in a debugger or a dev scene) for one shake on the next frame.</summary>
    public bool testShake;

    [NotCopied] private Tween _shake;

    /// <summary>The death shake still running.</summary>
    public bool IsShaking => _shake.IsActive;

    /// <summary>A level's camera effects: the outline on or off, the depth-normals shading (and the depth texture it reads) on or off.</summary>
    public void SetCompoments(bool enableOutline, bool depth)
    {
        if (outlineEffect != null) outlineEffect.Enabled = enableOutline;
        if (normalsReplacementShader != null) normalsReplacementShader.Enabled = depth;
        if (depth && mainCamera != null) mainCamera.DepthTextureMode |= DepthTextureMode.DepthNormals;
    }

    /// <summary>Switches the rig on for a level: every camera's vertical field of view, the main camera at the level's camera point.</summary>
    public void Initialize(float fov, Transform? cameraPoint)
    {
        if (mainCamera != null) mainCamera.FieldOfView = fov;
        if (uiCamera != null) uiCamera.FieldOfView = fov;
        if (lineRendererCamera != null) lineRendererCamera.FieldOfView = fov;
        Entity.SetActive(true);
        if (mainCamera != null && cameraPoint != null)
        {
            mainCamera.Transform.Position = cameraPoint.Position;
            mainCamera.Transform.Rotation = cameraPoint.Rotation;
        }
        if (mainCamera != null) TouchInput?.SetCamera(mainCamera);
    }

    public void Disable()
    {
        DisableFollowBehaviour();
        Entity.SetActive(false);
    }

    public void EnableFollowBehaviour(Transform? target, Vector3 offset)
    {
        if (followScript == null) return;
        followScript.offset = offset;
        followScript.player = target;
        followScript.Enabled = true;
    }

    public void DisableFollowBehaviour()
    {
        if (followScript == null) return;
        followScript.Enabled = false;
        followScript.player = null;
    }

    /// <summary>
    /// The death shake of <see cref="holder"/>, then the heavy-impact haptic. A shake still running is finished
    /// first (the holder back at rest), so deaths close together never walk the camera off its place.
    /// </summary>
    public void ShakeCamera()
    {
        if (holder != null && !holder.Entity.IsDestroyed)
        {
            _shake.Complete();
            _shake = Tweens.ShakePosition(holder, ShakeDuration, shakeStrength, ShakeVibrato, ShakeRandomness, fadeOut: true);
        }
        VibrateOnRagDollKilled();
    }

    /// <summary>The kill haptic, through the vibration manager when there is one; it keeps no state, so the device serves without one.</summary>
    internal static void VibrateOnRagDollKilled()
    {
        if (VibrationManager.instance is { } vibration) vibration.VibrateOnRagDollKilled();
        else HapticsDevice.Shared.HeavyImpact();
    }

    protected override void Update()
    {
        if (!testShake) return;
        testShake = false;
        ShakeCamera();
    }
}

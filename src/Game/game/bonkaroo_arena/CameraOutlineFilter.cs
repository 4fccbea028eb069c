/*
 * Start copies the settings to the Camera on its own entity and does nothing where there is none;
 * fields changed after that do not reach the camera.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>Screen-effect settings a level lists; copied onto the player's camera, it applies them there.</summary>
public sealed class CameraOutlineFilter : Component
{
    public bool OutlineEffect = true;
    public Color OutlineColor = Color.FromHex("#1B1B2F");
    public float OutlineWidth = 3f;
    public bool DepthNormalsEffect;

    protected override void Start()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        cam.OutlineEffect = OutlineEffect;
        cam.OutlineColor = OutlineColor;
        cam.OutlineWidth = OutlineWidth;
        cam.DepthNormalsEffect = DepthNormalsEffect;
        // Or-ed in, so depth modes the camera already has stay on; a false setting clears no flag.
        if (DepthNormalsEffect) cam.DepthTextureMode |= DepthTextureMode.DepthNormals;
    }
}

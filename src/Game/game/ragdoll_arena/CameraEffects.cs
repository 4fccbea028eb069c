using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>The dark cartoon outline of the camera on its entity, on exactly while this component is enabled.</summary>
public sealed class CameraOutlineEffect : Component
{
    public Color OutlineColor = Color.FromHex("#1B1B2F");
    public float OutlineWidth = 3f;

    protected override void OnEnable()
    {
        if (GetComponent<Camera>() is not { } cam) return;
        cam.OutlineColor = OutlineColor;
        cam.OutlineWidth = OutlineWidth;
        cam.OutlineEffect = true;
    }

    protected override void OnDisable()
    {
        if (GetComponent<Camera>() is { } cam) cam.OutlineEffect = false;
    }
}

/// <summary>
/// Depth-and-normals shading of the camera on its entity (soft darkening at creases), on exactly while this
/// component is enabled. The camera's depth texture is the rig's business (<see cref="CameraHandler.SetCompoments"/>).
/// </summary>
public sealed class CameraDepthNormalsEffect : Component
{
    protected override void OnEnable()
    {
        if (GetComponent<Camera>() is { } cam) cam.DepthNormalsEffect = true;
    }

    protected override void OnDisable()
    {
        if (GetComponent<Camera>() is { } cam) cam.DepthNormalsEffect = false;
    }
}

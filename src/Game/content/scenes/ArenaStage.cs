/*
 * Turns a few sizes and colours into stage objects, one method per piece, with no state of its
 * own. The camera, sun, ground and blocks are new entities handed back to the caller, while the
 * sky is written into the shared RenderSettings.Current, so a later call replaces it.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;

namespace Bonkaroo.Game.Content.Scenes;

/// <summary>The stage every arena stands on: a camera, a sun, a sky and the ground.</summary>
public static class ArenaStage
{
    public static Camera BuildCamera(Vector3 position, Vector3 lookAt, float fieldOfView = 60f)
    {
        var e = new Entity("Main Camera") { Tag = Camera.MainCameraTag };
        e.Transform.Position = position;
        // The position has to be set first, because the viewing direction is worked out from it.
        e.Transform.LookAt(lookAt);
        var cam = e.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        cam.ClearFlags = CameraClearFlags.Sky;
        return cam;
    }

    public static Light BuildSun(Vector3 eulerDegrees, Color color, float intensity = 0.85f)
    {
        var e = new Entity("Directional Light");
        e.Transform.Rotation = VectorMath.Euler(eulerDegrees);
        var light = e.AddComponent<Light>();
        light.Color = color;
        light.Intensity = intensity;
        return light;
    }

    public static void SetSky(Color top, Color horizon, Color bottom)
    {
        var s = RenderSettings.Current;
        s.SkyTop = top;
        s.SkyHorizon = horizon;
        s.SkyBottom = bottom;
    }

    public static Entity BuildGround(Vector3 size, Color color, string tag = "Ground")
    {
        var e = new Entity("Ground") { Tag = tag };
        // Lowers the centre by half the height so that the top face lies at y 0: a height of 1
        // puts the centre at -0.5.
        e.Transform.Position = new Vector3(0, -size.Y / 2f, 0);
        e.Transform.LocalScale = size;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.SharedMaterial = new Material(color, "Ground") { Smoothness = 0.1f };
        return e;
    }

    public static Entity BuildBlock(string name, Vector3 position, Vector3 size, Color color, Transform? parent = null)
    {
        var e = new Entity(name);
        if (parent != null) e.Transform.SetParent(parent, false);
        // Set after parenting, so joining the parent cannot shift it. The size below is local and
        // is multiplied by any scale the parent has.
        e.Transform.Position = position;
        e.Transform.LocalScale = size;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.SharedMaterial = new Material(color, name);
        return e;
    }
}

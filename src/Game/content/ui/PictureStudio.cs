using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;

namespace Bonkaroo.Game.Content.Ui;

/// <summary>
/// What the menu's and the skin screen's pictures share: a world of their own, lit, built with it current only while building (so
/// no entity of it lands in the game's world, and it never runs a frame, whatever thread or frame asked for it), and for each picture a
/// camera drawing into its texture with the game's outline, on a round backdrop of its colour.
/// </summary>
internal static class PictureStudio
{
    public const float FieldOfView = 30f;

    /// <summary>
    /// A new world with a sun and bright ambient light, filled by <paramref name="build"/> while callbacks wait, then
    /// <paramref name="after"/> (still in that world, callbacks delivered), and drawn from its posed transforms (its
    /// ragdolls' bodies are never stepped).
    /// </summary>
    public static (World World, T Result) Build<T>(int seed, Vector3 sunEuler, float shadowStrength, Func<T> build, Action<T>? after = null)
    {
        // The constructor makes the new world current in the caller's flow: build it on a pool thread so that never
        // reaches the caller, and run the building with it current on whatever thread runs it (a waited-on task can
        // run inline, on a thread that is in the middle of the game's frame).
        var world = Task.Run(() => new World(seed)).GetAwaiter().GetResult();
        var result = world.RunAsCurrent(() =>
        {
            T made;
            using (world.DeferCallbacks())
            {
                var sunEntity = new Entity("Picture Sun");
                sunEntity.Transform.Rotation = VectorMath.Euler(sunEuler);
                var sun = sunEntity.AddComponent<Light>();
                sun.Intensity = 1.15f;
                sun.ShadowStrength = shadowStrength;
                var sky = RenderScene.Of(world).Settings;
                sky.AmbientIntensity = Math.Max(sky.AmbientIntensity, 1f);
                made = build();
            }
            after?.Invoke(made);
            RenderScene.Of(world).PoseSource = null;
            return made;
        });
        return (world, result);
    }

    /// <summary>A picture camera: the field of view, the outline thick enough to read in a small picture, a clear background.</summary>
    public static Camera Camera(string name, float nearClip)
    {
        var cam = new Entity(name).AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.OutlineEffect = true;
        // 3 px at 960 is 0.8 px in a 256 picture: too thin at 120 px on screen. This is about 2.5 px in the picture.
        cam.OutlineWidth = 9f;
        cam.ClearColor = new Color(cam.OutlineColor.R, cam.OutlineColor.G, cam.OutlineColor.B, 0f); // edges fade to the outline's colour
        cam.NearClipPlane = nearClip;
        return cam;
    }

    private static readonly Lazy<Mesh> _disc = new(() => Mesh.CreateCylinder(0.5f, 1f, 64));

    /// <summary>A round backdrop facing the camera behind everything: a rim, its colour, a lighter middle.</summary>
    public static void Backdrop(Camera cam, float depth, Color color)
    {
        float radius = depth * MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f) * 0.97f;
        var t = cam.Transform;
        Disc("Backdrop Rim", t.Position + t.Forward * depth, t.Rotation, radius, Color.Lerp(color, Color.FromHex("#24345C"), 0.18f));
        Disc("Backdrop", t.Position + t.Forward * (depth * 0.999f), t.Rotation, radius * 0.9f, color);
        Disc("Backdrop Glow", t.Position + t.Forward * (depth * 0.998f), t.Rotation, radius * 0.62f, Color.Lerp(color, Color.White, 0.35f));
    }

    private static void Disc(string name, Vector3 position, Quaternion facing, float radius, Color color)
    {
        var e = new Entity(name);
        e.Transform.Position = position;
        // The cylinder's axis is Y: turn it onto the view direction, flattened to a coin.
        e.Transform.Rotation = Quaternion.Concatenate(VectorMath.Euler(90f, 0f, 0f), facing);
        e.Transform.LocalScale = new Vector3(radius * 2f, 0.0005f, radius * 2f);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = _disc.Value;
        r.SharedMaterial = new Material(color, name) { Unlit = true };
        r.ShadowCasting = false;
    }
}

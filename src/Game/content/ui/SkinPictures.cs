using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Characters;

namespace Bonkaroo.Game.Content.Ui;

/// <summary>
/// One 256×256 <see cref="RenderTexture"/> per drag-arena skin (<see cref="SkinOutfits.All"/>, by skin index): a ragdoll
/// wearing the skin, waving, from the front a little to the side, on a round backdrop, outlined like the game. The
/// skin screen shows them on its buttons and as its big preview.
///
/// Like <see cref="WeaponIcons"/>, the little scenes live in a world of their own built once per process on a pool
/// thread and never run; the window draws each camera into its texture once.
/// </summary>
public static class SkinPictures
{
    public const int Size = 256;

    private const float Spacing = 40f;
    private const float FieldOfView = 30f;

    private static readonly string[] Backdrops = ["#FFD66B", "#FFB877", "#9FD8FF", "#A8F0D8", "#C9B2FF", "#FF9FD0", "#FFCF8F", "#B7E38B"];

    private sealed record Stage(World World, RenderTexture[] Textures);

    private static readonly Lazy<Stage> _stage = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The picture of skin <paramref name="skin"/>; the same instance every call.</summary>
    public static RenderTexture For(int skin)
    {
        if ((uint)skin >= (uint)SkinOutfits.All.Length) throw new ArgumentOutOfRangeException(nameof(skin));
        return _stage.Value.Textures[skin];
    }

    private static Stage Build() => Task.Run(() =>
    {
        var world = new World(0x5C1);
        int n = SkinOutfits.All.Length;
        var textures = new RenderTexture[n];
        var holders = new Game.RagdollArena.CharacterDataHolder[n];
        using (world.DeferCallbacks())
        {
            var sunEntity = new Entity("Skin Picture Sun");
            sunEntity.Transform.Rotation = VectorMath.Euler(new Vector3(40f, -30f, 0f));
            var sun = sunEntity.AddComponent<Light>();
            sun.Intensity = 1.15f;
            sun.ShadowStrength = 0.3f;
            var sky = RenderScene.Of(world).Settings;
            sky.AmbientIntensity = Math.Max(sky.AmbientIntensity, 1f);
            for (int i = 0; i < n; i++) (textures[i], holders[i]) = BuildPicture(i);
        }
        for (int i = 0; i < n; i++) SkinOutfits.WearNow(holders[i], i);
        RenderScene.Of(world).PoseSource = null; // draw the posed transforms, not the never-stepped bodies
        return new Stage(world, textures);
    }).GetAwaiter().GetResult();

    private static (RenderTexture, Game.RagdollArena.CharacterDataHolder) BuildPicture(int skin)
    {
        var origin = new Vector3(skin * Spacing, 0f, 0f);
        var doll = RagdollBuilder.Build(RagdollKind.Standing, origin, Quaternion.Identity, null, "Skin Doll " + skin);
        var holder = SkinOutfits.Dress(doll);
        Wave(doll);

        var texture = new RenderTexture(Size, Size, "Skin " + SkinOutfits.All[skin].Name);
        var camEntity = new Entity("Skin Camera " + skin);
        // The whole figure with its hat: 2.25 m tall, centred 1.1 m up; from the front right and a little above.
        var target = origin + new Vector3(0f, 1.1f, 0f);
        var from = Vector3.Normalize(new Vector3(0.4f, 0.16f, 1f));
        float distance = 1.28f / MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        camEntity.Transform.Position = target + from * distance;
        camEntity.Transform.LookAt(target);
        var cam = camEntity.AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.OutlineEffect = true;
        cam.OutlineWidth = 9f;
        cam.ClearColor = new Color(cam.OutlineColor.R, cam.OutlineColor.G, cam.OutlineColor.B, 0f);
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = distance + 12f;
        Backdrop(cam, distance + 1.5f, Color.FromHex(Backdrops[skin % Backdrops.Length]));
        cam.TargetTexture = texture;
        return (texture, holder);
    }

    /// <summary>The right arm raised in a wave, the left a little out from the body.</summary>
    private static void Wave(Ragdoll r)
    {
        Arm(r, RagdollPart.UpperArmRight, RagdollPart.LowerArmRight, new Vector3(0.245f, 1.43f, 0f), VectorMath.Euler(0f, 0f, 125f), VectorMath.Euler(0f, 0f, 165f));
        Arm(r, RagdollPart.UpperArmLeft, RagdollPart.LowerArmLeft, new Vector3(-0.245f, 1.43f, 0f), VectorMath.Euler(0f, 0f, -18f), VectorMath.Euler(0f, 0f, -30f));
    }

    private static void Arm(Ragdoll r, RagdollPart upper, RagdollPart lower, Vector3 shoulder, Quaternion upperRot, Quaternion lowerRot)
    {
        var u = r[upper].Transform;
        u.LocalRotation = upperRot;
        u.LocalPosition = shoulder + Vector3.Transform(new Vector3(0, -0.15f, 0), upperRot);
        var elbow = shoulder + Vector3.Transform(new Vector3(0, -0.30f, 0), upperRot);
        var l = r[lower].Transform;
        l.LocalRotation = lowerRot;
        l.LocalPosition = elbow + Vector3.Transform(new Vector3(0, -0.145f, 0), lowerRot);
    }

    private static readonly Lazy<Mesh> _disc = new(() => Mesh.CreateCylinder(0.5f, 1f, 64));

    private static void Backdrop(Camera cam, float depth, Color color)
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
        e.Transform.Rotation = Quaternion.Concatenate(VectorMath.Euler(90f, 0f, 0f), facing);
        e.Transform.LocalScale = new Vector3(radius * 2f, 0.0005f, radius * 2f);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = _disc.Value;
        r.SharedMaterial = new Material(color, name) { Unlit = true };
        r.ShadowCasting = false;
    }
}

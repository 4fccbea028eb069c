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
    private const float FieldOfView = PictureStudio.FieldOfView;

    private static readonly string[] Backdrops = ["#FFD66B", "#FFB877", "#9FD8FF", "#A8F0D8", "#C9B2FF", "#FF9FD0", "#FFCF8F", "#B7E38B"];

    private sealed record Stage(World World, RenderTexture[] Textures);

    private static readonly Lazy<Stage> _stage = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The picture of skin <paramref name="skin"/>; the same instance every call.</summary>
    public static RenderTexture For(int skin)
    {
        if ((uint)skin >= (uint)SkinOutfits.All.Length) throw new ArgumentOutOfRangeException(nameof(skin));
        return _stage.Value.Textures[skin];
    }

    private static Stage Build()
    {
        int n = SkinOutfits.All.Length;
        var (world, made) = PictureStudio.Build(0x5C1, new Vector3(40f, -30f, 0f), 0.3f, () =>
        {
            var textures = new RenderTexture[n];
            var holders = new Game.RagdollArena.CharacterDataHolder[n];
            for (int i = 0; i < n; i++) (textures[i], holders[i]) = BuildPicture(i);
            return (textures, holders);
        },
        // Worn once the world is whole, as a scene's callbacks would have run by then.
        after: m => { for (int i = 0; i < n; i++) SkinOutfits.WearNow(m.holders[i], i); });
        return new Stage(world, made.textures);
    }

    private static (RenderTexture, Game.RagdollArena.CharacterDataHolder) BuildPicture(int skin)
    {
        var origin = new Vector3(skin * Spacing, 0f, 0f);
        var doll = RagdollBuilder.Build(RagdollKind.Standing, origin, Quaternion.Identity, null, "Skin Doll " + skin);
        var holder = SkinOutfits.Dress(doll);
        Wave(doll);

        var texture = new RenderTexture(Size, Size, "Skin " + SkinOutfits.All[skin].Name);
        // The whole figure with its hat: 2.25 m tall, centred 1.1 m up; from the front right and a little above.
        var target = origin + new Vector3(0f, 1.1f, 0f);
        var from = Vector3.Normalize(new Vector3(0.4f, 0.16f, 1f));
        float distance = 1.28f / MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        var cam = PictureStudio.Camera("Skin Camera " + skin, 0.1f);
        cam.Transform.Position = target + from * distance;
        cam.Transform.LookAt(target);
        cam.FarClipPlane = distance + 12f;
        PictureStudio.Backdrop(cam, distance + 1.5f, Color.FromHex(Backdrops[skin % Backdrops.Length]));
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
}

/*
 * Supplies the colours, materials, primitive shapes and animation clips that level pieces are
 * assembled from. Box, Cylinder and Sphere pick a mesh and a material, then go through Visual,
 * which hangs a render-only child under the given entity; colliders are the caller's job.
 * Materials are cached by colour and box meshes by size and rounding, both under one lock, so
 * equal requests share an object. The clips move a child named "Cap", which the animated entity
 * must have.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;

namespace Bonkaroo.Game.Content.Levels;

/// <summary>Shared looks of the shooting levels: palette, materials and meshes (made once, shared by every copy).</summary>
public static class LevelArt
{
    // Process-wide content: the caches are filled under Gate, and neither the materials nor the meshes are
    // changed after they are made (renderers that recolour take their own material instance).
    private static readonly object Gate = new();
    private static readonly Dictionary<Color, Material> Materials = new();
    private static readonly Dictionary<(Vector3, float), Mesh> RoundedBoxes = new();

    public static readonly Color Grass = Color.FromHex("#7BC96F");
    public static readonly Color Wood = Color.FromHex("#C98B4F");
    public static readonly Color Iron = Color.FromHex("#5C6270");
    public static readonly Color Rope = Color.FromHex("#C9A66B");
    public static readonly Color BarrelRed = Color.FromHex("#E23B3B");
    public static readonly Color HazardYellow = Color.FromHex("#FFD23F");
    public static readonly Color BumperPink = Color.FromHex("#FF5DA2");
    public static readonly Color ButtonRed = Color.FromHex("#FF3B3B");
    public static readonly Color GlassColour = new(0.72f, 0.9f, 1f, 0.32f);
    public static readonly Color Sand = Color.FromHex("#F2C879");
    public static readonly Color Teal = Color.FromHex("#2EC4B6");
    public static readonly Color SkyBlue = Color.FromHex("#4EA8DE");
    public static readonly Color Plum = Color.FromHex("#9B5DE5");
    public static readonly Color Coral = Color.FromHex("#FF7F6B");
    public static readonly Color Leaf = Color.FromHex("#4CAF50");
    public static readonly Color Stone = Color.FromHex("#B8B2A7");

    public static readonly Material GlassMaterial = new(GlassColour, "Glass") { Smoothness = 0.95f, Specular = 0.9f };

    public static readonly Material Glint = new(new Color(1f, 1f, 1f, 0.45f), "Glint") { Unlit = true };

    /// <summary>
    /// Shared by the bumpers' colliders, so a change here alters how they all bounce.
    /// </summary>
    public static readonly PhysicMaterial Bouncy = new() { Friction = 0.2f, Bounciness = 0.9f };

    /// <summary>
    /// Alpha is put back from c, so a translucent colour stays as translucent as it was.
    /// </summary>
    public static Color Darker(Color c) => (c * 0.75f) with { A = c.A };
    /// <summary>
    /// Moves each channel 35% of the way to white, so 0.4 becomes 0.61; alpha is kept.
    /// </summary>
    public static Color Lighter(Color c) => Color.Lerp(c, Color.White, 0.35f) with { A = c.A };

    public static Material Material(Color c)
    {
        lock (Gate)
        {
            if (!Materials.TryGetValue(c, out var m))
                Materials[c] = m = new Material(c, "Level") { Smoothness = 0.25f, Specular = 0.15f };
            return m;
        }
    }

    /// <summary>
    /// Not cached: every call makes a new material, so keep the result if several pieces should
    /// share it.
    /// </summary>
    public static Material Glow(Color c) => new(c, "Glow") { Emission = c, Unlit = true };

    private static Mesh RoundedBox(Vector3 size, float round)
    {
        lock (Gate)
        {
            // The key holds the requested rounding, not the clamped one, so two requests that
            // clamp to the same radius still get separate meshes.
            var key = (size, round);
            if (!RoundedBoxes.TryGetValue(key, out var m))
            {
                // Caps the radius at 45% of the shortest side so that opposite roundings can't
                // meet: a board 0.06 thick asked for 0.06 gets 0.027. A radius of 0.005 or less
                // falls back to a plain box.
                float r = MathF.Min(round, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.45f);
                RoundedBoxes[key] = m = r > 0.005f ? Mesh.CreateRoundedBox(size, r, 2) : Mesh.CreateBox(size);
            }
            return m;
        }
    }

    private static Entity Visual(Entity parent, string name, Mesh mesh, Material material, Vector3 offset, Vector3 scale)
    {
        // The layer is copied once, here, so set the parent's layer before adding shapes.
        var v = new Entity(name) { Layer = parent.Layer };
        v.Transform.SetParent(parent.Transform, false);
        v.Transform.LocalPosition = offset;
        v.Transform.LocalScale = scale;
        var r = v.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return v;
    }

    /// <summary>
    /// The size is built into the mesh and the scale stays at one, so the rounding isn't stretched.
    /// A given material wins and colour is then ignored.
    /// </summary>
    public static Entity Box(Entity parent, Vector3 size, Color colour, float round = 0.05f, Material? material = null, Vector3 offset = default) =>
        Visual(parent, "Box", RoundedBox(size, round), material ?? Material(colour), offset, Vector3.One);

    public static Entity Cylinder(Entity parent, float diameter, float height, Color colour, Vector3 offset = default) =>
        Cylinder(parent, diameter, height, Material(colour), offset);

    /// <summary>
    /// The shared mesh is two units tall and one across, hence the halved height: 0.76 by 1.1
    /// scales to (0.76, 0.55, 0.76).
    /// </summary>
    public static Entity Cylinder(Entity parent, float diameter, float height, Material material, Vector3 offset = default) =>
        Visual(parent, "Cylinder", Mesh.Cylinder, material, offset, new Vector3(diameter, height / 2f, diameter));

    public static Entity Sphere(Entity parent, float diameter, Color colour, Vector3 offset = default, Material? material = null) =>
        Visual(parent, "Sphere", Mesh.Sphere, material ?? Material(colour), offset, new Vector3(diameter));

    // Process-wide: built once, only read by the clip players (each keeps its own playback state).
    private static readonly Lazy<AnimationClip> _bumperPulse = new(() => new AnimationClip("Bumper Pulse", 0.35f)
        .AddScaleKey("Cap", 0f, Vector3.One)
        .AddScaleKey("Cap", 0.08f, new Vector3(1.25f, 0.85f, 1.25f))
        .AddScaleKey("Cap", 0.2f, new Vector3(0.92f, 1.08f, 0.92f))
        .AddScaleKey("Cap", 0.35f, Vector3.One));

    /// <summary>
    /// The first key matches the height at which LevelBuilder.Button places the cap, 0.14; change
    /// both together or the cap jumps when pressed.
    /// </summary>
    private static readonly Lazy<AnimationClip> _buttonPress = new(() => new AnimationClip("Button Press", 0.15f)
        .AddPositionKey("Cap", 0f, new Vector3(0, 0.14f, 0))
        .AddPositionKey("Cap", 0.15f, new Vector3(0, 0.05f, 0)));

    /// <summary>The bumper's cap swells and settles.</summary>
    public static AnimationClip BumperPulse => _bumperPulse.Value;

    /// <summary>The button's cap goes down and stays down.</summary>
    public static AnimationClip ButtonPress => _buttonPress.Value;
}

/*
 * Dresses a ragdoll in eight skins at once, of which one is to be switched on. For each entry of
 * All, Dress makes an entity with a SkinColours component and two groups of ornaments, on the head
 * and on the chest, and registers them switched off with a CharacterDataHolder. Switching a skin
 * on lets its SkinColours overwrite the ragdoll's colours and, for some skins, hide its hair;
 * switching it off shows that hair again, so the old skin has to go off before the new one comes
 * on. The ornaments share cached materials.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.RagdollArena;

namespace Bonkaroo.Game.Content.Characters;

/// <summary>What a drag-arena skin puts on the head besides (or instead of) the ragdoll's own hair.</summary>
public enum OutfitHeadwear { None, CowboyHat, ChefHat, Bandana, Mohawk, Crown, NinjaHood, ClownWig }

/// <summary>One skin of the drag arena's ragdolls: its name, its clothing colours and what it wears on the head and body.</summary>
/// <summary>
/// One skin: its colours (or, with <paramref name="KeepsOwnColours"/>, each character's own clothes, which
/// <paramref name="Colours"/> stands for only in its picture), its headwear, whether the character keeps its hair,
/// and extra pieces on the head and chest.
/// </summary>
public sealed record SkinOutfit(string Name, CharacterSkin Colours, OutfitHeadwear Headwear, bool BaseHair, Action<Transform, Transform>? Extras = null,
    bool KeepsOwnColours = false);

/// <summary>
/// The drag arena's skins and the dressing of a ragdoll in all of them at once: each skin is a group of entities (one
/// that recolours the body when it is switched on, and the skin's hats and accessories on the head and chest) that
/// a <see cref="CharacterDataHolder"/> switches on and off.
/// </summary>
public static class SkinOutfits
{
    /// <summary>The skins by skin index; 0 is the one every install starts in.</summary>
    public static readonly SkinOutfit[] All =
    [
        // Everyone in their own clothes, as the levels dress them: the crowd stays varied until a skin is chosen.
        new("Classic", CharacterSkin.Default, OutfitHeadwear.None, true, KeepsOwnColours: true),
        new("Cowboy", new CharacterSkin { Shirt = Color.FromHex("#C9783A"), Trousers = Color.FromHex("#3B5B8C"), SkinTone = Color.FromHex("#E8B48A"), Shoes = Color.FromHex("#5A3418"), Hair = Color.FromHex("#6B4423") },
            OutfitHeadwear.CowboyHat, true, (head, chest) => Neckerchief(chest, Color.FromHex("#D62828"))),
        new("Chef", new CharacterSkin { Shirt = Color.FromHex("#F4F4F0"), Trousers = Color.FromHex("#2B2B30"), SkinTone = Color.FromHex("#F2C29B"), Shoes = Color.FromHex("#1E1E1E"), Hair = Color.FromHex("#3A2616") },
            OutfitHeadwear.ChefHat, true, (head, chest) => { Neckerchief(chest, Color.FromHex("#E63946")); Buttons(chest, Color.FromHex("#2B2B30")); Moustache(head, Color.FromHex("#3A2616")); }),
        new("Pirate", new CharacterSkin { Shirt = Color.FromHex("#F1E3C6"), Trousers = Color.FromHex("#1F1F28"), SkinTone = Color.FromHex("#C68A5E"), Shoes = Color.FromHex("#3A2A22"), Hair = Color.FromHex("#1B1B1B") },
            OutfitHeadwear.Bandana, true, (head, chest) => { EyePatch(head); Beard(head, Color.FromHex("#1B1B1B")); Sash(chest, Color.FromHex("#C1121F")); }),
        new("Punk", new CharacterSkin { Shirt = Color.FromHex("#24242C"), Trousers = Color.FromHex("#7B2CBF"), SkinTone = Color.FromHex("#FFD9BD"), Shoes = Color.FromHex("#E0E0E0"), Hair = Color.FromHex("#39FF6A") },
            OutfitHeadwear.Mohawk, false, (head, chest) => { Shades(head); Studs(chest); }),
        new("King", new CharacterSkin { Shirt = Color.FromHex("#6A2C91"), Trousers = Color.FromHex("#F2E6C9"), SkinTone = Color.FromHex("#F0C8A0"), Shoes = Color.FromHex("#8B1E1E"), Hair = Color.FromHex("#EDEDED") },
            OutfitHeadwear.Crown, true, (head, chest) => { Beard(head, Color.FromHex("#F4F4F4")); Cape(chest, Color.FromHex("#C1121F")); }),
        new("Ninja", new CharacterSkin { Shirt = Color.FromHex("#23232B"), Trousers = Color.FromHex("#23232B"), SkinTone = Color.FromHex("#E0AC84"), Shoes = Color.FromHex("#111114"), Hair = Color.FromHex("#111114") },
            OutfitHeadwear.NinjaHood, false, (head, chest) => Belt(chest, Color.FromHex("#E63946"))),
        new("Clown", new CharacterSkin { Shirt = Color.FromHex("#FFD23F"), Trousers = Color.FromHex("#3A86FF"), SkinTone = Color.FromHex("#FFF1E6"), Shoes = Color.FromHex("#E63946"), Hair = Color.FromHex("#FF6B1A") },
            OutfitHeadwear.ClownWig, false, (head, chest) => { ClownNose(head); Buttons(chest, Color.FromHex("#E63946"), 0.05f); Ruff(chest); }),
    ];

    /// <summary>
    /// Gives <paramref name="ragdoll"/> every skin of <see cref="All"/> (all switched off) and a holder that switches
    /// them; the holder dresses the ragdoll in the equipped skin before its first frame.
    /// </summary>
    public static CharacterDataHolder Dress(Ragdoll ragdoll)
    {
        // The ragdoll must be fully built, since its head and chest are fetched here and carry the
        // ornaments as they move. Each call adds another holder and another full set of skins, so
        // one call per ragdoll is enough.
        var root = ragdoll.Entity;
        var head = ragdoll[RagdollPart.Head].Transform;
        var chest = ragdoll[RagdollPart.Chest].Transform;
        var holder = root.AddComponent<CharacterDataHolder>();
        // SkinColours gets its fields only after AddComponent. If its OnEnable ran at that moment,
        // Apply would find no Looks and no hair to work on.
        using (World.Current!.DeferCallbacks())
        {
            for (int i = 0; i < All.Length; i++)
            {
                var outfit = All[i];
                var data = new CharacterSkinData();
                // Sits on the root rather than on a body because it has nothing to draw; switching
                // this entity on or off is what triggers SkinColours.
                var colours = new Entity("Skin " + i + " " + outfit.Name) { Layer = root.Layer };
                colours.Transform.SetParent(root.Transform, false);
                var wear = colours.AddComponent<SkinColours>();
                wear.Looks = root.GetComponent<CharacterLooks>();
                // For "Classic" the clothes the ragdoll wears now are copied, so going back to
                // that skin restores them after others have replaced Looks.Skin. Without a
                // CharacterLooks it falls back to the table's colours.
                wear.Colours = outfit.KeepsOwnColours && wear.Looks != null ? Copy(wear.Looks.Skin) : outfit.Colours;
                // Null means the hair is left alone. It is also null when the head has no child
                // called "Hair", and the skin then works without hiding anything.
                wear.BaseHair = outfit.BaseHair ? null : head.Find("Hair")?.Entity;
                data.SkinData.Add(colours);

                var onHead = Group(head, outfit.Name + " Head");
                var onChest = Group(chest, outfit.Name + " Body");
                // Takes the table's colours, not the copy above, so headwear that matches hair or
                // skin tone follows the outfit.
                Headwear(onHead.Transform, outfit.Headwear, outfit.Colours);
                // Runs once per ragdoll and skin, here and not on switching, so the pieces exist
                // from the start and are only shown or hidden later.
                outfit.Extras?.Invoke(onHead.Transform, onChest.Transform);
                data.SkinData.Add(onHead);
                data.SkinData.Add(onChest);
                // Every skin starts off, whatever its index; choosing one is left to the holder.
                data.SetActive(false);
                // Added in the order of All, so a skin has the same index in both lists.
                holder.CharacterSkinDatas.Add(data);
            }
        }
        return holder;
    }

    /// <summary>
    /// Puts skin <paramref name="index"/> on at once, without waiting for a frame (the skin pictures' world never runs one).
    /// </summary>
    public static void WearNow(CharacterDataHolder holder, int index)
    {
        holder.SwitchSkinData(index);
        // Looks up the skin by the index the holder reports as worn, not by the one asked for, so
        // the colours applied belong to the skin that is really on.
        var data = holder.CharacterSkinDatas[holder.WornSkinIndex];
        // Of a skin's three entities only the first carries SkinColours; the null check passes
        // over the head and chest groups. Applying twice does no harm, as Apply only sets values.
        foreach (var e in data.SkinData) e.GetComponent<SkinColours>()?.Apply();
    }

    /// <summary>
    /// Copies field by field, so a colour added to CharacterSkin must be added here too or
    /// "Classic" would lose it.
    /// </summary>
    private static CharacterSkin Copy(CharacterSkin s) =>
        new() { Shirt = s.Shirt, Trousers = s.Trousers, SkinTone = s.SkinTone, Shoes = s.Shoes, Hair = s.Hair };

    /// <summary>
    /// An empty holder at the parent's origin with no turn or scale, so pieces under it can be
    /// placed in head or chest coordinates and switched together.
    /// </summary>
    private static Entity Group(Transform parent, string name)
    {
        var e = new Entity(name) { Layer = parent.Entity.Layer };
        e.Transform.SetParent(parent, false);
        return e;
    }

    // ---------------------------------------------------------------- pieces (head: radius 0.155, face towards +Z)

    private static readonly object Gate = new();
    /// <summary>
    /// Static fields are set in the order they are written, so All is filled before this and Gate
    /// exist. That works because its extras are lambdas that run later, in Dress; calling Mat
    /// directly in the table would fail on the null Gate.
    /// </summary>
    private static readonly Dictionary<(Color, float), Material> Materials = new();

    /// <summary>
    /// Returns one shared material for each pair of colour and smoothness, across all ragdolls, so
    /// changing a returned material changes every piece that uses it. Specular follows smoothness:
    /// 0.9 gives 0.63.
    /// </summary>
    private static Material Mat(Color c, float smooth = 0.3f)
    {
        lock (Gate)
        {
            if (!Materials.TryGetValue((c, smooth), out var m))
                Materials[(c, smooth)] = m = new Material(c, "Outfit") { Smoothness = smooth, Specular = smooth * 0.7f };
            return m;
        }
    }

    private static readonly Color Gold = Color.FromHex("#FFC93C");

    /// <summary>
    /// Adds a renderer only, with no collider or body, so ornaments ride rigidly on the head or
    /// chest. The mesh is a shared basic shape that the scale stretches along its own axes before
    /// the turn; angles are in degrees.
    /// </summary>
    private static Entity Piece(Transform parent, string name, Mesh mesh, Material m, Vector3 pos, Vector3 scale, Vector3 euler = default)
    {
        var v = new Entity(name) { Layer = parent.Entity.Layer };
        v.Transform.SetParent(parent, false);
        v.Transform.SetLocalPositionAndRotation(pos, VectorMath.Euler(euler));
        v.Transform.LocalScale = scale;
        var r = v.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
        return v;
    }

    /// <summary>
    /// Only the mohawk, the ninja hood and the clown wig use the skin's colours; the other hats
    /// bring fixed ones. None has no case and adds nothing.
    /// </summary>
    private static void Headwear(Transform head, OutfitHeadwear kind, CharacterSkin colours)
    {
        switch (kind)
        {
            case OutfitHeadwear.CowboyHat:
            {
                var felt = Mat(Color.FromHex("#8B5A2B"), 0.2f);
                Piece(head, "Brim", Mesh.Cylinder, felt, new Vector3(0, 0.1f, 0), new Vector3(0.5f, 0.012f, 0.46f), new Vector3(-6f, 0, 0));
                Piece(head, "Crown", Mesh.Sphere, felt, new Vector3(0, 0.16f, -0.01f), new Vector3(0.27f, 0.22f, 0.3f));
                Piece(head, "Band", Mesh.Cylinder, Mat(Color.FromHex("#3A2414")), new Vector3(0, 0.12f, -0.01f), new Vector3(0.26f, 0.02f, 0.29f));
                break;
            }
            case OutfitHeadwear.ChefHat:
            {
                var white = Mat(Color.FromHex("#FFFFFF"), 0.15f);
                Piece(head, "Band", Mesh.Cylinder, white, new Vector3(0, 0.12f, 0), new Vector3(0.3f, 0.05f, 0.3f));
                Piece(head, "Puff", Mesh.Sphere, white, new Vector3(0, 0.28f, 0), new Vector3(0.38f, 0.26f, 0.38f));
                for (int i = 0; i < 5; i++)
                {
                    // Five puffs, 72 degrees apart, starting at the front: puff 1 has x = 0.951 *
                    // 0.11 = 0.105 and z = 0.309 * 0.11 = 0.034. They overlap the big puff in the
                    // middle.
                    float a = i * MathF.Tau / 5f;
                    Piece(head, "Puff " + i, Mesh.Sphere, white, new Vector3(MathF.Sin(a) * 0.11f, 0.31f, MathF.Cos(a) * 0.11f), new Vector3(0.2f));
                }
                break;
            }
            case OutfitHeadwear.Bandana:
            {
                var red = Mat(Color.FromHex("#C1121F"), 0.2f);
                Piece(head, "Bandana", Mesh.Sphere, red, new Vector3(0, 0.05f, -0.01f), new Vector3(0.335f, 0.27f, 0.335f));
                Piece(head, "Knot", Mesh.Sphere, red, new Vector3(0, 0.04f, -0.17f), new Vector3(0.07f));
                Piece(head, "Tail", Mesh.Box, red, new Vector3(0.02f, -0.02f, -0.19f), new Vector3(0.06f, 0.12f, 0.015f), new Vector3(10f, 0, 14f));
                for (int i = 0; i < 4; i++)
                {
                    // Centres the four dots on the face's middle: the angles are -0.825, -0.275,
                    // 0.275 and 0.825 radians, so the outer ones lie at x = 0.11 either side and z
                    // = 0.088.
                    float a = (i - 1.5f) * 0.55f;
                    Piece(head, "Dot " + i, Mesh.Sphere, Mat(Color.White), new Vector3(MathF.Sin(a) * 0.15f, 0.12f, MathF.Cos(a) * 0.13f), new Vector3(0.03f));
                }
                Piece(head, "Earring", Mesh.Sphere, Mat(Gold, 0.8f), new Vector3(0.155f, -0.05f, 0f), new Vector3(0.035f));
                break;
            }
            case OutfitHeadwear.Mohawk:
            {
                var hair = Mat(colours.Hair, 0.35f);
                for (int i = 0; i < 6; i++)
                {
                    // Angles run from -1.05 to 1.05 radians, measured from straight up. Spike 0
                    // lies at the back, with y = 0.085 and z = -0.147, and spike 5 at the front
                    // with z = 0.147. Multiplying by 57.3 turns radians into degrees, and using
                    // the same angle for the tilt makes each spike point away from the head's
                    // centre.
                    float a = (i - 2.5f) * 0.42f; // over the crown from brow to nape
                    Piece(head, "Spike " + i, Mesh.Capsule, hair, new Vector3(0, MathF.Cos(a) * 0.17f, MathF.Sin(a) * 0.17f),
                        new Vector3(0.07f, 0.075f, 0.1f), new Vector3(a * 57.3f, 0, 0));
                }
                break;
            }
            case OutfitHeadwear.Crown:
            {
                var gold = Mat(Gold, 0.85f);
                Piece(head, "Ring", Mesh.Cylinder, gold, new Vector3(0, 0.15f, 0), new Vector3(0.26f, 0.05f, 0.26f));
                for (int i = 0; i < 5; i++)
                {
                    // Same ring of five as the chef's puffs, with point 0 at the front, straight
                    // above the jewel.
                    float a = i * MathF.Tau / 5f;
                    Piece(head, "Point " + i, Mesh.Sphere, gold, new Vector3(MathF.Sin(a) * 0.12f, 0.22f, MathF.Cos(a) * 0.12f), new Vector3(0.05f, 0.09f, 0.05f));
                }
                Piece(head, "Jewel", Mesh.Sphere, Mat(Color.FromHex("#E63946"), 0.9f), new Vector3(0, 0.15f, 0.13f), new Vector3(0.045f));
                break;
            }
            case OutfitHeadwear.NinjaHood:
            {
                var cloth = Mat(Color.FromHex("#23232B"), 0.15f);
                // Flattened at the front and set back so the eyes and nose poke through it.
                Piece(head, "Hood", Mesh.Sphere, cloth, new Vector3(0, 0.01f, -0.02f), new Vector3(0.335f, 0.335f, 0.3f));
                // The eyes show through a skin-coloured slit drawn over the hood.
                Piece(head, "Slit", Mesh.Capsule, Mat(colours.SkinTone, 0.3f), new Vector3(0, 0.035f, 0.118f), new Vector3(0.085f, 0.1f, 0.06f), new Vector3(0, 0, 90f));
                // Covers the lower face; its centre lies 0.1 below that of the slit, which leaves
                // the eyes free.
                Piece(head, "Mask", Mesh.Sphere, cloth, new Vector3(0, -0.065f, 0.055f), new Vector3(0.3f, 0.15f, 0.24f));
                var red = Mat(Color.FromHex("#E63946"), 0.25f);
                Piece(head, "Headband", Mesh.Cylinder, red, new Vector3(0, 0.1f, 0), new Vector3(0.3f, 0.022f, 0.3f));
                Piece(head, "Ribbon", Mesh.Box, red, new Vector3(0.04f, 0.06f, -0.19f), new Vector3(0.05f, 0.16f, 0.012f), new Vector3(25f, 0, 30f));
                break;
            }
            case OutfitHeadwear.ClownWig:
            {
                var wig = Mat(colours.Hair, 0.2f);
                // Mirrors two puffs to each side. All four share the name "Puff", so a search by
                // name can't tell them apart.
                foreach (float side in new[] { -1f, 1f })
                {
                    Piece(head, "Puff", Mesh.Sphere, wig, new Vector3(side * 0.16f, 0.03f, -0.02f), new Vector3(0.17f));
                    Piece(head, "Puff", Mesh.Sphere, wig, new Vector3(side * 0.12f, 0.11f, -0.05f), new Vector3(0.13f));
                }
                Piece(head, "Hat", Mesh.Cylinder, Mat(Color.FromHex("#3A86FF"), 0.3f), new Vector3(0, 0.2f, 0), new Vector3(0.1f, 0.06f, 0.1f));
                // Asks for the same colour and smoothness as the hat, so both get the same cached
                // material.
                Piece(head, "Hat Brim", Mesh.Cylinder, Mat(Color.FromHex("#3A86FF"), 0.3f), new Vector3(0, 0.145f, 0), new Vector3(0.17f, 0.01f, 0.17f));
                Piece(head, "Flower", Mesh.Sphere, Mat(Color.FromHex("#FF4FA3"), 0.4f), new Vector3(0.05f, 0.2f, 0.05f), new Vector3(0.045f));
                break;
            }
        }
    }

    /// <summary>
    /// Placed 0.2 above the chest's centre and towards the front, just below the middle of the neck
    /// at 0.24.
    /// </summary>
    private static void Neckerchief(Transform chest, Color c) =>
        Piece(chest, "Neckerchief", Mesh.Sphere, Mat(c, 0.2f), new Vector3(0, 0.2f, 0.1f), new Vector3(0.2f, 0.12f, 0.1f), new Vector3(20f, 0, 0));

    /// <summary>
    /// Three buttons at heights 0.1, 0 and -0.1. Their centres at 0.155 lie just inside the chest's
    /// radius of 0.16, so they look sewn on rather than floating.
    /// </summary>
    private static void Buttons(Transform chest, Color c, float size = 0.035f)
    {
        for (int i = 0; i < 3; i++)
            Piece(chest, "Button " + i, Mesh.Sphere, Mat(c, 0.5f), new Vector3(0, 0.1f - i * 0.1f, 0.155f), new Vector3(size));
    }

    private static void Moustache(Transform head, Color c)
    {
        // Side is both the offset and the sign of the roll, so the halves at x = -0.04 and 0.04
        // tilt as mirror images.
        foreach (float side in new[] { -1f, 1f })
            Piece(head, "Moustache", Mesh.Capsule, Mat(c, 0.25f), new Vector3(side * 0.04f, -0.045f, 0.145f), new Vector3(0.03f, 0.025f, 0.03f), new Vector3(0, 0, side * 70f));
    }

    /// <summary>
    /// The centre is about 0.114 from the head's, well inside its radius of 0.155, so only the
    /// outer part shows around the chin.
    /// </summary>
    private static void Beard(Transform head, Color c) =>
        Piece(head, "Beard", Mesh.Sphere, Mat(c, 0.2f), new Vector3(0, -0.09f, 0.07f), new Vector3(0.22f, 0.2f, 0.17f));

    private static void EyePatch(Transform head)
    {
        var black = Mat(Color.FromHex("#111114"), 0.4f);
        // Shares x = 0.055 and y = 0.035 with the right eye built by RagdollBuilder, so it must
        // move if the eye does. The turn of 90 degrees about X faces the flat disc forwards.
        Piece(head, "Patch", Mesh.Cylinder, black, new Vector3(0.055f, 0.035f, 0.165f), new Vector3(0.075f, 0.01f, 0.075f), new Vector3(90f, 0, 0));
        Piece(head, "Strap", Mesh.Cylinder, black, new Vector3(0, 0.06f, 0), new Vector3(0.318f, 0.008f, 0.318f), new Vector3(0, 0, 18f));
    }

    /// <summary>
    /// Tilted by 35 degrees about Z, so that the upright strip runs slantwise across the chest.
    /// </summary>
    private static void Sash(Transform chest, Color c) =>
        Piece(chest, "Sash", Mesh.Box, Mat(c, 0.2f), new Vector3(0, -0.02f, 0f), new Vector3(0.08f, 0.5f, 0.345f), new Vector3(0, 0, 35f));

    private static void Shades(Transform head)
    {
        var black = Mat(Color.FromHex("#0D0D12"), 0.9f);
        // The lenses lie at 0.058 either side, close to the eyes' 0.055, and at the same height of
        // 0.035; they depend on the eye positions in RagdollBuilder.
        foreach (float side in new[] { -1f, 1f })
            Piece(head, "Lens", Mesh.Sphere, black, new Vector3(side * 0.058f, 0.035f, 0.168f), new Vector3(0.095f, 0.065f, 0.03f));
        Piece(head, "Bridge", Mesh.Box, black, new Vector3(0, 0.045f, 0.172f), new Vector3(0.05f, 0.014f, 0.014f));
    }

    private static void Studs(Transform chest)
    {
        var steel = Mat(Color.FromHex("#D8DDE6"), 0.9f);
        for (int i = 0; i < 7; i++)
        {
            // Seven studs spread from -0.9 to 0.9 radians around the collar's front. The middle
            // one is highest at 0.22; each step outwards drops 0.012, so the ends lie at 0.184
            // with x = 0.117 either side.
            float a = (i - 3) * 0.3f;
            Piece(chest, "Stud " + i, Mesh.Sphere, steel, new Vector3(MathF.Sin(a) * 0.15f, 0.22f - MathF.Abs(i - 3) * 0.012f, MathF.Cos(a) * 0.15f), new Vector3(0.035f));
        }
    }

    private static void Cape(Transform chest, Color c)
    {
        // Lies at z = -0.19, behind the chest's back at -0.16. It is a stiff board fixed to the
        // chest, not simulated cloth.
        Piece(chest, "Cape", Mesh.Box, Mat(c, 0.2f), new Vector3(0, -0.08f, -0.19f), new Vector3(0.42f, 0.7f, 0.03f), new Vector3(-8f, 0, 0));
        Piece(chest, "Collar", Mesh.Cylinder, Mat(Color.FromHex("#FFFFFF"), 0.1f), new Vector3(0, 0.2f, -0.01f), new Vector3(0.36f, 0.04f, 0.33f));
    }

    /// <summary>
    /// Hangs from the chest, 0.2 below its centre, so it turns with the chest and not with the
    /// pelvis when the spine bends.
    /// </summary>
    private static void Belt(Transform chest, Color c) =>
        Piece(chest, "Belt", Mesh.Cylinder, Mat(c, 0.25f), new Vector3(0, -0.2f, 0), new Vector3(0.34f, 0.04f, 0.34f));

    /// <summary>
    /// At the height of the ragdoll's own nose but further out, 0.165 against 0.152, so it covers
    /// that nose, which is not hidden.
    /// </summary>
    private static void ClownNose(Transform head) =>
        Piece(head, "Clown Nose", Mesh.Sphere, Mat(Color.FromHex("#FF2D2D"), 0.7f), new Vector3(0, -0.01f, 0.165f), new Vector3(0.075f));

    private static void Ruff(Transform chest)
    {
        var white = Mat(Color.FromHex("#FFFFFF"), 0.15f);
        for (int i = 0; i < 8; i++)
        {
            // Eight tufts, 45 degrees apart, all round the neck: tuft 1 lies at x = z = 0.085.
            float a = i * MathF.Tau / 8f;
            Piece(chest, "Ruff " + i, Mesh.Sphere, white, new Vector3(MathF.Sin(a) * 0.12f, 0.22f, MathF.Cos(a) * 0.12f), new Vector3(0.09f, 0.06f, 0.09f));
        }
    }
}

/// <summary>Recolours its ragdoll in a skin's colours whenever the skin is switched on (and hides the ragdoll's own hair when the skin brings its own).</summary>
public sealed class SkinColours : Component
{
    /// <summary>
    /// Null or destroyed looks make Apply skip the recolouring; the hair is still handled.
    /// </summary>
    public CharacterLooks? Looks;
    /// <summary>
    /// Dress replaces this. For most skins it is the very object in All, shared by all ragdolls, so
    /// it should not be changed through this field.
    /// </summary>
    public CharacterSkin Colours = CharacterSkin.Default;

    /// <summary>The ragdoll's own hair, hidden while this skin is worn (null: the skin keeps it).</summary>
    public Entity? BaseHair;

    /// <summary>
    /// Runs on each switching on, so the colours are written anew whatever the skin before had set.
    /// </summary>
    protected override void OnEnable() => Apply();

    protected override void OnDisable()
    {
        // Only the hair is put back; the colours stay until the next skin's Apply overwrites them.
        // The hair may already be gone when the ragdoll is torn down, hence the check.
        if (BaseHair != null && !BaseHair.IsDestroyed) BaseHair.SetActive(true);
    }

    /// <summary>
    /// Public so that WearNow can call it where OnEnable can't be waited for. It sets fixed values
    /// and remembers nothing, so it can be repeated freely.
    /// </summary>
    public void Apply()
    {
        if (Looks != null && !Looks.IsDestroyed) Looks.Skin = Colours;
        if (BaseHair != null && !BaseHair.IsDestroyed) BaseHair.SetActive(false);
    }
}

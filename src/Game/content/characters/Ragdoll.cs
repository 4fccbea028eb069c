using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Ragdoll;
using Bonkaroo.Engine.Rendering;

namespace Bonkaroo.Game.Content.Characters;

/// <summary>A built ragdoll character: its parts, its kind, and the switch from standing target to limp body.</summary>
public sealed class Ragdoll : Component
{
    // Copied with the ragdoll: a clone's array points at the clone's own parts.
    private Rigidbody[] _parts = Array.Empty<Rigidbody>();

    // Neighbouring part colliders that must not collide, as pairs (0-1, 2-3, …); re-applied by every copy,
    // since the physics layer keeps ignores per collider.
    private Collider[] _ignoredPairs = Array.Empty<Collider>();

    public RagdollKind Kind { get; internal set; }
    public ActiveRagdoll? Active { get; internal set; }

    /// <summary>The joint a hanging ragdoll hangs from (null otherwise).</summary>
    public ConfigurableJoint? Hook { get; internal set; }

    public bool IsDead { get; private set; }

    public IReadOnlyList<Rigidbody> Parts => _parts;

    public Rigidbody this[RagdollPart part] => _parts[(int)part];

    internal void SetParts(Rigidbody[] parts) => _parts = parts;

    internal void SetIgnoredPairs(Collider[] flatPairs) => _ignoredPairs = flatPairs;

    protected override void Awake()
    {
        for (int i = 0; i + 1 < _ignoredPairs.Length; i += 2)
            Physics.IgnoreCollision(_ignoredPairs[i], _ignoredPairs[i + 1]);
    }

    /// <summary>Goes limp: every part dynamic, drives off. A standing target falls where it stood.</summary>
    public void Die()
    {
        if (IsDead) return;
        IsDead = true;
        if (Active != null) Active.SetDead();
        foreach (var rb in _parts)
        {
            if (rb.IsDestroyed) continue;
            rb.IsKinematic = false;
            rb.WakeUp();
        }
    }

    /// <summary>Sets every part's velocity (a throw).</summary>
    public void Fling(Vector3 velocity, Vector3 spin = default)
    {
        foreach (var rb in _parts)
        {
            if (rb.IsKinematic || rb.IsDestroyed) continue;
            rb.Velocity = velocity;
            rb.AngularVelocity = spin;
        }
    }

    /// <summary>The most any joint has come apart (metres): anchor to connected anchor.</summary>
    public float LargestJointGap()
    {
        float worst = 0f;
        foreach (var rb in _parts)
        {
            if (rb.IsDestroyed) continue;
            var j = rb.GetComponent<ConfigurableJoint>();
            if (j == null || j.ConnectedBody == null) continue;
            worst = MathF.Max(worst, Vector3.Distance(j.WorldAnchor, j.WorldConnectedAnchor));
        }
        return worst;
    }
}

/// <summary>Clothing and skin colours of a character.</summary>
[CopiedByValue]
public sealed class CharacterSkin
{
    public Color Shirt { get; set; } = Color.FromHex("#E8553D");
    public Color Trousers { get; set; } = Color.FromHex("#2F4C7A");
    public Color SkinTone { get; set; } = Color.FromHex("#F2C29B");
    public Color Shoes { get; set; } = Color.FromHex("#3A2A22");
    public Color Hair { get; set; } = Color.FromHex("#4A3020");

    public static CharacterSkin Default => new();

    /// <summary>A few ready-made outfits.</summary>
    public static readonly CharacterSkin[] Presets =
    {
        new(),
        new() { Shirt = Color.FromHex("#3DB46D"), Trousers = Color.FromHex("#5A4632"), SkinTone = Color.FromHex("#C68A5E"), Shoes = Color.FromHex("#202020"), Hair = Color.FromHex("#1B1B1B") },
        new() { Shirt = Color.FromHex("#F2C230"), Trousers = Color.FromHex("#303848"), SkinTone = Color.FromHex("#8D5A3B"), Shoes = Color.FromHex("#B03030"), Hair = Color.FromHex("#120C08") },
        new() { Shirt = Color.FromHex("#8E5BD6"), Trousers = Color.FromHex("#2B2B2B"), SkinTone = Color.FromHex("#FFD9BD"), Shoes = Color.FromHex("#EDEDED"), Hair = Color.FromHex("#D9A441") },
        new() { Shirt = Color.FromHex("#38A8D8"), Trousers = Color.FromHex("#D9D2BF"), SkinTone = Color.FromHex("#E0AC84"), Shoes = Color.FromHex("#4A2A1A"), Hair = Color.FromHex("#7A3A1A") },
    };
}

/// <summary>
/// The materials a character is drawn with, one set per character so a new <see cref="Skin"/> recolours just it.
/// </summary>
public sealed class CharacterLooks : Component
{
    private CharacterSkin _skin = CharacterSkin.Default;

    // The materials are made on first use: a level's copy makes a CharacterLooks for every target, and its
    // renderers keep the template's materials, so seven fresh ones a copy (about 1.1 KB) were never drawn.
    [NotCopied] private Material[]? _materials;

    // The materials this character's renderers draw with: its own once made, in a copy the template's (copied by
    // reference) until the copy's skin changes and it takes materials of its own.
    private Material[]? _drawn;

    internal Material Shirt => Materials[0];
    internal Material Trousers => Materials[1];
    internal Material SkinTone => Materials[2];
    internal Material Shoes => Materials[3];
    internal Material Hair => Materials[4];
    internal Material EyeWhite => Materials[5];
    internal Material Pupil => Materials[6];

    private Material[] Materials
    {
        get
        {
            if (_materials != null) return _materials;
            _materials =
            [
                new("Shirt") { Smoothness = 0.15f, Specular = 0.1f },
                new("Trousers") { Smoothness = 0.1f, Specular = 0.08f },
                new("Skin") { Smoothness = 0.35f, Specular = 0.2f },
                new("Shoes") { Smoothness = 0.5f, Specular = 0.3f },
                new("Hair") { Smoothness = 0.25f, Specular = 0.15f },
                new(Color.White, "EyeWhite") { Smoothness = 0.8f, Specular = 0.5f },
                new(Color.FromHex("#141418"), "Pupil") { Smoothness = 0.9f, Specular = 0.8f },
            ];
            Apply();
            if (_drawn != null) Repoint(_drawn, _materials);
            _drawn = _materials;
            return _materials;
        }
    }

    public CharacterSkin Skin
    {
        get => _skin;
        set
        {
            _skin = value ?? CharacterSkin.Default;
            // A copy still drawing with its template's materials takes its own now: recolouring the template's would
            // recolour every copy (and the template), and its own unmade ones would not show.
            if (_materials == null && _drawn != null) _ = Materials;
            Apply();
        }
    }

    /// <summary>Every slot of this character's renderers that draws with one of <paramref name="from"/> draws with its counterpart in <paramref name="to"/>.</summary>
    private void Repoint(Material[] from, Material[] to)
    {
        foreach (var r in Entity.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var slots = r.SharedMaterials;
            bool changed = false;
            for (int s = 0; s < slots.Length; s++)
            {
                int k = Array.IndexOf(from, slots[s]);
                if (k < 0) continue;
                slots[s] = to[k];
                changed = true;
            }
            if (changed) r.SharedMaterials = slots;
        }
    }

    /// <summary>Recolours the character after its skin's colours were changed in place.</summary>
    public void Apply()
    {
        if (_materials == null) return; // made with the current colours when first used
        Shirt.Color = _skin.Shirt;
        Trousers.Color = _skin.Trousers;
        SkinTone.Color = _skin.SkinTone;
        Shoes.Color = _skin.Shoes;
        Hair.Color = _skin.Hair;
    }
}

/// <summary>Closes the eyes for a moment every few seconds.</summary>
public sealed class EyeBlink : Component
{
    public Entity[] Eyes { get; set; } = Array.Empty<Entity>();
    public float MinInterval { get; set; } = 2f;
    public float MaxInterval { get; set; } = 5f;
    public float Duration { get; set; } = 0.12f;

    [NotCopied] private float _next = -1f;
    [NotCopied] private float _closedUntil = -1f;

    public bool IsClosed { get; private set; }

    protected override void Update()
    {
        float now = Time.TimeSinceStart;
        if (_next < 0f) _next = now + Rng.Range(MinInterval, MaxInterval);
        if (!IsClosed && now >= _next)
        {
            SetClosed(true);
            _closedUntil = now + Duration;
        }
        else if (IsClosed && now >= _closedUntil)
        {
            SetClosed(false);
            _next = now + Rng.Range(MinInterval, MaxInterval);
        }
    }

    public void SetClosed(bool closed)
    {
        IsClosed = closed;
        foreach (var eye in Eyes)
        {
            if (eye == null || eye.IsDestroyed) continue;
            eye.Transform.LocalScale = closed ? new Vector3(1.1f, 0.12f, 1f) : Vector3.One;
        }
    }
}

/*
 * Holds override values in two stores: flagged fields for the names the renderer reads directly,
 * and lazily created dictionaries for other names. The setters route a name to one store, and the
 * getters and HasProperty use the same routing, so a new special name has to be added to all of
 * them. A field's value counts only while its Has flag is true. CopyTo carries both stores into
 * another block, which then shares no dictionary with this one.
 */
namespace Bonkaroo.Engine.Rendering;

/// <summary>
/// Per-renderer overrides of a shared material's values (colour, emission, smoothness, texture placement)
/// without making a material instance. A renderer keeps its own copy: <see cref="MeshRenderer.SetPropertyBlock"/>
/// copies the values in, so one block can be filled and handed to many renderers.
/// </summary>
[CopiedByValue]
public sealed class MaterialPropertyBlock
{
    /// <summary>
    /// The flag separates "not overridden" from an override that happens to equal the default, such
    /// as black or 0.
    /// </summary>
    internal bool HasColor;
    internal Color ColorValue;
    internal bool HasEmission;
    internal Color EmissionValue;
    internal bool HasSmoothness;
    internal float SmoothnessValue;
    internal bool HasTextureScaleOffset;
    internal System.Numerics.Vector4 TextureScaleOffset; // x, y scale; z, w offset
    /// <summary>
    /// Stays null until a name without its own field is set, so a block with only the common
    /// overrides allocates no dictionary.
    /// </summary>
    private Dictionary<string, float>? _floats;
    private Dictionary<string, Color>? _colors;

    /// <summary>
    /// Counts entries rather than testing for null, because Clear leaves emptied dictionaries in
    /// place.
    /// </summary>
    public bool IsEmpty => !HasColor && !HasEmission && !HasSmoothness && !HasTextureScaleOffset
                           && (_floats?.Count ?? 0) == 0 && (_colors?.Count ?? 0) == 0;

    public void Clear()
    {
        // Dropping the flags is enough to disable the overrides; the old values stay in their
        // fields.
        HasColor = HasEmission = HasSmoothness = HasTextureScaleOffset = false;
        _floats?.Clear();
        _colors?.Clear();
    }

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case "_Color" or "_BaseColor": HasColor = true; ColorValue = value; break;
            case "_EmissionColor": HasEmission = true; EmissionValue = value; break;
            // Colours and floats live apart, so one custom name can hold both at once.
            default: (_colors ??= new())[name] = value; break;
        }
    }

    /// <summary>The value set under <paramref name="name"/>, else black.</summary>
    public Color GetColor(string name) => name switch
    {
        "_Color" or "_BaseColor" => HasColor ? ColorValue : Engine.Color.Black,
        "_EmissionColor" => HasEmission ? EmissionValue : Engine.Color.Black,
        _ => _colors != null && _colors.TryGetValue(name, out var c) ? c : Engine.Color.Black,
    };

    /// <summary>
    /// "_Specular" has no field here, unlike in Material, so it goes into the dictionary.
    /// </summary>
    public void SetFloat(string name, float value)
    {
        switch (name)
        {
            case "_Glossiness" or "_Smoothness": HasSmoothness = true; SmoothnessValue = value; break;
            default: (_floats ??= new())[name] = value; break;
        }
    }

    /// <summary>
    /// An unset name gives 0, the same as a stored 0; HasProperty tells them apart.
    /// </summary>
    public float GetFloat(string name) => name switch
    {
        "_Glossiness" or "_Smoothness" => HasSmoothness ? SmoothnessValue : 0f,
        _ => _floats != null && _floats.TryGetValue(name, out var f) ? f : 0f,
    };

    /// <summary>Texture scale (x, y) and offset (z, w), as "_MainTex_ST" is laid out.</summary>
    public void SetVector(string name, System.Numerics.Vector4 value)
    {
        // Other vector names are dropped silently, and HasProperty will not report them.
        if (name != "_MainTex_ST") return;
        HasTextureScaleOffset = true;
        TextureScaleOffset = value;
    }

    public bool HasProperty(string name) => name switch
    {
        "_Color" or "_BaseColor" => HasColor,
        "_EmissionColor" => HasEmission,
        "_Glossiness" or "_Smoothness" => HasSmoothness,
        "_MainTex_ST" => HasTextureScaleOffset,
        _ => (_floats?.ContainsKey(name) ?? false) || (_colors?.ContainsKey(name) ?? false),
    };

    /// <summary>Typed shortcut for "_Color".</summary>
    public Color? Color
    {
        get => HasColor ? ColorValue : null;
        set
        {
            // Assigning null removes the override, so a later read gives null again rather than
            // black.
            HasColor = value.HasValue;
            ColorValue = value ?? default;
        }
    }

    // Allocation-free reads for the renderer.
    public bool TryGetColor(out Color value) { value = ColorValue; return HasColor; }
    /// <summary>
    /// When this returns false, the out value may be left over from before Clear, so check the
    /// result first.
    /// </summary>
    public bool TryGetEmission(out Color value) { value = EmissionValue; return HasEmission; }
    public bool TryGetSmoothness(out float value) { value = SmoothnessValue; return HasSmoothness; }
    public bool TryGetTextureScaleOffset(out System.Numerics.Vector4 value) { value = TextureScaleOffset; return HasTextureScaleOffset; }

    /// <summary>
    /// Replaces the target's contents instead of merging: unset flags are copied too, which
    /// switches off overrides the target had.
    /// </summary>
    internal void CopyTo(MaterialPropertyBlock target)
    {
        target.HasColor = HasColor;
        target.ColorValue = ColorValue;
        target.HasEmission = HasEmission;
        target.EmissionValue = EmissionValue;
        target.HasSmoothness = HasSmoothness;
        target.SmoothnessValue = SmoothnessValue;
        target.HasTextureScaleOffset = HasTextureScaleOffset;
        target.TextureScaleOffset = TextureScaleOffset;
        // Emptied before the entries are added, so names missing here don't linger in the target;
        // its existing dictionaries are reused.
        target._floats?.Clear();
        target._colors?.Clear();
        if (_floats is { Count: > 0 }) foreach (var kv in _floats) (target._floats ??= new())[kv.Key] = kv.Value;
        if (_colors is { Count: > 0 }) foreach (var kv in _colors) (target._colors ??= new())[kv.Key] = kv.Value;
    }
}

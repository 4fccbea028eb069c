using System.Numerics;

namespace Bonkaroo.Engine.Rendering;

/// <summary>
/// How a surface looks: a base colour (times the texture and the vertex colours), emission, a soft
/// specular highlight, and switches for unlit and double-sided drawing. Shared between renderers unless
/// a renderer makes its own instance (<see cref="MeshRenderer.Material"/>).
/// Property names as game code passes them: "_Color" (or "_BaseColor"), "_EmissionColor",
/// "_Glossiness" (or "_Smoothness"), "_Specular", "_MainTex".
/// </summary>
public class Material
{
    /// <summary>What a renderer without a material draws with. Not to be changed.</summary>
    public static readonly Material Default = new("Default") { Color = new Color(0.8f, 0.8f, 0.8f) };

    private Dictionary<string, float>? _floats;
    private Dictionary<string, Color>? _colors;

    public Material(string name = "Material") => Name = name;

    public Material(Color color, string name = "Material")
    {
        Name = name;
        Color = color;
    }

    /// <summary>A copy of every setting of <paramref name="other"/> (the texture itself is shared).</summary>
    public Material(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Name = other.Name;
        CopyFrom(other);
    }

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Color Emission { get; set; } = Color.Black;

    /// <summary>0 matte … 1 glossy: how tight the highlight is.</summary>
    public float Smoothness { get; set; } = 0.3f;

    /// <summary>Strength of the highlight, 0 for none.</summary>
    public float Specular { get; set; } = 0.25f;

    /// <summary>Colour only: no light, no shadow, no fog tint of the shading (fog still applies).</summary>
    public bool Unlit { get; set; }

    /// <summary>Draw both sides (planes and quads seen from behind).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Draw without depth writes after the opaque objects, when <see cref="Color"/>'s alpha is below 1.</summary>
    public bool Transparent => Color.A < 0.999f;

    public Texture2D? Texture { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; } = Vector2.Zero;

    /// <summary>Draws after lower queues; transparent materials draw from 3000 up.</summary>
    public int RenderQueue { get; set; } = 2000;

    public void CopyFrom(Material other)
    {
        Color = other.Color;
        Emission = other.Emission;
        Smoothness = other.Smoothness;
        Specular = other.Specular;
        Unlit = other.Unlit;
        DoubleSided = other.DoubleSided;
        Texture = other.Texture;
        TextureScale = other.TextureScale;
        TextureOffset = other.TextureOffset;
        RenderQueue = other.RenderQueue;
        _floats = other._floats == null ? null : new Dictionary<string, float>(other._floats);
        _colors = other._colors == null ? null : new Dictionary<string, Color>(other._colors);
        CopyExtra(other);
    }

    /// <summary>A copy of the same kind of material (what a renderer's own instance is made with).</summary>
    public virtual Material Clone() => new Material(this);

    /// <summary>Derived materials copy their own settings here.</summary>
    protected virtual void CopyExtra(Material other) { }

    // ---- by name, for code that addresses properties the way shaders name them ----

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case "_Color" or "_BaseColor": Color = value; break;
            case "_EmissionColor": Emission = value; break;
            default: (_colors ??= new())[name] = value; break;
        }
    }

    public Color GetColor(string name) => name switch
    {
        "_Color" or "_BaseColor" => Color,
        "_EmissionColor" => Emission,
        _ => _colors != null && _colors.TryGetValue(name, out var c) ? c : Color.Black,
    };

    public void SetFloat(string name, float value)
    {
        switch (name)
        {
            case "_Glossiness" or "_Smoothness": Smoothness = value; break;
            case "_Specular": Specular = value; break;
            default: (_floats ??= new())[name] = value; break;
        }
    }

    public float GetFloat(string name) => name switch
    {
        "_Glossiness" or "_Smoothness" => Smoothness,
        "_Specular" => Specular,
        _ => _floats != null && _floats.TryGetValue(name, out var f) ? f : 0f,
    };

    public bool HasProperty(string name) =>
        name is "_Color" or "_BaseColor" or "_EmissionColor" or "_Glossiness" or "_Smoothness" or "_Specular" or "_MainTex"
        || (_floats?.ContainsKey(name) ?? false) || (_colors?.ContainsKey(name) ?? false);

    public void SetTexture(string name, Texture2D? texture)
    {
        if (name == "_MainTex") Texture = texture;
    }

    public Texture2D? GetTexture(string name) => name == "_MainTex" ? Texture : null;

    public void SetTextureScale(string name, Vector2 scale)
    {
        if (name == "_MainTex") TextureScale = scale;
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (name == "_MainTex") TextureOffset = offset;
    }

    public override string ToString() => $"Material({Name})";
}

/// <summary>
/// A material used as the sky (<see cref="RenderSettings.Skybox"/>): a vertical gradient through the
/// horizon. <see cref="Material.Color"/> is not used.
/// </summary>
public class SkyboxMaterial : Material
{
    public SkyboxMaterial(string name = "Sky") : base(name) { }

    public SkyboxMaterial(Color top, Color horizon, Color bottom, string name = "Sky") : base(name)
    {
        Top = top;
        Horizon = horizon;
        Bottom = bottom;
    }

    public SkyboxMaterial(SkyboxMaterial other) : base(other) { }

    public override Material Clone() => new SkyboxMaterial(this);

    public Color Top { get; set; } = new(0.36f, 0.62f, 0.96f);
    public Color Horizon { get; set; } = new(0.86f, 0.93f, 1f);
    public Color Bottom { get; set; } = new(0.62f, 0.66f, 0.72f);

    /// <summary>How sharply the top colour gives way to the horizon (1 linear, higher hugs the horizon).</summary>
    public float Exponent { get; set; } = 1f;

    protected override void CopyExtra(Material other)
    {
        if (other is not SkyboxMaterial s) return;
        Top = s.Top;
        Horizon = s.Horizon;
        Bottom = s.Bottom;
        Exponent = s.Exponent;
    }
}

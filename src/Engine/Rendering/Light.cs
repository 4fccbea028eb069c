using System.Numerics;

namespace Bonkaroo.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light. Directional lights shine along the entity's forward from infinitely far away; point and spot
/// lights are described for later use and not drawn yet.
/// </summary>
public class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);
    public float Intensity { get; set; } = 1f;

    /// <summary>Casts shadows (the first directional light with this on does).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>0 no darkening … 1 black shadows.</summary>
    public float ShadowStrength { get; set; } = 0.6f;

    /// <summary>Reach of point and spot lights in world units.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    /// <summary>The way the light travels (the entity's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderScene.For(this)?.Add(this);
    protected internal override void OnDisable() => RenderScene.For(this)?.Remove(this);
    protected internal override void OnDestroy() => RenderScene.For(this)?.Remove(this);
}

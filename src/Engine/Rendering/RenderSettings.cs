namespace Bonkaroo.Engine.Rendering;

/// <summary>
/// The look of one world's scene: the sky, the ambient light and the fog. Kept across scene loads; a
/// scene or level sets what it wants when it builds. Reach it as <see cref="Current"/> or through
/// <see cref="RenderScene.Settings"/>.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>The current world's settings.</summary>
    public static RenderSettings Current => RenderScene.Of(World.Current).Settings;

    /// <summary>A sky to use instead of the gradient below: a <see cref="SkyboxMaterial"/>, or any material (its colour tints the gradient).</summary>
    public Material? Skybox { get; set; }

    public Color SkyTop { get; set; } = new(0.36f, 0.62f, 0.96f);
    public Color SkyHorizon { get; set; } = new(0.86f, 0.93f, 1f);
    public Color SkyBottom { get; set; } = new(0.62f, 0.66f, 0.72f);

    /// <summary>Light that reaches every surface, tinted by the sky above and the ground below.</summary>
    public Color AmbientColor { get; set; } = new(0.7f, 0.72f, 0.78f);
    public float AmbientIntensity { get; set; } = 0.6f;

    /// <summary>How much the sky's colours tint the ambient light (0 plain ambient colour).</summary>
    public float AmbientSkyTint { get; set; } = 0.35f;

    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.86f, 0.93f, 1f);
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 120f;

    /// <summary>Shadows are drawn up to this distance from the camera.</summary>
    public float ShadowDistance { get; set; } = 40f;

    /// <summary>The sky's three colours and its horizon exponent, from <see cref="Skybox"/> when set.</summary>
    public void GetSky(out Color top, out Color horizon, out Color bottom, out float exponent)
    {
        switch (Skybox)
        {
            case SkyboxMaterial s:
                top = s.Top;
                horizon = s.Horizon;
                bottom = s.Bottom;
                exponent = s.Exponent;
                return;
            case { } m:
                top = m.Color with { A = 1f };
                horizon = Color.Lerp(top, Color.White, 0.6f);
                var dark = top * 0.7f;
                bottom = dark with { A = 1f };
                exponent = 1f;
                return;
            default:
                top = SkyTop;
                horizon = SkyHorizon;
                bottom = SkyBottom;
                exponent = 1f;
                return;
        }
    }
}

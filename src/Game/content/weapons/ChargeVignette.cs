using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Content.Ui;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// The charge vignette: a warm glow creeping in from the screen's edges while a weapon is charged. It is a
/// stretched overlay of nested soft frames under one group whose opacity the weapon fades; it never takes a touch.
/// </summary>
public static class ChargeVignette
{
    // Many thin steps, each a little more opaque towards the edge, read as a soft gradient.
    private const int Steps = 14;
    private const float OuterWidth = 260f;
    private const float StepAlpha = 0.085f;

    /// <summary>Builds the overlay under <paramref name="parent"/> (a canvas or a full-screen panel), faded out.</summary>
    public static CanvasGroup Build(Transform parent)
    {
        var panel = UiBuilder.Panel("Charging Vignette", parent);
        var group = panel.Entity.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var edge = Color.FromHex("#FF5A1F");
        for (int i = 0; i < Steps; i++)
        {
            float width = OuterWidth * (1f - i / (float)Steps);
            float alpha = StepAlpha;
            var frame = UiBuilder.Panel("Frame", panel.Transform);
            var image = frame.Entity.AddComponent<Image>();
            image.Color = Color.Clear;
            image.OutlineColor = edge.WithAlpha(alpha);
            image.OutlineWidth = width;
            image.CornerRadius = 0f;
            image.RaycastTarget = false;
        }
        return group;
    }
}

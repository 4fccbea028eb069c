using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;

namespace Bonkaroo.Game.Flow;

/// <summary>
/// Fits its UI rectangle to the screen's safe area (clear of notches and rounded corners) when created, and again
/// when the arena's kept screen is taken over by the next load. Changes of orientation or size in between are not
/// followed.
/// </summary>
public sealed class SafeAreaScript : Component
{
    public RectTransform? rectTransform;

    /// <summary>The safe area in pixels as last read (bottom-left origin).</summary>
    public Rect safeArea;

    public Vector2 minAnchor;
    public Vector2 maxAnchor;

    protected override void Awake() => Fit();

    /// <summary>Reads the safe area and anchors the rectangle to it.</summary>
    public void Fit()
    {
        rectTransform = GetComponent<RectTransform>();
        if (rectTransform == null) return;

        safeArea = Screen.SafeArea;
        float w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0) return;
        minAnchor = new Vector2(safeArea.X / w, safeArea.Y / h);
        maxAnchor = new Vector2((safeArea.X + safeArea.Width) / w, (safeArea.Y + safeArea.Height) / h);
        rectTransform.AnchorMin = minAnchor;
        rectTransform.AnchorMax = maxAnchor;
    }
}

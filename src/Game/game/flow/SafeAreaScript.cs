using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;

namespace Bonkaroo.Game.Flow;

/// <summary>
/// Fits its UI rectangle to the screen's safe area (clear of notches and rounded corners), once, when created.
/// Later changes of orientation or size are not followed.
/// </summary>
public sealed class SafeAreaScript : Component
{
    public RectTransform? rectTransform;

    /// <summary>The safe area in pixels as last read (bottom-left origin).</summary>
    public Rect safeArea;

    public Vector2 minAnchor;
    public Vector2 maxAnchor;

    protected override void Awake()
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

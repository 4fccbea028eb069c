using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;

namespace Bonkaroo.Game.Flow;

/// <summary>
/// Moves a list's content inside its viewport by a slider's value: 1 shows the top of the list, 0 its bottom. A list
/// that fits its viewport does not move.
/// </summary>
public sealed class MenuListScroller : Component
{
    public RectTransform? Content;
    public RectTransform? Viewport;
    public Slider? Slider;

    [NotCopied] private float _shown = -1f;

    protected override void Start() => Slider?.OnValueChanged.AddListener(_ => Apply());

    protected override void LateUpdate()
    {
        if (Slider != null && Slider.Value != _shown) Apply();
    }

    /// <summary>How far the content can move: its height beyond the viewport's, in canvas units.</summary>
    public float Travel => Content == null || Viewport == null ? 0f : MathF.Max(0f, Content.SizeDelta.Y - Viewport.Rect.Height);

    private void Apply()
    {
        if (Content == null || Slider == null) return;
        _shown = Slider.Value;
        var p = Content.AnchoredPosition;
        Content.AnchoredPosition = new Vector2(p.X, (1f - Mathf.Clamp01(_shown)) * Travel);
    }
}

/// <summary>A hint that bobs gently up and down so the eye finds it.</summary>
public sealed class HintBob : Component
{
    public float Height = 12f;
    public float Period = 1.2f;

    [NotCopied] private Vector2 _home;
    [NotCopied] private bool _homeKnown;

    protected override void Update()
    {
        var rt = Entity.GetComponent<RectTransform>();
        if (rt == null) return;
        if (!_homeKnown)
        {
            _home = rt.AnchoredPosition;
            _homeKnown = true;
        }
        float y = MathF.Sin(Time.UnscaledTime * MathF.Tau / Period) * Height;
        rt.AnchoredPosition = _home + new Vector2(0, y);
    }
}

/*
 * Each update places the hint at a sine offset from its home position, captured once so offsets
 * never accumulate.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;

namespace Bonkaroo.Game.Flow;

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
        // Unscaled time keeps the bob independent of time scale; by default, 0.3 seconds is a
        // quarter period, giving y = 12.
        float y = MathF.Sin(Time.UnscaledTime * MathF.Tau / Period) * Height;
        rt.AnchoredPosition = _home + new Vector2(0, y);
    }
}

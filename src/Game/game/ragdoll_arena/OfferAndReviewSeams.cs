using Bonkaroo.Engine;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>The in-app review request. The rate-us component (<c>RateUsAPIScript</c>) implements it and publishes itself in <see cref="RateUsRequest.Instance"/>.</summary>
public interface IRateUsRequest
{
    void RequestReview();
}

/// <summary>The weapon-offer panel. The offer component (<c>SpecialOffers</c>) implements it and publishes itself in <see cref="SpecialOffersPanel.Instance"/>.</summary>
public interface ISpecialOffersPanel
{
    void ShowPanel();
}

/// <summary>This world's review request, or null while the game has none (the level loop then asks for nothing).</summary>
public static class RateUsRequest
{
    private static readonly WorldLocal<IRateUsRequest?> Instance_ = new(static () => null);

    /// <summary>A destroyed component counts as none.</summary>
    public static IRateUsRequest? Instance
    {
        get => Instance_.Value is Component { IsDestroyed: true } ? null : Instance_.Value;
        set => Instance_.Value = value;
    }
}

/// <summary>This world's offer panel, or null while the game has none (the level loop then shows nothing).</summary>
public static class SpecialOffersPanel
{
    private static readonly WorldLocal<ISpecialOffersPanel?> Instance_ = new(static () => null);

    /// <summary>A destroyed component counts as none.</summary>
    public static ISpecialOffersPanel? Instance
    {
        get => Instance_.Value is Component { IsDestroyed: true } ? null : Instance_.Value;
        set => Instance_.Value = value;
    }
}

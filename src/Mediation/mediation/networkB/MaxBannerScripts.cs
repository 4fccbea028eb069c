/*
 * Drives a standard banner and a medium rectangle through the same cycle, with one class for each.
 * HookCallBacks has to run for a load to be noticed, because isloaded changes only in the queued
 * load callbacks. Load creates the ad in a hidden state, and Show puts it on screen once isloaded
 * is true. The showing flags are static and kept per world, so instances in one world share them,
 * and Show and Hide use them to ignore repeated calls. Callbacks go through ThreadDispatcher and
 * drop events for other ad units.
 */
using Bonkaroo.Engine;
using Bonkaroo.Platform.Ads.NetworkB;
using SdkPosition = Bonkaroo.Platform.Ads.NetworkB.BannerPosition;

namespace TallowbrookMediation;

/// <summary>Network B's banner: created hidden, refreshed by the SDK itself, shown and hidden on request.</summary>
public class MaxBannerScript : MaxAdapterBase
{
    public string ADID = "3a9d5e0c7b2f6148";
    public bool IsUsing;
    public string adName = "Max Banner";

    private static readonly WorldLocal<bool> SimpleBannerIsShowing_ = new();

    /// <summary>This world's banner is on screen.</summary>
    public static bool SimpleBannerIsShowing { get => SimpleBannerIsShowing_.Value; set => SimpleBannerIsShowing_.Value = value; }

    /// <summary>
    /// Written only by OnLoaded and OnFailed in this class, so Show has no effect until a hooked
    /// load has succeeded.
    /// </summary>
    public bool isloaded;
    /// <summary>
    /// Becomes true on the first answer, whether a load or a failure, and a new Load does not clear
    /// it.
    /// </summary>
    public bool callbackreceived;

    public bool IsAnyCallBackReceived => callbackreceived;

    public void Load()
    {
        if (!SdkStarted) return;
        LoadRequests++;
        Sdk.CreateBanner(ADID, SdkPosition.TopCenter);
        // With no Ads the size counts as Adaptive. A size without a case here leaves the banner as
        // CreateBanner made it.
        switch (Ads?.SimpleBannerSize ?? BannerSize.Adaptive)
        {
            case BannerSize.Adaptive: Sdk.SetBannerExtraParameter(ADID, "adaptive_banner", "false"); break;
            case BannerSize.Simple_320x50: Sdk.SetBannerWidth(ADID, 320); break;
        }
        // A new banner starts hidden whatever the showing flag says.
        SimpleBannerIsShowing = true;
        // Hide returns at once while the flag is false, so the flag is raised first to make sure
        // HideBanner is called. Load therefore ends with the flag false, which is what Show needs.
        Hide();
    }

    public void HookCallBacks()
    {
        // A second subscription would run each handler twice per event and report one paid
        // impression twice.
        if (IsHooked) return;
        IsHooked = true;
        Sdk.Banner.OnAdLoadedEvent += OnLoaded;
        Sdk.Banner.OnAdLoadFailedEvent += OnFailed;
        Sdk.Banner.OnAdRevenuePaidEvent += OnPaid;
    }

    public void Show(int position)
    {
        // Right after Load both flags are false, so Show returns; after OnLoaded it goes through.
        // While the banner is on screen a further Show is ignored, even with another position,
        // until Hide is called.
        if (SimpleBannerIsShowing || !isloaded) return;
        SimpleBannerIsShowing = true;
        Sdk.ShowBanner(ADID);
        var ads = Ads;
        // The pattern also covers a null Ads, which leads to the passed position. That number is
        // cast directly, so it must be a value of SdkPosition.
        if (ads is { UseSimpleBannerFixedPosition: true })
            Sdk.UpdateBannerPosition(ADID, ads.SimpleBannerPosition.X, ads.SimpleBannerPosition.Y);
        else
            Sdk.UpdateBannerPosition(ADID, (SdkPosition)position);
        // Logs the requested position even when the fixed coordinates were used.
        Say(Print.adcall, adName, isloaded.ToString(), "Position", ((SdkPosition)position).ToString());
    }

    public void Hide()
    {
        if (!SimpleBannerIsShowing) return;
        SimpleBannerIsShowing = false;
        Sdk.HideBanner(ADID);
    }

    public bool IsLoaded() => isloaded;

    /// <summary>
    /// The unit is compared inside the queued action, so ADID is read when the action runs, not
    /// when the event arrives.
    /// </summary>
    public void OnLoaded(string unit, AdInfo info) => ThreadDispatcher.Enqueue(() =>
    {
        if (unit != ADID) return;
        isloaded = true;
        callbackreceived = true;
        Say(Print.servercallback, adName, " loaded");
    });

    /// <summary>
    /// A failure after an earlier success also clears isloaded. A banner on screen stays there, but
    /// once hidden it cannot be shown again until OnLoaded runs.
    /// </summary>
    public void OnFailed(string unit, ErrorInfo error) => ThreadDispatcher.Enqueue(() =>
    {
        if (unit != ADID) return;
        isloaded = false;
        callbackreceived = true;
        Say(Print.servercallback, adName, " failed to load with error code: ", error.Code.ToString());
    });

    public void OnPaid(string unit, AdInfo info) => ThreadDispatcher.Enqueue(() =>
    {
        if (unit != ADID) return;
        AnalyticsManager.Instance?.BannerMaxEvent(Impression(info));
    });
}

/// <summary>Network B's medium rectangle, the square banner.</summary>
public class MaxSqaureBannerScript : MaxAdapterBase
{
    public string ADID = "ENTER_MREC_AD_UNIT_ID_HERE";
    public bool IsUsing;
    public string adName = "Max Sqaure Banner";

    private static readonly WorldLocal<bool> SqaureBannerIsShowing_ = new();

    /// <summary>This world's banner is on screen.</summary>
    public static bool SqaureBannerIsShowing { get => SqaureBannerIsShowing_.Value; set => SqaureBannerIsShowing_.Value = value; }

    public bool isloaded;
    public bool callbackreceived;

    public bool IsAnyCallBackReceived => callbackreceived;

    /// <summary>
    /// Ends in Hide on each path. After a creation that hides the new rectangle; when no unit is
    /// set or the SDK has not started, it takes down a rectangle still marked as showing, or does
    /// nothing.
    /// </summary>
    public void Load()
    {
        if (!IsConfiguredUnit(ADID))
        {
            // The code default is a placeholder: asking the SDK for it would only waste requests.
            Say(Print.error, adName, "no ad unit set");
        }
        else if (SDKManager.Instance != null && SdkStarted)
        {
            LoadRequests++;
            Sdk.CreateMRec(ADID, SdkPosition.BottomCenter);
            // Raised so that the Hide below gets past its own check and reaches HideMRec.
            SqaureBannerIsShowing = true;
        }
        Hide();
    }

    public void HookCallBacks()
    {
        if (IsHooked) return;
        IsHooked = true;
        Sdk.MRec.OnAdLoadedEvent += OnLoaded;
        Sdk.MRec.OnAdLoadFailedEvent += OnFailed;
        Sdk.MRec.OnAdRevenuePaidEvent += OnPaid;
    }

    public void Show(int position)
    {
        // Needs a hidden, loaded rectangle: showing false and isloaded true goes on, any other
        // pair returns. To move a visible one, call Hide first.
        if (SqaureBannerIsShowing || !isloaded) return;
        SqaureBannerIsShowing = true;
        Sdk.ShowMRec(ADID);
        var ads = Ads;
        // Fixed coordinates win over the position argument; without Ads the argument is used.
        if (ads is { UseSqaureBannerFixPosition: true })
            Sdk.UpdateMRecPosition(ADID, ads.SqaureBannerPosition.X, ads.SqaureBannerPosition.Y);
        else
            Sdk.UpdateMRecPosition(ADID, (SdkPosition)position);
        Say(Print.adcall, adName, isloaded.ToString(), "Position", ((SdkPosition)position).ToString());
    }

    public void Hide()
    {
        if (!SqaureBannerIsShowing) return;
        SqaureBannerIsShowing = false;
        Sdk.HideMRec(ADID);
    }

    public bool IsLoaded() => isloaded;

    public void OnLoaded(string unit, AdInfo info) => ThreadDispatcher.Enqueue(() =>
    {
        if (unit != ADID) return;
        isloaded = true;
        callbackreceived = true;
        Say(Print.servercallback, adName, " loaded");
    });

    /// <summary>
    /// Counts as an answer too, so callbackreceived turns true while isloaded turns false.
    /// </summary>
    public void OnFailed(string unit, ErrorInfo error) => ThreadDispatcher.Enqueue(() =>
    {
        if (unit != ADID) return;
        isloaded = false;
        callbackreceived = true;
        Say(Print.servercallback, adName, " failed to load with error code", error.Code.ToString());
    });

    public void OnPaid(string unit, AdInfo info) => ThreadDispatcher.Enqueue(() =>
    {
        if (unit != ADID) return;
        AnalyticsManager.Instance?.MrecMaxEvent(Impression(info));
    });
}

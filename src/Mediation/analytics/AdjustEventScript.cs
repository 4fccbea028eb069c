using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;

namespace TallowbrookMediation;

/// <summary>The event-name-to-token table of the attribution service.</summary>
public sealed class AdjustCustomEvents
{
    public const string NotFound = "N/A";

    public List<Events> EventsNameAndTokkens = new();

    public sealed class Events
    {
        public string EventName = "";
        public string TokkenID = "";

        public Events() { }

        public Events(string eventName, string tokkenId)
        {
            EventName = eventName;
            TokkenID = tokkenId;
        }
    }

    /// <summary>The token of the first record named exactly <paramref name="Name"/>, or "N/A".</summary>
    public string GetValue(string Name)
    {
        foreach (var e in EventsNameAndTokkens)
            if (string.Equals(e.EventName, Name, StringComparison.Ordinal)) return e.TokkenID;
        return NotFound;
    }

    /// <summary>Replaces the token of the first record named <paramref name="Name"/>; nothing when there is none.</summary>
    public void SetValue(string Name, string Value)
    {
        for (int i = 0; i < EventsNameAndTokkens.Count; i++)
        {
            if (!string.Equals(EventsNameAndTokkens[i].EventName, Name, StringComparison.Ordinal)) continue;
            EventsNameAndTokkens[i] = new Events(Name, Value);
            return;
        }
    }
}

/// <summary>Reports ad revenue, named events and purchases to the attribution service.</summary>
public class AdjustEventScript : Component
{
    public AdjustCustomEvents AdjustEvents = new();
    public bool UsingAdjustEvents;
    public string AdjustIAPEventID = "";

    /// <summary>The attribution service; nothing is sent without one.</summary>
    public IAttributionService? Service;

    /// <summary>Micro-units to currency units, computed in single precision as the service receives it.</summary>
    public static double MicrosToRevenue(long micros) => (double)((float)micros / 1000000f);

    public virtual void AdjustPaidEventAdmob(AdValue? paid)
    {
        if (paid == null) return;
        Service?.TrackAdRevenue(new AttributionAdRevenue("admob_sdk", MicrosToRevenue(paid.Value), "USD"));
    }

    public virtual void AdjustPaidEventMediation(MaxImpression? impression, AdFormat format)
    {
        if (impression == null) return;
        Service?.TrackAdRevenue(new AttributionAdRevenue("applovin_max_sdk", impression.Revenue, "USD",
            impression.NetworkName, format + "_" + impression.AdUnitIdentifier));
    }

    public virtual void TrackAdjustEvents(string EventName)
    {
        if (!UsingAdjustEvents) return;
        var token = AdjustEvents.GetValue(EventName);
        if (token != AdjustCustomEvents.NotFound) Service?.TrackEvent(token);
        Print.IfEnabled(Print.analytics, "EventName", EventName, "TokkenID", token);
    }

    public void TrackAdjustIAPEventsForAndroid(double rev, string countryisocode, string productid, string purchasetokken) =>
        Service?.TrackPurchase(AdjustIAPEventID, rev, countryisocode, productid, purchasetokken, android: true);

    public void TrackAdjustIAPEventsForIOS(double rev, string countryisocode, string productid, string transactionID) =>
        Service?.TrackPurchase(AdjustIAPEventID, rev, countryisocode, productid, transactionID, android: false);

    /// <summary>The store-verification answer of a purchase.</summary>
    public static void OnPurchaseVerified(string productId, string status, int code, string message)
    {
        if (!Print.IsEnabled()) return;
        Log.Info(string.Format("{0} ProductID => {1},  Adjust Verification status => {2}, Code => {3}, Message => {4} ",
            Print.onpaid, productId, status, code, message));
    }
}

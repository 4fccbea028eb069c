using System.Text;
using Bonkaroo.Engine.Diagnostics;

namespace TallowbrookMediation;

/// <summary>
/// The mediation's log-line writer. A line is a list of parts joined by " : ". Lines are written only while
/// logging is on: the start-up component is in testing mode or the remote verbose switch is set. Callers check
/// <see cref="IsEnabled"/> before building a line.
/// </summary>
public static class Print
{
    public const string sdk = "SDK Initialization";
    public const string adstatus = "Ads Status";
    public const string adcall = "Ads Call";
    public const string servercallback = "Ads Server CallBack";
    public const string firebase = "FirebaseTag";
    public const string error = "Error In";
    public const string analytics = "Analytics Call";
    public const string gdpr = "GDPRTAG";
    public const string memory = "MemoryTAG";
    public const string onpaid = "OnPaidCallbacks";

    public static bool IsEnabled() =>
        SDKManager.Instance is { InTestingMode: true } || CustomAdsScript.Instance is { SHOW_VERBOSE: true };

    public static void Message(params string[] messages) => DisplayMessage(messages);

    public static void DisplayMessage(params string[] messages) => Log.Info(Join(messages));

    /// <summary>Joins the parts: the first non-empty text starts the line, every later part follows " : ".</summary>
    public static string Join(IEnumerable<string?> messages)
    {
        var sb = new StringBuilder();
        foreach (var m in messages)
        {
            if (sb.Length == 0) sb.Append(m);
            else sb.Append(" : ").Append(m);
        }
        return sb.ToString();
    }

    /// <summary>Writes the line when logging is on.</summary>
    internal static void IfEnabled(params string[] messages)
    {
        if (IsEnabled()) DisplayMessage(messages);
    }
}

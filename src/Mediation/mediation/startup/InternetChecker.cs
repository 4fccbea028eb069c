using Bonkaroo.Engine;

namespace TallowbrookMediation;

/// <summary>
/// Shows the no-internet dialog while the device is offline, once the splash-ad step is over and the remote
/// switch allows it; again every <see cref="TimeCheckAterTime"/> seconds of game time while offline.
/// </summary>
public class InternetChecker : Component
{
    public float TimeCheckAterTime = 10f;
    public float LastCheckedTime;
    public bool DialogueIsOpened;
    private static readonly WorldLocal<bool> StartChecking_ = new();

    /// <summary>Set once the splash-ad step is over; the checks wait for it.</summary>
    public static bool StartCheckingInternetConnection { get => StartChecking_.Value; set => StartChecking_.Value = value; }

    private static bool Reachable => SDKManager.Instance?.DeviceOrDefault.IsInternetReachable ?? true;

    protected override void Start()
    {
        StartCheckingInternetConnection = false;
        LastCheckedTime = Time.TimeSinceStart;
        DialogueIsOpened = false;
    }

    protected override void Update()
    {
        if (!StartCheckingInternetConnection) return;
        if (CustomAdsScript.Instance is not { ShowInternetDialogue: true }) return;
        if (Reachable) return;
        float now = Time.TimeSinceStart;
        if (LastCheckedTime != 0 && now - LastCheckedTime < TimeCheckAterTime) return;
        ShowAndroidDialogue();
        LastCheckedTime = now;
    }

    public void ShowAndroidDialogue()
    {
        if (Reachable || DialogueIsOpened) return;
        var sdk = SDKManager.Instance;
        if (sdk == null) return;
        DialogueIsOpened = true;
        sdk.ShowDialog(OnInternetOkButtonClicked);
    }

    public void OnInternetOkButtonClicked()
    {
        SDKManager.Instance?.OpenInternetSettings();
        DialogueIsOpened = false;
    }

    /// <summary>No dialog on this platform.</summary>
    public void ShowIOSDialogue(bool value)
    {
    }
}

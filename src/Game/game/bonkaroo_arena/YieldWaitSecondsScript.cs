using Bonkaroo.Engine;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>Waits shared by every routine that waits that long, made once per process.</summary>
public static class YieldWaitSecondsScript
{
    /// <summary>Half a second of scaled time.</summary>
    public static readonly WaitForSeconds waitForSeconds0_5 = new(0.5f);

    /// <summary>A quarter of a second of real time.</summary>
    public static readonly WaitForSecondsRealtime waitForSecondsRealtime0_25 = new(0.25f);
}

using Bonkaroo.Engine;
using Bonkaroo.Platform;

namespace TallowbrookMediation;

/// <summary>Forces a garbage collection whenever the platform reports low memory.</summary>
public class LowMemoryScript : Component
{
    /// <summary>The platform's device bridge by default.</summary>
    public DeviceBridge? Device;

    /// <summary>Forces a garbage collection (replaceable so tests can count).</summary>
    public Action Collect = static () => GC.Collect();

    private DeviceBridge? _subscribed;

    protected override void Start()
    {
        _subscribed = Device ?? DeviceBridge.Shared;
        _subscribed.LowMemory += OptimizeOnLowMemory;
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.LowMemory -= OptimizeOnLowMemory;
        _subscribed = null;
    }

    public void OptimizeOnLowMemory()
    {
        Print.IfEnabled(Print.memory, "Low Memory");
        Collect();
    }
}

using System.Collections;
using Bonkaroo.Engine;
using Bonkaroo.Platform;

namespace TallowbrookMediation;

/// <summary>Measures one ping and reports whether it came within the time-out and under the acceptable time.</summary>
public class InternetConnectivity : Component
{
    public float timeOut = 1f;
    public long ping = 130;
    public float tempTime;
    public bool busy;
    public string IP_Address = "8.8.8.8";

    /// <summary>Sends the ping; the start-up component's device by default.</summary>
    public Func<string, Task<PingResult>>? Pinger;

    public void CheckInternetConnection(float to, long p, Action<bool, long> callback)
    {
        timeOut = to;
        ping = p;
        if (busy) return;
        busy = true;
        StartCoroutine(StartPing(IP_Address, callback));
    }

    public void CheckPing(string ip, Action<bool, long> callback) => StartCoroutine(StartPing(ip, callback));

    public IEnumerator StartPing(string ip, Action<bool, long> callback)
    {
        Task<PingResult> task;
        try
        {
            var pinger = Pinger ?? (SDKManager.Instance?.DeviceOrDefault ?? new PlatformStartupDevice(DeviceBridge.Shared)).PingAsync;
            task = pinger(ip);
        }
        catch (Exception ex)
        {
            task = Task.FromException<PingResult>(ex);
        }
        float polled = Time.RealtimeSinceStartup;
        while (true)
        {
            yield return new WaitForSecondsRealtime(0.05f);
            if (task.IsCompleted) break;
            if (tempTime < timeOut)
            {
                // The real time waited since the last look, not one frame's time: the time-out stays one second.
                float now = Time.RealtimeSinceStartup;
                tempTime += now - polled;
                polled = now;
                continue;
            }
            break;
        }
        long roundTrip = task.IsCompletedSuccessfully && task.Result.Answered ? task.Result.RoundTripMs : -1;
        PingFinished(roundTrip, callback);
    }

    /// <summary><paramref name="pingTime"/> is the round trip in ms, or -1 when no answer came.</summary>
    public void PingFinished(long pingTime, Action<bool, long> callback)
    {
        float waited = tempTime;
        busy = false;
        tempTime = 0;
        if (timeOut <= waited || pingTime < 0) callback(false, pingTime);
        else callback(pingTime < ping, pingTime);
        DestroyThisEntity();
    }

    public void DestroyThisEntity()
    {
        if (!IsDestroyed) Entity.World?.Destroy(Entity);
    }
}

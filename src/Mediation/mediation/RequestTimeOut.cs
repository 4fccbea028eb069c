using Bonkaroo.Engine;

namespace TallowbrookMediation;

/// <summary>One running time-out on an entity of its own: counts down in scaled time, runs its callbacks, removes itself.</summary>
public class RequestTimeOut : Component
{
    public float TimeOut;
    public bool StartTime;
    public readonly GameEvent TimerFinished = new();

    protected override void Awake() => Entity.World?.DontDestroyOnLoad(Entity);

    public void StartTimer(int _to, Action finishedCallBack)
    {
        TimeOut = _to;
        StartTime = true;
        TimerFinished.AddListener(finishedCallBack);
        TimerFinished.AddListener(DestroyThisTimer);
    }

    protected override void Update()
    {
        if (!StartTime) return;
        TimeOut -= Time.DeltaTime;
        if (TimeOut <= 0)
        {
            StartTime = false;
            TimerFinished.Invoke();
        }
    }

    public void DestroyThisTimer()
    {
        if (!IsDestroyed) Entity.World?.Destroy(Entity);
    }
}

namespace Bonkaroo.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: slowed and stopped by the time scale.</summary>
    Normal,
    /// <summary>Real time: keeps playing while the game is slowed or frozen (menus, hit-stop).</summary>
    UnscaledTime,
}

/// <summary>Something the animation system steps each frame.</summary>
internal interface IAnimated : IActiveSetMember
{
    void Tick(float scaledDeltaTime, float unscaledDeltaTime);
}

/// <summary>
/// Steps every enabled <see cref="Animator"/> and <see cref="AnimationPlayer"/> in the animation phase of the
/// frame (after coroutines, before the look-at pass and LateUpdate), in the order they were enabled.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly ActiveSet<IAnimated> _players = new();

    public static AnimationSystem Of(World world) => world.GetOrAddSystem<AnimationSystem>();

    /// <summary>Players being stepped.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _players.Count; i++)
                if (_players[i] != null) n++;
            return n;
        }
    }

    internal void Add(IAnimated player) => _players.Add(player);
    internal void Remove(IAnimated player) => _players.Remove(player);

    protected internal override void Animate(float dt)
    {
        float unscaled = UnscaledStep(World.Clock);
        _players.BeginWalk();
        try
        {
            int n = _players.Count;
            for (int i = 0; i < n; i++)
            {
                var p = _players[i];
                if (p == null) continue;
                try
                {
                    p.Tick(dt, unscaled);
                }
                catch (Exception ex)
                {
                    if (p is Component c) World.ReportException(c, ex, "animation");
                    else throw;
                }
            }
        }
        finally
        {
            _players.EndWalk();
        }
    }

    /// <summary>Real frame time, with the same cap as game time so a stall does not jump a whole animation.</summary>
    internal static float UnscaledStep(Clock clock) => MathF.Min(clock.UnscaledDeltaTime, clock.MaximumDeltaTime);
}

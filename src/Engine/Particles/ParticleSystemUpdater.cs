using Bonkaroo.Engine.Animation;

namespace Bonkaroo.Engine.Particles;

/// <summary>
/// Steps every enabled <see cref="ParticleSystem"/> of a world after LateUpdate, so emitters are where
/// game code and animation left them this frame. Backends walk <see cref="Count"/>/<see cref="this[int]"/> to draw.
/// </summary>
public sealed class ParticleSystemUpdater : EngineSystem
{
    private readonly ActiveSet<ParticleSystem> _systems = new();

    public override int Order => 20;

    public static ParticleSystemUpdater Of(World world) => world.GetOrAddSystem<ParticleSystemUpdater>();

    /// <summary>Enabled systems, in the order they were enabled (outside the update step there are no holes).</summary>
    public int Count => _systems.Count;

    public ParticleSystem? this[int index] => _systems[index];

    /// <summary>Live particles over every system.</summary>
    public int ParticleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _systems.Count; i++) n += _systems[i]?.ParticleCount ?? 0;
            return n;
        }
    }

    internal void Add(ParticleSystem ps) => _systems.Add(ps);
    internal void Remove(ParticleSystem ps) => _systems.Remove(ps);

    protected internal override void LateUpdate()
    {
        var clock = World.Clock;
        float scaled = clock.DeltaTimeScaled;
        float unscaled = AnimationSystem.UnscaledStep(clock);
        _systems.BeginWalk();
        try
        {
            int n = _systems.Count;
            for (int i = 0; i < n; i++)
            {
                var ps = _systems[i];
                if (ps == null) continue;
                try
                {
                    ps.Simulate(ps.UseUnscaledTime ? unscaled : scaled);
                }
                catch (Exception ex)
                {
                    World.ReportException(ps, ex, "particles");
                }
            }
        }
        finally
        {
            _systems.EndWalk();
        }
    }
}

using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Game.Content.Effects;

namespace Bonkaroo.Game.Content.Levels;

/// <summary>The pooled impact effects of the shooting arena, registered as templates.</summary>
public static class ArenaEffects
{
    public const string HitSparksPath = "Effects/RagdollHitSparks";
    public const string GroundDustPath = "Effects/GroundDust";

    // The templates are process-wide content: registered once (under Gate, so two worlds starting at once do not
    // both register), built once by the template store and only copied by the pools.
    private static readonly object Gate = new();

    public static Entity HitSparks => Load(HitSparksPath, BuildSparks);
    public static Entity GroundDust => Load(GroundDustPath, BuildDust);

    private static Entity Load(string path, Func<Entity> builder)
    {
        lock (Gate)
        {
            if (!Templates.Exists(path)) Templates.Register(path, builder);
        }
        return Templates.Load(path)!;
    }

    /// <summary>Sparks and a pop of white stars where a target is bonked.</summary>
    private static Entity BuildSparks()
    {
        var e = new Entity("Hit Sparks");
        var ps = ParticlePresets.Sparks(e.AddComponent<ParticleSystem>(), 26, 1.1f);
        ps.PlayOnAwake = true;
        ps.StopAction = ParticleStopAction.Disable;
        var stars = new Entity("Stars");
        stars.Transform.SetParent(e.Transform, false);
        var s = ParticlePresets.Confetti(stars.AddComponent<ParticleSystem>(), 10, 0.6f);
        s.StartColor = new ColorRange(Color.White);
        s.PlayOnAwake = true;
        return e;
    }

    /// <summary>A puff of dust where a shot strikes the ground.</summary>
    private static Entity BuildDust()
    {
        var e = new Entity("Ground Dust");
        var ps = ParticlePresets.DustPuff(e.AddComponent<ParticleSystem>(), 12, 0.9f);
        ps.PlayOnAwake = true;
        ps.StopAction = ParticleStopAction.Disable;
        var chips = new Entity("Chips");
        chips.Transform.SetParent(e.Transform, false);
        var d = ParticlePresets.Debris(chips.AddComponent<ParticleSystem>(), 6, 0.5f);
        d.PlayOnAwake = true;
        return e;
    }

    /// <summary>Confetti raining in front of the camera for a won level; plays each time it is switched on.</summary>
    public static Entity WinConfetti(Transform camera)
    {
        var e = new Entity("Win Confetti");
        e.Transform.SetParent(camera, false);
        e.Transform.LocalPosition = new Vector3(0, 2.2f, 4f);
        var ps = ParticlePresets.Confetti(e.AddComponent<ParticleSystem>(), 120, 1.3f);
        ps.PlayOnAwake = true;
        e.SetActive(false);
        return e;
    }
}

using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// Lightning that strikes every 2 s, the first a second after the start: the flash (its bolt and sparks) and the
/// crack play, then <see cref="colliderToEnable"/> (the strike's burning volume) is on from
/// <see cref="colliderEnableTime"/> to <see cref="colliderDisableTime"/> after the flash. Whatever is missing is
/// skipped: a strike without a collider only flashes.
/// </summary>
public sealed class LightiningStrike : Component, IRagdollHazard
{
    public ParticleSystem? pfx;
    /// <summary>The bolt itself, flashed with the sparks.</summary>
    public LightningBolt? bolt;
    public Collider? colliderToEnable;
    public AudioSource? sfx;
    public float colliderEnableTime = 0.1f;
    public float colliderDisableTime = 1f;

    /// <summary>Seconds between strikes, and before the first.</summary>
    public const float Interval = 2f, FirstStrike = 1f;

    protected override void Start() => InvokeRepeating(nameof(EnableLightining), FirstStrike, Interval);

    public void EnableLightining()
    {
        pfx?.Play();
        bolt?.Play();
        sfx?.Play();
        Invoke(nameof(EnableCollider), colliderEnableTime);
        Invoke(nameof(DisableCollider), colliderDisableTime);
    }

    public void EnableCollider()
    {
        if (colliderToEnable != null && !colliderToEnable.IsDestroyed) colliderToEnable.Enabled = true;
    }

    public void DisableCollider()
    {
        if (colliderToEnable != null && !colliderToEnable.IsDestroyed) colliderToEnable.Enabled = false;
    }
}

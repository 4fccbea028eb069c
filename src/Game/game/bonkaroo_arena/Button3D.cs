using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using ClipPlayer = Bonkaroo.Engine.Animation.AnimationPlayer;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>A one-shot button in the level: pressed by a projectile entering it or by a weapon directly.</summary>
public sealed class Button3D : Component
{
    /// <summary>The detector components of the eight projectiles that press a button by entering it.</summary>
    public static readonly string[] ProjectileDetectors =
    {
        "BallDetector", "ThrowingStarDetector", "ArrowDetector", "PaintBallDetector",
        "BananaDetector", "BeeDetector", "MusicDetector", "BombDetector",
    };

    public List<ClipPlayer> OnTriggedAnimations = new();
    public GameEvent OnTriggedActions = new();
    public bool IsUsed;

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsUsed) return;
        if (CarriesProjectile(other.Entity) || (other.AttachedRigidbody is { } rb && CarriesProjectile(rb.Entity)))
            UseButton3D();
    }

    public void UseButton3D()
    {
        if (IsUsed) return;
        IsUsed = true;
        foreach (var anim in OnTriggedAnimations) anim?.Play();
        OnTriggedActions.Invoke();
    }

    public static bool CarriesProjectile(Entity e)
    {
        var list = e.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var name = list[i].GetType().Name;
            foreach (var d in ProjectileDetectors)
                if (string.Equals(name, d, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}

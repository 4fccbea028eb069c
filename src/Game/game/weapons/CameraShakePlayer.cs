using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Tweening;

namespace Bonkaroo.Game.Weapons;

/// <summary>
/// A short kick of the camera (or of whatever entity it sits on) when a weapon fires: a position shake around
/// where the entity rests. A new shake first ends the one still running, so repeated shots never walk the
/// camera away from its place.
/// </summary>
public sealed class CameraShakePlayer : Component
{
    public float Duration = 0.22f;
    public Vector3 Strength = new(0.06f, 0.06f, 0.03f);
    public float Vibrato = 30f;
    public float Randomness = 90f;

    public void Play()
    {
        if (Duration <= 0f) return;
        Tweens.Kill(Transform, complete: true);
        Tweens.ShakePosition(Transform, Duration, Strength, Vibrato, Randomness, fadeOut: true);
    }
}

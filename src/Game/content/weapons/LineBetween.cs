using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;

namespace Bonkaroo.Game.Content.Weapons;

/// <summary>
/// Lays the points of the <see cref="LineRenderer"/> on its entity between two transforms, every frame after the
/// animation: a slight sag under its own weight and a springy side-to-side wobble that starts when the far end
/// jumps and dies out (about 5 % left after <see cref="WobbleFade"/> seconds). The web strand and the whip's lash
/// use it with different settings.
/// </summary>
public sealed class LineBetween : Component
{
    public Transform? From;
    public Transform? To;

    /// <summary>How far the middle hangs down, as a fraction of the length.</summary>
    public float Sag = 0.03f;

    /// <summary>The widest swing of the wobble, as a fraction of the length (capped at <see cref="MaxWobble"/> metres).</summary>
    public float Wobble = 0.06f;
    public float MaxWobble = 0.6f;

    /// <summary>Swings per second, and how many half-waves stand along the line.</summary>
    public float WobbleRate = 8f;
    public float Waves = 1f;

    /// <summary>Seconds until the wobble has (all but) died out after the end moved.</summary>
    public float WobbleFade = 0.3f;

    private float _energy;
    private float _phase;
    private Vector3 _lastEnd;
    private bool _seen;

    /// <summary>How much wobble is left, 0..1.</summary>
    public float Energy => _energy;

    /// <summary>Starts the wobble by hand (the far end moving starts it on its own).</summary>
    public void Kick(float amount = 1f) => _energy = Math.Clamp(MathF.Max(_energy, amount), 0f, 1f);

    protected override void LateUpdate()
    {
        var line = Entity.GetComponent<LineRenderer>();
        if (line == null || From == null || To == null || line.PositionCount < 2) return;
        var a = From.Position;
        var b = To.Position;
        float dt = Time.DeltaTime;
        float length = Vector3.Distance(a, b);

        if (_seen)
        {
            float moved = Vector3.Distance(b, _lastEnd);
            if (moved > 0.005f) Kick(_energy + moved / MathF.Max(0.5f, length * 0.15f));
        }
        _seen = true;
        _lastEnd = b;
        // e-folding over a third of the fade: 1/e³ ≈ 5 % is left at WobbleFade.
        _energy *= MathF.Exp(-dt * 3f / MathF.Max(0.01f, WobbleFade));
        if (_energy < 1e-3f) _energy = 0f;
        _phase += dt * WobbleRate * MathF.Tau;
        if (_phase > MathF.Tau * 1000f) _phase -= MathF.Tau * 1000f;

        var dir = length > 1e-5f ? (b - a) / length : Vector3.UnitZ;
        var side = Vector3.Cross(Vector3.UnitY, dir);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        var lift = Vector3.Cross(dir, side);
        float swing = MathF.Min(MaxWobble, Wobble * length) * _energy;
        float sag = Sag * length;

        line.UseWorldSpace = true;
        int n = line.PositionCount;
        for (int i = 0; i < n; i++)
        {
            float s = i / (float)(n - 1);
            float shape = MathF.Sin(MathF.PI * s * Waves) * MathF.Sin(MathF.PI * s); // pinned at both ends
            var p = Vector3.Lerp(a, b, s) - Vector3.UnitY * (sag * 4f * s * (1f - s));
            p += side * (swing * shape * MathF.Sin(_phase - s * 2f))
                 + lift * (0.5f * swing * shape * MathF.Cos(_phase * 1.3f - s * 2f));
            line.SetPosition(i, p);
        }
    }
}

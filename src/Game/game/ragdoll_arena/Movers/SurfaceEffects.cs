using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.Tweening;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// Scrolls a texture on <see cref="meshRenderer"/> by <see cref="offsetValue"/> a second (a conveyor belt, a moving
/// backdrop strip, flowing water). It writes the renderer's own copy of the material, never the shared one, so the
/// other belts built from the same material keep their own pace. With <see cref="isUsingAnimativeBehaviour"/>,
/// <see cref="AnimateValueUpdate"/> eases the scroll speed to <see cref="targetValue"/> at 1 a second (a belt speeding up).
/// </summary>
public sealed class MaterialOffsetShifting : Component
{
    /// <summary>Within this of the target speed counts as there.</summary>
    public const float ArriveDistance = 0.01f;

    public MeshRenderer? meshRenderer;
    public int materialIndex;
    public string textureName = "_MainTex";
    public Vector2 offsetValue;
    public bool isUsingAnimativeBehaviour;
    public Vector2 targetValue;
    /// <summary>Kept for level data; the speed changes at a fixed 1 a second.</summary>
    public float duration;
    public bool animate;

    [NotCopied] private Material? _own;
    [NotCopied] private MeshRenderer? _ownFor;
    [NotCopied] private Vector2 _offset;

    public void AnimateValueUpdate() => animate = true;

    /// <summary>The texture offset this component has reached.</summary>
    public Vector2 Offset => _offset;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var material = OwnMaterial();
        if (material != null)
        {
            _offset += offsetValue * dt;
            // Kept within one tile: a belt left running for hours keeps its float precision.
            _offset = new Vector2(_offset.X - MathF.Floor(_offset.X), _offset.Y - MathF.Floor(_offset.Y));
            material.SetTextureOffset(textureName, _offset);
        }
        if (isUsingAnimativeBehaviour && animate)
        {
            offsetValue = MoveTowards(offsetValue, targetValue, dt);
            if (Vector2.Distance(offsetValue, targetValue) <= ArriveDistance) animate = false;
        }
    }

    private Material? OwnMaterial()
    {
        var r = meshRenderer;
        if (r == null || r.IsDestroyed || materialIndex < 0 || materialIndex >= r.MaterialCount) return null;
        if (_own == null || !ReferenceEquals(_ownFor, r))
        {
            _own = r.Materials[materialIndex];
            _ownFor = r;
            _offset = _own.TextureOffset;
        }
        return _own;
    }

    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxDelta)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxDelta || len < 1e-6f ? to : from + d / len * maxDelta;
    }
}

/// <summary>
/// Shakes its entity for ever with the engine's tweens (a rattling machine, a trembling cage): one-second shakes of
/// strength <see cref="shake"/> on each axis, looped. <see cref="reset"/> and <see cref="restart"/> are switches a level
/// or an animation sets: the first stops the shake (back at rest), the second starts it afresh.
/// </summary>
public sealed class ContinuousShake : Component
{
    public Vector3 shake;
    public bool fadeOut;
    public int vibrations = 10;
    public float randomness = 90f;
    public bool reset;
    public bool restart;

    protected override void Start() => StartShake();

    public void StartShake() =>
        Tweens.ShakePosition(Transform, 1f, shake, vibrations, randomness, fadeOut).SetLoops(-1);

    /// <summary>Ends every tween of the entity, completed: it is left at its rest position.</summary>
    public void StopShake() => Tweens.Kill(Entity, complete: true);

    protected override void Update()
    {
        if (reset)
        {
            StopShake();
            reset = false;
        }
        if (restart)
        {
            StopShake();
            StartShake();
            restart = false;
        }
    }
}

/// <summary>
/// A flickering lamp: every <see cref="flickerDelay"/> seconds <see cref="lightMesh"/> shows a colour picked at random
/// from <see cref="colors"/>, through a property block, so the shared lamp material stays as it is.
/// </summary>
public sealed class LightFilcker : Component
{
    public MeshRenderer? lightMesh;
    [NotCopied] public MaterialPropertyBlock? pr;
    public List<Color> colors = new();
    public float flickerDelay = 0.1f;
    public float elapsedTime;

    protected override void Start() => pr = new MaterialPropertyBlock();

    protected override void Update()
    {
        elapsedTime += Time.DeltaTime;
        if (elapsedTime < flickerDelay) return;
        elapsedTime = 0f;
        SwitchColor();
    }

    public void SwitchColor()
    {
        if (lightMesh == null || lightMesh.IsDestroyed || colors.Count == 0) return;
        pr ??= new MaterialPropertyBlock();
        var c = colors[Rng.Range(0, colors.Count)];
        pr.SetColor("_Color", c);
        // A lamp glows with what it shows, so a dark level still sees the flicker.
        pr.SetColor("_EmissionColor", new Color(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, 1f));
        lightMesh.SetPropertyBlock(pr);
    }
}

/// <summary>
/// A conveyor's top: bodies lying on it are brought up to the belt's <see cref="speed"/> along its x axis (no faster),
/// a little every physics step, as friction would. It keeps them awake: a ragdoll lying still would otherwise fall
/// asleep on the belt and never arrive.
/// </summary>
public sealed class BeltCarry : Component
{
    /// <summary>Belt speed, m/s along the entity's x axis.</summary>
    public float speed = 1.2f;

    /// <summary>How quickly a body takes the belt's speed (1/s): 50 gives it the whole speed every physics step, which friction then trims by a few per cent.</summary>
    public float grip = 50f;

    [NotCopied] private readonly List<(Engine.Physics.Rigidbody body, int contacts)> _riders = new();

    protected override void OnCollisionEnter(Engine.Physics.Collision collision)
    {
        var rb = collision.Rigidbody;
        if (rb == null) return;
        int i = _riders.FindIndex(r => r.body == rb);
        if (i >= 0) _riders[i] = (rb, _riders[i].contacts + 1);
        else _riders.Add((rb, 1));
    }

    protected override void OnCollisionExit(Engine.Physics.Collision collision)
    {
        var rb = collision.Rigidbody;
        if (rb == null) return;
        int i = _riders.FindIndex(r => r.body == rb);
        if (i < 0) return;
        if (_riders[i].contacts <= 1) _riders.RemoveAt(i);
        else _riders[i] = (rb, _riders[i].contacts - 1);
    }

    protected override void FixedUpdate()
    {
        var dir = Transform.Right;
        float k = MathF.Min(1f, grip * Time.FixedDeltaTime);
        for (int i = _riders.Count - 1; i >= 0; i--)
        {
            var rb = _riders[i].body;
            if (rb == null || rb.IsDestroyed || !rb.IsActiveAndEnabled) { _riders.RemoveAt(i); continue; }
            if (rb.IsKinematic) continue;
            float along = Vector3.Dot(rb.Velocity, dir);
            float change = Mathf.Clamp(speed - along, -MathF.Abs(speed), MathF.Abs(speed)) * k;
            if (MathF.Abs(change) < 1e-4f) continue;
            rb.WakeUp();
            rb.AddForce(dir * change, Engine.Physics.ForceMode.VelocityChange);
        }
    }
}

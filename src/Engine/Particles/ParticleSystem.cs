using System.Numerics;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Physics;

namespace Bonkaroo.Engine.Particles;

/// <summary>
/// Bursts and short emissions of simple particles (sparks, dust, fire, smoke, confetti), simulated on the CPU
/// and drawn by the backend as camera-facing quads. Particles live in a fixed pool of <see cref="MaxParticles"/>;
/// emission beyond it is dropped. The pool is made by the first emission (or <see cref="Emit"/>), not with the
/// system or by Play: a pooled effect copy that never fires costs no particle array (256 particles are 20 KB, and
/// an arena load used to make them for every spark and dust copy). Nothing is allocated per frame once it exists.
///
/// A cycle lasts <see cref="Duration"/> seconds: bursts fire at their times in it and <see cref="RateOverTime"/>
/// emits steadily through it; a looping system starts the next cycle, one that does not loop stops emitting
/// and counts as playing until its last particle dies. Cone and hemisphere shapes point up the local +Y axis.
/// Stepped after LateUpdate by the <see cref="ParticleSystemUpdater"/>, in game time unless unscaled.
/// </summary>
public sealed class ParticleSystem : Component, IActiveSetMember
{
    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);
    private const int MaxCyclesPerStep = 16;

    private int _maxParticles = 256;
    private float _duration = 1f;
    private readonly List<ParticleBurst> _bursts = new();

    [NotCopied] private Particle[]? _particles;
    [NotCopied] private int _count;
    [NotCopied] private bool _playing, _emitting, _cycleFresh, _stopActionPending;
    [NotCopied] private float _time, _delayLeft, _emitCarry;
    [NotCopied] private Vector3 _lastEmitterPosition;
    [NotCopied] private bool _hasLastEmitterPosition;
    [NotCopied] private List<ParticleSystem>? _children;
    [NotCopied] private int _activeSlot = -1;

    // ---------------------------------------------------------------- main

    /// <summary>Size of the particle pool.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Clamp(value, 1, 100_000);
    }

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 1e6f);
    }

    public bool Looping { get; set; }
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seconds between Play and the start of the first cycle.</summary>
    public float StartDelay { get; set; }

    public FloatRange StartLifetime { get; set; } = 1f;
    public FloatRange StartSpeed { get; set; } = 5f;
    public FloatRange StartSize { get; set; } = 0.2f;

    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get; set; } = 0f;

    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = 0f;

    public ColorRange StartColor { get; set; } = Color.White;

    /// <summary>Share of the world's gravity that pulls the particles (negative floats them up).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Loss of speed per second (1 leaves about a third of the speed after a second).</summary>
    public float Drag { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Multiplies the time this system is stepped by.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>Steps in real time, ignoring the time scale.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>What happens to the entity when the system (and the systems below it) have finished.</summary>
    public ParticleStopAction StopAction { get; set; }

    // ---------------------------------------------------------------- emission and shape

    /// <summary>Particles per second, through each cycle.</summary>
    public float RateOverTime { get; set; } = 10f;

    public IReadOnlyList<ParticleBurst> Bursts => _bursts;

    public ParticleSystem AddBurst(float time, int count) => AddBurst(time, count, count);

    public ParticleSystem AddBurst(float time, int minCount, int maxCount)
    {
        _bursts.Add(new ParticleBurst(MathF.Max(0f, time), Math.Max(0, minCount), Math.Max(minCount, maxCount)));
        return this;
    }

    public void ClearBursts() => _bursts.Clear();

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float Radius { get; set; } = 0.25f;

    /// <summary>Half-angle of the cone, degrees.</summary>
    public float Angle { get; set; } = 25f;

    /// <summary>Start on the surface (or rim) of the shape instead of anywhere inside it.</summary>
    public bool EmitFromShell { get; set; }

    // ---------------------------------------------------------------- over lifetime and looks

    public ColorGradient ColorOverLifetime { get; set; }
    public LifetimeCurve SizeOverLifetime { get; set; }
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;
    public ParticleSprite Sprite { get; set; } = ParticleSprite.SoftDot;

    /// <summary>Stretched mode: extra length per metre per second of speed.</summary>
    public float VelocityScale { get; set; } = 0.04f;

    /// <summary>Metres added to this system's distance when systems are sorted for drawing (far first): smoke behind its fire.</summary>
    public float SortingFudge { get; set; }

    // ---------------------------------------------------------------- state

    /// <summary>Between Play and the end: emitting, or waiting for its last particles. False after Stop.</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting;
    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>The live particles, in simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => _particles == null ? ReadOnlySpan<Particle>.Empty : new ReadOnlySpan<Particle>(_particles, 0, _count);

    /// <summary>From simulation space to the world: identity for world space, the transform for local space.</summary>
    public Matrix4x4 SimulationToWorld => SimulationSpace == ParticleSimulationSpace.World ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;

    int IActiveSetMember.ActiveSlot { get => _activeSlot; set => _activeSlot = value; }

    /// <summary>Emitting or with live particles; with <paramref name="withChildren"/>, the systems below it count too.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_emitting || _count > 0 || (_playing && _delayLeft > 0f)) return true;
        if (!withChildren) return false;
        foreach (var c in Children())
            if (c.IsAlive(false)) return true;
        return false;
    }

    // ---------------------------------------------------------------- control

    /// <summary>Starts a cycle from the beginning unless already emitting; with children, the systems below it too.</summary>
    public void Play(bool withChildren = true)
    {
        if (!_emitting)
        {
            _playing = true;
            _emitting = true;
            _stopActionPending = false;
            _time = 0f;
            _cycleFresh = true;
            _delayLeft = MathF.Max(0f, StartDelay);
            _emitCarry = 0f;
            _hasLastEmitterPosition = false;
        }
        if (withChildren)
            foreach (var c in Children(refresh: true)) c.Play(false);
    }

    /// <summary>Stops emitting; the live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (_playing) _stopActionPending = true;
        _emitting = false;
        _playing = false;
        if (clear) _count = 0;
        if (withChildren)
            foreach (var c in Children()) c.Stop(false, clear);
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren)
            foreach (var c in Children()) c.Clear(false);
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not; <c>Emit(0)</c> only makes the pool.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        for (int i = 0; i < count; i++)
            if (!EmitOne(Vector3.Zero)) break;
    }

    /// <summary>Steps the particles and the emission by <paramref name="deltaTime"/> seconds (times <see cref="SimulationSpeed"/>).</summary>
    public void Simulate(float deltaTime)
    {
        if (!(deltaTime > 0f) || IsDestroyed) return;
        float dt = deltaTime * MathF.Max(0f, SimulationSpeed);
        if (dt <= 0f) return;
        if (_count > 0) StepParticles(dt);
        if (_emitting) StepEmission(dt);
        if (_playing && !_emitting && _count == 0)
        {
            _playing = false;
            _stopActionPending = true;
        }
        if (_stopActionPending && StopAction != ParticleStopAction.None && !IsAlive()) RunStopAction();
    }

    // ---------------------------------------------------------------- simulation

    private void StepParticles(float dt)
    {
        var g = World.Require(this).GetSystem<PhysicsSystem>()?.Gravity ?? DefaultGravity;
        if (SimulationSpace == ParticleSimulationSpace.Local) g = Transform.InverseTransformDirection(g);
        var pull = g * (GravityModifier * dt);
        float damp = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;
        var colors = ColorOverLifetime;
        var sizes = SizeOverLifetime;
        var ps = _particles!;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                ps[i] = ps[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + pull) * damp;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * sizes.Evaluate(t);
            p.Color = p.StartColor * colors.Evaluate(t);
            i++;
        }
    }

    private void StepEmission(float dt)
    {
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        var here = Transform.Position;
        // Steady emission spreads over the way the emitter moved this step, so fast movers leave a line, not clumps.
        var travelled = _hasLastEmitterPosition && SimulationSpace == ParticleSimulationSpace.World ? here - _lastEmitterPosition : Vector3.Zero;
        _lastEmitterPosition = here;
        _hasLastEmitterPosition = true;

        float remaining = dt;
        for (int cycles = 0; cycles < MaxCyclesPerStep; cycles++)
        {
            float start = _time;
            float span = MathF.Min(remaining, _duration - _time);
            float end = start + span;
            bool fresh = _cycleFresh;
            _cycleFresh = false;
            for (int b = 0; b < _bursts.Count; b++)
            {
                var burst = _bursts[b];
                if ((burst.Time > start || (fresh && burst.Time == start)) && burst.Time <= end)
                {
                    int n = burst.MinCount == burst.MaxCount ? burst.MinCount : World.Require(this).Random.Range(burst.MinCount, burst.MaxCount + 1);
                    for (int k = 0; k < n; k++)
                        if (!EmitOne(Vector3.Zero)) break;
                }
            }
            if (RateOverTime > 0f && span > 0f)
            {
                _emitCarry += RateOverTime * span;
                int n = (int)_emitCarry;
                _emitCarry -= n;
                for (int k = 0; k < n; k++)
                {
                    float back = 1f - (k + 1f) / n; // the last one at the emitter, the first one back along its way
                    if (!EmitOne(-travelled * back)) break;
                }
            }
            _time = end;
            remaining -= span;
            if (_time >= _duration)
            {
                if (!Looping)
                {
                    _emitting = false;
                    return;
                }
                _time = 0f;
                _cycleFresh = true;
            }
            if (remaining <= 0f && !_cycleFresh) return;
        }
    }

    /// <summary>One particle from the shape; <paramref name="worldOffset"/> moves a world-space start back along the way the emitter came.</summary>
    private bool EmitOne(Vector3 worldOffset)
    {
        if (_particles == null || _particles.Length != _maxParticles) EnsurePool();
        if (_count >= _particles!.Length) return false;
        var rng = World.Require(this).Random;
        SampleShape(rng, out var pos, out var dir);
        float speed = StartSpeed.Pick(rng);
        ref var p = ref _particles[_count++];
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            p.Position = Transform.TransformPoint(pos) + worldOffset;
            p.Velocity = Transform.TransformDirection(dir) * speed;
        }
        else
        {
            p.Position = pos;
            p.Velocity = dir * speed;
        }
        p.Age = 0f;
        p.Lifetime = MathF.Max(0.01f, StartLifetime.Pick(rng));
        p.StartSize = MathF.Max(0f, StartSize.Pick(rng));
        p.StartColor = StartColor.Pick(rng);
        p.Rotation = StartRotation.Pick(rng);
        p.AngularVelocity = AngularVelocity.Pick(rng);
        p.Size = p.StartSize * SizeOverLifetime.Evaluate(0f);
        p.Color = p.StartColor * ColorOverLifetime.Evaluate(0f);
        return true;
    }

    private void SampleShape(RandomSource rng, out Vector3 position, out Vector3 direction)
    {
        float r = MathF.Max(0f, Radius);
        switch (Shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                var d = rng.OnUnitSphere;
                if (Shape == ParticleShape.Hemisphere) d.Y = MathF.Abs(d.Y);
                direction = d;
                position = d * (EmitFromShell ? r : r * MathF.Cbrt(rng.Value));
                return;
            }
            case ParticleShape.Circle:
            {
                float a = rng.Range(0f, 2f * MathF.PI);
                direction = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                position = direction * (EmitFromShell ? r : r * MathF.Sqrt(rng.Value));
                return;
            }
            default:
            {
                // Directions spread evenly over the cone's cap; starts spread evenly over its base disc.
                float cosHalf = MathF.Cos(Math.Clamp(Angle, 0f, 90f) * Mathf.Deg2Rad);
                float y = rng.Range(cosHalf, 1f);
                float s = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
                float phi = rng.Range(0f, 2f * MathF.PI);
                direction = new Vector3(s * MathF.Cos(phi), y, s * MathF.Sin(phi));
                float a = rng.Range(0f, 2f * MathF.PI);
                float rr = EmitFromShell ? r : r * MathF.Sqrt(rng.Value);
                position = new Vector3(MathF.Cos(a) * rr, 0f, MathF.Sin(a) * rr);
                return;
            }
        }
    }

    // Particle arrays of destroyed systems, by length, kept by their world for the next system of that size: a
    // level's copy and the arena's confetti are made again on every reload, and each first burst used to take a
    // new array (the confetti's 120 particles alone are 9.6 KB). Every particle emitted is written whole, so a
    // reused array needs no clearing.
    private static readonly WorldLocal<Dictionary<int, Stack<Particle[]>>?> SpareArrays = new();
    private const int SparesPerLength = 16;

    private void EnsurePool()
    {
        if (_particles == null) _particles = RentArray(_maxParticles);
        else if (_particles.Length != _maxParticles)
        {
            Array.Resize(ref _particles, _maxParticles);
            _count = Math.Min(_count, _maxParticles);
        }
    }

    private List<ParticleSystem> Children(bool refresh = false)
    {
        if (_children != null && !refresh) return _children;
        _children ??= new List<ParticleSystem>();
        _children.Clear();
        var e = EntityOrNull;
        if (e == null) return _children;
        var t = e.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).Entity.GetComponentsInChildren(_children, includeInactive: true);
        return _children;
    }

    private void RunStopAction()
    {
        _stopActionPending = false;
        switch (StopAction)
        {
            case ParticleStopAction.Destroy:
                Entity.World?.Destroy(Entity);
                break;
            case ParticleStopAction.Disable:
                Entity.SetActive(false);
                break;
        }
    }

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnEnable()
    {
        ParticleSystemUpdater.Of(Entity.World!).Add(this);
        if (PlayOnAwake) Play(false);
    }

    protected internal override void OnDisable()
    {
        Stop(false, clear: true);
        _stopActionPending = false;
        Entity.World?.GetSystem<ParticleSystemUpdater>()?.Remove(this);
    }

    protected internal override void OnDestroy()
    {
        var world = Entity.World;
        world?.GetSystem<ParticleSystemUpdater>()?.Remove(this);
        if (world != null && _particles != null) ReturnArray(world, _particles);
        _particles = null;
        _count = 0;
    }

    private Particle[] RentArray(int length)
    {
        if (EntityOrNull?.World is { } world && SpareArrays.Get(world) is { } spare
            && spare.TryGetValue(length, out var stack) && stack.Count > 0)
            return stack.Pop();
        return new Particle[length];
    }

    private static void ReturnArray(World world, Particle[] array)
    {
        var spare = SpareArrays.Get(world);
        if (spare == null) SpareArrays.Set(world, spare = new Dictionary<int, Stack<Particle[]>>());
        if (!spare.TryGetValue(array.Length, out var stack)) spare[array.Length] = stack = new Stack<Particle[]>();
        if (stack.Count < SparesPerLength) stack.Push(array);
    }
}

using System.Numerics;

namespace Bonkaroo.Engine.Rendering;

/// <summary>
/// A flash of lightning between two points: a white-hot jagged core inside a wide additive glow, with a couple of
/// forks, redrawn in a new shape <see cref="Reforks"/> times during its short life and flickering every frame, then
/// gone. The shape is random midpoint displacement: every generation halves the segments' length and pushes each new
/// midpoint sideways (across the bolt, within the plane of <see cref="PlaneNormal"/>) by up to half the push of the
/// one before, so no point strays further than <see cref="MaxStray"/> from the straight line and every point keeps its
/// place along it (a bolt never doubles back). Played by <see cref="Play()"/>; ends hidden, or destroyed with
/// <see cref="DestroyWhenDone"/>. Runs on scaled game time.
/// </summary>
public sealed class LightningBolt : Component
{
    /// <summary>The ends in world space, used when no end transform is set.</summary>
    public Vector3 From, To;

    /// <summary>Ends that follow transforms (a cloud, a rod); override <see cref="From"/> and <see cref="To"/>.</summary>
    public Transform? StartPoint, EndPoint;

    /// <summary>Seconds from the flash to dark.</summary>
    public float Duration = 0.4f;

    /// <summary>How many shapes the bolt takes during its life (the first one included).</summary>
    public int Reforks = 4;

    /// <summary>Halvings of the straight line: 2^n segments (5 → 32, sharp enough to read as lightning at any size).</summary>
    public int Generations = 5;

    /// <summary>First push sideways, as a share of the bolt's length; later ones halve.</summary>
    public float Jaggedness = 0.12f;

    /// <summary>Forks growing off the main bolt in each shape.</summary>
    public int Forks = 2;

    public float CoreWidth = 0.07f;
    public float GlowWidth = 0.5f;
    public Color CoreColor = Color.White;
    public Color GlowColor = new(0.55f, 0.75f, 1f, 0.75f);

    /// <summary>The bolt bends within the plane across this axis (the play plane's z by default).</summary>
    public Vector3 PlaneNormal = Vector3.UnitZ;

    /// <summary>
    /// Adds its light to what is behind: right against a dark sky, but on a bright wall the glow washes out to white,
    /// so by day leave it off and the glow's colour shows.
    /// </summary>
    public bool Additive;

    /// <summary>Optional light that flashes with the bolt.</summary>
    public Light? Flash;
    public float FlashIntensity = 3f;

    public bool PlayOnAwake;
    public bool DestroyWhenDone;

    [NotCopied] private LineRenderer[] _cores = Array.Empty<LineRenderer>();
    [NotCopied] private LineRenderer[] _glows = Array.Empty<LineRenderer>();
    [NotCopied] private Vector3[] _points = Array.Empty<Vector3>();
    [NotCopied] private float _age;
    [NotCopied] private int _shape;
    [NotCopied] private bool _playing;
    [NotCopied] private bool _built;

    /// <summary>True from <see cref="Play()"/> until its time is up.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Times the bolt has taken a new shape since it was made (tests and effects count them).</summary>
    public int ShapesDrawn { get; private set; }

    /// <summary>The main bolt's line (its points are the current shape).</summary>
    public LineRenderer? Core => _cores.Length > 0 ? _cores[0] : null;

    /// <summary>The fork lines (core of each), shown when the shape has them.</summary>
    public IReadOnlyList<LineRenderer> ForkCores => _cores.Length > 1 ? new ArraySegment<LineRenderer>(_cores, 1, _cores.Length - 1) : Array.Empty<LineRenderer>();

    /// <summary>The farthest any point of the main bolt may lie from the straight line, for a bolt of <paramref name="length"/>.</summary>
    public float MaxStray(float length) => 2f * MathF.Max(0f, Jaggedness) * length;

    public Vector3 StartPosition => StartPoint != null ? StartPoint.Position : From;
    public Vector3 EndPosition => EndPoint != null ? EndPoint.Position : To;

    protected internal override void Awake()
    {
        Build();
        if (PlayOnAwake) Play();
    }

    /// <summary>Flashes from <paramref name="from"/> to <paramref name="to"/> (world space).</summary>
    public void Play(Vector3 from, Vector3 to)
    {
        StartPoint = null;
        EndPoint = null;
        From = from;
        To = to;
        Play();
    }

    /// <summary>Flashes between the current ends, from the start of its life.</summary>
    public void Play()
    {
        Build();
        _age = 0f;
        _shape = 0;
        _playing = true;
        Reshape();
        Show(true);
        Flicker();
    }

    /// <summary>Puts the bolt out at once.</summary>
    public void Stop()
    {
        _playing = false;
        Show(false);
    }

    protected internal override void Update()
    {
        if (!_playing) return;
        _age += Time.DeltaTime;
        float life = MathF.Max(1e-3f, Duration);
        if (_age >= life)
        {
            Stop();
            if (DestroyWhenDone) Entity.World?.Destroy(Entity);
            return;
        }
        int shapes = Math.Max(1, Reforks);
        int shape = Math.Min(shapes - 1, (int)(_age / life * shapes));
        if (shape != _shape)
        {
            _shape = shape;
            Reshape();
        }
        Flicker();
    }

    private void Build()
    {
        if (_built) return;
        _built = true;
        int forks = Math.Max(0, Forks);
        _cores = new LineRenderer[1 + forks];
        _glows = new LineRenderer[1 + forks];
        for (int i = 0; i <= forks; i++)
        {
            _glows[i] = Strand(i == 0 ? "Bolt Glow" : "Fork Glow", true);
            _cores[i] = Strand(i == 0 ? "Bolt Core" : "Fork Core", false);
        }
        Show(false);
    }

    private LineRenderer Strand(string name, bool glow)
    {
        var e = new Entity(name) { Layer = Entity.Layer };
        e.Transform.SetParent(Transform, false);
        var line = e.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.Additive = Additive;
        line.SharedMaterial = glow ? GlowMaterial : CoreMaterial;
        return line;
    }

    private void Show(bool on)
    {
        // Glows first: lines draw in the order they came on, and each core has to lie on top of its glow.
        foreach (var l in _glows) if (l != null && !l.IsDestroyed) l.Entity.SetActive(on);
        foreach (var l in _cores) if (l != null && !l.IsDestroyed) l.Entity.SetActive(on);
        if (Flash != null && !Flash.IsDestroyed)
        {
            Flash.Enabled = on;
            if (!on) Flash.Intensity = 0f;
        }
    }

    /// <summary>A new shape: the main bolt and its forks.</summary>
    private void Reshape()
    {
        ShapesDrawn++;
        var rng = (Entity.World ?? World.Current!).Random;
        var a = StartPosition;
        var b = EndPosition;
        int count = Jag(a, b, Math.Clamp(Generations, 1, 8), Jaggedness, rng, ref _points);
        SetLine(0, _points, count);
        float length = Vector3.Distance(a, b);
        for (int f = 1; f < _cores.Length; f++)
        {
            // A fork leaves from somewhere in the middle of the bolt and heads on at an angle, a third as long.
            int from = rng.Range(count / 5, Math.Max(count / 5 + 1, count * 3 / 4));
            var origin = _points[from];
            var dir = length > 1e-5f ? (b - a) / length : -Vector3.UnitY;
            var side = Across(dir);
            float turn = (rng.Value < 0.5f ? -1f : 1f) * rng.Range(0.35f, 0.8f);
            var tip = origin + (dir * MathF.Cos(turn) + side * MathF.Sin(turn)) * length * rng.Range(0.18f, 0.35f);
            var forkPoints = Array.Empty<Vector3>();
            int n = Jag(origin, tip, Math.Max(1, Generations - 2), Jaggedness * 1.3f, rng, ref forkPoints);
            SetLine(f, forkPoints, n);
        }
    }

    private void SetLine(int i, Vector3[] points, int count)
    {
        _cores[i].SetPositions(points.AsSpan(0, count));
        _glows[i].SetPositions(points.AsSpan(0, count));
    }

    private Vector3 Across(Vector3 dir)
    {
        var side = Vector3.Cross(PlaneNormal, dir);
        if (side.LengthSquared() < 1e-8f) side = Vector3.Cross(Vector3.UnitX, dir);
        if (side.LengthSquared() < 1e-8f) side = Vector3.UnitY;
        return Vector3.Normalize(side);
    }

    /// <summary>Midpoint displacement from <paramref name="a"/> to <paramref name="b"/> into <paramref name="points"/>; returns the point count.</summary>
    private int Jag(Vector3 a, Vector3 b, int generations, float jag, RandomSource rng, ref Vector3[] points)
    {
        int segments = 1 << generations;
        if (points.Length < segments + 1) points = new Vector3[segments + 1];
        float length = Vector3.Distance(a, b);
        var dir = length > 1e-5f ? (b - a) / length : Vector3.UnitY;
        var side = Across(dir);
        points[0] = a;
        points[segments] = b;
        float push = MathF.Max(0f, jag) * length;
        for (int step = segments; step > 1; step /= 2, push *= 0.5f)
            for (int i = step / 2; i < segments; i += step)
            {
                var mid = (points[i - step / 2] + points[i + step / 2]) * 0.5f;
                points[i] = mid + side * (rng.Range(-1f, 1f) * push);
            }
        return segments + 1;
    }

    /// <summary>Each frame: the brightness jumps about and the glow breathes; the last third fades out.</summary>
    private void Flicker()
    {
        var rng = (Entity.World ?? World.Current!).Random;
        float life = MathF.Max(1e-3f, Duration);
        float t = _age / life;
        float fade = t < 0.66f ? 1f : MathF.Max(0f, (1f - t) / 0.34f);
        float k = rng.Range(0.55f, 1f) * fade;
        for (int i = 0; i < _cores.Length; i++)
        {
            float w = i == 0 ? 1f : 0.55f;
            _cores[i].Width = CoreWidth * w * rng.Range(0.8f, 1.2f);
            _cores[i].Color = CoreColor * new Color(1f, 1f, 1f, k);
            _glows[i].Width = GlowWidth * w * rng.Range(0.75f, 1.25f);
            // Added light fades by its colour, blended light by its alpha (darkening it would turn it grey).
            _glows[i].Color = Additive ? GlowColor * new Color(k, k, k, k) : GlowColor * new Color(1f, 1f, 1f, k);
        }
        if (Flash != null && !Flash.IsDestroyed) Flash.Intensity = FlashIntensity * k;
    }

    private static readonly Lazy<Material> _core = new(() => new Material(Color.White, "Bolt Core") { Unlit = true, Texture = SoftStrip(0.6f) });
    private static readonly Lazy<Material> _glow = new(() => new Material(Color.White, "Bolt Glow") { Unlit = true, Texture = SoftStrip(0.4f) });

    /// <summary>The bolt's white-hot core: a strip solid in the middle with soft edges across its width.</summary>
    public static Material CoreMaterial => _core.Value;

    /// <summary>The bolt's halo: a strip that falls off from the middle to nothing at its edges.</summary>
    public static Material GlowMaterial => _glow.Value;

    /// <summary>
    /// A 4×32 white strip whose alpha falls off across v (the line's width) as a bell of the given
    /// <paramref name="sharpness"/> (share of the half-width at which it has fallen to about 0.37).
    /// </summary>
    public static Texture2D SoftStrip(float sharpness)
    {
        const int w = 4, h = 32;
        var tex = new Texture2D(w, h, "Soft Strip") { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h * 2f - 1f;
            float a = MathF.Exp(-(v * v) / (sharpness * sharpness));
            for (int x = 0; x < w; x++) tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
        }
        tex.Apply();
        return tex;
    }
}

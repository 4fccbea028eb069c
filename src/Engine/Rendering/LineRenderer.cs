using System.Numerics;

namespace Bonkaroo.Engine.Rendering;

/// <summary>
/// A ribbon through a list of points that always faces the camera, its width and colour blended from the
/// start to the end. Drawn unlit (its material's colour, when set, tints it). A material with a texture lays it along
/// the line (<see cref="TextureMode"/>, the material's texture scale and offset; <see cref="LineRibbon"/>).
/// </summary>
public class LineRenderer : Component
{
    private List<Vector3> _positions = new();

    /// <summary>Points in world space, or in the entity's local space when <see cref="UseWorldSpace"/> is off.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Sets both the start and the end colour; reads the start colour.</summary>
    public Color Color
    {
        get => StartColor;
        set
        {
            StartColor = value;
            EndColor = value;
        }
    }

    /// <summary>Sets both widths; reads the start width.</summary>
    public float Width
    {
        get => StartWidth;
        set
        {
            StartWidth = value;
            EndWidth = value;
        }
    }

    public Material? SharedMaterial { get; set; }

    /// <summary>How the material's texture runs along the line.</summary>
    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;

    /// <summary>Adds its colour to what is behind (a glow, a beam) instead of covering it by its alpha.</summary>
    public bool Additive { get; set; }

    /// <summary>
    /// Drawn after everything else of the view (particles included) with no depth test, so nothing in the scene
    /// hides it: a line that leads into a body, such as the drag hand's, stays whole.
    /// </summary>
    public bool DrawOnTop { get; set; }

    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            if (value < _positions.Count) _positions.RemoveRange(value, _positions.Count - value);
            while (_positions.Count < value) _positions.Add(Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        _positions.Clear();
        foreach (var p in positions) _positions.Add(p);
    }

    public void SetPositions(Vector3[] positions) => SetPositions(positions.AsSpan());

    /// <summary>Copies the points into <paramref name="buffer"/> (up to its length); returns how many there are.</summary>
    public int GetPositions(Span<Vector3> buffer)
    {
        int n = Math.Min(buffer.Length, _positions.Count);
        for (int i = 0; i < n; i++) buffer[i] = _positions[i];
        return _positions.Count;
    }

    /// <summary>The point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index) =>
        UseWorldSpace ? _positions[index] : Vector3.Transform(_positions[index], Transform.LocalToWorldMatrix);

    public bool Visible => IsActiveAndEnabled;

    protected internal override void OnEnable() => RenderScene.For(this)?.Add(this);
    protected internal override void OnDisable() => RenderScene.For(this)?.Remove(this);
    protected internal override void OnDestroy() => RenderScene.For(this)?.Remove(this);
}

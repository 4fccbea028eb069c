using System.Numerics;

namespace Bonkaroo.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex positions, normals and optional texture coordinates and colours, in the
/// object's local space.
///
/// Winding: a triangle (a, b, c) faces the side that <c>Vector3.Cross(b - a, c - a)</c> points to. In our
/// left-handed axes (+X right, +Y up, +Z forward) that is the side from which a, b, c look clockwise.
/// Back faces are culled.
///
/// The arrays handed out are the mesh's own. After editing one in place, call <see cref="MarkChanged"/>
/// so the window backend uploads the mesh again. The shared primitives (<see cref="Box"/>,
/// <see cref="Sphere"/> …) are read-only; build your own with the Create methods to change one.
/// </summary>
public sealed partial class Mesh
{
    private static int _nextId;

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[]? _uvs;
    private Color[]? _colors;
    private int[] _triangles = Array.Empty<int>();
    private Vector3[]? _outlineNormals;

    public Mesh(string name = "Mesh")
    {
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; set; }

    /// <summary>Unique per mesh for the whole process; backends cache uploaded copies by it.</summary>
    public int Id { get; }

    /// <summary>Bumped on every change; a backend uploads again when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>True for the shared primitives: every change throws.</summary>
    public bool IsReadOnly { get; private set; }

    public Bounds Bounds { get; private set; }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;

    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            ThrowIfReadOnly();
            _vertices = value ?? throw new ArgumentNullException(nameof(value));
            RecalculateBounds();
            Version++;
        }
    }

    /// <summary>One per vertex; empty means "not set" (the backend then computes flat normals).</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            ThrowIfReadOnly();
            _normals = value ?? Array.Empty<Vector3>();
            Version++;
        }
    }

    public Vector2[]? Uvs
    {
        get => _uvs;
        set
        {
            ThrowIfReadOnly();
            _uvs = value;
            Version++;
        }
    }

    /// <summary>Vertex colours, multiplied with the material colour; null for white.</summary>
    public Color[]? Colors
    {
        get => _colors;
        set
        {
            ThrowIfReadOnly();
            _colors = value;
            Version++;
        }
    }

    /// <summary>Vertex indices, three per triangle, wound as the class comment says.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            ThrowIfReadOnly();
            _triangles = value ?? throw new ArgumentNullException(nameof(value));
            Version++;
        }
    }

    /// <summary>Sets everything at once and checks it (see <see cref="Validate"/>).</summary>
    public void SetData(Vector3[] vertices, Vector3[]? normals, int[] triangles, Vector2[]? uvs = null, Color[]? colors = null)
    {
        ThrowIfReadOnly();
        _vertices = vertices ?? throw new ArgumentNullException(nameof(vertices));
        _normals = normals ?? Array.Empty<Vector3>();
        _triangles = triangles ?? throw new ArgumentNullException(nameof(triangles));
        _uvs = uvs;
        _colors = colors;
        _outlineNormals = null;
        var error = Validate();
        if (error != null) throw new ArgumentException(error);
        RecalculateBounds();
        Version++;
    }

    /// <summary>
    /// The directions the outline pushes each vertex out along, in mesh space, when they are not the welded normals
    /// (<see cref="WeldedNormals"/>): a combined mesh keeps each part's own, moved as the part's pose moved them.
    /// Null: the welded normals. Cleared by <see cref="SetData"/>.
    /// </summary>
    public Vector3[]? OutlineNormals
    {
        get => _outlineNormals;
        set
        {
            ThrowIfReadOnly();
            if (value != null && value.Length != _vertices.Length)
                throw new ArgumentException($"{value.Length} outline normals for {_vertices.Length} vertices.", nameof(value));
            _outlineNormals = value;
            Version++;
        }
    }

    /// <summary>
    /// Per vertex, the average normal of every vertex at the same place, the way outlines push a mesh out (so they do
    /// not split at hard edges); faces' normals when <paramref name="n"/> is empty.
    /// </summary>
    public static Vector3[] WeldedNormals(Vector3[] v, Vector3[] n, int[] tri)
    {
        var result = new Vector3[v.Length];
        var sums = new Dictionary<(int, int, int), Vector3>();
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        var own = new Vector3[v.Length];
        if (n.Length == v.Length) Array.Copy(n, own, n.Length);
        else
        {
            for (int t = 0; t + 2 < tri.Length; t += 3)
            {
                var fn = Vector3.Cross(v[tri[t + 1]] - v[tri[t]], v[tri[t + 2]] - v[tri[t]]);
                own[tri[t]] += fn; own[tri[t + 1]] += fn; own[tri[t + 2]] += fn;
            }
        }
        // Distinct directions only, so a corner shared by three faces gets the diagonal however it is split.
        var seen = new Dictionary<(int, int, int), List<Vector3>>();
        for (int i = 0; i < v.Length; i++)
        {
            var key = Key(v[i]);
            var dir = VectorMath.SafeNormalize(own[i]);
            if (!seen.TryGetValue(key, out var dirs)) seen[key] = dirs = new List<Vector3>();
            bool dup = false;
            foreach (var d in dirs) if (Vector3.Dot(d, dir) > 0.999f) { dup = true; break; }
            if (dup) continue;
            dirs.Add(dir);
            sums[key] = (sums.TryGetValue(key, out var s) ? s : Vector3.Zero) + dir;
        }
        for (int i = 0; i < v.Length; i++) result[i] = VectorMath.SafeNormalize(sums[Key(v[i])]);
        return result;
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        ThrowIfReadOnly();
        RecalculateBounds();
        Version++;
    }

    /// <summary>Null when the arrays agree with each other, else what is wrong.</summary>
    public string? Validate()
    {
        int n = _vertices.Length;
        if (_triangles.Length % 3 != 0) return $"Mesh '{Name}': {_triangles.Length} indices is not a whole number of triangles.";
        if (_normals.Length != 0 && _normals.Length != n) return $"Mesh '{Name}': {_normals.Length} normals for {n} vertices.";
        if (_uvs != null && _uvs.Length != n) return $"Mesh '{Name}': {_uvs.Length} uvs for {n} vertices.";
        if (_colors != null && _colors.Length != n) return $"Mesh '{Name}': {_colors.Length} colours for {n} vertices.";
        if (_outlineNormals != null && _outlineNormals.Length != n) return $"Mesh '{Name}': {_outlineNormals.Length} outline normals for {n} vertices.";
        foreach (var i in _triangles)
            if ((uint)i >= (uint)n) return $"Mesh '{Name}': index {i} is outside the {n} vertices.";
        return null;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = min;
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        ThrowIfReadOnly();
        var normals = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        // A vertex that only touches slivers (a pole of a sphere) borrows from vertices at the same place.
        float largest = 0f;
        foreach (var n in normals) largest = MathF.Max(largest, n.LengthSquared());
        float tiny = largest * 1e-10f;
        Dictionary<Vector3, Vector3>? byPosition = null;
        for (int i = 0; i < normals.Length; i++)
        {
            if (normals[i].LengthSquared() > tiny) continue;
            if (byPosition == null)
            {
                byPosition = new Dictionary<Vector3, Vector3>();
                for (int k = 0; k < normals.Length; k++)
                {
                    if (normals[k].LengthSquared() <= tiny) continue;
                    byPosition[_vertices[k]] = (byPosition.TryGetValue(_vertices[k], out var s) ? s : Vector3.Zero) + normals[k];
                }
            }
            normals[i] = byPosition.TryGetValue(_vertices[i], out var borrowed) ? borrowed : Vector3.Zero;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float l = normals[i].Length();
            normals[i] = l > 1e-12f ? normals[i] / l : Vector3.UnitY;
        }
        _normals = normals;
        Version++;
    }

    /// <summary>A writable copy (for instance to edit a shared primitive).</summary>
    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name);
        m.SetData((Vector3[])_vertices.Clone(), (Vector3[])_normals.Clone(), (int[])_triangles.Clone(),
            (Vector2[]?)_uvs?.Clone(), (Color[]?)_colors?.Clone());
        m._outlineNormals = (Vector3[]?)_outlineNormals?.Clone();
        return m;
    }

    internal Mesh Freeze()
    {
        IsReadOnly = true;
        return this;
    }

    private void ThrowIfReadOnly()
    {
        if (IsReadOnly) throw new InvalidOperationException($"Mesh '{Name}' is a shared primitive; Clone() it to change it.");
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {TriangleCount} triangles)";
}

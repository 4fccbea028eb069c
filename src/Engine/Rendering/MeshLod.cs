using System.Numerics;

namespace Bonkaroo.Engine.Rendering;

// Level of detail for the round primitives. A sphere or capsule far away covers a few pixels, yet the full
// mesh costs as many vertices as one in front of the camera; on a software renderer (Xvfb's llvmpipe) the
// frame is bound by vertices, and coarser round meshes alone saved 22–27 % of the shooting arena's frame.
public sealed partial class Mesh
{
    /// <summary>How a round mesh was made, so that coarser copies can be built; null for any other mesh.</summary>
    private (bool Capsule, float Radius, float Height, int Segments, int Rings, int Version)? _round;

    private Dictionary<int, Mesh>? _lods;

    /// <summary>Silhouette error allowed, in pixels: the most a chord of the coarser mesh may cut inside the true outline.</summary>
    public const float LodTolerancePixels = 0.35f;

    /// <summary>The fewest segments around a coarser copy.</summary>
    public const int LodMinSegments = 8;

    // A combined mesh (MeshCombiner) of round parts: each part with its share of the combined bounds' radius, so a
    // coarser copy takes every part as coarse as that part alone would have been drawn.
    private (Mesh Mesh, Matrix4x4 Pose, float Share)[]? _parts;
    private int _partsVersion;
    private Dictionary<long, Mesh>? _combinedLods;

    // Each part's level is kept in four bits of the cache key (segments / 4, at most 60 segments), so up to 16 parts.
    private const int MaxLodParts = 16;

    /// <summary>True when <see cref="ForScreenRadius"/> can return a coarser copy: a round mesh, or a combined one with round parts.</summary>
    public bool HasLods => RoundSegments > 0 || (_parts != null && _partsVersion == Version);

    internal void SetCombinedParts(IReadOnlyList<MeshCombiner.Part> parts)
    {
        if (parts.Count > MaxLodParts) return;
        bool anyRound = false;
        foreach (var p in parts)
        {
            if (p.Mesh.RoundSegments > 60 || p.Mesh.HasLods && p.Mesh.RoundSegments == 0) return;
            anyRound |= p.Mesh.RoundSegments > 0;
        }
        if (!anyRound) return;
        float whole = Bounds.Extents.Length();
        if (!(whole > 0f)) return;
        _parts = new (Mesh, Matrix4x4, float)[parts.Count];
        for (int i = 0; i < parts.Count; i++)
            _parts[i] = (parts[i].Mesh, parts[i].Pose, parts[i].Mesh.Bounds.Transformed(parts[i].Pose).Extents.Length() / whole);
        _partsVersion = Version;
    }

    private Mesh CombinedForScreenRadius(float radiusPixels)
    {
        var parts = _parts!;
        long key = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            int full = parts[i].Mesh.RoundSegments;
            if (full == 0) continue;
            int n = LodSegments(full, radiusPixels * parts[i].Share);
            if (n < full) key |= (long)(n / 4) << (4 * i);
        }
        if (key == 0) return this;
        _combinedLods ??= new Dictionary<long, Mesh>();
        if (_combinedLods.TryGetValue(key, out var lod)) return lod;
        var coarse = new MeshCombiner.Part[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            int n = (int)((key >> (4 * i)) & 0xF) * 4;
            var mesh = n > 0 ? parts[i].Mesh.ForScreenRadius(radiusPixels * parts[i].Share) : parts[i].Mesh;
            coarse[i] = new MeshCombiner.Part(mesh, parts[i].Pose);
        }
        lod = MeshCombiner.Combine(coarse, $"{Name} (LOD)").Freeze();
        lod._parts = null;
        _combinedLods[key] = lod;
        return lod;
    }

    /// <summary>Segments around of the full-detail mesh when it is a sphere or capsule built here and unchanged since; else 0.</summary>
    public int RoundSegments => _round is { } r && r.Version == Version ? r.Segments : 0;

    /// <summary>
    /// The segments around a round mesh needs when its radius covers <paramref name="radiusPixels"/> on screen:
    /// a circle of radius r drawn with n segments sags r·(1 − cos(π/n)) ≈ r·π²/(2n²) inside the true outline,
    /// kept under <see cref="LodTolerancePixels"/>. Rounded up to a multiple of four (so the caps of a capsule
    /// keep whole rings), never below <see cref="LodMinSegments"/> nor above <paramref name="fullSegments"/>.
    /// </summary>
    public static int LodSegments(int fullSegments, float radiusPixels)
    {
        if (fullSegments <= LodMinSegments || !(radiusPixels < float.MaxValue)) return fullSegments;
        float need = MathF.PI * MathF.Sqrt(MathF.Max(radiusPixels, 0f) / (2f * LodTolerancePixels));
        int n = Math.Max(LodMinSegments, (int)MathF.Ceiling(need / 4f) * 4);
        return n >= fullSegments ? fullSegments : n;
    }

    /// <summary>
    /// This mesh, or a coarser copy of it when it is a sphere or capsule whose radius covers
    /// <paramref name="radiusPixels"/> on screen (see <see cref="LodSegments"/>). Copies are built once and
    /// are read-only; any other mesh is returned as it is.
    /// </summary>
    public Mesh ForScreenRadius(float radiusPixels)
    {
        if (_parts != null && _partsVersion == Version) return CombinedForScreenRadius(radiusPixels);
        int full = RoundSegments;
        if (full == 0) return this;
        int n = LodSegments(full, radiusPixels);
        if (n >= full) return this;
        _lods ??= new Dictionary<int, Mesh>();
        if (_lods.TryGetValue(n, out var lod)) return lod;
        var r = _round!.Value;
        lod = r.Capsule
            ? CreateCapsule(r.Radius, r.Height, n)
            : CreateSphere(r.Radius, n, Math.Max(4, (int)MathF.Round(r.Rings * n / (float)r.Segments)));
        lod.Name = $"{Name} (LOD {n})";
        lod.Freeze();
        _lods[n] = lod;
        return lod;
    }

    private Mesh MarkRound(bool capsule, float radius, float height, int segments, int rings)
    {
        _round = (capsule, radius, height, segments, rings, Version);
        return this;
    }
}

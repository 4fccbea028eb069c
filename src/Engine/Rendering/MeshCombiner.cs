using System.Collections;
using System.Numerics;
using System.Reflection;
using Bonkaroo.Engine.Animation;

namespace Bonkaroo.Engine.Rendering;

/// <summary>
/// Bakes meshes posed in one space into a single mesh, and folds an entity's static decorative leaves (a child
/// holding nothing but a mesh renderer) into renderers on the entity itself.
///
/// A character is mostly such leaves: a shoe, a hand, a nose, each an entity with its transform, its component
/// list and its renderer (about 470 bytes), and a level's copy copies every one of them on every reload. Folded,
/// the bone draws them: the leaves of one material become one renderer with one combined mesh, a leaf alone
/// with its material and no offset of its own moves over with its own mesh. Drawn, nothing changes: the same
/// triangles at the same place with the same material, and round parts keep their coarser copies for small
/// sizes on screen (<see cref="Mesh.ForScreenRadius"/> picks each part's own).
/// </summary>
public static class MeshCombiner
{
    /// <summary>One mesh and where it sits in the combined mesh's space (row-vector matrix, as transforms use).</summary>
    public readonly record struct Part(Mesh Mesh, Matrix4x4 Pose);

    // Combined meshes by what they are made of: the same parts give the same instance, so copies and every
    // character of the same build share it and the renderer still draws them in one instanced call.
    private static readonly Dictionary<PartsKey, Mesh> Shared = new();
    private static readonly object Gate = new();

    /// <summary>
    /// A new mesh with every part's vertices, normals, uvs and colours moved into the combined space. Normals go
    /// through the inverse transpose of the pose (right under a non-uniform scale) and a mirroring pose has its
    /// triangles' winding turned, so every face keeps facing out; the outline's directions go with them
    /// (<see cref="Mesh.OutlineNormals"/>), so the combined mesh is drawn as its parts were. Parts without colours are white, without uvs
    /// at 0,0 (only when another part has them). All parts need normals, or none.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<Part> parts, string name = "Combined")
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (parts.Count == 0) throw new ArgumentException("Nothing to combine.", nameof(parts));
        int vertexCount = 0, indexCount = 0;
        bool uvs = false, colors = false, normals = parts[0].Mesh.Normals.Length > 0;
        foreach (var p in parts)
        {
            vertexCount += p.Mesh.VertexCount;
            indexCount += p.Mesh.Triangles.Length;
            uvs |= p.Mesh.Uvs != null;
            colors |= p.Mesh.Colors != null;
            if ((p.Mesh.Normals.Length > 0) != normals)
                throw new ArgumentException($"Mesh '{p.Mesh.Name}' differs from the first in having normals.", nameof(parts));
        }

        var v = new Vector3[vertexCount];
        var n = normals ? new Vector3[vertexCount] : null;
        var uv = uvs ? new Vector2[vertexCount] : null;
        var c = colors ? new Color[vertexCount] : null;
        var t = new int[indexCount];
        var outline = new Vector3[vertexCount];
        int vo = 0, to = 0;
        foreach (var p in parts)
        {
            var m = p.Mesh;
            var pose = p.Pose;
            var src = m.Vertices;
            for (int i = 0; i < src.Length; i++) v[vo + i] = Vector3.Transform(src[i], pose);
            if (n != null)
            {
                // Not normalised: the shader interpolates the normals it is given and normalises per pixel, and a
                // part drawn under its own squashing matrix had normals of such uneven lengths across a face.
                Matrix4x4.Invert(pose, out var inverse);
                var normalMatrix = Matrix4x4.Transpose(inverse);
                var sn = m.Normals;
                for (int i = 0; i < sn.Length; i++) n[vo + i] = Vector3.TransformNormal(sn[i], normalMatrix);
            }
            // The outline pushes a vertex out along its welded normal taken through the draw matrix as a direction;
            // each part keeps its own, welded within the part and moved by its pose, so the outline comes out the same.
            var welded = m.OutlineNormals ?? Mesh.WeldedNormals(src, m.Normals, m.Triangles);
            for (int i = 0; i < welded.Length; i++) outline[vo + i] = Vector3.TransformNormal(welded[i], pose);
            if (uv != null && m.Uvs != null) Array.Copy(m.Uvs, 0, uv, vo, m.Uvs.Length);
            if (c != null)
            {
                if (m.Colors != null) Array.Copy(m.Colors, 0, c, vo, m.Colors.Length);
                else Array.Fill(c, Color.White, vo, m.VertexCount);
            }
            var tri = m.Triangles;
            bool mirrored = pose.GetDeterminant() < 0f;
            for (int i = 0; i < tri.Length; i += 3)
            {
                t[to + i] = tri[i] + vo;
                t[to + i + 1] = (mirrored ? tri[i + 2] : tri[i + 1]) + vo;
                t[to + i + 2] = (mirrored ? tri[i + 1] : tri[i + 2]) + vo;
            }
            vo += src.Length;
            to += tri.Length;
        }
        var combined = new Mesh(name);
        combined.SetData(v, n, t, uv, c);
        combined.OutlineNormals = outline;
        combined.SetCombinedParts(parts);
        return combined;
    }

    /// <summary>
    /// The combined mesh of these parts, made once for the process and read-only: the same meshes at the same
    /// poses give the same instance.
    /// </summary>
    public static Mesh CombineShared(IReadOnlyList<Part> parts, string name = "Combined")
    {
        var key = new PartsKey(parts.ToArray());
        lock (Gate)
        {
            if (Shared.TryGetValue(key, out var mesh)) return mesh;
            mesh = Combine(parts, name).Freeze();
            Shared[key] = mesh;
            return mesh;
        }
    }

    private readonly struct PartsKey : IEquatable<PartsKey>
    {
        private readonly Part[] _parts;
        public PartsKey(Part[] parts) => _parts = parts;

        public bool Equals(PartsKey other)
        {
            if (_parts.Length != other._parts.Length) return false;
            for (int i = 0; i < _parts.Length; i++)
                if (!ReferenceEquals(_parts[i].Mesh, other._parts[i].Mesh) || _parts[i].Pose != other._parts[i].Pose) return false;
            return true;
        }

        public override bool Equals(object? obj) => obj is PartsKey k && Equals(k);

        public override int GetHashCode()
        {
            var h = new HashCode();
            foreach (var p in _parts)
            {
                h.Add(p.Mesh.Id);
                h.Add(p.Pose);
            }
            return h.ToHashCode();
        }
    }

    // ---------------------------------------------------------------- folding leaves

    /// <summary>
    /// Folds the static decorative leaves under <paramref name="root"/> into their parents and returns how many
    /// leaves went. A leaf qualifies when it is active, has no children and exactly one enabled
    /// <see cref="MeshRenderer"/> (not a subclass) with one shared material, no own material copy and no property
    /// block, is on its parent's layer, and nothing can tell it is gone: no animation clip of a player or
    /// animator under the root names its path, no field of a component under the root (directly, in a
    /// collection, or in a plain object a field holds) refers to the leaf, its transform or its renderer, and
    /// <paramref name="keep"/> does not claim it. Leaves of a parent with the same material and shadow settings
    /// become one renderer on the parent; a lone leaf at its parent's pose keeps its own mesh.
    /// Build the hierarchy whole first: references made after the fold are not seen.
    /// </summary>
    public static int FoldStaticLeaves(Entity root, Predicate<Entity>? keep = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var pinned = new HashSet<object>(ReferenceEqualityComparer.Instance);
        CollectAnimated(root, pinned);
        CollectReferenced(root, pinned);
        var parents = new List<Entity>();
        CollectParents(root, parents);
        int folded = 0;
        var groups = new List<(Material Material, bool Casts, bool Receives, List<Entity> Leaves)>();
        foreach (var parent in parents)
        {
            groups.Clear();
            foreach (var child in parent.Transform.Children)
            {
                var leaf = child.Entity;
                if (!Foldable(leaf, parent, pinned, keep)) continue;
                var r = (MeshRenderer)leaf.Components[0];
                var material = r.SharedMaterial!;
                int g = groups.FindIndex(x => ReferenceEquals(x.Material, material) && x.Casts == r.ShadowCasting && x.Receives == r.ReceiveShadows);
                if (g < 0)
                {
                    groups.Add((material, r.ShadowCasting, r.ReceiveShadows, new List<Entity>()));
                    g = groups.Count - 1;
                }
                groups[g].Leaves.Add(leaf);
            }
            foreach (var (material, casts, receives, leaves) in groups)
            {
                var parts = new Part[leaves.Count];
                for (int i = 0; i < leaves.Count; i++)
                    parts[i] = new Part(((MeshRenderer)leaves[i].Components[0]).Mesh!, LocalMatrix(leaves[i].Transform));
                var mesh = parts.Length == 1 && parts[0].Pose.IsIdentity
                    ? parts[0].Mesh
                    : CombineShared(parts, string.Join("+", leaves.Select(l => l.Name)));
                var renderer = parent.AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
                renderer.SharedMaterial = material;
                renderer.ShadowCasting = casts;
                renderer.ReceiveShadows = receives;
                foreach (var leaf in leaves) Remove(leaf);
                folded += leaves.Count;
            }
        }
        return folded;
    }

    private static bool Foldable(Entity leaf, Entity parent, HashSet<object> pinned, Predicate<Entity>? keep)
    {
        if (leaf.Transform.ChildCount != 0 || leaf.Components.Count != 1 || !leaf.ActiveSelf) return false;
        if (leaf.Components[0] is not MeshRenderer r || r.GetType() != typeof(MeshRenderer)) return false;
        if (!r.Enabled || r.IsDestroyed || r.Mesh == null || r.MaterialCount != 1 || r.SharedMaterial == null) return false;
        if (r.HasOwnInstance(0) || r.HasPropertyBlock || r.RenderMatrixOverride != null) return false;
        if (leaf.Layer != parent.Layer) return false;
        if (pinned.Contains(leaf) || pinned.Contains(leaf.Transform) || pinned.Contains(r)) return false;
        return keep == null || !keep(leaf);
    }

    private static Matrix4x4 LocalMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    private static void Remove(Entity leaf)
    {
        if (leaf.World is { } world) world.DestroyImmediate(leaf);
        else leaf.Transform.SetParent(null, false);
    }

    private static void CollectParents(Entity e, List<Entity> into)
    {
        if (e.Transform.ChildCount > 0) into.Add(e);
        foreach (var child in e.Transform.Children) CollectParents(child.Entity, into);
    }

    /// <summary>Every transform an animation clip under the root can move (and everything under it).</summary>
    private static void CollectAnimated(Entity e, HashSet<object> pinned)
    {
        foreach (var c in e.Components)
        {
            if (c is AnimationPlayer player)
            {
                if (player.Clip != null) PinPaths(e.Transform, player.Clip, pinned);
                foreach (var clip in player.Clips) PinPaths(e.Transform, clip, pinned);
            }
            else if (c is Animator { Controller: { } controller })
            {
                foreach (var state in controller.States)
                    if (state.Clip != null) PinPaths(e.Transform, state.Clip, pinned);
            }
        }
        foreach (var child in e.Transform.Children) CollectAnimated(child.Entity, pinned);
    }

    private static void PinPaths(Transform owner, AnimationClip clip, HashSet<object> pinned)
    {
        foreach (var curve in clip.Curves)
        {
            var t = curve.Path.Length == 0 ? owner : owner.Find(curve.Path);
            if (t != null) pinned.Add(t);
        }
    }

    /// <summary>Whatever a component under the root holds a reference to: entities, transforms, components.</summary>
    private static void CollectReferenced(Entity e, HashSet<object> pinned)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        void Walk(Entity x)
        {
            foreach (var c in x.Components) ScanFields(c, pinned, seen, 0);
            foreach (var child in x.Transform.Children) Walk(child.Entity);
        }
        Walk(e);
    }

    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static void ScanFields(object holder, HashSet<object> pinned, HashSet<object> seen, int depth)
    {
        if (!seen.Add(holder)) return;
        for (var type = holder.GetType(); type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (var f in type.GetFields(InstanceFields))
            {
                if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string)) continue;
                if (f.FieldType.IsValueType && !f.FieldType.IsGenericType) continue;
                // A component's own entity is its place, not a reference to something else.
                if (type == typeof(Component) && f.Name == nameof(Component.EntityOrNull)) continue;
                Scan(f.GetValue(holder), pinned, seen, depth);
            }
        }
    }

    private static void Scan(object? value, HashSet<object> pinned, HashSet<object> seen, int depth)
    {
        if (value is null or string or Mesh or Material or AnimationClip or AnimatorController) return;
        if (value is Entity or Transform or Component)
        {
            pinned.Add(value);
            return;
        }
        if (depth >= 3) return;
        if (value is Delegate d)
        {
            foreach (var call in d.GetInvocationList()) Scan(call.Target, pinned, seen, depth + 1);
            return;
        }
        if (value is IDictionary map)
        {
            foreach (DictionaryEntry entry in map)
            {
                Scan(entry.Key, pinned, seen, depth + 1);
                Scan(entry.Value, pinned, seen, depth + 1);
            }
            return;
        }
        if (value is IEnumerable items)
        {
            foreach (var item in items) Scan(item, pinned, seen, depth + 1);
            return;
        }
        var type = value.GetType();
        if (type.IsValueType || type.Assembly != typeof(object).Assembly) ScanFields(value, pinned, seen, depth + 1);
    }
}

using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Bonkaroo.Engine.Physics;

/// <summary>
/// Physics of the current world in the shape game code reads it: gravity, the layer matrix and queries.
/// Queries see the bodies as the last fixed step left them (plus bodies made since), and allocate nothing.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    private static PhysicsSystem S => PhysicsSystem.Of(World.Current);

    /// <summary>m/s², (0, -9.81, 0) unless changed.</summary>
    public static Vector3 Gravity
    {
        get => S.Gravity;
        set => S.Gravity = value;
    }

    /// <summary>Whether queries report triggers when they are asked to use the global setting.</summary>
    public static bool QueriesHitTriggers
    {
        get => S.QueriesHitTriggers;
        set => S.QueriesHitTriggers = value;
    }

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => S.IgnoreLayerCollision(layerA, layerB, ignore);
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => S.GetIgnoreLayerCollision(layerA, layerB);
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => S.IgnoreCollision(a, b, ignore);
    public static bool GetIgnoreCollision(Collider a, Collider b) => S.GetIgnoreCollision(a, b);

    /// <summary>Applies pending changes (new bodies, moved colliders) now rather than at the next step.</summary>
    public static void SyncTransforms() => S.Flush();

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>. A collider the ray starts inside is not hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        S.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        S.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, queryTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        S.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggers);

    /// <summary>Every hit along the ray into <paramref name="results"/>, nearest first; returns how many (at most the buffer's length).</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        S.RaycastAll(origin, direction, results, maxDistance, layerMask, queryTriggers);

    /// <summary>The same as <see cref="RaycastAll"/>.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        S.RaycastAll(ray.Origin, ray.Direction, results, maxDistance, layerMask, queryTriggers);

    /// <summary>Colliders touching the sphere into <paramref name="results"/>; returns how many (at most the buffer's length). Triggers count unless asked not to.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        S.OverlapSphere(position, radius, results, layerMask, queryTriggers);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        S.OverlapSphere(position, radius, null, layerMask, queryTriggers) > 0;

    /// <summary>Sweeps a sphere along the ray; the first collider it would touch. Colliders it starts in are skipped.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        S.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, queryTriggers);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        S.SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, queryTriggers);

    /// <summary>The point of <paramref name="collider"/> nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public static Vector3 ClosestPoint(Vector3 point, Collider collider) => collider.ClosestPoint(point);

    /// <summary>As if <paramref name="collider"/>'s entity stood at <paramref name="position"/>, <paramref name="rotation"/>.</summary>
    public static Vector3 ClosestPoint(Vector3 point, Collider collider, Vector3 position, Quaternion rotation)
    {
        var t = collider.Transform;
        var toActual = Quaternion.Normalize(t.Rotation * Quaternion.Conjugate(rotation));
        var moved = t.Position + Vector3.Transform(point - position, toActual);
        var q = collider.ClosestPoint(moved);
        return position + Vector3.Transform(q - t.Position, Quaternion.Conjugate(toActual));
    }
}

/// <summary>The 32 layers' names. Layers 0–5 have fixed meanings; the game names the rest.</summary>
public static class PhysicsLayers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    private static readonly string[] Names = CreateNames();

    private static string[] CreateNames()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[Default] = "Default";
        n[TransparentFX] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water";
        n[UI] = "UI";
        return n;
    }

    public static void SetName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
        lock (Names) Names[layer] = name ?? "";
    }

    public static string LayerToName(int layer) => (uint)layer > 31 ? "" : Names[layer];

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
            if (Names[i].Length > 0 && Names[i] == name) return i;
        return -1;
    }

    /// <summary>A mask with the named layers' bits; unknown names are ignored.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}

/// <summary>Exact tests on engine shapes.</summary>
internal static class QueryMath
{
    public static Vector3 ClosestPointOnShape(RigidBodyShape shape, JQuaternion rotation, JVector position, Vector3 point)
    {
        var p = SupportPrimitives.CreatePoint();
        JVector pos = point;
        var identity = JQuaternion.Identity;
        if (!NarrowPhase.Distance(p, shape, identity, rotation, pos, position, out _, out var onShape, out _, out _))
            return point;
        return onShape;
    }
}

public sealed partial class PhysicsSystem
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.RayCastFilterPost _rayCollect;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly List<IDynamicTreeProxy> _overlapScratch = new();
    private int _queryMask;
    private bool _queryTriggers;
    private RaycastHit[]? _collect;
    private int _collectCount;
    private Vector3 _queryOrigin, _queryDir;

    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    private bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    private Collider? Accept(IDynamicTreeProxy? proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not BodyRecord rec) return null;
        var c = rec.Colliders.Count == 1 && ReferenceEquals(rec.Colliders[0].Shape, s) ? rec.Colliders[0] : rec.ColliderOf(s);
        if (c == null || c.IsDestroyed) return null;
        if ((_queryMask & (1 << c.Entity.Layer)) == 0) return null;
        if (c.IsTrigger && !_queryTriggers) return null;
        return c;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy) != null;

    // A ray that starts inside a shape reports it at distance 0 with no normal: skip it.
    private static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;

    private bool RayCollect(DynamicTree.RayCastResult r)
    {
        if (!RayPost(r)) return false;
        var c = Accept(r.Entity);
        if (c == null || _collect == null) return false;
        var hit = new RaycastHit { Collider = c, Distance = r.Lambda, Normal = r.Normal, Point = _queryOrigin + _queryDir * r.Lambda };
        // Insert sorted by distance, equal distances by collider id (the tree's own order differs from run to run);
        // when full, keep the nearest.
        int n = _collectCount;
        if (n == _collect.Length)
        {
            if (n == 0 || !Before(hit, _collect[n - 1])) return false;
            n--;
        }
        int i = n;
        while (i > 0 && Before(hit, _collect[i - 1]))
        {
            _collect[i] = _collect[i - 1];
            i--;
        }
        _collect[i] = hit;
        _collectCount = n + 1;
        return false; // keep looking
    }

    private static bool Before(in RaycastHit a, in RaycastHit b) =>
        a.Distance < b.Distance || (a.Distance == b.Distance && a.Collider.Id < b.Collider.Id);

    private bool SweepPre(IDynamicTreeProxy proxy) => Accept(proxy) != null;

    // A sphere that starts overlapping a shape reports it at 0: skip it.
    private static bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    private static bool ValidRay(ref Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        if (float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        return true;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!ValidRay(ref origin, ref direction, ref maxDistance)) return false;
        Flush();
        _queryMask = layerMask;
        _queryTriggers = HitsTriggers(q);
        if (!JWorld.DynamicTree.RayCast(origin, direction, maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
            return false;
        var c = Accept(proxy);
        if (c == null) return false;
        hit = new RaycastHit { Collider = c, Distance = lambda, Normal = normal, Point = origin + direction * lambda };
        return true;
    }

    internal int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!ValidRay(ref origin, ref direction, ref maxDistance) || results.Length == 0) return 0;
        Flush();
        _queryMask = layerMask;
        _queryTriggers = HitsTriggers(q);
        _collect = results;
        _collectCount = 0;
        _queryOrigin = origin;
        _queryDir = direction;
        JWorld.DynamicTree.RayCast(origin, direction, maxDistance, _rayPre, _rayCollect, out _, out _, out _);
        _collect = null;
        return _collectCount;
    }

    internal int OverlapSphere(Vector3 position, float radius, Collider[]? results, int layerMask, QueryTriggerInteraction q)
    {
        if (!(radius >= 0f) || !float.IsFinite(position.X + position.Y + position.Z)) return 0;
        Flush();
        _queryMask = layerMask;
        _queryTriggers = HitsTriggers(q);
        var box = new JBoundingBox(position - new Vector3(radius), position + new Vector3(radius));
        _overlapScratch.Clear();
        var sink = new ProxySink { List = _overlapScratch };
        JWorld.DynamicTree.Query(ref sink, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        JVector centre = position;
        // Results are ordered by collider id, and a full buffer keeps the lowest ids: the tree hands out candidates in
        // an order that depends on how its leaves were last reinserted, which differs from run to run.
        int count = 0;
        int capacity = results?.Length ?? 1;
        for (int i = 0; i < _overlapScratch.Count && (results != null || count < capacity); i++)
        {
            var c = Accept(_overlapScratch[i]);
            if (c == null) continue;
            var shape = (RigidBodyShape)_overlapScratch[i];
            var body = shape.RigidBody!;
            var rot = body.Orientation;
            var pos = body.Position;
            if (!NarrowPhase.Overlap(sphere, shape, identity, rot, centre, pos)) continue;
            if (results != null)
            {
                // Sorted insert; one entry per collider even if the engine holds it twice.
                int at = count;
                while (at > 0 && results[at - 1].Id > c.Id) at--;
                if (at > 0 && results[at - 1] == c) continue;
                if (at == capacity) continue;
                int last = Math.Min(count, capacity - 1);
                for (int k = last; k > at; k--) results[k] = results[k - 1];
                results[at] = c;
                if (count < capacity) count++;
                continue;
            }
            count++;
        }
        _overlapScratch.Clear();
        return count;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!ValidRay(ref origin, ref direction, ref maxDistance) || !(radius > 0f)) return false;
        Flush();
        _queryMask = layerMask;
        _queryTriggers = HitsTriggers(q);
        JVector pos = origin;
        JVector dir = direction;
        if (!JWorld.DynamicTree.SweepCastSphere(radius, pos, dir, maxDistance, _sweepPre, _sweepPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        var c = Accept(proxy);
        if (c == null) return false;
        // The engine's normal points from the swept sphere towards the shape; a hit's normal points out of the shape.
        hit = new RaycastHit { Collider = c, Distance = lambda, Normal = -(Vector3)normal, Point = pointB };
        return true;
    }
}

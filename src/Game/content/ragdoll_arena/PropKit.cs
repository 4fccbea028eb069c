using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Levels;

namespace Bonkaroo.Game.Content.RagdollArena;

/// <summary>The small pieces the drag arena's props, hazards and movers are put together from.</summary>
internal static class PropKit
{
    /// <summary>A still prop's root on the props' layer, turned <paramref name="angleZ"/> degrees in the play plane.</summary>
    public static Entity Static(string name, Transform parent, Vector3 at, float angleZ)
    {
        var e = new Entity(name) { Layer = DragProps.Layer };
        e.Transform.SetParent(parent, false);
        e.Transform.LocalPosition = at;
        e.Transform.LocalRotation = VectorMath.Euler(0, 0, angleZ);
        return e;
    }

    /// <summary>A child on its parent's layer.</summary>
    public static Entity Child(Entity parent, string name, Vector3 at)
    {
        var e = new Entity(name) { Layer = parent.Layer };
        e.Transform.SetParent(parent.Transform, false);
        e.Transform.LocalPosition = at;
        return e;
    }

    /// <summary>A child on the hazards' volume layer, which the finger's pick passes through.</summary>
    public static Entity Volume(Entity parent, string name, Vector3 at)
    {
        var e = Child(parent, name, at);
        e.Layer = DragProps.VolumeLayer;
        return e;
    }

    /// <summary>A box that is both seen and solid, its edges rounded by <paramref name="round"/>.</summary>
    public static Entity Solid(Entity parent, string name, Vector3 at, Vector3 size, Material material, float round = 0.04f)
    {
        var e = Child(parent, name, at);
        e.AddComponent<BoxCollider>().Size = size;
        Look(e, "Look", LevelKitMesh.Box(size, round), material, Vector3.Zero);
        return e;
    }

    /// <summary>A mesh to look at, nothing more.</summary>
    public static MeshRenderer Look(Entity parent, string name, Mesh mesh, Material material, Vector3 at, Vector3? scale = null)
    {
        var v = Child(parent, name, at);
        v.Transform.LocalScale = scale ?? Vector3.One;
        var r = v.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    public static MeshRenderer Turned(MeshRenderer r, Vector3 euler)
    {
        r.Transform.LocalRotation = VectorMath.Euler(euler);
        return r;
    }

    public static MeshRenderer NoShadow(MeshRenderer r)
    {
        r.ShadowCasting = false;
        return r;
    }
}

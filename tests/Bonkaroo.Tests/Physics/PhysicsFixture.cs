using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Physics;

namespace Bonkaroo.Tests.Physics;

/// <summary>A fresh world with helpers to build simple physics scenes and step them at the fixed rate.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public readonly World World;
    public readonly List<string> Errors = new();

    public PhysicsFixture()
    {
        World = new World(1);
        World.MakeCurrent();
        Log.SetSink((level, text) => { if (level >= LogLevel.Error) Errors.Add(text); });
    }

    public PhysicsSystem System => PhysicsSystem.Of(World);

    /// <summary>Runs <paramref name="steps"/> frames of exactly one fixed step each.</summary>
    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) World.Frame(0.02f);
    }

    /// <summary>A static box whose top face is at y = <paramref name="top"/>.</summary>
    public Entity Floor(float top = 0f, float size = 40f)
    {
        var e = new Entity("Floor");
        e.Transform.Position = new Vector3(0, top - 0.5f, 0);
        e.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return e;
    }

    public Entity Ball(Vector3 position, float radius = 0.5f, float mass = 1f, string name = "Ball")
    {
        var e = new Entity(name);
        e.Transform.Position = position;
        e.AddComponent<SphereCollider>().Radius = radius;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDrag = 0f;
        return e;
    }

    public Entity Box(Vector3 position, Vector3 size, float mass = 1f, bool kinematic = false, string name = "Box")
    {
        var e = new Entity(name);
        e.Transform.Position = position;
        e.AddComponent<BoxCollider>().Size = size;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        return e;
    }

    public void Dispose() => Log.SetSink(null);
}

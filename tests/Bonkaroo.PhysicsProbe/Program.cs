// Plays a physics scene for a number of fixed steps in a fresh process and prints where every rigid body ended
// up, bit for bit. RepeatabilityTests runs it twice and compares: a process's random hash seed, its thread timing
// or the order the engine happens to find contacts in must not change the outcome.
//
//   Bonkaroo.PhysicsProbe <playground|crates> <steps> [auto|never|always]
//
// playground: scene 9 with its standing targets killed and a dozen balls thrown through it;
// crates:     a wall of 30 crates knocked over by a dozen balls that fly through a trigger zone first; every crate
//             and ball logs its collision and trigger enters and exits.
// The last argument is when the step goes onto the worker threads (auto = the game's rule).
// Output: one "body" line per rigid body in world order (name, then position and rotation as float bits in hex),
// then in the crates scene one "event" line per callback in the order they ran (step, kind, receiver, other),
// then "steps N awake M".
using System.Globalization;
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.Scenes;

if (args.Length < 2 || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int steps))
{
    Console.Error.WriteLine("usage: Bonkaroo.PhysicsProbe <playground|crates> <steps> [auto|never|always]");
    return 2;
}
string threads = args.Length > 2 ? args[2] : "auto";

Log.MinimumLevel = LogLevel.Warning;
var world = new World(7);
world.MakeCurrent();
world.Screen.Width = 540;
world.Screen.Height = 960;
var physics = PhysicsSystem.Of(world);
physics.MultithreadThreshold = threads switch
{
    "never" => int.MaxValue,
    "always" => 0,
    "auto" => PhysicsSystem.DefaultMultithreadThreshold,
    _ => -1,
};
if (physics.MultithreadThreshold < 0)
{
    Console.Error.WriteLine($"unknown thread setting '{threads}'");
    return 2;
}

switch (args[0])
{
    case "playground":
        PhysicsPlayground.Build();
        break;
    case "crates":
        CrateWall();
        break;
    default:
        Console.Error.WriteLine($"unknown scene '{args[0]}'");
        return 2;
}

for (int i = 0; i < steps; i++)
{
    if (i == 25 && args[0] == "playground")
    {
        foreach (var r in world.FindObjectsOfType<Ragdoll>())
            if (r.Kind == RagdollKind.Standing) r.Die();
        ThrowBalls(new Vector3(0f, 1.2f, -3.5f), new Vector3(-2.5f, 1f, 4f), 9f);
    }
    if (i == 5 && args[0] == "crates") ThrowBalls(new Vector3(0f, 0.8f, -6f), new Vector3(0f, 1.2f, 0f), 14f);
    world.Frame(0.02f);
}

foreach (var line in Listener.Events) Console.Out.WriteLine(line);
var found = new Collider[400];
int n = Physics.OverlapSphereNonAlloc(Vector3.Zero, 60f, found);
Console.Out.WriteLine("overlap " + string.Join(' ', found.Take(n).Select(c => c.Entity.Name.Replace(' ', '_'))));
var bits = CultureInfo.InvariantCulture;
foreach (var rb in world.FindObjectsOfType<Rigidbody>())
{
    var t = rb.Transform;
    Vector3 p = t.Position;
    Quaternion q = t.Rotation;
    Console.Out.WriteLine(string.Join(' ', "body", rb.Entity.Name.Replace(' ', '_'),
        Hex(p.X), Hex(p.Y), Hex(p.Z), Hex(q.X), Hex(q.Y), Hex(q.Z), Hex(q.W)));
}
Console.Out.WriteLine($"steps {steps} awake {physics.AwakeBodyCount}");
return 0;

string Hex(float f) => BitConverter.SingleToInt32Bits(f).ToString("X8", bits);

void CrateWall()
{
    var floor = new Entity("Floor");
    floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
    floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
    for (int row = 0; row < 5; row++)
    for (int col = 0; col < 6; col++)
    {
        var e = new Entity($"Crate_{row}_{col}");
        e.Transform.Position = new Vector3(-1.5f + col * 0.61f + (row % 2) * 0.3f, 0.3f + row * 0.6f, 0f);
        e.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
        e.AddComponent<Rigidbody>().Mass = 4f;
        e.AddComponent<Listener>();
    }
    var zone = new Entity("Zone");
    zone.Transform.Position = new Vector3(0f, 1f, -3f);
    var box = zone.AddComponent<BoxCollider>();
    box.Size = new Vector3(6f, 3f, 1f);
    box.IsTrigger = true;
}

// A dozen balls from a spread of points around `from`, each aimed at `at` with some scatter, at `speed` m/s.
void ThrowBalls(Vector3 from, Vector3 at, float speed)
{
    for (int i = 0; i < 12; i++)
    {
        var start = from + new Vector3((i % 4 - 1.5f) * 0.9f, (i / 4) * 0.5f, (i % 3) * 0.4f);
        var target = at + new Vector3((i % 5 - 2f) * 0.5f, (i % 2) * 0.6f, 0f);
        var e = new Entity($"Thrown_{i}");
        e.Transform.Position = start;
        e.AddComponent<SphereCollider>().Radius = 0.22f;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = 3f;
        rb.Velocity = Vector3.Normalize(target - start) * speed;
        if (args[0] == "crates") e.AddComponent<Listener>();
    }
}

/// <summary>Writes down every collision and trigger enter and exit it receives, in the order they come.</summary>
internal sealed class Listener : Component
{
    public static readonly List<string> Events = new();

    private void Note(string kind, Collider other) =>
        Events.Add(string.Join(' ', "event", Time.FrameCount.ToString(CultureInfo.InvariantCulture), kind, Entity.Name, other.Entity.Name));

    protected override void OnCollisionEnter(Collision collision) => Note("enter", collision.Collider);
    protected override void OnCollisionExit(Collision collision) => Note("exit", collision.Collider);
    protected override void OnTriggerEnter(Collider other) => Note("trigger-enter", other);
    protected override void OnTriggerExit(Collider other) => Note("trigger-exit", other);
}

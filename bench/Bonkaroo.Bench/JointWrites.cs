using System.Diagnostics;
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.Content.Characters;

namespace Bonkaroo.Bench;

/// <summary>
/// What the drag arena's ragdolls cost when every body part writes its joint's four angular limits and its six
/// drives every frame, as the arena does, with values that do not change. Twenty limp ragdolls are dropped on a
/// floor and left to settle (3 s), then 200 frames are measured: once with nobody writing, once with the writes.
/// Reported: mean ms per frame of each, and how many bodies are still awake at the end.
/// </summary>
public static class JointWrites
{
    private const float Dt = 0.02f;

    public static int Run(int count, int reps)
    {
        for (int warm = 0; warm < 2; warm++) Measure(count, false, out _, out _);
        var quiet = new List<double>();
        var writing = new List<double>();
        int awakeQuiet = 0, awakeWriting = 0;
        for (int r = 0; r < reps; r++)
        {
            quiet.Add(Measure(count, false, out awakeQuiet, out _));
            writing.Add(Measure(count, true, out awakeWriting, out double writeMs));
            Console.WriteLine($"  rep {r}: quiet {quiet[^1]:F3} ms/frame, writing {writing[^1]:F3} ms/frame (of which the writes {writeMs:F3})");
        }
        quiet.Sort();
        writing.Sort();
        Console.WriteLine($"{count} ragdolls, median of {reps}: left alone {quiet[reps / 2]:F3} ms/frame ({awakeQuiet} bodies awake), " +
                          $"same-value writes every frame {writing[reps / 2]:F3} ms/frame ({awakeWriting} bodies awake)");
        return 0;
    }

    private static double Measure(int count, bool write, out int awake, out double writeMs)
    {
        var world = new World(7);
        world.MakeCurrent();
        var floor = new Entity("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 10f);
        var joints = new List<ConfigurableJoint>();
        for (int i = 0; i < count; i++)
        {
            var r = RagdollBuilder.Build(RagdollKind.Limp, new Vector3(i * 2.5f - count * 1.25f, 0.4f, 0), Quaternion.Identity);
            foreach (var p in r.Parts)
                if (p.GetComponent<ConfigurableJoint>() is { } j) joints.Add(j);
        }
        for (int i = 0; i < 150; i++) world.Frame(Dt);

        var limits = joints.Select(j => (j.LowAngularXLimit, j.HighAngularXLimit, j.AngularYLimit, j.AngularZLimit)).ToArray();
        // The limp ragdolls keep a damping-only slerp drive: write back what each joint has.
        var drives = joints.Select(j => (j.XDrive, j.SlerpDrive)).ToArray();
        const int frames = 200;
        var writeClock = new Stopwatch();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            if (write)
            {
                writeClock.Start();
                for (int i = 0; i < joints.Count; i++)
                {
                    var j = joints[i];
                    var l = limits[i];
                    j.LowAngularXLimit = l.LowAngularXLimit;
                    j.HighAngularXLimit = l.HighAngularXLimit;
                    j.AngularYLimit = l.AngularYLimit;
                    j.AngularZLimit = l.AngularZLimit;
                    var (none, slerp) = drives[i];
                    j.XDrive = none;
                    j.YDrive = none;
                    j.ZDrive = none;
                    j.AngularXDrive = none;
                    j.AngularYZDrive = none;
                    j.SlerpDrive = slerp;
                }
                writeClock.Stop();
            }
            world.Frame(Dt);
        }
        sw.Stop();
        awake = 0;
        foreach (var j in joints)
            if (j.GetComponent<Rigidbody>() is { IsSleeping: false }) awake++;
        writeMs = writeClock.Elapsed.TotalMilliseconds / frames;
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}

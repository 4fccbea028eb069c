using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bonkaroo.Engine.Physics;
using Xunit;

namespace Bonkaroo.Tests.Physics;

/// <summary>
/// The same scene played in two fresh processes ends the same, bit for bit: every body's pose, the order the
/// collision and trigger callbacks ran in, and the order a sphere query lists colliders in. Each process has its own
/// random hash seed (which the engine's broadphase pair set is hashed with) and its own thread timing, so this is
/// what catches contacts being solved or reported in the order the engine happened to find them. The probe
/// (tests/Bonkaroo.PhysicsProbe) plays the scene and prints the outcome.
/// </summary>
public sealed class RepeatabilityTests
{
    [Theory]
    [InlineData("crates", "never", "never")]
    [InlineData("crates", "never", "always")]
    [InlineData("playground", "never", "never")]
    [InlineData("playground", "auto", "always")]
    public async Task SameSceneInTwoProcessesEndsTheSame(string scene, string threadsA, string threadsB)
    {
        const int steps = 600;
        var runA = RunProbe(scene, steps, threadsA);
        var runB = RunProbe(scene, steps, threadsB);
        var a = await runA;
        var b = await runB;

        var bodiesA = a.Where(l => l.StartsWith("body ", StringComparison.Ordinal)).ToList();
        var bodiesB = b.Where(l => l.StartsWith("body ", StringComparison.Ordinal)).ToList();
        Assert.True(bodiesA.Count >= 40, $"the probe reported only {bodiesA.Count} bodies");
        Assert.Equal(bodiesA.Select(NameOf), bodiesB.Select(NameOf));
        int moved = bodiesA.Where((line, i) => line != bodiesB[i]).Count();
        Assert.True(moved == 0,
            $"{moved} of {bodiesA.Count} bodies ended elsewhere ({threadsA} vs {threadsB} threads); " +
            $"the furthest apart: {Furthest(bodiesA, bodiesB)}");

        Assert.Equal(Section(a, "event "), Section(b, "event "));
        Assert.Equal(Section(a, "overlap "), Section(b, "overlap "));
        Assert.Equal(Section(a, "steps "), Section(b, "steps "));
        if (scene == "crates")
        {
            var events = Section(a, "event ");
            Assert.Contains(events, e => e.Contains(" trigger-enter Thrown_", StringComparison.Ordinal)); // balls through the zone
            Assert.True(events.Count(e => e.Contains(" enter Thrown_", StringComparison.Ordinal)) >= 12, "the balls hit the wall");
        }
    }

    [Fact]
    public void SphereQueryListsCollidersInTheOrderTheyWereMadeAndAFullBufferKeepsTheFirst()
    {
        using var f = new PhysicsFixture();
        f.Floor(-5f);
        // Made in an order unrelated to where they sit, so the tree's order is not creation order by accident.
        int[] slots = { 7, 2, 9, 0, 5, 3, 8, 1, 6, 4 };
        var made = new List<Collider>();
        foreach (int s in slots)
            made.Add(f.Ball(new Vector3((s % 5) * 1.2f - 2.4f, 1f + (s / 5) * 1.2f, 0f), 0.4f).GetComponent<Collider>()!);
        f.Step();

        var all = new Collider[16];
        int n = Bonkaroo.Engine.Physics.Physics.OverlapSphereNonAlloc(new Vector3(0f, 1.6f, 0f), 6f, all, 1);
        Assert.Equal(made, all.Take(n));

        var four = new Collider[4];
        Assert.Equal(4, Bonkaroo.Engine.Physics.Physics.OverlapSphereNonAlloc(new Vector3(0f, 1.6f, 0f), 6f, four, 1));
        Assert.Equal(made.Take(4), four);

        // Two walls side by side with their faces in one plane: a ray along the seam meets both at the same distance.
        var right = f.Box(new Vector3(0.5f, 3f, 5f), new Vector3(1f, 2f, 1f), kinematic: true, name: "Right").GetComponent<Collider>()!;
        var left = f.Box(new Vector3(-0.5f, 3f, 5f), new Vector3(1f, 2f, 1f), kinematic: true, name: "Left").GetComponent<Collider>()!;
        f.Step();
        var hits = new RaycastHit[4];
        int h = Bonkaroo.Engine.Physics.Physics.RaycastAll(new Vector3(0f, 3f, 0f), Vector3.UnitZ, hits, 20f);
        Assert.Equal(2, h);
        Assert.Equal(hits[0].Distance, hits[1].Distance);
        Assert.Same(right, hits[0].Collider); // made first
        Assert.Same(left, hits[1].Collider);
        var one = new RaycastHit[1];
        Assert.Equal(1, Bonkaroo.Engine.Physics.Physics.RaycastAll(new Vector3(0f, 3f, 0f), Vector3.UnitZ, one, 20f));
        Assert.Same(right, one[0].Collider);
    }

    private static string NameOf(string bodyLine) => bodyLine.Split(' ')[1];

    private static List<string> Section(List<string> lines, string prefix) =>
        lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    private static (float X, float Y, float Z) PositionOf(string bodyLine)
    {
        var f = bodyLine.Split(' ');
        float Bits(string hex) => BitConverter.Int32BitsToSingle(int.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
        return (Bits(f[2]), Bits(f[3]), Bits(f[4]));
    }

    private static string Furthest(List<string> a, List<string> b)
    {
        string name = "";
        double worst = -1;
        for (int i = 0; i < a.Count; i++)
        {
            var p = PositionOf(a[i]);
            var q = PositionOf(b[i]);
            double d = Math.Sqrt((p.X - q.X) * (p.X - q.X) + (p.Y - q.Y) * (p.Y - q.Y) + (p.Z - q.Z) * (p.Z - q.Z));
            if (d > worst) (worst, name) = (d, NameOf(a[i]));
        }
        return $"{name}, {worst.ToString("0.######", CultureInfo.InvariantCulture)} m";
    }

    private static async Task<List<string>> RunProbe(string scene, int steps, string threads)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ProbeDll());
        psi.ArgumentList.Add(scene);
        psi.ArgumentList.Add(steps.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(threads);
        using var probe = Process.Start(psi)!;
        var stdout = probe.StandardOutput.ReadToEndAsync();
        var stderr = probe.StandardError.ReadToEndAsync();
        using (var stuck = new CancellationTokenSource(TimeSpan.FromSeconds(120))) // a hung probe fails instead of hanging
        {
            try
            {
                await probe.WaitForExitAsync(stuck.Token);
            }
            catch (OperationCanceledException)
            {
                probe.Kill();
                Assert.Fail($"the probe ({scene} {threads}) did not finish");
            }
        }
        var output = await stdout;
        Assert.True(probe.ExitCode == 0, $"the probe ({scene} {threads}) failed with exit {probe.ExitCode}: {await stderr}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
    }

    private static string DotnetHost() => ProbeBuilds.DotnetHost();

    private static string ProbeDll() => ProbeBuilds.Dll("Bonkaroo.PhysicsProbe");
}

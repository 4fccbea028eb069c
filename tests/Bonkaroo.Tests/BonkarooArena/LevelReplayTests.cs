using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.BonkarooArena;
using Xunit;

namespace Bonkaroo.Tests.BonkarooArena;

/// <summary>
/// A level played again in the same world (a retry, a locked level) must start exactly as it starts in a fresh world,
/// however the last round left it: dead ragdolls with their loose parts flung off, barrels blown, glass shattered.
/// Play changes the level's copy; it must never reach the template the next copy is made from.
/// </summary>
public class LevelReplayTests
{
    public static TheoryData<int, string> Levels => new()
    {
        { 1, "two kills" },
        { 4, "barrels blown" },
        { 12, "glass broken" },
        { 17, "a crowd with loose parts" },
        { 21, "a repeating level" },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_played_and_retried_starts_as_a_fresh_copy_of_its_template(int level, string what)
    {
        using var a = new ArenaFixture(storedLevel: level, load: false);
        GameDataHandler_Bonkaroo.DevLockedLevel = level;
        a.Load();
        var first = a.Level;
        // The level's first copy, two frames in, before play has touched anything.
        var fresh = Snapshot(first.Entity);

        // Everything that takes a level apart, then the targets.
        foreach (var barrel in first.Entity.GetComponentsInChildren<Explosive>(includeInactive: true)) barrel.ExplodeObject();
        foreach (var glass in first.Entity.GetComponentsInChildren<BreakableGlass>(includeInactive: true)) glass.Break();
        a.Seconds(0.5f);
        a.ShootAllTargets();
        Assert.Contains(first.RagdollsInUse, t => t.Dead);
        a.Levels.ResetLevel();
        // The retry loads at the end of this frame; the two after it are the level's first, as after the first load.
        a.Frames(3);
        Assert.NotSame(first, a.Level);
        var replayed = Snapshot(a.Level.Entity);
        Assert.Empty(a.Errors);

        Assert.True(fresh.Length > 50, what);
        var differences = Enumerable.Range(0, Math.Min(fresh.Length, replayed.Length)).Where(i => fresh[i] != replayed[i])
            .Select(i => $"line {i}:\nfresh    {fresh[i]}\nreplayed {replayed[i]}").Take(12).ToList();
        Assert.True(differences.Count == 0, what + "\n" + string.Join("\n", differences));
        Assert.Equal(fresh.Length, replayed.Length);
    }

    /// <summary>
    /// The level's hierarchy as a player would find it: each entity's path, active flags and local pose; each
    /// component's enabled flag and the fields its copy carries (references inside the level by path, outside by
    /// name); for bodies and renderers the state the simulation and the screen use.
    /// </summary>
    private static string[] Snapshot(Entity root)
    {
        var paths = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        Name(root, "", paths);
        var lines = new List<string>();
        Describe(root, paths, lines);
        return lines.ToArray();
    }

    private static void Name(Entity e, string parent, Dictionary<object, string> paths)
    {
        string path = parent + "/" + e.Name + "[" + e.Transform.GetSiblingIndex() + "]";
        paths[e] = path;
        paths[e.Transform] = path + "#Transform";
        int i = 0;
        foreach (var c in e.Components) paths[c] = path + "#" + c.GetType().Name + i++;
        foreach (var child in e.Transform.Children) Name(child.Entity, path, paths);
    }

    private static void Describe(Entity e, Dictionary<object, string> paths, List<string> lines)
    {
        var t = e.Transform;
        lines.Add($"{paths[e]} self {e.ActiveSelf} hierarchy {e.ActiveInHierarchy} tag {e.Tag} layer {e.Layer} " +
                  $"pos {F(t.LocalPosition)} rot {F(t.LocalRotation)} scale {F(t.LocalScale)}");
        foreach (var c in e.Components)
        {
            var sb = new StringBuilder($"  {c.GetType().Name} enabled {c.Enabled} destroyed {c.IsDestroyed}");
            switch (c)
            {
                case Rigidbody rb:
                    sb.Append($" kinematic {rb.IsKinematic} sleeping {rb.IsSleeping} v {F(rb.Velocity)} w {F(rb.AngularVelocity)}");
                    break;
                case RagdollFaceEyesScript eyes:
                    // The wait before the first blink is drawn from the world's random stream, which a round played
                    // before has moved on: only its range is the level's.
                    sb.Append($" first blink in range {eyes.EyesBlinkAfter >= eyes.EyesBlinkAfterMin && eyes.EyesBlinkAfter <= eyes.EyesBlinkAfterMax}");
                    break;
                case MeshRenderer mr:
                    foreach (var m in mr.SharedMaterials) sb.Append(m == null ? " -" : $" {m.Name} {m.Color}");
                    break;
            }
            for (var type = c.GetType(); type != null && type != typeof(Component); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NotCopiedAttribute), false) || c is RagdollFaceEyesScript && f.Name == nameof(RagdollFaceEyesScript.EyesBlinkAfter)) continue;
                    sb.Append(' ').Append(f.Name).Append('=').Append(Value(f.GetValue(c), paths, 0));
                }
            lines.Add(sb.ToString());
        }
        foreach (var child in t.Children) Describe(child.Entity, paths, lines);
    }

    private static string Value(object? v, Dictionary<object, string> paths, int depth)
    {
        switch (v)
        {
            case null: return "null";
            case string s: return "'" + s + "'";
            case float f: return f.ToString("F3", CultureInfo.InvariantCulture);
            case Vector3 p: return F(p);
            case Quaternion q: return F(q);
            case Entity or Transform or Component:
                if (paths.TryGetValue(v, out var path)) return path;
                return v switch
                {
                    Entity x => "outside " + x.Name,
                    Transform x => "outside " + x.Entity.Name + "#Transform",
                    Component x => "outside " + x.Entity.Name + "#" + x.GetType().Name,
                    _ => "",
                };
            case Material m: return $"{m.Name} {m.Color}";
            case Delegate d: return "delegate " + d.Method.Name;
            case IEnumerable items when depth < 2:
                var sb = new StringBuilder("[");
                foreach (var item in items) sb.Append(Value(item, paths, depth + 1)).Append(',');
                return sb.Append(']').ToString();
        }
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum) return Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
        if (type.IsDefined(typeof(CopiedByValueAttribute), true) && depth < 2)
        {
            var sb = new StringBuilder("{");
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                sb.Append(f.Name).Append('=').Append(Value(f.GetValue(v), paths, depth + 1)).Append(',');
            return sb.Append('}').ToString();
        }
        return type.IsValueType ? v.ToString() ?? "" : type.Name;
    }

    private static string F(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F3},{v.Y:F3},{v.Z:F3})");

    private static string F(Quaternion q) => string.Create(CultureInfo.InvariantCulture, $"({q.X:F3},{q.Y:F3},{q.Z:F3},{q.W:F3})");
}

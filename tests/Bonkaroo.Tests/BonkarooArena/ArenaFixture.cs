using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Tests.BonkarooArena;

/// <summary>
/// The real shooting arena (scene 3) in a fresh world with a fresh preference store, stepped at the fixed rate.
/// A level can be stored before the load; helpers aim the cannon at a point and tap.
/// </summary>
public sealed class ArenaFixture : IDisposable
{
    public const float Dt = 0.02f;
    public readonly World World;
    public readonly List<string> Errors = new();

    public ArenaFixture(int? storedLevel = null, int weapon = 0, bool load = true)
    {
        World = new World(1);
        World.MakeCurrent();
        PlayerPrefs.Store = PreferenceStore.InMemory();
        if (storedLevel is int level)
        {
            PlayerPrefs.SetInt(PrefKeys.IniSystemsValues, 1);
            PlayerPrefs.SetInt(PrefKeys.Level_BonkarooGame, level);
        }
        Trace.KeepInMemory = true;
        Trace.ClearMemory();
        Log.SetSink((lvl, text) => { if (lvl >= LogLevel.Error) Errors.Add(text); });
        WeaponSelectorHandler.WeaponToActivate = weapon; // this world's; every other game static starts fresh with it
        GameSetup.Install(World);
        if (load) Load();
    }

    public void Load()
    {
        World.Scenes.LoadNow((int)SceneNames.GameArea_Bonkaroo);
        Frames(2);
    }

    public GameManager GM => GameManager.instance ?? throw new InvalidOperationException("No game manager.");
    public LevelsManager Levels => GM.levelsManager!;
    public LevelData Level => Levels.CurrentLevelData!;
    public IReadOnlyList<RagdollData> Targets => Level.RagdollsInUse;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Frame(Dt);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    /// <summary>Touches the screen over <paramref name="worldPoint"/> for a frame and lets go.</summary>
    public void TapAt(Vector3 worldPoint, int holdFrames = 1)
    {
        var cam = Camera.Main!;
        var p = cam.WorldToScreenPoint(worldPoint);
        var at = new Vector2(p.X, p.Y);
        for (int i = 0; i < holdFrames; i++)
        {
            World.Input.SetPointer(0, true, at);
            Frames(1);
        }
        World.Input.SetPointer(0, false, at);
        Frames(1);
    }

    /// <summary>
    /// Shoots the living targets the way a player would: the one shot at least so far, at its chest when the camera
    /// sees it, else at the first part it does see, else at the chest anyway to knock the cover away. Stops when
    /// all are dead or the shots run out.
    /// </summary>
    public int ShootAllTargets(int maxShots = 40)
    {
        var shotsAt = new Dictionary<RagdollData, int>();
        int shots = 0;
        while (shots < maxShots && !GM.IsGameWon)
        {
            RagdollData? next = null;
            foreach (var t in Targets)
                if (!t.Dead && (next == null || shotsAt.GetValueOrDefault(t) < shotsAt.GetValueOrDefault(next))) next = t;
            if (next == null) break;
            int turn = shotsAt.GetValueOrDefault(next);
            shotsAt[next] = turn + 1;
            TapAt(AimPoint(next, turn));
            Seconds(0.6f);
            shots++;
        }
        return shots;
    }

    /// <summary>A point on <paramref name="target"/> in the camera's clear sight; its chest when none is.</summary>
    public Vector3 AimPoint(RagdollData target, int turn = 0)
    {
        var parts = target.ragdollbodyparts;
        var chest = parts[1].Transform.Position;
        var eye = Camera.Main!.Transform.Position;
        if (Sees(eye, parts[1], target)) return chest;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[(i + turn) % parts.Count];
            if (Sees(eye, part, target)) return part.Transform.Position;
        }
        return chest;
    }

    private static bool Sees(Vector3 eye, RagdollHitBox part, RagdollData target)
    {
        var to = part.Transform.Position - eye;
        float d = to.Length();
        if (!Bonkaroo.Engine.Physics.Physics.Raycast(eye, to / d, out var hit, d + 0.5f)) return false;
        var box = hit.Entity.GetComponent<RagdollHitBox>() ?? hit.Rigidbody?.Entity.GetComponent<RagdollHitBox>();
        return box?.myRagdollData == target;
    }

    /// <summary>Where the targets and the loose bodies are, for a failure message.</summary>
    public string Describe() =>
        $"targets [{string.Join(", ", Targets.Select(t => $"{(t.Dead ? "dead" : "alive")} {t.ragdollbodyparts[1].Transform.Position:F2}"))}]"
        + $" bodies [{string.Join(", ", World.FindObjectsOfType<Bonkaroo.Engine.Physics.Rigidbody>().Where(r => r.GetComponent<RagdollHitBox>() == null).Select(r => $"{r.Entity.Name} {r.Transform.Position:F2}"))}]";

    public int TraceCount(string evt) => Trace.Lines.Count(l => l.Contains($"\"event\":\"{evt}\"", StringComparison.Ordinal));

    public void Dispose()
    {
        Log.SetSink(null);
        Trace.KeepInMemory = false;
        Trace.ClearMemory();
    }
}

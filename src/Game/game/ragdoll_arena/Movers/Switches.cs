using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using ClipPlayer = Bonkaroo.Engine.Animation.AnimationPlayer;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// A parachute: its ragdoll floats weightless under the canopy until the joint on this entity (the canopy's lines)
/// breaks, when the ragdoll falls again. A ragdoll that died hanging under the canopy falls too.
/// </summary>
public sealed class Parachute : Component
{
    public RagDollHandler? ragDoll;

    /// <summary>True once the lines have snapped.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Fired when the lines snap (the canopy flies off).</summary>
    public GameEvent onReleased = new();

    protected override void Start()
    {
        if (ragDoll != null && !ragDoll.IsDestroyed) ragDoll.SetGravity(false);
    }

    protected override void OnJointBreak(float breakForce) => Release();

    /// <summary>Gives the ragdoll its weight back (the lines snapped or were cut).</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (ragDoll != null && !ragDoll.IsDestroyed) ragDoll.SetGravityEvenIfDead(true);
        onReleased.Invoke();
    }
}

/// <summary>The body's gravity switch for a ragdoll in any state.</summary>
public static class RagdollGravity
{
    /// <summary>
    /// As <see cref="RagDollHandler.SetGravity"/>, but for a dead ragdoll too: the body's own switch ignores the dead,
    /// which would leave one killed under a parachute floating for ever once the lines snap.
    /// </summary>
    public static void SetGravityEvenIfDead(this RagDollHandler ragdoll, bool value)
    {
        if (ragdoll.IsAlive) { ragdoll.SetGravity(value); return; }
        foreach (var p in ragdoll.RagDollBodyPoints)
            if (p?._rigidbody != null && !p._rigidbody.IsDestroyed)
            {
                p._rigidbody.UseGravity = value;
                p._rigidbody.WakeUp();
            }
    }
}

/// <summary>
/// A pull switch on a wall: <see cref="Toggle"/> throws the lever, opens the gate (or the gas chamber's valve) and
/// plays the clunk; the chamber's hiss comes up to its real pitch. A damage volume wired to the switch (the gas)
/// makes it a hazard.
/// </summary>
public sealed class PullSwitch : Component, IRagdollHazard
{
    public ClipPlayer? switchToggle;
    public ClipPlayer? boxGateOpen;
    public AudioSource? switchAudio;
    public AudioSource? gasChamberAudio;

    /// <summary>Fired on every pull, after the animations start (the level wires the gas or the trap door here).</summary>
    public GameEvent onToggle = new();

    public void Toggle()
    {
        switchToggle?.Play();
        boxGateOpen?.Play();
        switchAudio?.Play();
        if (gasChamberAudio != null) gasChamberAudio.Pitch = 1f;
        onToggle.Invoke();
    }
}

/// <summary>The slow-motion switch: a quarter speed or normal. Every scene load puts the time scale back to 1.</summary>
public sealed class SlowmoToggler : Component
{
    public const float SlowScale = 0.25f;

    public void Slowmo(bool slowmo) => Time.TimeScale = slowmo ? SlowScale : 1f;
}

/// <summary>What a level marker stands for.</summary>
public enum SpwanGizmoType
{
    None = 0,
    CameraPosition = 1,
}

/// <summary>
/// A level marker for whoever edits levels (a spawn point, a camera position and the chain to the next one). It
/// draws nothing in play: <see cref="Draw"/> hands its shapes to a debug drawer when one asks.
/// </summary>
public sealed class GizmoShow_Ragdoll : Component
{
    public SpwanGizmoType SpwanType;
    public float ShowSize = 0.5f;
    public bool CheckForwardLine;
    public Entity? NextPointInChain;
    public Color ShowColorIn = Color.White;
    public Color ShowColorOut = Color.White;

    private static readonly Color Cyan = new(0f, 1f, 1f);

    /// <summary>Receives the marker's shapes.</summary>
    public interface IDrawer
    {
        void WireSphere(Vector3 centre, float radius, Color colour);
        void Sphere(Vector3 centre, float radius, Color colour);
        void Line(Vector3 from, Vector3 to, Color colour);
    }

    /// <summary>The outer (wire) and inner (solid) colours for the marker's type.</summary>
    public (Color outer, Color inner) Colours() => SpwanType switch
    {
        SpwanGizmoType.None => (Color.White, Color.White),
        SpwanGizmoType.CameraPosition => (Color.White, Color.Green),
        _ => (ShowColorOut, ShowColorIn),
    };

    public void Draw(IDrawer drawer)
    {
        var (outer, inner) = Colours();
        var t = Transform;
        var at = t.Position;
        drawer.WireSphere(at, ShowSize, outer);
        drawer.Sphere(at, ShowSize * 0.5f, inner);
        drawer.Line(at, at + t.Forward * (ShowSize * (CheckForwardLine ? 1000f : 2f)), outer);
        if (NextPointInChain != null && !NextPointInChain.IsDestroyed)
            drawer.Line(at, NextPointInChain.Transform.Position, Cyan);
    }
}

/// <summary>
/// The parachute's lines, drawn from the canopy's rim to the ragdoll's harness after every frame; when they snap the
/// canopy sails up and away and is switched off once out of sight.
/// </summary>
public sealed class ParachuteLines : Component
{
    public Transform? harness;
    public List<Engine.Rendering.LineRenderer> lines = new();
    /// <summary>How far up the empty canopy sails, and in how long.</summary>
    public float flyHeight = 8f, flyTime = 2.5f;

    protected override void LateUpdate()
    {
        if (harness == null || harness.Entity.IsDestroyed) return;
        var to = harness.Position;
        foreach (var line in lines)
        {
            if (line == null || line.IsDestroyed) continue;
            line.SetPosition(0, line.Transform.Position);
            line.SetPosition(1, to);
        }
    }

    public void FlyAway()
    {
        harness = null;
        foreach (var line in lines)
            if (line != null && !line.IsDestroyed) line.Enabled = false;
        Engine.Tweening.Tweens.MoveTo(Transform, Transform.Position + new Vector3(0.8f, flyHeight, 0f), flyTime)
            .SetEase(Engine.Tweening.Ease.InQuad);
        Invoke(nameof(Gone), flyTime);
    }

    public void Gone() => Entity.SetActive(false);
}

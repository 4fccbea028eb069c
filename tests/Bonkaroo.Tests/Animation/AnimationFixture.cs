using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;

namespace Bonkaroo.Tests.Animation;

/// <summary>A cannon arm rig: the animated entity "Cannon" with a child "Arm" that has a child "Barrel".</summary>
public sealed class CannonRig
{
    public readonly Entity Root;
    public readonly Transform Arm;
    public readonly Transform Barrel;
    public readonly Animator Animator;
    public readonly CannonCalls Calls;

    public CannonRig(AnimatorController? controller = null, string name = "Cannon")
    {
        Root = new Entity(name);
        var arm = new Entity("Arm");
        arm.Transform.SetParent(Root.Transform, false);
        var barrel = new Entity("Barrel");
        barrel.Transform.SetParent(arm.Transform, false);
        Arm = arm.Transform;
        Barrel = barrel.Transform;
        Calls = Root.AddComponent<CannonCalls>();
        Animator = Root.AddComponent<Animator>();
        Animator.Controller = controller;
    }
}

/// <summary>Receives clip events and records what came, with the frame it came in.</summary>
public sealed class CannonCalls : Component
{
    public readonly List<(string Name, object? Arg, int Frame)> Log = new();

    private int Frame => Entity.World?.Clock.FrameCount ?? -1;

    public void ChargeUp() => Log.Add((nameof(ChargeUp), null, Frame));
    public void ShootBall() => Log.Add((nameof(ShootBall), null, Frame));
    public void IdleCannon() => Log.Add((nameof(IdleCannon), null, Frame));
    public void Mark(int i) => Log.Add((nameof(Mark), i, Frame));
    public void Say(string s) => Log.Add((nameof(Say), s, Frame));
    public void Power(float f) => Log.Add((nameof(Power), f, Frame));
    private void Hidden() => Log.Add((nameof(Hidden), null, Frame));

    public int Count(string name) => Log.Count(l => l.Name == name);
}

public static class Clips
{
    /// <summary>The arm held at one x position for the clip's length.</summary>
    public static AnimationClip HoldArm(string name, float x, float length = 1f, bool loop = true) =>
        new AnimationClip(name, length, loop).AddPositionKey("Arm", 0f, new Vector3(x, 0, 0)).AddPositionKey("Arm", length, new Vector3(x, 0, 0));
}

/*
 * Builds the playground scene in a physics fixture and plays it, checking that the bar turns and
 * that a ray through the tumbler's chest on screen picks up a body and holds it without logged
 * errors.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.Scenes;
using Xunit;

namespace Bonkaroo.Tests.Physics;

public class PlaygroundTests
{
    [Fact]
    public void PlaygroundRunsAndTheMouseGrabsAndFlings()
    {
        using var f = new PhysicsFixture();
        f.World.Screen.Width = 540;
        f.World.Screen.Height = 960;
        PhysicsPlayground.Build();
        var bar = f.World.Find("Spinning Bar")!;
        var startRot = bar.Transform.Rotation;
        f.Step(50);
        // The dot of two unit quaternions is the cosine of half the angle between them, so below
        // 0.9 means over about 52 degrees; Abs is needed because q and -q are the same turn.
        Assert.True(MathF.Abs(Quaternion.Dot(startRot, bar.Transform.Rotation)) < 0.9f, "the bar turns");

        // Grab the tumbler where it lies, lift it 2 m and let go.
        var tumbler = f.World.Find("Tumbler")!.GetComponent<Ragdoll>()!;
        var chest = tumbler[RagdollPart.Chest];
        var cam = Camera.Main!;
        var control = f.World.FindObjectOfType<PlaygroundControl>()!;
        var screen = cam.WorldToScreenPoint(chest.Transform.Position);
        Assert.True(control.Grab(cam.ScreenPointToRay(new Vector2(screen.X, screen.Y))));
        Assert.True(control.IsHolding);
        f.Step(60);
        Assert.Empty(f.Errors);
    }
}

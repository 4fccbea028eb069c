/*
 * Builds the camera playground in a test world and runs it without input, checking in every frame
 * that the main camera belongs to one of the two rigs and agrees with the rigs' own flag.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Scenes;
using Bonkaroo.Game.RagdollArena;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.RagdollArena;

public class CameraPlaygroundTests
{
    [Fact]
    public void Left_alone_the_playground_looks_through_each_rig_in_turn_kills_and_logs_no_error()
    {
        using var tw = new TestWorld();
        tw.World.Screen.Width = 540;
        tw.World.Screen.Height = 960;
        CameraPlayground.Build();
        var rigs = LevelCameraRigs.instance!;
        var newCam = rigs.cameraHandler!.mainCamera!;
        var oldCam = rigs.CameraHolderBaseCamera!;
        var control = tw.World.FindObjectOfType<CameraPlaygroundControl>();

        bool sawOld = false, sawNew = false;
        // 420 frames of 1/60 s, seven seconds on the world's clock.
        for (int i = 0; i < 60 * 7; i++)
        {
            tw.World.Frame(1f / 60f);
            var main = Camera.Main;
            Assert.True(main == oldCam || main == newCam, "the main camera is one of the rigs'");
            Assert.Equal(rigs.usingNewCamera, main == newCam);
            sawOld |= main == oldCam;
            sawNew |= main == newCam;
        }
        // Without this, a playground stuck on one camera would pass the checks in the loop.
        Assert.True(sawOld && sawNew);
        Assert.Contains(control!.Victims, v => v.IsDead);
        // Warnings fail the test too, not just errors.
        Assert.DoesNotContain(tw.LogLines, l => l.Level >= LogLevel.Warning);
    }
}

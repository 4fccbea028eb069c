/*
 * Runs levels 16 and 19 in the full arena and checks pieces that change with time: a warning sign
 * that shows and hides, and a pinwheel that turns. Pieces are looked up by entity name under the
 * active level, so renaming one there breaks its test.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Game.RagdollArena;
using Xunit;

namespace Bonkaroo.Tests.RagdollArena;

/// <summary>The timed and watched pieces of levels 16–23, in the arena's own copy of the level.</summary>
public sealed class DragLevelSet4Tests
{
    /// <summary>
    /// Searches depth first, starting with the root itself, and returns the first match. A name
    /// that is not there comes back as null despite the return type.
    /// </summary>
    private static Entity Find(Transform root, string name)
    {
        if (root.Entity.Name == name) return root.Entity;
        for (int i = 0; i < root.ChildCount; i++)
            if (Find(root.GetChild(i), name) is { } e) return e;
        return null!;
    }

    [Fact]
    public void The_laser_levels_warning_comes_up_after_a_second_goes_after_five_and_comes_back_when_a_part_nears_the_beam()
    {
        using var a = new DragArenaFixture(16, useTestLevels: false);
        var level = a.GM.activeLevel!.Transform;
        var sign = Find(level, "Warning Sign");
        Assert.NotNull(sign);
        Assert.False(sign.ActiveSelf);
        a.Frames(40); // 0.8 s
        Assert.False(sign.ActiveSelf);
        // Now 60 frames or 1.2 s in, just past the one second wait.
        a.Frames(20);
        Assert.True(sign.ActiveSelf);
        // It faces the level's camera point, from whatever side.
        var toCamera = Vector3.Normalize(a.GM.activeLevel.LevelCameraPoint!.Position - sign.Transform.Position);
        Assert.True(Vector3.Dot(sign.Transform.Forward, toCamera) > 0.99f);
        a.Frames(260); // five seconds after it came up
        Assert.False(sign.ActiveSelf);

        var doll = a.GM.activeLevel.GetComponentsInChildren<RagDollHandler>()[0];
        var chest = doll.RagDollBodyPoints[1]._rigidbody!;
        // Moves the chest straight to a spot by the beam, so the sign's return depends on nearness
        // and not on how the ragdoll happens to swing.
        chest.Transform.Position = new Vector3(0.5f, 2.6f, 0f);
        a.Frames(3);
        Assert.True(sign.ActiveSelf);
    }

    [Fact]
    public void The_fan_levels_pinwheel_turns_at_the_same_speed_whatever_the_frame_rate()
    {
        // Opens a fresh arena for each rate and plays the same quarter second: 15 frames at 60 a
        // second, 75 at 300.
        float Turned(float dt)
        {
            using var a = new DragArenaFixture(19, useTestLevels: false);
            var hub = Find(a.GM.activeLevel!.Transform, "Pinwheel");
            var start = hub.Transform.Rotation;
            int frames = (int)MathF.Round(0.25f / dt);
            for (int i = 0; i < frames; i++) a.World.Frame(dt);
            // The dot product of two rotations is the cosine of half the angle between them. Abs
            // is needed because q and -q are the same rotation, and the clamp keeps rounding from
            // pushing Acos out of range. The result cannot exceed 180°, so a longer run would fold
            // back.
            return MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(start, hub.Transform.Rotation)), 0f, 1f)) * 2f * 180f / MathF.PI;
        }
        float at60 = Turned(1f / 60f), at300 = Turned(1f / 300f);
        Assert.InRange(at60, 80f, 100f); // 6° a frame at 60 frames a second: 90° in a quarter second
        Assert.InRange(at300, at60 - 5f, at60 + 5f);
    }
}

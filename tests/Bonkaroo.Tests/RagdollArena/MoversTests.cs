/*
 * Checks level props by building them in a fresh world, setting their public fields, running
 * simulated time and asserting on what a player would see: positions, rotations, sounds, events.
 * Tests that need only frames use the private harness with a chosen frame time, while those with
 * colliders or ragdolls step a physics fixture at 0.02 s a step. In both, the world comes first,
 * because entities are created without naming the world they belong to. Expected values are worked
 * out from speed times elapsed time, with tolerances of a few frames, so changing a duration or
 * speed usually means recomputing the bounds beside it.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.RagdollArena;
using Bonkaroo.Tests.Physics;
using Xunit;

namespace Bonkaroo.Tests.RagdollArena;

/// <summary>The drag levels' movers, timers and single-purpose props.</summary>
public sealed class MoversTests
{
    /// <summary>A world of its own, run frame by frame at a chosen frame time.</summary>
    private sealed class Run
    {
        public readonly World World;
        /// <summary>
        /// Making the world current is what lets later new Entity calls land in it, since they take
        /// no world argument. A test must therefore construct its Run before its first entity.
        /// </summary>
        public Run() { World = new World(7); World.MakeCurrent(); }

        /// <summary>
        /// Time moves only through these calls, so nothing depends on the wall clock. At the
        /// default frame time 60 calls make one second.
        /// </summary>
        public void Frames(int n, float dt = 1f / 60f) { for (int i = 0; i < n; i++) World.Frame(dt); }

        /// <summary>Runs <paramref name="seconds"/> of real frame time.</summary>
        public void For(float seconds, float dt = 1f / 60f) => Frames((int)MathF.Round(seconds / dt), dt);

        /// <summary>
        /// Builds a bare entity to serve as a way point or end marker and hands back its transform,
        /// the type the movers' point fields take. It belongs to whichever world is current, so a
        /// Run must already exist.
        /// </summary>
        public static Transform Point(string name, Vector3 at)
        {
            var t = new Entity(name).Transform;
            t.Position = at;
            return t;
        }
    }

    // ------------------------------------------------------------------ MoveBetweenPoints

    [Theory]
    [InlineData(false, 1.0f, 60)]
    [InlineData(true, 0.0f, 60)]
    [InlineData(false, 1.0f, 300)]
    [InlineData(true, 0.0f, 300)]
    public void A_shuttle_heads_to_B_first_and_waits_at_its_first_end_only_without_startWithoutDelay(bool startWithoutDelay, float firstWait, int fps)
    {
        // A leg of 2 m at 2 m/s takes about a second and a full stay another second. With the full
        // first stay, arrivals fall near 0.95 s and 2.95 s and turns near 1.95 s and 3.95 s, so
        // six seconds hold two of both with room to spare.
        var r = new Run();
        var mover = new Entity("Lift").AddComponent<MoveBetweenPoints>();
        mover.pointA = Run.Point("A", Vector3.Zero);
        mover.pointB = Run.Point("B", new Vector3(2, 0, 0));
        mover.startWithoutDelay = startWithoutDelay;
        var flips = new List<float>();
        var arrivals = new List<float>();
        // The turn is timed from inside the frame in which it happens, on the same clock as the
        // arrivals, so subtracting the two gives the length of the stay.
        mover.onChangeDirection.AddListener(() => flips.Add(Time.TimeSinceStart));
        bool wasNear = false;
        for (int i = 0; i < fps * 6; i++)
        {
            r.World.Frame(1f / fps);
            // The goal follows the mover's own flag: directionForward means it is heading for A,
            // otherwise for B. After a turn the goal is the opposite point, so near drops to false
            // and the next arrival can be caught.
            var goal = (mover.directionForward ? mover.pointA : mover.pointB).Position;
            bool near = Vector3.Distance(mover.Transform.Position, goal) <= 0.1f;
            // Records just the first frame within 0.1 m of the goal, not every frame of the stay.
            // Without the wasNear check the list would fill up during one wait and arrivals[1]
            // would no longer be the second end.
            if (near && !wasNear) arrivals.Add(Time.TimeSinceStart);
            wasNear = near;
        }
        Assert.True(arrivals.Count >= 2 && flips.Count >= 2, $"arrivals {arrivals.Count}, flips {flips.Count}");
        // The 0.1 m margin makes the arrival count after about 1.9 m, or 0.95 s, hence the bound
        // just under a second.
        Assert.True(arrivals[0] < 1f && mover.Transform.Position.X >= 0f, "first heads to B, 2 m at 2 m/s");
        Assert.InRange(flips[0] - arrivals[0], firstWait - 0.04f, firstWait + 0.04f);
        // The far end always waits the full stay.
        Assert.InRange(flips[1] - arrivals[1], 0.96f, 1.04f);
    }

    // ------------------------------------------------------------------ SimplePathFollower

    [Theory]
    [InlineData(false, false, "stays")]
    [InlineData(true, false, "jumps")]
    [InlineData(true, true, "loops")]
    public void A_path_follower_at_its_last_point_stays_jumps_back_or_loops_on(bool restart, bool loop, string expected)
    {
        // The cart starts at -1, one metre before the first point, so a jump back to the start
        // (-1) can be told from a move towards P0 (0).
        var r = new Run();
        var cart = new Entity("Cart");
        cart.Transform.Position = new Vector3(-1, 0, 0);
        var path = cart.AddComponent<SimplePathFollower>();
        path.wayPoints.Add(Run.Point("P0", new Vector3(0, 0, 0)));
        path.wayPoints.Add(Run.Point("P1", new Vector3(1, 0, 0)));
        path.moveSpeed = 2f;
        path.restartOnComplete = restart;
        path.loopPath = loop;
        // Until the last point is reached and passed.
        int guard = 0;
        while (path.IsMoving && guard++ < 600) r.Frames(1);
        // IsMoving reads false for a moment at the last point in all three modes, looping
        // included. The modes differ from the next frame on, which is why the position is taken
        // here and again one frame later.
        Assert.False(path.IsMoving);
        var atEnd = cart.Transform.Position;
        Assert.InRange(atEnd.X, 0.9f, 1.1f);
        r.Frames(1);
        var next = cart.Transform.Position;
        switch (expected)
        {
            case "stays":
                r.Frames(30);
                Assert.Equal(atEnd, cart.Transform.Position);
                break;
            case "jumps":
                // Back at the start, and already one frame's step on towards the first point.
                Assert.InRange(Vector3.Distance(next, new Vector3(-1, 0, 0)), 0f, 2f / 60f + 1e-4f);
                break;
            case "loops":
                // No jump: one frame's step from the last point towards the first.
                Assert.InRange(Vector3.Distance(next, atEnd), 0f, 2f / 60f + 1e-4f);
                // Twenty more frames at 2/60 m each cover about 0.67 m, comfortably past the 0.3 m
                // asked for.
                r.Frames(20);
                Assert.True(cart.Transform.Position.X < atEnd.X - 0.3f, "heading back towards the first point");
                break;
        }
    }

    [Fact]
    public void A_path_follower_turns_to_each_way_points_rotation_at_its_turn_speed_and_skips_a_removed_point()
    {
        var r = new Run();
        var cart = new Entity("Cart");
        var path = cart.AddComponent<SimplePathFollower>();
        var gone = Run.Point("Gone", new Vector3(5, 0, 0));
        var turned = Run.Point("Turned", new Vector3(0, 2f, 0));
        turned.Rotation = VectorMath.Euler(0, 0, 90);
        path.wayPoints.Add(gone);
        path.wayPoints.Add(turned);
        path.rotateSpeed = 90f;
        // Destroyed after being added, so the follower's list still holds the point and has to
        // skip it while running. It lies on the X axis and the live point on the Y axis, so any X
        // travel would show the cart chasing the wrong one.
        r.World.Destroy(gone.Entity);
        // Thirty frames at 1.5 degrees each would turn 45 degrees. With two of them lost, 28 × 1.5
        // = 42 are turned and 48 remain, inside the range below.
        r.For(0.5f);
        // 90 degrees a second for half a second, less the frame spent heading for the removed point and the one skipping it.
        Assert.InRange(VectorMath.Angle(cart.Transform.Rotation, turned.Rotation), 44f, 49f);
        Assert.True(cart.Transform.Position.X < 0.5f, "never went for the removed point");
        // Brings the total to 66 frames, more than the 60 turning frames that 90 degrees need, so
        // the rotation has to stop at the target instead of running past it.
        r.For(0.6f);
        Assert.True(VectorMath.Angle(cart.Transform.Rotation, turned.Rotation) < 0.2f);
        Assert.True(path.IsMoving, "still on its way up");
    }

    // ------------------------------------------------------------------ TrainMovement, CloudMovement, EnvironmentScroller

    [Fact]
    public void A_train_waits_its_delay_at_the_end_then_jumps_to_the_start_and_toots()
    {
        var r = new Run();
        var train = new Entity("Train");
        var move = train.AddComponent<TrainMovement>();
        move.startPos = Run.Point("Start", new Vector3(-4, 0, 0));
        move.endPos = Run.Point("End", new Vector3(0, 0, 0));
        // Starting 2 m before the end at 2 m/s, the train arrives after 1 s and leaves after the 1
        // s delay, at about 2 s. The checks sit on both sides of that moment, at 1.9 s and 2.15 s.
        train.Transform.Position = new Vector3(-2, 0, 0);
        move.speed = 2f;
        move.delay = 1f;
        move.sfx = train.AddComponent<AudioSource>();
        move.sfx.Clip = AudioClip.Synthesize("Toot", 0.5f, t => 0f);
        // Keeps the source silent until the train sounds it, so IsPlaying tells whether the jump
        // has happened.
        move.sfx.PlayOnAwake = false;
        r.For(1.9f);
        Assert.True(Vector3.Distance(Vector3.Zero, train.Transform.Position) < 0.01f, $"at the end, at {train.Transform.Position}");
        Assert.False(move.sfx.IsPlaying);
        r.For(0.25f);
        // About 0.15 s after the jump the train has moved some 0.3 m on from -4, to around -3.7.
        // The half-second clip is still running then, so the sound can be checked at the same
        // instant.
        Assert.True(train.Transform.Position.X < -3.5f, $"back at the start, at {train.Transform.Position}");
        Assert.True(move.sfx.IsPlaying);
    }

    [Fact]
    public void A_cloud_drifts_to_the_end_x_and_comes_back_in_at_the_start_x_at_its_own_height()
    {
        var r = new Run();
        var cloud = new Entity("Cloud");
        cloud.Transform.Position = new Vector3(0, 5, 3);
        var drift = cloud.AddComponent<CloudMovement>();
        drift.startRef = Run.Point("From", new Vector3(-3, 0, 0));
        // Y and Z of the end marker are deliberately unlike the cloud's own, so a drift that
        // copied the whole position and not just X would fail the exact height and depth checks.
        drift.endRef = Run.Point("To", new Vector3(1, -9, -9));
        drift.speed = 1f;
        float lowest = float.MaxValue, highest = float.MinValue;
        // Three seconds at 1 m/s take the cloud from 0 to the end at 1, back in at -3, and on to
        // about -1, so exactly one wrap is seen.
        for (int i = 0; i < 60 * 3; i++)
        {
            r.Frames(1);
            var p = cloud.Transform.Position;
            Assert.Equal(5f, p.Y);
            Assert.Equal(3f, p.Z);
            lowest = MathF.Min(lowest, p.X);
            highest = MathF.Max(highest, p.X);
        }
        // Matching to three decimals needs a frame that ends right on the start X. One frame's
        // drift is 0.017 m, so a cloud that jumped and moved on within the same frame would show
        // -2.983 and fail.
        Assert.Equal(-3f, lowest, 3);
        Assert.Equal(1f, highest, 2);
    }

    [Theory]
    [InlineData(1.5f, 1f / 60f)]
    [InlineData(-1.5f, 1f / 60f)]
    [InlineData(40f, 1f / 3f)] // a slow machine's longest frame with a fast belt: 13 m a frame on a 4 m line
    public void Scrolled_segments_stay_on_the_line_and_keep_their_spacing(float speed, float dt)
    {
        var r = new Run();
        var scroller = new Entity("Belt").AddComponent<EnvironmentScroller>();
        scroller.startPoint = Run.Point("Start", new Vector3(-2, 1, 0));
        scroller.endPoint = Run.Point("End", new Vector3(2, 1, 0));
        scroller.scrollSpeed = speed;
        for (int i = 0; i < 4; i++)
        {
            var s = new Entity($"Segment {i}");
            // Centres the four segments at -1.5, -0.5, 0.5 and 1.5, evenly spread on the line from
            // -2 to 2. The gap across the wrap is then one metre too, and the spacing check holds
            // wherever the belt has got to.
            s.Transform.Position = new Vector3(-2 + i + 0.5f, 1, 0);
            scroller.allSegments.Add(s);
        }
        for (int f = 0; f < 200; f++)
        {
            r.Frames(1, dt);
            // Sorted afresh each frame because wrapping changes which segment comes first. In the
            // fast case a frame moves 40 / 3 = 13.33 m, over three times round the 4 m line, so
            // taking off the length just once would leave segments outside it.
            var xs = scroller.allSegments.Select(s => s.Transform.Position.X).OrderBy(x => x).ToArray();
            foreach (var x in xs) Assert.InRange(x, -2f - 1e-3f, 2f + 1e-3f);
            // Wrapped by the line's length, the four stay a metre apart round the loop.
            for (int i = 1; i < xs.Length; i++) Assert.Equal(1f, xs[i] - xs[i - 1], 2);
            foreach (var s in scroller.allSegments) Assert.Equal(1f, s.Transform.Position.Y);
        }
        Assert.Equal(4f, scroller.totalDistance, 4);
    }

/// <summary>
/// Both riders are set down, given 50 steps to settle, and then measured over 100 steps of 0.02 s.
/// Measuring from the settled position keeps the drop and the first slipping out of the distance.
/// At 1 m/s neither can cover more than about 3 m in the whole run, which keeps them on the 6 m
/// belt.
/// </summary>
[Fact]
    public void A_conveyor_carries_a_crate_and_a_limp_ragdoll_along_at_its_speed_even_once_they_lie_still()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var belt = MoverModels.Conveyor(null, new Vector3(0, 0.5f, 0), width: 6f, speed: 1f);
        var crate = f.Box(new Vector3(-2.5f, 0.8f, 0), new Vector3(0.5f), mass: 3f);
        var rider = DragRagdoll.Build(new Vector3(-1.5f, 0.6f, 0), Quaternion.Identity);
        rider.RagdollKill_Simple(null); // limp
        f.Step(50);
        float crateX = crate.Transform.Position.X, riderX = rider.RagDollBodyPoints[0]._rigidbody!.Position.X;
        f.Step(100); // two seconds
        // Near the belt's 1 m/s (friction trims a fifth), never faster than it.
        Assert.InRange(crate.Transform.Position.X - crateX, 1.4f, 2.05f);
        Assert.InRange(rider.RagDollBodyPoints[0]._rigidbody!.Position.X - riderX, 1.2f, 2.05f);
        Assert.NotNull(belt.meshRenderer);
    }

    // ------------------------------------------------------------------ spins

    [Theory]
    [InlineData(Axis.z, 90f)]
    [InlineData((Axis)3, 0f)]
    [InlineData((Axis)(-1), 0f)]
    public void A_spin_turns_at_its_speed_about_its_axis_and_an_unknown_axis_does_not_move(Axis axis, float expectedDegrees)
    {
        var r = new Run();
        SpinAround fan;
        // As a level build does: the fields are in place before the spin wakes.
        using (r.World.DeferCallbacks())
        {
            fan = new Entity("Fan").AddComponent<SpinAround>();
            fan.axis = axis;
            fan.speed = 90f;
        }
        // One second at 90 degrees a second gives the quarter turn. The inverted second then
        // undoes it, so every case ends at zero; for the axis values outside the expected ones it
        // was zero all along.
        r.For(1f);
        Assert.Equal(expectedDegrees, VectorMath.Angle(Quaternion.Identity, fan.Transform.Rotation), 1);
        fan.InvertSpinDirection();
        r.For(1f);
        Assert.Equal(0f, VectorMath.Angle(Quaternion.Identity, fan.Transform.Rotation), 1);
    }

    [Theory]
    [InlineData(60, false, 1f)]
    [InlineData(300, false, 1f)]
    [InlineData(20, false, 1f)]
    [InlineData(300, true, 5f)]
    public void Per_frame_spins_turn_as_fast_at_300_frames_a_second_as_at_60_unless_tied_to_frames(int fps, bool perFrame, float timesSixtyHz)
    {
        var r = new Run();
        var sign = new Entity("Sign");
        var rotater = new Entity("Rotater").AddComponent<AutoRotater_Ragdoll>();
        // Tied to frames, the sign turns 0.5 degrees on each of 300 frames, 150 in all or five
        // times the usual 30. Otherwise the step is scaled by frame time, so 300 fps gives 0.1 a
        // frame and 20 fps gives 1.5, and both add up to 30.
        rotater.perFrame = perFrame;
        // 0.5 degrees a frame: 30 degrees a second at 60 frames a second.
        rotater.RotateObjcets.Add(new AutoRotaterData { ObjectToSpin = sign, ObjectSpinSpeed = new Vector3(0, 0, 0.5f) });
        // An entry with no object must be passed over without a fault; the sign in the same list
        // still has to turn.
        rotater.RotateObjcets.Add(new AutoRotaterData { ObjectToSpin = null, ObjectSpinSpeed = Vector3.One });
        r.For(1f, 1f / fps);
        Assert.Equal(30f * timesSixtyHz % 360f, VectorMath.Angle(Quaternion.Identity, sign.Transform.Rotation), 1);
    }

    [Fact]
    public void A_scaled_per_frame_spin_slows_with_slow_motion_and_an_unscaled_one_does_not()
    {
        var r = new Run();
        var scaled = new Entity("Scaled");
        var plain = new Entity("Plain");
        var rotater = new Entity("Rotater").AddComponent<AutoRotater_Ragdoll>();
        rotater.RotateObjcets.Add(new AutoRotaterData { ObjectToSpin = scaled, ObjectSpinSpeed = new Vector3(0, 1f, 0), ScaledTime = true });
        rotater.RotateObjcets.Add(new AutoRotaterData { ObjectToSpin = plain, ObjectSpinSpeed = new Vector3(0, 1f, 0) });
        // Slow motion runs at a quarter of normal time. One degree a frame is 60 degrees in a
        // second, so the scaled entry reaches 15 while the plain one still reaches 60.
        new Entity("Switch").AddComponent<SlowmoToggler>().Slowmo(true);
        r.For(1f);
        Assert.Equal(15f, VectorMath.Angle(Quaternion.Identity, scaled.Transform.Rotation), 1);
        Assert.Equal(60f, VectorMath.Angle(Quaternion.Identity, plain.Transform.Rotation), 1);
    }

    [Theory]
    [InlineData(true, 10f, 1f)]    // 0.1 × 10 m: within the limits
    [InlineData(true, 200f, 1.5f)] // far away: held at the upper limit
    [InlineData(true, 2f, 0.5f)]   // close: held at the lower limit
    [InlineData(false, 200f, 1f)]
    public void A_look_at_marker_faces_its_target_and_scales_with_distance_within_its_limits(bool canChangeSize, float distance, float expectedScale)
    {
        var r = new Run();
        var marker = new Entity("Marker");
        // A starting scale other than one shows that the distance factor multiplies the marker's
        // own size and does not replace it.
        marker.Transform.LocalScale = new Vector3(0.5f);
        var look = marker.AddComponent<LookAtObject_Ragdoll>();
        var target = new Entity("Target");
        target.Transform.Position = new Vector3(distance, 0, 0);
        look.ToLookAtObject = target;
        look.CanChangeSize = canChangeSize;
        look.offsetMultiplier = 0.1f;
        look.MinLimit = 0.5f;
        look.MaxLimit = 1.5f;
        // The second frame guards against compounding: at 200 m the scale must stay 0.5 × 1.5 =
        // 0.75, where multiplying the current scale again would give 1.125.
        r.Frames(2);
        Assert.Equal(new Vector3(0.5f * expectedScale), marker.Transform.LocalScale);
        Assert.True(Vector3.Dot(marker.Transform.Forward, Vector3.UnitX) > 0.999f);
        r.World.Destroy(target);
        r.Frames(2); // a target gone leaves the marker as it was, without a fault
        Assert.Equal(new Vector3(0.5f * expectedScale), marker.Transform.LocalScale);
    }

    // ------------------------------------------------------------------ surfaces

    [Fact]
    public void Texture_scrolling_and_flicker_touch_only_their_own_renderer_never_the_shared_material()
    {
        var r = new Run();
        var shared = new Material(Color.White, "Belt") { TextureOffset = new Vector2(0.25f, 0f) };
        // Gives the three renderers one and the same material instance, so any write to it by one
        // component would show up on the others and in the checks on shared.
        MeshRenderer Renderer(string name)
        {
            var mr = new Entity(name).AddComponent<MeshRenderer>();
            mr.Mesh = Mesh.Box;
            mr.SharedMaterial = shared;
            return mr;
        }
        var belt = Renderer("Belt A");
        var other = Renderer("Belt B");
        var lamp = Renderer("Lamp");
        var scroll = belt.Entity.AddComponent<MaterialOffsetShifting>();
        scroll.meshRenderer = belt;
        scroll.offsetValue = new Vector2(0.5f, 0f);
        var wrongSlot = other.Entity.AddComponent<MaterialOffsetShifting>();
        wrongSlot.meshRenderer = other;
        // The renderer has a single material, so slot 3 does not exist. The scroller must do
        // nothing, and the renderer must keep drawing the shared material with no copy made.
        wrongSlot.materialIndex = 3;
        wrongSlot.offsetValue = Vector2.One;
        var flicker = lamp.Entity.AddComponent<LightFilcker>();
        flicker.lightMesh = lamp;
        flicker.flickerDelay = 0.1f;
        flicker.colors.AddRange([Color.Red, Color.Blue]);
        r.For(1f);
        Assert.Equal(new Vector2(0.25f, 0f), shared.TextureOffset);
        Assert.Equal(Color.White, shared.Color);
        // The scroll starts from the material's own offset: 0.25 + 0.5 × 1 s = 0.75. It shows on
        // the material this renderer draws with, which is by now a separate instance.
        Assert.Equal(0.75f, belt.GetDrawMaterial(0).TextureOffset.X, 2);
        Assert.NotSame(shared, belt.GetDrawMaterial(0));
        Assert.Same(shared, other.GetDrawMaterial(0));
        Assert.Same(shared, lamp.GetDrawMaterial(0));
        // The flicker colours the lamp through its property block, which is why the lamp can still
        // draw the shared material. Either colour is accepted, since the test does not fix which
        // one is showing after a second.
        Assert.True(lamp.PropertyBlock!.TryGetColor(out var shown));
        Assert.Contains(shown, new[] { Color.Red, Color.Blue });
        // Wraps within a tile: after 2 s more it has gone round once (0.75 + 1 = 1.75 → 0.75).
        r.For(2f);
        Assert.Equal(0.75f, belt.GetDrawMaterial(0).TextureOffset.X, 2);
    }

    [Fact]
    public void A_texture_scroll_speed_eases_to_its_target_at_one_a_second_when_told()
    {
        var r = new Run();
        var mr = new Entity("Belt").AddComponent<MeshRenderer>();
        mr.SharedMaterial = new Material("Belt");
        var scroll = mr.Entity.AddComponent<MaterialOffsetShifting>();
        scroll.meshRenderer = mr;
        scroll.isUsingAnimativeBehaviour = true;
        scroll.targetValue = new Vector2(0f, 2f);
        // With the animated mode on but not yet triggered, the speed has to stay at zero;
        // AnimateValueUpdate is what starts the easing.
        r.For(0.5f);
        Assert.Equal(Vector2.Zero, scroll.offsetValue);
        scroll.AnimateValueUpdate();
        r.For(1f);
        Assert.Equal(1f, scroll.offsetValue.Y, 2);
        // Makes 2.2 s of easing at one unit a second towards a target of 2, so the value must stop
        // at the target. The animate flag then clears itself, and the exact comparison below shows
        // nothing drifts afterwards.
        r.For(1.2f);
        Assert.Equal(2f, scroll.offsetValue.Y, 2);
        Assert.False(scroll.animate);
        var settled = scroll.offsetValue;
        r.For(0.5f);
        Assert.Equal(settled, scroll.offsetValue);
    }

    [Fact]
    public void A_continuous_shake_goes_on_for_ever_and_its_stop_and_reset_leave_it_at_rest()
    {
        var r = new Run();
        var cage = new Entity("Cage");
        cage.Transform.Position = new Vector3(1, 2, 0);
        var shake = cage.AddComponent<ContinuousShake>();
        // Zero strength on Z means that axis must stay exactly at rest while X and Y move.
        shake.shake = new Vector3(0.3f, 0.3f, 0f);
        r.For(5.3f);
        Assert.NotEqual(new Vector3(1, 2, 0), cage.Transform.Position);
        Assert.Equal(0f, cage.Transform.Position.Z);
        // The reset and restart fields are requests picked up by the next frame, so a frame has to
        // run before the result shows. StopShake below acts at once: the rest position is checked
        // with no frame in between.
        shake.reset = true;
        r.Frames(1);
        Assert.Equal(new Vector3(1, 2, 0), cage.Transform.Position);
        r.For(0.5f);
        Assert.Equal(new Vector3(1, 2, 0), cage.Transform.Position);
        shake.restart = true;
        r.For(0.33f);
        Assert.NotEqual(new Vector3(1, 2, 0), cage.Transform.Position);
        shake.StopShake();
        Assert.Equal(new Vector3(1, 2, 0), cage.Transform.Position);
    }

    // ------------------------------------------------------------------ timers

    [Fact]
    public void A_delayed_event_without_autoInvoke_fires_only_after_its_timer_is_started_once_and_again_at_once()
    {
        var r = new Run();
        var timer = new Entity("Timer").AddComponent<DelayedEventCall>();
        timer.delay = 0.5f;
        int fired = 0;
        timer.delayedEvent.AddListener(() => fired++);
        // Four times the delay passes without a call, which shows that the clock does not run
        // until InvokeEventTimer starts it.
        r.For(2f);
        Assert.Equal(0, fired);
        timer.InvokeEventTimer();
        // Rounds to 29 frames, or 0.483 s, just short of the delay. The next 0.1 s adds six frames
        // and reaches 0.583 s, just past it.
        r.For(0.48f);
        Assert.Equal(0, fired);
        r.For(0.1f);
        Assert.Equal(1, fired);
        r.For(2f);
        Assert.Equal(1, fired);
        // The elapsed time is kept: a second start fires on the next frame.
        timer.InvokeEventTimer();
        r.Frames(1);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void A_delayed_animation_with_autoInvoke_plays_its_own_entitys_clip_once_after_the_delay()
    {
        var r = new Run();
        var door = new Entity("Door");
        var player = door.AddComponent<Bonkaroo.Engine.Animation.AnimationPlayer>();
        // Leaves the delayed component as the one thing that can start the clip. The clip lasts 10
        // s, so it cannot have finished by the time it is checked.
        player.PlayAutomatically = false;
        player.Clip = new Bonkaroo.Engine.Animation.AnimationClip("Open", 10f).AddPositionKey("", 0f, Vector3.Zero).AddPositionKey("", 10f, Vector3.One);
        var delayed = door.AddComponent<DelayedPlayAnimation>();
        delayed.delay = 1f;
        delayed.autoInvoke = true;
        // The player on the same entity is already picked up when the component has been added,
        // before any frame runs.
        Assert.Same(player, delayed._animation);
        r.For(0.95f);
        Assert.False(player.IsPlaying);
        r.For(0.1f);
        Assert.True(player.IsPlaying);
    }

    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, 8f)]
    public void Slow_motion_makes_a_two_second_delayed_call_take_eight_seconds_of_real_time(bool slowmo, float realSeconds)
    {
        var r = new Run();
        var host = new Entity("Host");
        // Switched before the timers are added, so their whole wait runs at the chosen time scale:
        // 2 s of game time at 0.25 takes 8 s of real time.
        new Entity("Switch").AddComponent<SlowmoToggler>().Slowmo(slowmo);
        Assert.Equal(slowmo ? 0.25f : 1f, Time.TimeScale);
        var call = host.AddComponent<InvokeActionWithDelay>();
        call.delay = 2f;
        var timer = host.AddComponent<DelayedEventCall>();
        timer.delay = 2f;
        timer.autoInvoke = true;
        float realtime = 0f;
        float? calledAt = null, timedAt = null;
        // Keeps the time of the first call and ignores later ones. realtime is advanced after the
        // frame, so the noted time lags by one frame, well within the 0.05 s tolerance.
        call.EventAction.AddListener(() => calledAt ??= realtime);
        timer.delayedEvent.AddListener(() => timedAt ??= realtime);
        for (int i = 0; i < 60 * 10; i++)
        {
            r.World.Frame(1f / 60f);
            realtime += 1f / 60f;
        }
        Assert.InRange(calledAt!.Value, realSeconds - 0.05f, realSeconds + 0.05f);
        Assert.InRange(timedAt!.Value, realSeconds - 0.05f, realSeconds + 0.05f);
    }

    [Fact]
    public void An_auto_disabler_counts_afresh_each_time_it_is_switched_on_and_a_destroyer_destroys()
    {
        var r = new Run();
        var puff = new Entity("Puff");
        var off = puff.AddComponent<AutoDisablerOrDestroyer>();
        off.DelayToCheck = 1f;
        r.For(0.5f);
        // Half of the one-second count is used up before the switch-off. Were it carried over, 0.5
        // + 0.7 s would have disabled the puff by the first check; counted afresh, 0.7 s is too
        // short and 1.1 s is enough.
        puff.SetActive(false);
        r.For(0.2f);
        puff.SetActive(true);
        // The first count would have run out here; only the new one counts.
        r.For(0.7f);
        Assert.True(puff.ActiveSelf);
        r.For(0.4f);
        Assert.False(puff.ActiveSelf);

        var debris = new Entity("Debris");
        // Sets no delay, so the wait below relies on the component's default being shorter than
        // 1.1 s.
        debris.AddComponent<AutoDisablerOrDestroyer>().IsToDestroy = true;
        r.For(1.1f);
        Assert.True(debris.IsDestroyed);
    }

    [Fact]
    public void A_trigger_relay_forwards_enter_stay_and_exit_of_tagged_colliders_only()
    {
        using var f = new PhysicsFixture();
        var zone = new Entity("Zone");
        zone.Transform.Position = new Vector3(0, 3, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 1, 2);
        box.IsTrigger = true;
        var relay = zone.AddComponent<EventTrigger3D>();
        relay.triggerObjectTag = "Player";
        var seen = new List<string>();
        relay.OnEnter.AddListener(c => seen.Add("enter " + c.Name));
        // Stay is raised again and again while a collider is inside. Logging it only when the last
        // entry differs reduces a run of them to one, so the list does not depend on how many
        // steps the ball takes to fall through.
        relay.OnStay.AddListener(c => { if (seen.LastOrDefault() != "stay " + c.Name) seen.Add("stay " + c.Name); });
        relay.OnExit.AddListener(c => seen.Add("exit " + c.Name));
        // Both balls drop from y = 5 through the zone, which spans 2.5 to 3.5, side by side and
        // with no floor below. The tag is the difference that matters, so the untagged ball must
        // leave no entry.
        var tagged = f.Ball(new Vector3(-0.5f, 5, 0), 0.2f, name: "Tagged");
        tagged.Tag = "Player";
        f.Ball(new Vector3(0.5f, 5, 0), 0.2f, name: "Other");
        f.Step(100);
        Assert.Equal(new[] { "enter Tagged", "stay Tagged", "exit Tagged" }, seen);
    }

    // ------------------------------------------------------------------ parachute, switch, markers

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_parachuted_ragdoll_floats_until_its_lines_snap_and_then_falls_dead_or_alive(bool killedFirst)
    {
        using var f = new PhysicsFixture();
        f.Floor().Tag = RagDollHandler.GroundTag;
        var body = DragRagdoll.Build(new Vector3(0, 4, 0), Quaternion.Identity);
        var chute = MoverModels.Parachute(null, new Vector3(0, 6.9f, 0), body, breakForce: 600f);
        // A second of free fall would cover about 4.9 m, enough to bring the body from 4 m down to
        // the floor. Still being above 3.5 m therefore shows that the canopy holds it.
        f.Step(50);
        var pelvis = body.RagDollBodyPoints[0]._rigidbody!;
        float floated = pelvis.Position.Y;
        Assert.True(floated > 3.5f, $"floats under its canopy, at {floated}");
        Assert.All(body.RagDollBodyPoints, p => Assert.False(p._rigidbody!.UseGravity));
        // Killing the ragdoll while it hangs checks that the release gives gravity back to every
        // body point of a limp body as well as a live one.
        if (killedFirst) body.RagdollKill_Simple(null);
        // A yank far past the lines' strength.
        body.RagDollBodyPoints[1]._rigidbody!.AddForce(new Vector3(0, -3000f, 0), ForceMode.Impulse);
        f.Step(100);
        Assert.True(chute.IsReleased);
        Assert.All(body.RagDollBodyPoints, p => Assert.True(p._rigidbody!.UseGravity));
        Assert.True(pelvis.Position.Y < 1f, $"fell to the floor, at {pelvis.Position.Y}");
    }

    [Fact]
    public void A_pull_switch_throws_its_lever_opens_its_gate_and_brings_the_hiss_to_pitch()
    {
        var r = new Run();
        var sw = MoverModels.PullSwitchGate(null, new Vector3(0, 0, 0), new Vector3(2, 0, 0));
        int toggled = 0;
        sw.onToggle.AddListener(() => toggled++);
        // The hiss is shown to be off pitch before the toggle, so the pitch of 1 at the end can be
        // put down to the switch.
        r.Frames(2);
        Assert.NotEqual(1f, sw.gasChamberAudio!.Pitch);
        sw.Toggle();
        r.Frames(1);
        Assert.Equal(1, toggled);
        Assert.True(sw.switchToggle!.IsPlaying);
        Assert.True(sw.boxGateOpen!.IsPlaying);
        Assert.True(sw.switchAudio!.IsPlaying);
        Assert.Equal(1f, sw.gasChamberAudio.Pitch);
    }

/// <summary>
/// Copying must redirect references between parts of the level, including those inside the
/// rotater's list of plain data objects, to the matching parts of the copy. Two copies are made
/// because a reference left on the template or shared between copies would look right with just
/// one. The child names used in Find must match those MoverModels gives its parts.
/// </summary>
[Fact]
    public void Movers_built_into_a_level_template_work_on_their_own_copies_once_the_level_is_copied_in()
    {
        using var f = new PhysicsFixture();
        Entity template;
        using (Templates.BuildScope())
        {
            template = new Entity("Level");
            MoverModels.SlidingPlatform(template.Transform, new Vector3(0, 1, 0), new Vector3(2, 1, 0));
            MoverModels.MineCart(template.Transform, new Vector3(-2, 3, 0), new Vector3(0, 3, 0), delay: 0.5f);
            MoverModels.PullSwitchGate(template.Transform, new Vector3(3, 0, 0), new Vector3(5, 0, 0));
            var rotater = template.AddComponent<AutoRotater_Ragdoll>();
            rotater.RotateObjcets.Add(new AutoRotaterData { ObjectToSpin = template.Transform.Find("Mine Cart")!.Entity, ObjectSpinSpeed = new Vector3(0, 0, 0.1f) });
        }
        var a = Templates.Instantiate(template);
        var b = Templates.Instantiate(template);
        var platform = a.GetComponentInChildren<MoveBetweenPoints>()!;
        Assert.True(platform.pointB!.IsChildOf(a.Transform));
        var cart = a.GetComponentInChildren<TrainMovement>()!;
        Assert.True(cart.endPos!.IsChildOf(a.Transform) && cart.sfx!.Entity == cart.Entity);
        Assert.Same(cart.Entity, a.GetComponent<AutoRotater_Ragdoll>()!.RotateObjcets[0].ObjectToSpin);
        var sw = a.GetComponentInChildren<PullSwitch>()!;
        Assert.True(sw.boxGateOpen!.Transform.IsChildOf(a.Transform));
        // The lever's knob pulls this copy's switch, not the template's or the other copy's.
        var knob = sw.switchToggle!.Transform.Find("Lever Arm/Knob")!.Entity.GetComponent<DragToucableScript>()!;
        // Sets off the whole chain from the knob through the switch to the gate, as a touch does.
        // The second copy's gate must stay still, which a link to the wrong switch would break.
        knob.OnTouchCall();
        f.Step(2);
        Assert.True(sw.boxGateOpen.IsPlaying);
        Assert.False(b.GetComponentInChildren<PullSwitch>()!.boxGateOpen!.IsPlaying);
        f.Step(100);
        Assert.True(platform.Transform.Position.X > 0.5f, "the copy's platform moves");
        // The template itself must not run: its platform is still at its starting X after the
        // copies have been moving for two seconds.
        Assert.Equal(0f, template.Transform.Find("Sliding Platform")!.LocalPosition.X);
    }

    /// <summary>
    /// Stands in for a real drawer by noting each shape as text, in call order. Centres are left
    /// out and lines are kept as lengths, so the test sees sizes, colours and order but not where
    /// things are drawn or which way a line points.
    /// </summary>
    private sealed class Recorder : GizmoShow_Ragdoll.IDrawer
    {
        public readonly List<string> Shapes = new();
        public void WireSphere(Vector3 c, float radius, Color colour) => Shapes.Add($"wire {radius} {colour}");
        public void Sphere(Vector3 c, float radius, Color colour) => Shapes.Add($"solid {radius} {colour}");
        public void Line(Vector3 from, Vector3 to, Color colour) => Shapes.Add($"line {Vector3.Distance(from, to)} {colour}");
    }

    [Theory]
    [InlineData(SpwanGizmoType.None, false, "wire 0.5 {W}|solid 0.25 {W}|line 1 {W}")]
    [InlineData(SpwanGizmoType.CameraPosition, true, "wire 0.5 {W}|solid 0.25 {G}|line 500 {W}")]
    [InlineData((SpwanGizmoType)7, false, "wire 0.5 {R}|solid 0.25 {B}|line 1 {R}|line 3 {C}")]
    public void A_level_marker_draws_its_type_colours_forward_ray_and_chain(SpwanGizmoType type, bool forwardLine, string expected)
    {
        // The colour tokens in the cases stand for values that cannot be attribute constants, and
        // are swapped in before comparing. The marker's own red and blue must show up for type 7
        // alone; the two other types bring their own colours. The forward line is 1 m long, or 500
        // m when CheckForwardLine is set.
        var r = new Run();
        var marker = new Entity("Marker").AddComponent<GizmoShow_Ragdoll>();
        marker.SpwanType = type;
        marker.CheckForwardLine = forwardLine;
        marker.ShowColorOut = Color.Red;
        marker.ShowColorIn = Color.Blue;
        if (type == (SpwanGizmoType)7)
        {
            // A next point 3 m away adds the extra cyan line of length 3; with no next point, as
            // in the other cases, there is none.
            marker.NextPointInChain = new Entity("Next");
            marker.NextPointInChain.Transform.Position = new Vector3(3, 0, 0);
        }
        r.Frames(1);
        var rec = new Recorder();
        marker.Draw(rec);
        var want = expected.Replace("{W}", Color.White.ToString()).Replace("{G}", Color.Green.ToString())
            .Replace("{R}", Color.Red.ToString()).Replace("{B}", Color.Blue.ToString()).Replace("{C}", new Color(0, 1, 1).ToString());
        // Compares the whole list in order, so an extra shape or a changed drawing order fails as
        // surely as a wrong colour.
        Assert.Equal(want.Split('|'), rec.Shapes);
    }
}

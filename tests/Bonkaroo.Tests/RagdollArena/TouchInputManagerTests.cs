/*
 * Drives the touch input from a simulated pointer to a held body or prop, through a complete small
 * world. The Rig builds the world, floor, camera, touch kit and one ragdoll; tests turn a world
 * position into a pixel with ScreenOf, call Down and Up, and read the state of the input, the hand
 * spring, the marker and the line. A Down at a new pixel while the finger is already down acts as
 * a move, and one at the same pixel as a still frame. That difference matters, because grabbing,
 * pulls and gravity start only on moved frames. World, log sink and trace are reached statically,
 * so each Rig sets them up and Dispose resets the last two.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.Content.Ui;
using Bonkaroo.Game.RagdollArena;
using Xunit;

namespace Bonkaroo.Tests.RagdollArena;

/// <summary>The drag arena's finger: what it picks, the hand spring, the grab and release, the marker and line, the UI.</summary>
public sealed class TouchInputManagerTests
{
    /// <summary>A floor, a camera 10 m back looking along +z, the touch kit, and one plain ragdoll standing at the origin.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly World World;
        public readonly List<string> Errors = new();
        public readonly Camera Camera;
        public readonly TouchInputManager Input;
        public readonly RagDollHandler Body;

        public Rig()
        {
            World = new World(5);
            // Entities are created without naming a world, so this one has to be current before
            // the floor, the camera and the ragdoll are made.
            World.MakeCurrent();
            // Keeps errors in a list so a test can assert that none were logged. The sink is
            // static, which is why Dispose sets it back to null.
            Log.SetSink((level, text) => { if (level >= LogLevel.Error) Errors.Add(text); });
            Trace.KeepInMemory = true;
            Trace.ClearMemory();
            var floor = new Entity("Floor") { Tag = RagDollHandler.GroundTag };
            // A box 1 m high centred at -0.5 has its top at y = 0, where the ragdoll's feet are
            // placed.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            var cam = new Entity("Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = new Vector3(0, 1.2f, -10f);
            Camera = cam.AddComponent<Camera>();
            Camera.FieldOfView = 50f;
            Input = TouchKit.Build(Camera);
            Body = DragRagdoll.Build(Vector3.Zero, Quaternion.Identity);
            Frame();
        }

        public RagDollBodyPoint Part(RagdollPart part) => Body.RagDollBodyPoints[(int)part];

        /// <summary>
        /// Drops the depth and keeps the pixel, the form the pointer takes.
        /// </summary>
        public Vector2 ScreenOf(Vector3 world)
        {
            var s = Camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        public void Frame(int n = 1)
        {
            // A fixed 1/60 s per frame makes the time-based checks, such as spring growth and
            // gravity delay, repeatable.
            for (int i = 0; i < n; i++) World.Frame(1f / 60f);
        }

        /// <summary>
        /// Up lifts the finger where it last was, so the release doesn't bring in a move of its
        /// own.
        /// </summary>
        private Vector2 _last;

        /// <summary>
        /// The pointer is set once and then the frames run, so with several frames only the first
        /// can be a press or a move and the rest are still.
        /// </summary>
        public void Down(Vector2 at, int frames = 1)
        {
            _last = at;
            World.Input.SetPointer(0, true, at);
            Frame(frames);
        }

        public void Up()
        {
            World.Input.SetPointer(0, false, _last);
            Frame();
        }

        /// <summary>
        /// Matches the quoted event field as a whole, so an event whose name merely contains the
        /// word isn't counted.
        /// </summary>
        public int Traced(string evt) => Trace.Lines.Count(l => l.Contains($"\"event\":\"{evt}\""));

        public void Dispose()
        {
            Trace.KeepInMemory = false;
            Log.SetSink(null);
        }
    }

    private static DragToucableScript Prop(Vector3 at, float spring = 30f, string name = "Prop", bool body = true)
    {
        var e = new Entity(name);
        e.Transform.Position = at;
        e.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        if (body) e.AddComponent<Rigidbody>().Mass = 2f;
        var p = e.AddComponent<DragToucableScript>();
        p.DragToucableSpringValue = spring;
        return p;
    }

    /// <summary>
    /// The values fit closing 1/60 of the gap to 500 on each frame: 500 - 470 * (59/60)^60 is about
    /// 328.6, and with 180 frames about 477.2, both within the tolerance of 0.5. The press itself
    /// adds no growth, so row 0 stays at 30.
    /// </summary>
    public static TheoryData<int, float> Growth => new()
    {
        // frames held after the press at 60 fps, spring expected
        { 0, 30f },
        { 60, 328.8f },
        { 180, 477.3f },
    };

    [Theory, MemberData(nameof(Growth))]
    public void The_hand_spring_starts_at_30_and_closes_on_500_by_the_frame_time(int frames, float expected)
    {
        using var r = new Rig();
        var chest = r.Part(RagdollPart.Chest);
        var at = r.ScreenOf(chest.Transform.Position);
        r.Down(at);
        Assert.Same(chest.Transform, r.Input.InPointerObject);
        // Hold still, then move on the last frame, so the growth is counted on stationary and moved frames alike.
        for (int i = 0; i < frames; i++) r.Down(i == frames - 1 ? at + new Vector2(3, 0) : at);
        Assert.Equal(expected, r.Input.CurrnetSpringValue, 0.5f);
        // The joint gets the logical value times HandSpringScale, so both are checked; a changed
        // scale alone leaves the first check passing.
        Assert.Equal(expected * TouchKit.HandSpringScale, r.Input.HandSpringObject!.Spring, 2f);
    }

    /// <summary>
    /// A press picks the part at once, but the body is told of the grab only when the finger first
    /// moves. A still finger must therefore cause neither a grab nor a pull.
    /// </summary>
    [Fact]
    public void A_ragdoll_counts_as_grabbed_from_the_first_moved_frame_only()
    {
        using var r = new Rig();
        r.Body.usingPull = true;
        r.Body.anyDirection = true;
        // A tiny threshold in any direction makes the slightest pull count, so zero pulls during
        // the hold means none were sent, not that they were too weak.
        r.Body.onPullMagnitude = 0.01f;
        int pulls = 0;
        r.Body.onPullContinuous.AddListener(() => pulls++);
        var head = r.Part(RagdollPart.Head);
        var at = r.ScreenOf(head.Transform.Position);

        // One press frame and 29 still ones.
        r.Down(at, frames: 30);
        Assert.Same(head.Transform, r.Input.InPointerObject);
        Assert.False(r.Body.isGrabed);
        Assert.False(head.isGrabedFromThis);
        Assert.Equal(0, pulls);
        Assert.Equal(0, r.Traced("grab"));
        Assert.True(r.Input.CurrnetSpringValue > 30f, "the spring grows on stationary frames too");

        r.Down(at + new Vector2(0, 40));
        r.Down(at + new Vector2(0, 80));
        Assert.True(r.Body.isGrabed);
        Assert.True(head.isGrabedFromThis);
        // Two moved frames send two pulls, while the grab is traced only on the first of them.
        Assert.Equal(2, pulls);
        Assert.Equal(1, r.Traced("grab"));
    }

    /// <summary>
    /// The release takes effect within the single frame that Up runs: sound, spring, hand, line and
    /// body state are all checked straight after it.
    /// </summary>
    [Fact]
    public void Lifting_the_finger_lets_go_at_once_and_the_marker_goes_back_to_the_centre_hidden()
    {
        using var r = new Rig();
        var arm = r.Part(RagdollPart.LowerArmLeft);
        var at = r.ScreenOf(arm.Transform.Position);
        r.Down(at);
        r.Down(at + new Vector2(20, 30));
        // While something is held the hand and line show and the marker is hidden; the marker is
        // for a finger with nothing in its grip.
        Assert.True(r.Input.HandLineRenderObject!.Entity.ActiveSelf);
        Assert.True(r.Input.Hand!.ActiveSelf);
        Assert.False(r.Input.TouchPointObject!.Entity.ActiveSelf);
        Assert.True(r.Input.stretchSound!.IsPlaying);
        Assert.True(r.Input.stretchSound.Loop);

        r.Up();
        Assert.False(r.Input.stretchSound.IsPlaying);
        Assert.Null(r.Input.InPointerObject);
        Assert.False(arm.isGrabedFromThis);
        Assert.True(r.Body.isTouchOff);
        // Clearing the connected body is what frees the arm; the joint itself stays in place for
        // the next grab.
        Assert.Null(r.Input.HandSpringObject!.ConnectedBody);
        Assert.False(r.Input.Hand.ActiveSelf);
        Assert.False(r.Input.HandLineRenderObject.Entity.ActiveSelf);
        Assert.False(r.Input.TouchPointObject.Entity.ActiveSelf);
        Assert.Equal(Vector2.Zero, r.Input.TouchPointObject.AnchoredPosition);
        Assert.Equal(1, r.Traced("release"));
    }

    /// <summary>
    /// What the finger is expected to hold after the press and one move.
    /// </summary>
    public enum Pick { Part, Prop, Nothing }

    public static TheoryData<bool, bool, float, Pick> Picks => new()
    {
        // ragdoll may be grabbed, a prop on the same part, the prop's spring, what is held
        { true, true, 30f, Pick.Part },
        { false, true, 30f, Pick.Prop },
        { false, false, 30f, Pick.Nothing },
        { false, true, 0f, Pick.Nothing },
    };

    [Theory, MemberData(nameof(Picks))]
    public void The_pick_takes_a_grabbable_part_before_a_prop_and_a_prop_only_with_a_spring(bool canGrab, bool withProp, float spring, Pick expected)
    {
        using var r = new Rig();
        r.Body.canPlayerGrab = canGrab;
        var chest = r.Part(RagdollPart.Chest);
        // Ends at 1 when the pick reaches the prop, even one with a spring of 0 that can't be
        // held, and at 0 when the ragdoll part wins first.
        int touched = 0;
        if (withProp)
        {
            // The prop sits on the same entity as the chest, so one hit offers both choices and
            // the order of preference decides.
            var prop = chest.Entity.AddComponent<DragToucableScript>();
            prop.DragToucableSpringValue = spring;
            prop.OnTouch.AddListener(() => touched++);
        }
        var at = r.ScreenOf(chest.Transform.Position);
        r.Down(at);
        r.Down(at + new Vector2(10, 10));

        Assert.Equal(expected == Pick.Part, r.Input.HeldPart == chest);
        Assert.Equal(expected == Pick.Prop, r.Input.HeldProp != null);
        Assert.Equal(expected == Pick.Nothing, r.Input.InPointerObject == null);
        // A prop under the finger always hears the touch, held or not; the marker shows exactly when nothing is held.
        Assert.Equal(withProp && expected != Pick.Part ? 1 : 0, touched);
        Assert.Equal(expected == Pick.Nothing, r.Input.TouchPointObject!.Entity.ActiveSelf);
        Assert.Equal(expected == Pick.Nothing, r.Input.Hand!.ActiveSelf == false);
    }

    /// <summary>
    /// A downward drag of 100 pixels pushes the hand forward by 100 times zMultiplier: 100 m with
    /// 1, or 2 m with 0.02. With forward movement off, the multiplier has no effect.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1f)]
    [InlineData(true, 0.02f)]
    public void The_hand_keeps_the_grab_depth_unless_a_downward_drag_pushes_it_forward(bool forward, float zMultiplier)
    {
        using var r = new Rig();
        r.Input.useForwardMovement = forward;
        r.Input.zMultiplier = zMultiplier;
        var crate = Prop(new Vector3(1.5f, 2f, 0.5f));
        // Keeps the crate at its height during the extra frame, so the pixel computed next still
        // lies on it.
        crate.GetComponent<Rigidbody>()!.UseGravity = false;
        r.Frame();
        var at = r.ScreenOf(crate.Transform.Position);
        r.Down(at);
        Assert.Same(crate, r.Input.HeldProp);
        r.Down(at + new Vector2(-60, -100));

        // The camera is at z = -10 and the crate at 0.5, so the grab depth is 10.5. The same depth
        // is used for the moved pixel, which keeps the hand in the plane where the crate was
        // caught.
        var expected = r.Camera.ScreenToWorldPoint(new Vector3(at.X - 60, at.Y - 100, 10.5f));
        if (forward) expected.Z += 100f * zMultiplier;
        Assert.Equal(expected.X, r.Input.HandPosition.X, 0.02f);
        Assert.Equal(expected.Y, r.Input.HandPosition.Y, 0.02f);
        Assert.Equal(expected.Z, r.Input.HandPosition.Z, 0.02f);
        r.Frame(3);
        // HandPosition is the target and Hand the object that carries it out, so a few frames pass
        // before the two are compared.
        Assert.Equal(r.Input.HandPosition.Z, r.Input.Hand!.Transform.Position.Z, 0.02f);
    }

    /// <summary>
    /// What counts is where the touch began: once it starts on the button it can't grab for as long
    /// as it lasts, even after it slides off.
    /// </summary>
    [Fact]
    public void A_touch_that_starts_on_a_button_clicks_it_and_never_grabs_what_lies_behind()
    {
        using var r = new Rig();
        var chest = r.Part(RagdollPart.Chest);
        var at = r.ScreenOf(chest.Transform.Position);
        var canvas = UiBuilder.Canvas("Screen");
        int clicks = 0;
        var button = UiBuilder.Button("Retry", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(300, 300), Color.White, "", 40, Color.Black);
        button.OnClick.AddListener(() => clicks++);
        r.Frame();
        // Put the button's centre on the chest.
        var rect = button.GetComponent<RectTransform>()!;
        var centre = rect.GetScreenRect().Center;
        // The offset is in screen pixels but AnchoredPosition is in canvas units, hence the
        // division by ScaleFactor. The frame after it lets the new place take effect before it is
        // checked.
        rect.AnchoredPosition += (at - centre) / canvas.ScaleFactor;
        r.Frame();
        Assert.True(rect.ContainsScreenPoint(at));

        // A tap: the button's click, nothing held.
        r.Down(at);
        r.Down(at + new Vector2(4, 4));
        Assert.Null(r.Input.InPointerObject);
        r.Up();
        Assert.Equal(1, clicks);
        // A press on the button dragged away over the scene: still nothing held, the ragdoll never grabbed.
        r.Down(at);
        r.Down(at + new Vector2(-60, 80), frames: 5);
        Assert.Null(r.Input.InPointerObject);
        Assert.False(r.Body.isGrabed);
        Assert.False(r.Input.TouchPointObject!.Entity.ActiveSelf);
        r.Up();
        Assert.Equal(0, r.Traced("grab"));

        // A touch off the button still grabs.
        r.Frame();
        var hand = r.Part(RagdollPart.LowerArmRight);
        var off = r.ScreenOf(hand.Transform.Position);
        // The button is large and may cover the hand as well, so the lower leg is the fallback;
        // the assertion after it makes sure the chosen point is clear.
        if (rect.ContainsScreenPoint(off)) off = r.ScreenOf(r.Part(RagdollPart.LowerLegLeft).Transform.Position);
        Assert.False(rect.ContainsScreenPoint(off));
        r.Down(off);
        Assert.NotNull(r.Input.InPointerObject);
    }

    /// <summary>
    /// Each moved frame starts its own delayed call, so three moves give three firings, while the
    /// press and the still frames give none.
    /// </summary>
    [Fact]
    public void A_floating_prop_gets_its_gravity_once_per_drag_frame_and_never_for_still_frames()
    {
        using var r = new Rig();
        var p = Prop(new Vector3(-1.5f, 2.5f, 0f), name: "Balloon Crate");
        var rb = p.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        p.enableGravityOnDrag = true;
        p.enableGravityDelay = 0.2f;
        int fired = 0;
        p.OnEnableGravity.AddListener(() => fired++);
        r.Frame();
        var at = r.ScreenOf(p.Transform.Position);
        r.Down(at, frames: 3); // a press and two still frames
        for (int i = 1; i <= 3; i++) r.Down(at + new Vector2(0, 10 * i));
        // Same pixel as the last move, so these two frames are still. About five frames, or 0.08
        // s, have passed since the first move, short of the 0.2 s delay, and nothing may have
        // fired yet.
        r.Down(at + new Vector2(0, 30), frames: 2);
        Assert.Equal(0, fired);
        Assert.False(rb.UseGravity);
        r.Up();
        // Half a second is ample for the three delays to run out, and the finger is already up, so
        // lifting it must not cancel them.
        r.Frame(30);
        Assert.Equal(3, fired);
        Assert.True(rb.UseGravity);
    }

    /// <summary>
    /// The prop vanishes while the spring, line and input still refer to it, so the next frames
    /// have to notice and let go without logging an error.
    /// </summary>
    [Fact]
    public void A_held_prop_destroyed_while_held_is_let_go_cleanly()
    {
        using var r = new Rig();
        var crate = Prop(new Vector3(-1.5f, 0.25f, 0f), name: "Crate");
        r.Frame();
        var at = r.ScreenOf(crate.Transform.Position);
        r.Down(at);
        r.Down(at + new Vector2(0, 40));
        Assert.Same(crate, r.Input.HeldProp);

        r.World.Destroy(crate.Entity);
        r.Down(at + new Vector2(0, 80));
        r.Down(at + new Vector2(0, 120), frames: 3);
        Assert.Null(r.Input.InPointerObject);
        Assert.Null(r.Input.HandSpringObject!.ConnectedBody);
        Assert.False(r.Input.Hand!.ActiveSelf);
        Assert.False(r.Input.HandLineRenderObject!.Entity.ActiveSelf);
        Assert.True(r.Input.TouchPointObject!.Entity.ActiveSelf, "the finger is still down over nothing: the marker shows");
        r.Up();
        Assert.Empty(r.Errors);
        // The release is traced when the prop disappears; lifting the finger afterwards, with
        // nothing held, must not add another.
        Assert.Equal(1, r.Traced("release"));
    }

    /// <summary>
    /// The sizes cover two portrait screens and a landscape one. At 540 x 960 the press lands at
    /// (108, 864), and after the move the marker's centre has to be at (120, 856).
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void The_marker_sits_under_the_finger_measured_from_the_screen_centre_also_after_a_resize(int width, int height)
    {
        using var r = new Rig();
        r.World.Screen.Width = width;
        r.World.Screen.Height = height;
        // Lets the canvas and camera take up the new size before the finger goes down.
        r.Frame();
        // Sky, above the ragdoll's head: nothing to pick.
        var at = new Vector2(width * 0.2f, height * 0.9f);
        r.Down(at);
        r.Down(at + new Vector2(12, -8));
        var marker = r.Input.TouchPointObject!;
        Assert.True(marker.Entity.ActiveSelf);
        Assert.Null(r.Input.InPointerObject);
        var centre = marker.GetScreenRect().Center;
        Assert.Equal(at.X + 12, centre.X, 1f);
        Assert.Equal(at.Y - 8, centre.Y, 1f);
    }

    /// <summary>
    /// Switching off has to release at once, within the call itself, and keep a finger that is
    /// still down and moving from picking again.
    /// </summary>
    [Fact]
    public void Switching_touch_checks_off_ends_the_touch_and_stops_the_line()
    {
        using var r = new Rig();
        var chest = r.Part(RagdollPart.Chest);
        var at = r.ScreenOf(chest.Transform.Position);
        r.Down(at);
        r.Down(at + new Vector2(0, 30));
        Assert.True(r.Input.HandLineRenderObject!.Entity.ActiveSelf);

        r.Input.ChangeCanCheckForTouch(false);
        Assert.Null(r.Input.InPointerObject);
        Assert.False(chest.isGrabedFromThis);
        r.Down(at + new Vector2(0, 60), frames: 3);
        Assert.Null(r.Input.InPointerObject);
        Assert.False(r.Input.HandLineRenderObject.Entity.ActiveSelf);

        r.Input.ChangeCanCheckForTouch(true);
        // The old touch is ended before the new press, so the pick that follows comes from a fresh
        // touch and shows that checking really resumed.
        r.Up();
        r.Down(at);
        Assert.Same(chest.Transform, r.Input.InPointerObject);
    }

    /// <summary>
    /// The end points are compared exactly, so the line has to be updated after the hand and the
    /// chest have moved in the frame; an earlier update would trail behind by one step.
    /// </summary>
    [Fact]
    public void The_line_runs_from_the_hand_to_the_held_thing_at_the_level_width_and_over_everything()
    {
        using var r = new Rig();
        r.Input.LineWirth = 0.07f;
        var chest = r.Part(RagdollPart.Chest);
        var at = r.ScreenOf(chest.Transform.Position);
        r.Down(at);
        r.Down(at + new Vector2(0, 150), frames: 2);
        var line = r.Input.HandLineRenderObject!;
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(r.Input.Hand!.Transform.Position, line.GetPosition(0));
        Assert.Equal(chest.Transform.Position, line.GetPosition(1));
        Assert.Equal(0.07f, line.StartWidth);
        Assert.Equal(0.07f, line.EndWidth);
        Assert.True(line.DrawOnTop);
    }

    /// <summary>
    /// Letting go must only detach the spring: the velocity gained during the fling stays with the
    /// body.
    /// </summary>
    [Fact]
    public void A_dragged_part_follows_the_hand_and_a_release_keeps_its_speed()
    {
        using var r = new Rig();
        var chest = r.Part(RagdollPart.Chest);
        var at = r.ScreenOf(chest.Transform.Position);
        r.Down(at);
        // Rises 3 pixels a frame for 60 frames, 180 in all, slowly enough for the chest to follow.
        // The fling starts from that same pixel, so no jump comes in between.
        for (int i = 1; i <= 60; i++) r.Down(at + new Vector2(0, 3f * i));
        float lifted = chest.Transform.Position.Y;
        Assert.True(lifted > 1.6f, $"the chest was lifted to {lifted:0.00} m");
        // A fast sideways fling, then let go.
        var top = at + new Vector2(0, 180);
        for (int i = 1; i <= 8; i++) r.Down(top + new Vector2(25f * i, 0));
        r.Up();
        var v = chest._rigidbody!.Velocity;
        Assert.True(v.X > 4f, $"the body flies on at {v.X:0.0} m/s");
    }

    /// <summary>
    /// The touch kit starts on the Rig's own camera, so Setup has to redirect it. The Updated flag
    /// decides which of the two rigs' cameras it must end on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_camera_rig_points_the_touch_input_at_its_camera(bool newRig)
    {
        using var r = new Rig();
        // Both static references have to point at this input beforehand, since CameraRigs.Build
        // isn't handed one.
        Assert.Same(r.Input, CameraHandler.TouchInput);
        Assert.Same(r.Input, TouchInputManager.instance);
        var rigs = CameraRigs.Build(new Vector3(0, 1.2f, -8f), Quaternion.Identity);
        r.Frame();
        var point = new Entity("Point").Transform;
        point.Position = new Vector3(0, 2f, -9f);
        rigs.Setup(new Bonkaroo.Game.Content.Scenes.PlaygroundCameraLevel { Updated = newRig, CameraPoint = point, Follow = false });
        var expected = newRig ? rigs.cameraHandler!.mainCamera : rigs.CameraHolderBaseCamera;
        Assert.Same(expected, r.Input.MainCamera);
    }
}

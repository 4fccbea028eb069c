using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Content.Effects;
using Bonkaroo.Game.RagdollArena;

namespace Bonkaroo.Game.Content.RagdollArena;

/// <summary>
/// The drag arena's finger, ready for a scene: the <see cref="TouchInputManager"/> with its hand (a kinematic body
/// carrying the spring joint), the hand line drawn over everything, the finger-ring marker on a canvas of its own,
/// the rubbery creak that loops while something is held, and the drag bot (idle unless autoplay is on).
/// </summary>
public static class TouchKit
{
    /// <summary>Hand spring stiffness per unit of the game's 30 → 500 (see <see cref="TouchInputManager.HandSpringScale"/>).</summary>
    public const float HandSpringScale = 4f;

    /// <summary>
    /// N·s/m. With the 21 kg ragdoll on the stiff spring (2000 N/m) this lets a held body swing about three times
    /// before it hangs still, and a fling keeps nearly all the hand's speed.
    /// </summary>
    public const float HandDamper = 20f;

    /// <summary>How far along +z a drag down the whole screen takes the hand in a level that moves forward, metres.</summary>
    public const float ForwardMetresPerScreen = 8f;

    /// <summary>The marker canvas sits over the arena's screen (its sorting order), so the ring is never under a panel.</summary>
    public const int MarkerSortingOrder = 40;

    /// <summary>Ring diameter in canvas units (1080 wide): about a fingertip on a phone.</summary>
    public const float MarkerSize = 120f;

    private static readonly Color LineStart = Color.FromHex("#FFF3B0");
    private static readonly Color LineEnd = Color.FromHex("#FF6B9A");
    private static readonly Color RingColour = new(1f, 1f, 1f, 0.9f);
    private static readonly Color RingShade = new(0.1f, 0.1f, 0.18f, 0.55f);

    // Process-wide: synthesised once, never changed.
    private static readonly Lazy<AudioClip> Creak = new(StretchCreak);

    /// <summary>The loop of the stretch sound.</summary>
    public static AudioClip StretchClip => Creak.Value;

    /// <summary>Builds the whole kit in the current world and returns its manager, looking through <paramref name="camera"/>.</summary>
    public static TouchInputManager Build(Camera camera)
    {
        var root = new Entity("Touch Input");
        var input = root.AddComponent<TouchInputManager>();
        input.MainCamera = camera;
        input.HandSpringScale = HandSpringScale;
        // A level that moves forward: a drag down the whole screen pushes the hand 8 m into the scene.
        input.zMultiplier = ForwardMetresPerScreen / Math.Max(1, Screen.Height);

        // Out of the pick's way; its small trigger gives the physics a body to move and hang the spring from.
        var hand = new Entity("Hand") { Layer = PhysicsLayers.IgnoreRaycast };
        hand.Transform.SetParent(root.Transform, false);
        var grip = hand.AddComponent<SphereCollider>();
        grip.Radius = 0.05f;
        grip.IsTrigger = true;
        var body = hand.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var spring = hand.AddComponent<SpringJoint>();
        spring.AutoConfigureConnectedAnchor = false;
        spring.Spring = 0f;
        spring.Damper = HandDamper;
        hand.SetActive(false);
        input.HandSpringObject = spring;

        var lineEntity = new Entity("Hand Line");
        lineEntity.Transform.SetParent(root.Transform, false);
        var line = lineEntity.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.PositionCount = 2;
        line.StartColor = LineStart;
        line.EndColor = LineEnd;
        line.Width = input.LineWirth;
        line.DrawOnTop = true;
        lineEntity.SetActive(false);
        input.HandLineRenderObject = line;

        // Its own root: a canvas lays out from the screen only at the top of a hierarchy.
        var canvas = UiFactory.Canvas("Pointer Canvas", MarkerSortingOrder);
        var marker = UiFactory.Rect("Touch Point", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(MarkerSize, MarkerSize));
        // A soft dark halo under a white ring, so it reads on the bright floors and the dark sky alike.
        var halo = marker.Entity.AddComponent<Image>();
        halo.Color = Color.Clear;
        halo.CornerRadius = MarkerSize / 2f;
        halo.OutlineColor = RingShade;
        halo.OutlineWidth = 16f;
        halo.RaycastTarget = false;
        var ring = UiFactory.Rect("Ring", marker.Transform, new Vector2(0.5f, 0.5f), new Vector2(MarkerSize - 8f, MarkerSize - 8f));
        var ringImage = ring.Entity.AddComponent<Image>();
        ringImage.Color = Color.Clear;
        ringImage.CornerRadius = (MarkerSize - 8f) / 2f;
        ringImage.OutlineColor = RingColour;
        ringImage.OutlineWidth = 7f;
        ringImage.RaycastTarget = false;
        var dot = UiFactory.Rect("Dot", marker.Transform, new Vector2(0.5f, 0.5f), new Vector2(22f, 22f));
        var dotImage = dot.Entity.AddComponent<Image>();
        dotImage.Color = RingColour;
        dotImage.CornerRadius = 11f;
        dotImage.RaycastTarget = false;
        marker.Entity.SetActive(false);
        input.ShowPointerCanvas = canvas;
        input.TouchPointObject = marker;
        // The ring is drawn flat on the screen, so it has nothing to turn towards the camera (pointerLookAtObject stays empty).

        var sound = root.AddComponent<AudioSource>();
        sound.Clip = StretchClip;
        sound.Loop = true;
        sound.PlayOnAwake = false;
        sound.Volume = 0.55f;
        input.stretchSound = sound;

        // The drag bot rides along; it only plays with autoplay on.
        root.AddComponent<DragAutoPlayBot>();

        input.SetCamera(camera);
        input.Publish();
        return input;
    }

    /// <summary>
    /// A rubber band creaking under strain: stick-slip clicks (about 30 a second, a little irregular) ringing a
    /// hollow body near 420 Hz that bends up as it stretches, in three swells. Each swell starts and ends in
    /// silence, so the 1.2 s loop repeats without a seam.
    /// </summary>
    private static AudioClip StretchCreak()
    {
        const float seconds = 1.2f, swell = seconds / 3f;
        const int rate = SoundSynth.SampleRate;
        var rng = new Random(37);
        float nextClick = 0f, ring1 = 0f, ring1v = 0f, ring2 = 0f, ring2v = 0f;
        return SoundSynth.Render("Stretch Creak", seconds, t =>
        {
            float inSwell = t % swell / swell;
            float envelope = MathF.Pow(MathF.Sin(MathF.PI * inSwell), 1.5f);
            float kick = 0f;
            if (t >= nextClick)
            {
                kick = (0.6f + 0.4f * (float)rng.NextDouble()) * envelope;
                nextClick = t + (1f / 30f) * (0.7f + 0.6f * (float)rng.NextDouble());
            }
            // Two damped resonators (a hollow, rubbery body): the pitch climbs with the strain of each swell.
            float f1 = 380f + 120f * inSwell, f2 = f1 * 2.3f;
            Resonate(ref ring1, ref ring1v, kick, f1, 0.012f, rate);
            Resonate(ref ring2, ref ring2v, kick * 0.5f, f2, 0.006f, rate);
            return MathF.Tanh(2.2f * (ring1 + 0.6f * ring2)) * envelope;
        }, peak: 0.7f);
    }

    /// <summary>One sample of a damped spring oscillator at <paramref name="frequency"/> Hz, struck by <paramref name="kick"/>.</summary>
    private static void Resonate(ref float x, ref float v, float kick, float frequency, float decay, int rate)
    {
        float w = MathF.Tau * frequency, dt = 1f / rate;
        v += kick * w * 0.5f;
        v += (-w * w * x - v / decay) * dt;
        x += v * dt;
    }
}

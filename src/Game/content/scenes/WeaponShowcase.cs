/*
 * Builds a static gallery from a table: Build sets the sky, camera and sun, then creates one stand
 * entity per entry of Items and hands its transform to that entry's delegate. The delegates place
 * their models in the stand's local space, so the grid can change without touching them. Movement
 * comes from components: ShowcaseTurn swings each stand, while the loop, spin and replay
 * components added by the delegates drive the arms and effects. Row count, stand positions and
 * camera distance all follow from Items.Length, so a new exhibit needs only a new table entry.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Weapons;

namespace Bonkaroo.Game.Content.Scenes;

/// <summary>
/// A dev scene (<c>--scene 8</c>) that lines up every weapon's arm and what it fires on a stand, two a row, each
/// under its label, turning slowly, so their looks can be judged side by side in one screenshot.
/// </summary>
public static class WeaponShowcase
{
    /// <summary>One exhibit: a name and what builds it under a stand (facing the camera along -Z).</summary>
    public readonly record struct Exhibit(string Name, Action<Transform> Build);

    /// <summary>The exhibits in the order of the weapon index table.</summary>
    public static readonly Exhibit[] Items =
    [
        new("Ball Cannon", stand =>
        {
            var arm = CannonArmModel.Build(stand, new Vector3(0, 0.15f, 0), 1.4f);
            // The yaw goes on the arm's root and not on the stand, because ShowcaseTurn overwrites
            // the stand's local rotation on every update. The same holds for the other exhibits: a
            // fixed pose belongs on a child of the stand.
            arm.Root.Transform.LocalRotation = VectorMath.Euler(0f, 200f, 0f);
            arm.Root.AddComponent<Game.Weapons.CannonAnimHelper>(); // the clips' events land here, as on the arena's arm
            for (int k = 0; k < 4; k++)
            {
                // The cast takes the enum values 0 to 3 in number order, so renumbering
                // BallsToShootType changes which balls appear here. The x positions run -0.45,
                // -0.15, 0.15, 0.45, centred on the stand.
                var ball = BallModels.Build((Game.Weapons.BallsToShootType)k, stand);
                ball.Transform.LocalPosition = new Vector3(-0.45f + 0.3f * k, -0.45f, -0.2f);
                ball.Transform.LocalScale = new Vector3(0.22f);
            }
        }),
        // ---- banana, bee, bomb, music notes
        new("Banana", stand =>
        {
            var arm = BananaArmModel.Build(stand, new Vector3(0.1f, 0.15f, 0), 1.4f);
            arm.Root.Transform.LocalRotation = VectorMath.Euler(0f, 200f, 0f);
            // Only the animator is set, so the loop keeps its own defaults for Trigger and Burst;
            // the bee overrides the burst and the bomb the trigger.
            arm.Root.AddComponent<ThrownArmShowcaseLoop>().Animator = arm.Animator;
            var banana = BananaModels.BuildProjectile(stand);
            banana.Root.Transform.LocalPosition = new Vector3(-0.45f, -0.4f, -0.2f);
            banana.Root.Transform.LocalRotation = VectorMath.Euler(0f, 110f, 0f);
        }),
        new("Bee", stand =>
        {
            var arm = BeeArmModel.Build(stand, new Vector3(0.1f, 0.15f, 0), 1.4f);
            arm.Root.Transform.LocalRotation = VectorMath.Euler(0f, 200f, 0f);
            var loop = arm.Root.AddComponent<ThrownArmShowcaseLoop>();
            loop.Animator = arm.Animator;
            loop.Burst = 8; // a held finger: fifteen a second
            for (int k = 0; k < 3; k++)
            {
                var bee = BeeModels.BuildProjectile(stand);
                // The bees climb in a line towards the camera while shrinking: k = 0 is at (-0.5,
                // -0.45, -0.25) at full size, k = 2 at (-0.2, -0.01, -0.45) at scale 0.7.
                bee.Root.Transform.LocalPosition = new Vector3(-0.5f + 0.15f * k, -0.45f + 0.22f * k, -0.25f - 0.1f * k);
                bee.Root.Transform.LocalRotation = VectorMath.Euler(-10f, 120f + 15f * k, 0f);
                bee.Root.Transform.LocalScale = new Vector3(1f - 0.15f * k);
            }
        }),
        new("Bomb", stand =>
        {
            var arm = BombArmModel.Build(stand, new Vector3(0.15f, 0.1f, 0), 1.4f);
            arm.Root.Transform.LocalRotation = VectorMath.Euler(0f, 200f, 0f);
            var loop = arm.Root.AddComponent<ThrownArmShowcaseLoop>();
            loop.Animator = arm.Animator;
            loop.Trigger = BombArmModel.Trigger;
            var bomb = BombModels.BuildProjectile(stand);
            bomb.Root.Transform.LocalPosition = new Vector3(-0.4f, -0.4f, -0.2f);
            bomb.Root.Transform.LocalRotation = VectorMath.Euler(0f, 0f, 25f);
            // A second projectile is built only for its impact effect: spinner and trail are
            // switched off, the effect is switched on, and the whole is set 0.9 back so that it
            // shows behind the arm and the intact bomb.
            var blast = BombModels.BuildProjectile(stand);
            blast.Root.Transform.LocalPosition = new Vector3(-0.3f, 0.3f, 0.9f);
            blast.Spinner.SetActive(false);
            blast.Trail.SetActive(false);
            blast.ImpactEffect.SetActive(true);
            blast.Root.AddComponent<ThrownShowcaseEffectLoop>().Effect = blast.ImpactEffect;
        }),
        new("Music Notes", stand =>
        {
            var arm = MusicArmModel.Build(stand, new Vector3(0.1f, 0.15f, 0), 1.4f);
            arm.Root.Transform.LocalRotation = VectorMath.Euler(0f, 245f, 0f); // side on, the bell to the left
            arm.Root.AddComponent<ThrownArmShowcaseLoop>().Animator = arm.Animator;
            for (int k = 0; k < 4; k++)
            {
                var note = MusicModels.BuildProjectile(stand);
                note.Root.Transform.LocalPosition = new Vector3(-0.55f + 0.28f * k, -0.5f + 0.06f * (k % 2), -0.2f);
                note.Root.Transform.LocalScale = new Vector3(0.8f);
                // Leaves exactly one colour variant active per note, whatever the model starts
                // with: for k = 2, entries 0, 1 and 3 go off and 2 goes on. MusicTypeColor must
                // therefore hold at least four entries.
                for (int j = 0; j < 4; j++) note.MusicTypeColor[j].SetActive(j == k);
                note.Trail.SetActive(false);
            }
            var pop = MusicModels.BuildProjectile(stand);
            pop.Root.Transform.LocalPosition = new Vector3(-0.5f, 0.45f, 0.2f);
            // Same arrangement as the bomb's blast: the note itself and its trail are hidden, so
            // only the impact is left for the effect loop to work on.
            pop.MusicGfxObject.SetActive(false);
            pop.Trail.SetActive(false);
            pop.MusicImpactBase.SetActive(true);
            pop.Root.AddComponent<ThrownShowcaseEffectLoop>().Effect = pop.MusicImpactBase;
        }),

        // ---- paint ball, throwing star, bow
        new("Paint Ball", stand =>
        {
            var arm = PaintBallArmModel.Build(stand, new Vector3(0, 0.15f, 0), 1.4f);
            arm.Root.Transform.LocalRotation = VectorMath.Euler(0f, 215f, 0f);
            var loop = arm.Root.AddComponent<ShotArmShowcaseLoop>();
            loop.Animator = arm.Animator;
            loop.Period = 1.6f;
            // Twelve shots a fifteenth apart, from 0.1 to 0.1 + 11/15 = 0.83, which leaves a pause
            // before the 1.6 period is over. The divisor has to stay a float: with integer
            // division all twelve would land on 0.1.
            loop.Script = Enumerable.Range(0, 12).Select(i => (PaintBallArmModel.ShootTrigger, 0.1f + i / 15f)).ToArray();
            // Three balls in flight, each in another paint, and a splat on the wall behind them.
            for (int k = 0; k < 3; k++)
            {
                var shot = new Entity("Paint Ball " + k);
                shot.Transform.SetParent(stand, false);
                shot.Transform.LocalPosition = new Vector3(-0.42f + 0.24f * k, -0.48f, -0.25f);
                shot.Transform.LocalRotation = VectorMath.Euler(0f, 90f, 0f);
                shot.Transform.LocalScale = new Vector3(0.7f);
                var parts = PaintBallModels.BuildProjectile(shot.Transform);
                // Entry 0 is switched off in favour of entry k + 1, so the balls wear entries 1, 2
                // and 3 and the array must hold at least four.
                parts.PaintBallColors[0].SetActive(false);
                parts.PaintBallColors[k + 1].SetActive(true);
            }
            var hit = new Entity("Paint Ball Hit");
            hit.Transform.SetParent(stand, false);
            hit.Transform.LocalPosition = new Vector3(0.42f, -0.45f, 0f);
            hit.Transform.LocalRotation = VectorMath.Euler(-75f, 0f, 0f);
            hit.Transform.LocalScale = new Vector3(0.75f);
            var splat = PaintBallModels.BuildProjectile(hit.Transform);
            splat.PaintBallGfxObject.SetActive(false);
            splat.Trail.SetActive(false);
            splat.PaintBallImpactBase.SetActive(true);
            // The replay component sits on the impact object itself, not on the projectile's root,
            // whose other parts are hidden.
            splat.PaintBallImpactBase.AddComponent<ShotShowcaseReplay>();
        }),
        new("Throwing Star", stand =>
        {
            var arm = ThrowingStarArmModel.Build(stand, new Vector3(0, 0.15f, 0), 1.4f);
            arm.Root.Transform.LocalRotation = VectorMath.Euler(0f, 200f, 0f);
            var loop = arm.Root.AddComponent<ShotArmShowcaseLoop>();
            loop.Animator = arm.Animator;
            loop.Period = 1.4f;
            loop.Script = [(ThrowingStarArmModel.ThrowTrigger, 0.5f)];
            // One spinning in flight, tipped to show its face, and one stuck half into a plank.
            var shot = new Entity("Star In Flight");
            shot.Transform.SetParent(stand, false);
            shot.Transform.LocalPosition = new Vector3(-0.4f, -0.45f, -0.2f);
            shot.Transform.LocalRotation = VectorMath.Euler(-65f, 0f, 0f);
            ThrowingStarModels.BuildProjectile(shot.Transform).Spinner.AddComponent<ShotShowcaseSpin>();
            var plank = new Entity("Plank");
            plank.Transform.SetParent(stand, false);
            plank.Transform.LocalPosition = new Vector3(0.35f, -0.55f, 0f);
            var pr = plank.AddComponent<MeshRenderer>();
            pr.Mesh = Mesh.Box;
            pr.SharedMaterial = new Material(Color.FromHex("#C48A4E"), "Showcase Plank");
            plank.Transform.LocalScale = new Vector3(0.4f, 0.14f, 0.3f);
            var stuck = new Entity("Star Stuck");
            stuck.Transform.SetParent(stand, false);
            // If the box mesh is one unit high, the plank's top lies at -0.55 + 0.14 / 2 = -0.48,
            // so the star's centre at -0.44 is just above the wood and its lower point is inside.
            // Move or resize the two together. The star is parented to the stand and not to the
            // plank, whose uneven scale would distort it.
            stuck.Transform.LocalPosition = new Vector3(0.35f, -0.44f, -0.02f);
            stuck.Transform.LocalRotation = VectorMath.Euler(90f, 0f, 0f); // a point straight down into the plank
            ThrowingStarModels.BuildProjectile(stuck.Transform).Trail.SetActive(false);
        }),
        new("Bow", stand =>
        {
            var arm = BowArmModel.Build(stand, new Vector3(0.05f, 0.15f, 0), 1.4f);
            arm.Root.Transform.LocalRotation = VectorMath.Euler(0f, 235f, 0f);
            var loop = arm.Root.AddComponent<ShotArmShowcaseLoop>();
            loop.Animator = arm.Animator;
            loop.Period = 2.4f;
            // The pull comes at 0.3 and the release at 1.6, so the bow stays drawn in between;
            // both times must fit inside the 2.4 period.
            loop.Script = [(BowArmModel.PullTrigger, 0.3f), (BowArmModel.ShootTrigger, 1.6f)];
            var shot = new Entity("Arrow In Flight");
            shot.Transform.SetParent(stand, false);
            shot.Transform.LocalPosition = new Vector3(0.05f, -0.55f, -0.2f);
            shot.Transform.LocalRotation = VectorMath.Euler(0f, -90f, 0f);
            ArrowModels.BuildProjectile(shot.Transform);
        }),

        // ---- punch, web hand, whip, snake, and the multiplier portal
        new("Punch", stand =>
        {
            // Turned away to the left: the glove flies 13 m at this scale, off into the distance and back.
            var arm = PunchArmModel.Build(stand, new Vector3(0.1f, 0.15f, 0), 1.4f);
            arm.Root.Transform.LocalRotation = VectorMath.Euler(0f, -55f, 0f);
            var spring = arm.Line.AddComponent<LineBetween>();
            spring.From = arm.LineStart;
            spring.To = arm.LineEnd;
            // With sag and wobble at zero the spring is drawn straight between its two ends.
            spring.Sag = 0f;
            spring.Wobble = 0f;
            // One round is a charge, the throw that follows it, and a second throw with no charge
            // before it.
            arm.Root.AddComponent<ShowcaseArmLoop>().Steps =
                [new(PunchArmModel.ChargeTrigger, 0.8f), new(PunchArmModel.ThrowTrigger, 1.2f), new(PunchArmModel.ThrowTrigger, 1.4f)];
        }),
        new("Web Hand", stand =>
        {
            var arm = WebHandArmModel.Build(stand, new Vector3(0.15f, 0.1f, 0), 1.4f);
            arm.Root.Transform.LocalRotation = VectorMath.Euler(0f, 200f, 0f);
            var marker = WebHandModels.BuildHookMarker(stand);
            marker.Transform.LocalPosition = new Vector3(-0.5f, 0.45f, -0.1f);
            marker.Transform.LocalScale = new Vector3(1.3f);
            // The marker has to be built and placed before this call, which takes its transform
            // along with the strand's line and end point.
            ShowcaseArmLoop.LoopStrand(arm.Root, arm.WebLineObject, arm.WebLineEndPos, marker.Transform, WebHandArmModel.ShootTrigger, WebHandArmModel.IdleTrigger);
        }),
        new("Whip", stand =>
        {
            var arm = WhipArmModel.Build(stand, new Vector3(0.15f, 0.1f, 0), 1.4f);
            arm.Root.Transform.LocalRotation = VectorMath.Euler(0f, 200f, 0f);
            var marker = WhipModels.BuildHookMarker(stand);
            marker.Transform.LocalPosition = new Vector3(-0.5f, 0.4f, -0.1f);
            marker.Transform.LocalRotation = VectorMath.Euler(-60f, 20f, 0f);
            marker.Transform.LocalScale = new Vector3(1.3f);
            ShowcaseArmLoop.LoopStrand(arm.Root, arm.WhipLineObject, arm.WhipLineEndPos, marker.Transform, WhipArmModel.ShootTrigger, WhipArmModel.IdleTrigger);
        }),
        new("Snake", stand =>
        {
            // Turned away as well: the strike reaches 11 m at this scale.
            var arm = SnakeArmModel.Build(stand, new Vector3(0.1f, 0.15f, 0), 1.4f);
            arm.Root.Transform.LocalRotation = VectorMath.Euler(0f, -55f, 0f);
            arm.Root.AddComponent<ShowcaseArmLoop>().Steps = [new(SnakeArmModel.ShootTrigger, 2.1f)];
        }),
        new("Multiplier Portal", stand =>
        {
            for (int k = 0; k < 2; k++)
            {
                var holder = new Entity("Portal Holder " + k);
                holder.Transform.SetParent(stand, false);
                holder.Transform.LocalPosition = new Vector3(k == 0 ? -0.4f : 0.4f, -0.15f, 0f);
                holder.Transform.LocalScale = new Vector3(0.42f);
                var portal = MultiplierPortalModels.Build(holder.Transform, k == 0 ? 3 : 5);
                var burst = MultiplierPortalModels.BuildBurst(portal.Root.Transform, portal.Count);
                // "Pass" is no animator trigger here: the handler below ignores its argument and
                // only needs to be called. The times differ (0.9 and 1.2), so the two portals do
                // not keep bursting together.
                holder.AddComponent<ShowcaseArmLoop>().Steps = [new("Pass", 0.9f + 0.3f * k)];
                holder.GetComponent<ShowcaseArmLoop>()!.OnTrigger = _ =>
                {
                    // Switched off first so that the burst is enabled afresh even when it is still
                    // active from the previous pass. The burst variable is declared inside the
                    // loop, so each handler keeps its own portal's burst.
                    burst.SetActive(false);
                    burst.SetActive(true);
                };
            }
        }),

    ];

    private const int Columns = 2;
    /// <summary>
    /// World units between rows; columns are set 1.1 times as far apart, 1.76.
    /// </summary>
    private const float Spacing = 1.6f;

    public static void Build()
    {
        var world = World.Current;
        // The scope covers the whole build because the exhibits add a component first and fill in
        // its Animator, Script or Steps afterwards. Keep new building code inside it.
        using (world.DeferCallbacks())
        {
            var sky = RenderSettings.Current;
            sky.SkyTop = Color.FromHex("#5B9BE6");
            sky.SkyHorizon = Color.FromHex("#DCEBFA");
            sky.SkyBottom = Color.FromHex("#9DB0C2");

            int columns = Math.Min(Columns, Items.Length);
            // Division rounded up, so an odd last exhibit gets its own row: 13 items in 2 columns
            // give (13 + 1) / 2 = 7 rows. The table must not be empty, since columns would then be
            // a zero divisor.
            int rows = (Items.Length + columns - 1) / columns;
            float height = rows * Spacing, width = columns * Spacing * 1.1f;
            // Far enough back that every stand fits the portrait window, in height and in width.
            const float fov = 50f;
            // The floor of 1 avoids a division by zero when the screen reports no height.
            float aspect = world.Screen.Width / (float)Math.Max(1, world.Screen.Height);
            float tanV = MathF.Tan(fov * 0.5f * MathF.PI / 180f);
            // Half the extent over the tangent of half the view angle is the distance at which it
            // just fits; the larger of the two needs wins. With 7 rows the height asks for 5.6 /
            // 0.466 = 12.0, and the width of 3.52 takes over only when the aspect drops below 3.52
            // / 11.2 = 0.31. The extra 1 leaves room for parts that stand out towards the camera.
            float distance = MathF.Max(height * 0.5f / tanV, width * 0.5f / (tanV * aspect)) + 1f;
            var camEntity = new Entity("Main Camera") { Tag = Camera.MainCameraTag };
            camEntity.Transform.Position = new Vector3(0f, height * 0.5f, -distance);
            camEntity.Transform.LookAt(new Vector3(0f, height * 0.5f, 0f));
            var cam = camEntity.AddComponent<Camera>();
            cam.FieldOfView = fov;
            cam.OutlineEffect = true;

            var sun = new Entity("Directional Light");
            sun.Transform.Rotation = VectorMath.Euler(new Vector3(40f, -25f, 0f));
            sun.AddComponent<Light>().Intensity = 1.1f;

            for (int i = 0; i < Items.Length; i++)
            {
                int row = i / Columns, col = i % Columns;
                var stand = new Entity("Stand " + Items[i].Name);
                // Columns are centred on x = 0 and rows run downwards from the top: with 7 rows,
                // item 0 stands at (-0.88, 10.4) and item 12 at (-0.88, 0.8). The camera aims at
                // half the height, the middle of this grid.
                stand.Transform.Position = new Vector3((col - (columns - 1) * 0.5f) * Spacing * 1.1f, height - (row + 0.5f) * Spacing, 0f);
                stand.AddComponent<ShowcaseTurn>();
                Items[i].Build(stand.Transform);
            }
        }
    }
}

/// <summary>Turns an exhibit slowly back and forth about the vertical, so it is seen from a few sides.</summary>
public sealed class ShowcaseTurn : Component
{
    /// <summary>
    /// Degrees to each side of the rest pose, so the full sweep is twice this.
    /// </summary>
    public float Swing = 35f;
    /// <summary>
    /// Seconds for one full swing there and back; it is used as a divisor and must not be zero.
    /// </summary>
    public float Period = 6f;

    protected override void Update()
    {
        // The angle is computed from the running time and not accumulated, so it cannot drift with
        // the frame rate, and stands with equal settings turn in step. With the defaults it is 0
        // at the start, 35 after 1.5 seconds, 0 again at 3 and -35 at 4.5.
        float a = MathF.Sin(Time.TimeSinceStart * MathF.Tau / Period) * Swing;
        Transform.LocalRotation = VectorMath.Euler(0f, a, 0f);
    }
}

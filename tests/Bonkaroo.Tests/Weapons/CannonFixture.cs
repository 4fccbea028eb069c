using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Content.Weapons;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Tests.Weapons;

/// <summary>A weapon input that only answers when asked (no per-frame step of its own).</summary>
public sealed class ProbeInput : WeaponTouchInput
{
    public override WeaponInputKind InputKind => WeaponInputKind.Tap;
}

/// <summary>
/// A 540×960 screen with a camera at (0, 1, -10) looking along +Z, a canvas of one unit per pixel, a touch area
/// over the lower 80 % of the screen (0..540 × 0..768 px) with a button inside it at 400..500 × 600..700 px,
/// and helpers to build the cannon's parts, put a finger down and step at the fixed rate.
/// </summary>
public sealed class CannonFixture : IDisposable
{
    public const float Dt = 0.02f;
    public static readonly Vector2 InArea = new(270, 384);
    public static readonly Vector2 AboveArea = new(270, 900);
    public static readonly Vector2 OnButton = new(450, 650);

    public readonly World World;
    public readonly Camera Camera;
    public readonly RectTransform Area;
    public readonly Image Button;
    public readonly CanvasGroup Vignette;
    public readonly List<string> Errors = new();

    public CannonFixture()
    {
        Log.SetSink((level, text) => { if (level >= LogLevel.Error) Errors.Add(text); });
        World = new World(1);
        World.MakeCurrent();
        World.Screen.Width = 540;
        World.Screen.Height = 960;

        var cam = new Entity("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 1, -10);
        Camera = cam.AddComponent<Camera>();

        var canvasEntity = new Entity("Canvas");
        var canvas = canvasEntity.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(540, 960);
        Area = Rect("Touch Area", canvasEntity.Transform, Vector2.Zero, new Vector2(1f, 0.8f), Vector2.Zero, Vector2.Zero);
        var button = Rect("Button", Area.Transform, Vector2.Zero, Vector2.Zero, new Vector2(400, 600), new Vector2(100, 100));
        button.Pivot = Vector2.Zero;
        Button = button.Entity.AddComponent<Image>();

        var vignette = Rect("Vignette", canvasEntity.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Vignette = vignette.Entity.AddComponent<CanvasGroup>();
        Vignette.BlocksRaycasts = false;
        Vignette.Alpha = 0f;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 min, Vector2 max, Vector2 position, Vector2 size)
    {
        var e = new Entity(name);
        e.Transform.SetParent(parent, false);
        var rt = e.AddComponent<RectTransform>();
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static readonly AnimatorController ArmController = MakeController();

    private static AnimatorController MakeController()
    {
        var c = new AnimatorController("Test Arm");
        c.AddTrigger(StringsScript_Bonkaroo.Anim_Charge);
        c.AddTrigger(StringsScript_Bonkaroo.Anim_Throw);
        c.AddTrigger(StringsScript_Bonkaroo.Anim_Shoot);
        c.AddTrigger(StringsScript_Bonkaroo.Anim_Pull);
        c.AddTrigger(StringsScript_Bonkaroo.Anim_Idle);
        c.AddState("Hold", null);
        return c;
    }

    /// <summary>The cannon's input wired to the area, the vignette, an aim target and an arm whose triggers stay set (no transitions).</summary>
    public CannonInputManager Cannon(bool canCharge)
    {
        var arm = new Entity("Arm");
        var animator = arm.AddComponent<Animator>();
        animator.Controller = ArmController;
        var look = arm.AddComponent<LookAtObject_Bonkaroo>();
        look.Enabled = false;
        var target = new Entity("Aim Target");
        look.ToLookAtObject = target;
        var input = new Entity("Cannon Input").AddComponent<CannonInputManager>();
        input.PlayerCamera = Camera;
        input.PlayerArmLookAt = look;
        input.TargetObjectPos = target.Transform;
        input.TouchInputArea = Area;
        input.PlayerAnimator = animator;
        input.ChargingVignette = Vignette;
        input.CanUseChargePower = canCharge;
        input.MaxDistanceFromCamera = 40f;
        return input;
    }

    public ProbeInput Probe()
    {
        var input = new Entity("Probe").AddComponent<ProbeInput>();
        input.PlayerCamera = Camera;
        input.TouchInputArea = Area;
        input.TargetObjectPos = new Entity("Aim Target").Transform;
        var arm = new Entity("Arm");
        input.PlayerArmLookAt = arm.AddComponent<LookAtObject_Bonkaroo>();
        input.PlayerArmLookAt.Enabled = false;
        return input;
    }

    /// <summary>A muzzle at (0, 1, 0) firing along +Z, an arm helper and a pool of the game's cannon balls.</summary>
    public (BallsToShootManager Pool, CannonAnimHelper Helper, Transform Muzzle) Launcher(int poolSize, CannonInputManager? input = null)
    {
        var muzzle = new Entity("Muzzle");
        muzzle.Transform.Position = new Vector3(0, 1, 0);
        var pool = new Entity("Ball Pool").AddComponent<BallsToShootManager>();
        pool.TemplatesToPoolFrom.Add(CannonBallTemplate.Load());
        pool.MaxBallsToUsePoolSize = poolSize;
        pool.BallChargedData = CannonRig.ShotData();
        var helper = new Entity("Cannon Arm").AddComponent<CannonAnimHelper>();
        helper.BallStartPos = muzzle.Transform;
        helper.BallsToShootManager = pool;
        helper.cannonInputManager = input;
        Frames(1); // pools fill and the helper takes its starting strength before the first frame
        return (pool, helper, muzzle.Transform);
    }

    /// <summary>A game manager that counts kills (its goal out of reach).</summary>
    public GameManager KillCounter()
    {
        var data = new Entity("Game Data").AddComponent<GameDataHandler_Bonkaroo>();
        var gm = new Entity("Game Manager").AddComponent<GameManager>();
        gm.gameDataHandler = data;
        Frames(1);
        gm.GameplayDatas.SetGoalScore(100);
        return gm;
    }

    /// <summary>A living ragdoll target of one kinematic box part, centred at <paramref name="at"/>.</summary>
    public RagdollData Target(Vector3 at, string name = "Target")
    {
        var root = new Entity(name);
        var ragdoll = root.AddComponent<RagdollData>();
        var part = new Entity(name + " Chest");
        part.Transform.SetParent(root.Transform, false);
        part.Transform.Position = at;
        part.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.4f);
        var body = part.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 4f;
        ragdoll.ragdollbodyparts.Add(part.AddComponent<RagdollHitBox>());
        return ragdoll;
    }

    public Entity Crate(Vector3 at, bool kinematic, float mass = 2f)
    {
        var e = new Entity("Crate");
        e.Transform.Position = at;
        e.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.5f);
        var body = e.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.UseGravity = false;
        body.IsKinematic = kinematic;
        return e;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Frame(Dt);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    /// <summary>Finger 0 down (or moved) at <paramref name="at"/>, then one frame.</summary>
    public void Press(Vector2 at)
    {
        World.Input.SetPointer(0, true, at);
        Frames(1);
    }

    /// <summary>Holds finger 0 still at <paramref name="at"/> for <paramref name="seconds"/>.</summary>
    public void Hold(Vector2 at, float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / Dt); i < n; i++) Press(at);
    }

    public void Release(Vector2 at)
    {
        World.Input.SetPointer(0, false, at);
        Frames(1);
    }

    public void Dispose() => Log.SetSink(null);
}

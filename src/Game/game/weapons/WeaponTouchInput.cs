using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Input;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.BonkarooArena;
using InputTouch = Bonkaroo.Engine.Input.Touch;

namespace Bonkaroo.Game.Weapons;

/// <summary>How a weapon is worked with the finger; the autoplay bot plays each kind the way a player would.</summary>
public enum WeaponInputKind
{
    /// <summary>One shot on release.</summary>
    Tap,
    /// <summary>Shots at the fire rate while the finger is held.</summary>
    Stream,
    /// <summary>Held, it pulls (the bow); the shot leaves on release either way.</summary>
    Pull,
    /// <summary>Held, it charges (the cannon from its level on, the punch); the shot leaves on release.</summary>
    Charge,
    /// <summary>A line hooks what the finger touches; dragging pulls it, release flings it.</summary>
    HookAndFling,
    /// <summary>Release strikes what the finger last pointed at, at most at the fire rate.</summary>
    Bite,
}

/// <summary>
/// The touch input every weapon of the shooting arena shares: which touches count (touch 0, inside the touch
/// area, not one that lands on a button) and where the finger aims (a camera ray into the scene, the aim target
/// moved there and the arm's look-at switched on). Each weapon's input handler derives from this and adds its
/// own rules for press, hold and release.
///
/// It is also what the rest of the arena knows of a weapon: the game manager, the tutorials and the autoplay bot
/// talk to this, never to one weapon's class. The tutorials listen to its events instead of being called.
/// </summary>
public abstract class WeaponTouchInput : Component
{
    /// <summary>The weapon's index in the arena's weapon table; set by the table when it builds the weapon.</summary>
    public ArenaWeapon Weapon;

    /// <summary>How the weapon is worked.</summary>
    public abstract WeaponInputKind InputKind { get; }

    /// <summary>Whether holding the finger charges (or pulls) right now.</summary>
    public virtual bool CanChargeNow => false;

    /// <summary>Seconds of hold before the charge (or pull) begins.</summary>
    public virtual float ChargeDelay => 0f;

    /// <summary>Whether the level loop decides when this weapon may charge (the cannon, from its charge level on).</summary>
    public virtual bool ChargeFollowsLevel => false;

    /// <summary>The level loop's charge switch; only a weapon whose charging follows the level takes it.</summary>
    public virtual void SetIniChargeShowPower(bool value) { }

    /// <summary>Speed of what the weapon fires, for leading a moving target; infinite for what strikes at once.</summary>
    public virtual float ShotSpeed(bool charged) => float.PositiveInfinity;

    /// <summary>Shortest time between two shots that count (the snake's once a second); 0 for no limit.</summary>
    public virtual float ShotInterval => 0f;

    /// <summary>A valid touch of a weapon that clears the first-play tutorial (raised every such frame).</summary>
    public GameEvent OnTutorialTouch = new();

    /// <summary>The charge began (the charge tutorial moves on to "release").</summary>
    public GameEvent OnChargeStarted = new();

    /// <summary>A charged shot was released (the charge tutorial ends).</summary>
    public GameEvent OnChargedRelease = new();

    /// <summary>The weapon fired: a shot left, a fist flew, a line went out, a bite struck. Writes <c>weapon_fired</c>.</summary>
    public void ReportFired(bool charged = false)
    {
        if (Trace.Enabled)
            Trace.Write("weapon_fired", ("weapon", (int)Weapon), ("kind", KindName(InputKind)), ("charged", charged));
    }

    private static string KindName(WeaponInputKind kind) => kind switch
    {
        WeaponInputKind.Tap => "tap",
        WeaponInputKind.Stream => "stream",
        WeaponInputKind.Pull => "pull",
        WeaponInputKind.Charge => "charge",
        WeaponInputKind.HookAndFling => "hook",
        _ => "bite",
    };

    /// <summary>The camera that turns touches into rays.</summary>
    public Camera? PlayerCamera;

    /// <summary>The arm's look-at, which turns the arm towards <see cref="TargetObjectPos"/> every frame.</summary>
    public LookAtObject_Bonkaroo? PlayerArmLookAt;

    /// <summary>Layers the aiming ray can hit.</summary>
    public int Mask = Physics.DefaultRaycastLayers;

    /// <summary>Length of the aiming ray; without a hit the aim point is this far along it.</summary>
    public float MaxDistanceFromCamera = 10f;

    /// <summary>The aim target the arm looks at.</summary>
    public Transform? TargetObjectPos;

    /// <summary>The UI rectangle in which touches count.</summary>
    public RectTransform? TouchInputArea;

    public TouchPhase touchPhase;
    public InputTouch touch;
    public Vector2 touchPosition;
    public Vector2 localTouchPoint;

    /// <summary>True until a touch has entered the area; while it stays there it is not tested against the UI again.</summary>
    public bool UiTouchCheck = true;

    public Ray ray;
    public RaycastHit hit;
    public Vector3 pointIn3D;

    /// <summary>
    /// Whether this frame's touch 0 counts. Reads its phase and position into <see cref="touchPhase"/> and
    /// <see cref="touchPosition"/>. A touch that lands on a UI element is refused; once it is inside the area it
    /// keeps counting while it stays there, over UI or not.
    /// </summary>
    public bool IsInValidTouchArea()
    {
        if (TouchInputArea == null || TouchInputArea.IsDestroyed || !TouchInputArea.Entity.ActiveInHierarchy) return false;
        if (Input.TouchCount == 0)
        {
            UiTouchCheck = true;
            return false;
        }
        touch = Input.GetTouch(0);
        touchPhase = touch.Phase;
        touchPosition = touch.Position;
        if (UiTouchCheck && UiSystem.IsPointerOverUi(touch.FingerId)) return false;
        if (ScreenPointToLocalPointInRectangle(TouchInputArea, touchPosition, out localTouchPoint)
            && LocalRect(TouchInputArea).Contains(localTouchPoint))
        {
            UiTouchCheck = false;
            return true;
        }
        UiTouchCheck = true;
        return false;
    }

    /// <summary>Aims at what the finger points at: the first hit of the camera ray, else the end of the ray.</summary>
    public void PointToTouchDirection()
    {
        if (PlayerCamera == null || PlayerCamera.IsDestroyed) return;
        ray = PlayerCamera.ScreenPointToRay(new Vector3(touchPosition.X, touchPosition.Y, 0f));
        hit = default;
        Vector3 aim = Physics.Raycast(ray, out hit, MaxDistanceFromCamera, Mask)
            ? hit.Point
            : ray.GetPoint(MaxDistanceFromCamera);
        pointIn3D = aim;
        if (TargetObjectPos != null) TargetObjectPos.Position = aim;
        if (PlayerArmLookAt != null && !PlayerArmLookAt.Enabled) PlayerArmLookAt.Enabled = true;
    }

    /// <summary>
    /// The fire-rate gate of the streams and the snake: whether a shot may go at the game time now; if so the next
    /// may go <paramref name="interval"/> later.
    /// </summary>
    protected static bool RateAllows(ref float nextTimeToFire, float interval)
    {
        float now = Time.TimeSinceStart;
        if (now < nextTimeToFire) return false;
        nextTimeToFire = now + interval;
        return true;
    }

    /// <summary>A valid touch of a weapon whose rules clear the first-play tutorial: heard by the game manager.</summary>
    protected void CheckFirstTouchTutorial() => OnTutorialTouch.Invoke();

    /// <summary>
    /// A screen point (pixels, bottom-left origin) in the rectangle's own space: canvas units from its pivot, as its
    /// local rect is. Fails for a rectangle of no size on screen.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform area, Vector2 screenPoint, out Vector2 localPoint)
    {
        var px = area.GetScreenRect();
        var size = area.Size;
        if (!(px.Width > 0f) || !(px.Height > 0f))
        {
            localPoint = default;
            return false;
        }
        var pivot = area.Pivot;
        localPoint = new Vector2(
            (screenPoint.X - px.X) * (size.X / px.Width) - pivot.X * size.X,
            (screenPoint.Y - px.Y) * (size.Y / px.Height) - pivot.Y * size.Y);
        return true;
    }

    /// <summary>The rectangle in its own space: from minus the pivot share of its size, as large as it is.</summary>
    public static Rect LocalRect(RectTransform area)
    {
        var size = area.Size;
        var pivot = area.Pivot;
        return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }
}

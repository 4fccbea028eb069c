using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Input;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.BonkarooArena;
using InputTouch = Bonkaroo.Engine.Input.Touch;

namespace Bonkaroo.Game.Weapons;

/// <summary>
/// The touch input every weapon of the shooting arena shares: which touches count (touch 0, inside the touch
/// area, not one that lands on a button) and where the finger aims (a camera ray into the scene, the aim target
/// moved there and the arm's look-at switched on). Each weapon's input handler derives from this and adds its
/// own rules for press, hold and release.
/// </summary>
public abstract class WeaponTouchInput : Component
{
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

    /// <summary>The first touch after the splash hides the first-play tutorial.</summary>
    protected static void CheckFirstTouchTutorial()
    {
        if (!GameManager.IsFromSplash || GameManager.instance == null) return;
        GameManager.IsFromSplash = false;
        GameManager.instance.CheckForTutorial();
    }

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

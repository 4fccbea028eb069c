using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Input;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// The drag arena's finger: the first touch picks a ragdoll's body part (or a draggable prop) under it and pulls it
/// on a spring that stiffens while held, from an invisible hand that follows the finger. A line runs from the hand
/// to what is held, a rubbery creak loops while something is held, and a ring marks the finger while nothing is.
/// Pulling far enough fires the held thing's pull events. One per scene, <see cref="instance"/>.
/// </summary>
public sealed class TouchInputManager : Component, ITouchCameraUser
{
    private static readonly WorldLocal<TouchInputManager?> Instance_ = new(static () => null);

    /// <summary>The scene's touch input, or null (a destroyed one counts as none).</summary>
    public static TouchInputManager? instance => Instance_.Value is { IsDestroyed: false } m ? m : null;

    public Camera? MainCamera;
    public Canvas? ShowPointerCanvas;
    /// <summary>Turned to face the camera whenever the camera changes.</summary>
    public Transform? pointerLookAtObject;
    public AudioSource? stretchSound;
    public RectTransform? TouchPointObject;
    /// <summary>Longest pick ray, metres.</summary>
    public float Range = 100f;
    public int Mask = Physics.DefaultRaycastLayers;
    public SpringJoint? HandSpringObject;
    public LineRenderer? HandLineRenderObject;
    public float LineWirth = 0.1f;
    public float ScreenWidth;
    public float ScreenHeight;
    public Vector2 Offset;
    public Transform? InPointerObject;
    public Vector3 PointerPosition;
    public float CurrnetSpringValue = -1f;
    public bool CanCheckForTouch = true;
    public Vector3 touchStartPosition;
    public bool useForwardMovement;
    public float zMultiplier = 1f;

    /// <summary>
    /// Joint stiffness (N/m) per unit of the hand spring. The hand's 30 → 500 were set for a light phone ragdoll;
    /// ours weighs 21 kg, and at 4× a grab still sags 1.7 m at first and only 10 cm once stiff.
    /// </summary>
    public float HandSpringScale = 1f;

    [NotCopied] private RagDollBodyPoint? _heldPart;
    [NotCopied] private DragToucableScript? _heldProp;
    [NotCopied] private Rigidbody? _heldBody;
    [NotCopied] private bool _grabCounted;
    [NotCopied] private bool _touchOnUi;
    [NotCopied] private Vector3 _handTarget;

    /// <summary>The held body part, or null.</summary>
    public RagDollBodyPoint? HeldPart => _heldPart;

    /// <summary>The held prop, or null.</summary>
    public DragToucableScript? HeldProp => _heldProp;

    /// <summary>Where the hand was last sent (it gets there in the next physics step).</summary>
    public Vector3 HandPosition => _handTarget;

    /// <summary>The hand's entity (the spring joint's), or null.</summary>
    public Entity? Hand => HandSpringObject?.Entity;

    protected override void Awake()
    {
        Publish();
        ScreenWidth = Screen.Width;
        ScreenHeight = Screen.Height;
        Offset = new Vector2(ScreenWidth / 2f, ScreenHeight / 2f);
    }

    /// <summary>
    /// Makes this the world's touch input and the one the camera rigs re-point. Also done by its builder, so a rig
    /// set up later in the same scene build (before this wakes) still reaches it.
    /// </summary>
    internal void Publish()
    {
        Instance_.Value = this;
        CameraHandler.TouchInput = this;
    }

    protected override void OnDestroy()
    {
        if (Instance_.Value == this) Instance_.Value = null;
        if (ReferenceEquals(CameraHandler.TouchInput, this)) CameraHandler.TouchInput = null;
    }

    /// <summary>The camera rays and screen points go through; the marker's canvas and look-at follow it.</summary>
    public void SetCamera(Camera camera)
    {
        MainCamera = camera;
        if (camera != null && pointerLookAtObject != null) pointerLookAtObject.LookAt(camera.Transform.Position);
    }

    /// <summary>
    /// Switches touch handling on or off; off also ends the current touch, and takes the hand line down with it
    /// (nothing updates the line while off, and a line left up would point at nothing from nowhere).
    /// </summary>
    public void ChangeCanCheckForTouch(bool Value)
    {
        CanCheckForTouch = Value;
        if (Value) return;
        OnEndTouch();
        LineRendererProcess();
    }

    protected override void Update()
    {
        if (!CanCheckForTouch) return;
        // The window can change size (full screen, a rotation): the marker's centre goes with it.
        if (Screen.Width != ScreenWidth || Screen.Height != ScreenHeight)
        {
            ScreenWidth = Screen.Width;
            ScreenHeight = Screen.Height;
            Offset = new Vector2(ScreenWidth / 2f, ScreenHeight / 2f);
        }
        if (InPointerObject != null && HeldIsGone()) LetGo();
        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            var position = new Vector3(touch.Position, 0f);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    // A touch that lands on a button (or any UI that takes clicks) is the UI's, to its end.
                    _touchOnUi = UiSystem.IsPointerOverUi(touch.FingerId);
                    if (!_touchOnUi) OnStartTouch(position);
                    break;
                case TouchPhase.Moved:
                    if (!_touchOnUi) OnDragTouch(position);
                    break;
                case TouchPhase.Stationary:
                    if (!_touchOnUi) OnStationaryTouch(position);
                    break;
                default:
                    _touchOnUi = false;
                    OnEndTouch();
                    break;
            }
        }
        LineRendererProcess();
    }

    public void OnStartTouch(Vector3 PositionOfTouch)
    {
        touchStartPosition = PositionOfTouch;
        if (MainCamera != null) CheckIfAnythingDragable(MainCamera.ScreenPointToRay(PositionOfTouch));
        if (InPointerObject != null && _heldBody != null)
        {
            stretchSound?.Play();
            var at = InPointerObject.Position;
            var hand = Hand;
            if (hand != null)
            {
                hand.Transform.Position = at;
                hand.SetActive(true);
            }
            _handTarget = at;
            if (HandSpringObject != null)
            {
                HandSpringObject.AutoConfigureConnectedAnchor = false;
                HandSpringObject.ConnectedBody = _heldBody;
                HandSpringObject.ConnectedAnchor = Vector3.Zero;
            }
            var onScreen = MainCamera != null ? MainCamera.WorldToScreenPoint(at) : Vector3.Zero;
            PointerPosition = new Vector3(PositionOfTouch.X - onScreen.X, PositionOfTouch.Y - onScreen.Y, -onScreen.Z);
        }
        else
        {
            Disconnect();
            PlaceMarker(PositionOfTouch);
        }
        ShowMarker();
    }

    /// <summary>Picks what the ray meets first: a grabbable body part, else a draggable prop (held only with a spring above 0).</summary>
    public void CheckIfAnythingDragable(Ray TouchRay)
    {
        CurrnetSpringValue = 0f;
        if (Physics.Raycast(TouchRay, out var hit, Range, Mask, QueryTriggerInteraction.Ignore) && hit.Collider != null)
        {
            var part = FindOn<RagDollBodyPoint>(hit.Collider);
            if (part != null && part.CanGrab)
            {
                CurrnetSpringValue = part.GetFirstDragToucableSpringValue();
                var body = part._rigidbody ?? part.GetComponent<Rigidbody>();
                if (body != null) Hold(part.Transform, part, null, body);
            }
            else if (FindOn<DragToucableScript>(hit.Collider) is { } prop)
            {
                prop.DragToucableSpringValue_Current = prop.DragToucableSpringValue;
                CurrnetSpringValue = prop.DragToucableSpringValue_Current;
                prop.OnTouchCall();
                // A prop with no spring (or no body to pull) only reacts to the touch.
                var body = prop.GetComponent<Rigidbody>();
                if (CurrnetSpringValue > 0f && body != null) Hold(prop.Transform, null, prop, body);
            }
        }
        SetSpring(CurrnetSpringValue);
    }

    public void OnDragTouch(Vector3 PositionOfTouch) => HoldFrame(PositionOfTouch, moved: true);

    public void OnStationaryTouch(Vector3 PositionOfTouch) => HoldFrame(PositionOfTouch, moved: false);

    private void HoldFrame(Vector3 position, bool moved)
    {
        if (InPointerObject != null)
        {
            if (_heldProp != null)
            {
                CurrnetSpringValue = _heldProp.GetCurrnetDragToucableSpringValue();
                if (moved) _heldProp.CheckGravity();
                SetSpring(CurrnetSpringValue);
                CountGrab(moved, _heldProp.Entity.Name);
                if (moved) _heldProp.OnPullBySpring(GetPullDirection(_heldProp.Transform));
            }
            else if (_heldPart != null)
            {
                if (moved && !_heldPart.isGrabedFromThis) _heldPart.OnBodyPointTouch();
                CurrnetSpringValue = _heldPart.GetCurrnetDragToucableSpringValue();
                SetSpring(CurrnetSpringValue);
                CountGrab(moved, _heldPart.Entity.Name);
                if (moved) _heldPart.OnPullBySpring(GetPullDirection(_heldPart.Transform));
            }
            MoveHand(position);
        }
        else PlaceMarker(position);
        ShowMarker();
    }

    /// <summary>The hand goes under the finger at the grab's depth, pushed along +z by a downward drag when the level moves forward.</summary>
    private void MoveHand(Vector3 position)
    {
        if (MainCamera == null) return;
        var p = MainCamera.ScreenToWorldPoint(position - PointerPosition);
        p.Z += useForwardMovement ? (touchStartPosition.Y - position.Y) * zMultiplier : 0f;
        _handTarget = p;
        var hand = Hand;
        if (hand == null) return;
        var rb = hand.GetComponent<Rigidbody>();
        if (rb != null && rb.IsKinematic && hand.ActiveInHierarchy)
        {
            rb.MovePosition(p);
            rb.MoveRotation(Quaternion.Identity);
        }
        else hand.Transform.Position = p;
    }

    public void OnEndTouch()
    {
        stretchSound?.Stop();
        if (TouchPointObject != null) TouchPointObject.AnchoredPosition = Vector2.Zero;
        LetGo();
        TouchPointObject?.Entity.SetActive(false);
    }

    /// <summary>The hand line: on exactly while something is held, from the hand to it, <see cref="LineWirth"/> wide.</summary>
    public void LineRendererProcess()
    {
        if (HandLineRenderObject == null) return;
        bool on = InPointerObject != null && !InPointerObject.Entity.IsDestroyed;
        if (HandLineRenderObject.Entity.ActiveSelf != on) HandLineRenderObject.Entity.SetActive(on);
        if (!on) return;
        if (HandLineRenderObject.PositionCount != 2) HandLineRenderObject.PositionCount = 2;
        var hand = Hand;
        HandLineRenderObject.SetPosition(0, hand != null ? hand.Transform.Position : _handTarget);
        HandLineRenderObject.SetPosition(1, InPointerObject!.Position);
        HandLineRenderObject.StartWidth = LineWirth;
        HandLineRenderObject.EndWidth = LineWirth;
    }

    /// <summary>The hand's position minus <paramref name="objBeingPulled"/>'s: how far and which way the spring pulls it.</summary>
    public Vector3 GetPullDirection(Transform objBeingPulled)
    {
        var hand = Hand;
        var h = hand != null ? hand.Transform.Position : _handTarget;
        return h - objBeingPulled.Position;
    }

    // ---------------------------------------------------------------- holding

    private void Hold(Transform target, RagDollBodyPoint? part, DragToucableScript? prop, Rigidbody? body)
    {
        // A new pick replaces one still held (a touch began again before the last one ended).
        if (InPointerObject != null && InPointerObject != target) LetGo();
        InPointerObject = target;
        _heldPart = part;
        _heldProp = prop;
        _heldBody = body;
        _grabCounted = false;
    }

    private void CountGrab(bool moved, string name)
    {
        if (!moved || _grabCounted) return;
        _grabCounted = true;
        if (Trace.Enabled) Trace.Write("grab", (_heldPart != null ? "part" : "prop", name), ("spring", CurrnetSpringValue));
    }

    /// <summary>Lets go of whatever is held (if anything): the spring off, the hand away, the part told the finger lifted.</summary>
    private void LetGo()
    {
        Disconnect();
        if (InPointerObject == null) return;
        var part = _heldPart;
        if (part != null && !part.IsDestroyed) part.OnBodyPointUnTouch();
        if (Trace.Enabled && _grabCounted)
        {
            string name = part != null ? part.Entity.Name : _heldProp != null ? _heldProp.Entity.Name : InPointerObject.Entity.Name;
            Trace.Write("release", ("part", name), ("spring", CurrnetSpringValue));
        }
        InPointerObject = null;
        _heldPart = null;
        _heldProp = null;
        _heldBody = null;
        _grabCounted = false;
        stretchSound?.Stop();
    }

    private bool HeldIsGone() =>
        InPointerObject!.Entity.IsDestroyed || !InPointerObject.Entity.ActiveInHierarchy
        || _heldBody == null || _heldBody.IsDestroyed
        || (_heldPart != null && _heldPart.IsDestroyed) || (_heldProp != null && _heldProp.IsDestroyed);

    private void Disconnect()
    {
        if (HandSpringObject != null && !HandSpringObject.IsDestroyed) HandSpringObject.ConnectedBody = null;
        var hand = Hand;
        if (hand != null && !hand.IsDestroyed && hand.ActiveSelf) hand.SetActive(false);
    }

    private void SetSpring(float value)
    {
        if (HandSpringObject != null && !HandSpringObject.IsDestroyed) HandSpringObject.Spring = value * HandSpringScale;
    }

    // ---------------------------------------------------------------- the marker

    /// <summary>The marker under the finger: its anchor is the screen's centre, its position in canvas units.</summary>
    private void PlaceMarker(Vector3 position)
    {
        if (TouchPointObject == null) return;
        float scale = ShowPointerCanvas != null && ShowPointerCanvas.ScaleFactor > 0f ? ShowPointerCanvas.ScaleFactor : 1f;
        TouchPointObject.AnchoredPosition = new Vector2(position.X - Offset.X, position.Y - Offset.Y) / scale;
    }

    private void ShowMarker()
    {
        if (TouchPointObject == null) return;
        bool on = InPointerObject == null;
        if (TouchPointObject.Entity.ActiveSelf != on) TouchPointObject.Entity.SetActive(on);
    }

    private static T? FindOn<T>(Collider c) where T : Component =>
        c.Entity.GetComponent<T>() ?? c.AttachedRigidbody?.Entity.GetComponent<T>();
}

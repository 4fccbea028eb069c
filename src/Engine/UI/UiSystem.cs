using System.Numerics;
using Bonkaroo.Engine.Input;

namespace Bonkaroo.Engine.UI;

/// <summary>
/// The UI of one world: sends pointer events to buttons, toggles and sliders (early in the frame, right after input
/// is read), answers "is this finger on the UI?", fades selectable tints (late in the frame), and turns every active
/// canvas into the frame's draw list. Canvases, graphics and selectables register themselves when enabled, and the
/// first one to do so adds this system to its world.
///
/// Hits: the canvases from the highest sorting order down; within a canvas, later siblings before earlier ones and
/// children before their parent (the reverse of drawing order). The first enabled raycast-target graphic whose rect
/// holds the point wins, skipping inactive entities, everything under a canvas group that does not block raycasts,
/// and whatever a <see cref="RectMask"/> clips away. Events go to the nearest selectable at or above that graphic.
/// A press that moves <see cref="DragThreshold"/> pixels becomes a drag of the nearest <see cref="IUiDragHandler"/>
/// above it (a scroll view), and the pressed button is let go without a click; the mouse wheel goes to the nearest
/// <see cref="IUiScrollHandler"/> under the pointer.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private const int MaxFingers = 10;

    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<Canvas> _order = new();

    private readonly Selectable?[] _pressed = new Selectable?[MaxFingers];
    private readonly int[] _overFrame = new int[MaxFingers];
    private readonly bool[] _over = new bool[MaxFingers];
    private readonly IUiDragHandler?[] _dragTarget = new IUiDragHandler?[MaxFingers];
    private readonly bool[] _dragging = new bool[MaxFingers];
    private readonly Vector2[] _pressAt = new Vector2[MaxFingers];
    private Selectable? _hovered;
    private int _hoverFrame = -1;
    private bool _hoverOver;

    /// <summary>
    /// Pixels a finger must move from where it went down before its press becomes a drag of the list under it
    /// (10, as on most touch toolkits: a thumb's tap wobbles 2–6 px on a phone).
    /// </summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The world's UI system, added on first use.</summary>
    public static UiSystem ForWorld(World world) => world.GetOrAddSystem<UiSystem>();

    /// <summary>
    /// True when the touch of <paramref name="fingerId"/> this frame is over a raycast target of the current world's UI
    /// (also on the frame the finger lifts). The game checks this to leave taps on buttons to the buttons.
    /// </summary>
    public static bool IsPointerOverUi(int fingerId) => World.CurrentOrNull?.GetSystem<UiSystem>()?.IsOverUi(fingerId) ?? false;

    /// <summary>True when the mouse pointer (hover position) is over a raycast target.</summary>
    public static bool IsPointerOverUi() => World.CurrentOrNull?.GetSystem<UiSystem>()?.IsHoverOverUi() ?? false;

    /// <summary>This frame's hit test of <paramref name="fingerId"/>'s touch, made when the frame's input was read.</summary>
    public bool IsOverUi(int fingerId) =>
        (uint)fingerId < MaxFingers && _overFrame[fingerId] == World.Clock.FrameCount && _over[fingerId];

    public bool IsHoverOverUi() => _hoverFrame == World.Clock.FrameCount && _hoverOver;

    /// <summary>The selectable the mouse is over, if any.</summary>
    public Selectable? Hovered => _hovered;

    public int CanvasCount => _canvases.Count;
    public int GraphicCount => _graphics.Count;

    // ---------------------------------------------------------------- registration

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(Graphic g)
    {
        if (!_graphics.Contains(g)) _graphics.Add(g);
    }

    internal void Unregister(Graphic g) => _graphics.Remove(g);

    internal void Register(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    internal void Unregister(Selectable s)
    {
        _selectables.Remove(s);
        for (int i = 0; i < MaxFingers; i++)
            if (_pressed[i] == s) _pressed[i] = null;
        if (_hovered == s) _hovered = null;
    }

    protected internal override void SceneUnloaded()
    {
        Array.Clear(_pressed);
        Array.Clear(_dragTarget);
        Array.Clear(_dragging);
        _hovered = null;
    }

    // ---------------------------------------------------------------- hits

    /// <summary>The top-most raycast-target graphic at <paramref name="screenPoint"/> (pixels, bottom-left origin), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        if (_graphics.Count == 0) return null;
        FillOrder();
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var canvas = _order[i];
            var hit = HitTree(canvas.Transform, canvas.RootFrame(), UiClip.None, screenPoint);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Graphic? HitTree(Transform t, in UiFrame frame, UiClip clip, Vector2 p)
    {
        var comps = t.Entity.ComponentList;
        bool masks = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is CanvasGroup { BlocksRaycasts: false }) return null;
            if (c is RectMask) masks = true;
        }
        var px = frame.PixelRect;
        var childClip = masks ? clip.Intersect(px) : clip;
        if (childClip.Contains(p))
        {
            var children = t.ChildList;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i];
                if (!child.Entity.ActiveInHierarchy) continue;
                var hit = HitTree(child, frame.Child(UiLayout.Find<RectTransform>(child.Entity), child.LocalScale), childClip, p);
                if (hit != null) return hit;
            }
        }
        if (clip.Contains(p) && px.Contains(p))
        {
            for (int i = comps.Count - 1; i >= 0; i--)
                if (comps[i] is Graphic { Enabled: true, RaycastTarget: true } g && !g.IsDestroyed) return g;
        }
        return null;
    }

    /// <summary>The nearest enabled selectable at or above <paramref name="g"/>.</summary>
    private static Selectable? HandlerOf(Graphic g)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            var comps = t.Entity.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.IsActiveAndEnabled) return s;
        }
        return null;
    }

    /// <summary>
    /// The nearest active drag handler (a scroll view) at or above <paramref name="g"/>, or null when a control worked
    /// by dragging (a slider) comes first: that drag is the control's.
    /// </summary>
    private static IUiDragHandler? DragHandlerOf(Graphic g)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            var comps = t.Entity.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c is Selectable { HandlesDrag: true } s && s.IsInteractable()) return null;
                if (c is IUiDragHandler h) return h;
            }
        }
        return null;
    }

    /// <summary>The nearest active component implementing <typeparamref name="T"/> at or above <paramref name="g"/>.</summary>
    private static T? Nearest<T>(Graphic g) where T : class
    {
        for (var t = g.Transform; t != null; t = t.Parent)
        {
            var comps = t.Entity.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i].IsActiveAndEnabled) return h;
        }
        return null;
    }

    private static bool Live(IUiDragHandler h) => ((Component)h).IsActiveAndEnabled;

    /// <summary>Active root canvases, back to front (stable by order of registration within a sorting order).</summary>
    private void FillOrder()
    {
        _order.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || HasCanvasAbove(c)) continue;
            int j = _order.Count;
            _order.Add(c);
            while (j > 0 && _order[j - 1].SortingOrder > c.SortingOrder)
            {
                _order[j] = _order[j - 1];
                j--;
            }
            _order[j] = c;
        }
    }

    private static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (UiLayout.Find<Canvas>(t.Entity) != null) return true;
        return false;
    }

    // ---------------------------------------------------------------- pointer events

    protected internal override void EarlyUpdate()
    {
        var input = World.Input;
        int frameNo = World.Clock.FrameCount;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            int f = touch.FingerId;
            if ((uint)f >= MaxFingers) continue;
            var hit = Raycast(touch.Position);
            _overFrame[f] = frameNo;
            _over[f] = hit != null;
            var handler = hit != null ? HandlerOf(hit) : null;
            var e = new PointerEvent(f, touch.Position, touch.DeltaPosition);
            int bit = 1 << f;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Release(f);
                    EndDrag(f, e);
                    if (handler != null && handler.IsInteractable())
                    {
                        _pressed[f] = handler;
                        handler.PressMask |= bit;
                        handler.OverMask |= bit;
                        Send(handler, PointerCall.Down, e);
                    }
                    _pressAt[f] = touch.Position;
                    _dragTarget[f] = hit != null ? DragHandlerOf(hit) : null;
                    if (_dragTarget[f] is { } potential) SendDrag(potential, DragCall.Potential, e);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                {
                    if (_dragTarget[f] is { } drag && Live(drag))
                    {
                        if (!_dragging[f] && Vector2.Distance(touch.Position, _pressAt[f]) > DragThreshold)
                        {
                            // The press turns into a drag of the list: the button under it is let go without a click.
                            _dragging[f] = true;
                            var pressed = _pressed[f];
                            Release(f);
                            if (pressed != null && pressed.IsInteractable()) Send(pressed, PointerCall.Up, e);
                            // From where the finger went down, so the list moves with the finger (not 10 px behind it).
                            SendDrag(drag, DragCall.Begin, new PointerEvent(f, _pressAt[f], Vector2.Zero));
                        }
                        if (_dragging[f] && touch.Phase == TouchPhase.Moved) SendDrag(drag, DragCall.Drag, e);
                    }
                    var p = _pressed[f];
                    if (p == null) break;
                    if (handler == p) p.OverMask |= bit;
                    else p.OverMask &= ~bit;
                    if (touch.Phase == TouchPhase.Moved && p.IsInteractable()) Send(p, PointerCall.Drag, e);
                    break;
                }
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                {
                    EndDrag(f, e);
                    var p = _pressed[f];
                    if (p == null) break;
                    bool over = handler == p;
                    Release(f);
                    if (!p.IsInteractable()) break;
                    Send(p, PointerCall.Up, e);
                    if (touch.Phase == TouchPhase.Ended && over && p.IsInteractable()) Send(p, PointerCall.Click, e);
                    break;
                }
            }
        }

        Selectable? hover = null;
        _hoverOver = false;
        if (input.PointerPresent)
        {
            var hit = Raycast(input.PointerPosition);
            _hoverFrame = frameNo;
            _hoverOver = hit != null;
            if (hit != null) hover = HandlerOf(hit);
            // The wheel scrolls the list under the pointer.
            var wheel = input.ScrollDelta;
            if (wheel != Vector2.Zero && hit != null && Nearest<IUiScrollHandler>(hit) is { } scroller)
            {
                try { scroller.OnScroll(wheel); }
                catch (Exception ex) { World.ReportException((Component)scroller, ex, "OnScroll"); }
            }
        }
        if (hover != _hovered)
        {
            if (_hovered != null) _hovered.Hovered = false;
            _hovered = hover;
            if (hover != null) hover.Hovered = true;
        }
    }

    private void Release(int finger)
    {
        var p = _pressed[finger];
        if (p == null) return;
        _pressed[finger] = null;
        int bit = 1 << finger;
        p.PressMask &= ~bit;
        p.OverMask &= ~bit;
    }

    private void EndDrag(int finger, in PointerEvent e)
    {
        var drag = _dragTarget[finger];
        bool dragging = _dragging[finger];
        _dragTarget[finger] = null;
        _dragging[finger] = false;
        if (drag != null && dragging && Live(drag)) SendDrag(drag, DragCall.End, e);
    }

    private enum DragCall { Potential, Begin, Drag, End }

    private static void SendDrag(IUiDragHandler h, DragCall call, in PointerEvent e)
    {
        try
        {
            switch (call)
            {
                case DragCall.Potential: h.OnInitializePotentialDrag(e); break;
                case DragCall.Begin: h.OnBeginDrag(e); break;
                case DragCall.Drag: h.OnDrag(e); break;
                case DragCall.End: h.OnEndDrag(e); break;
            }
        }
        catch (Exception ex)
        {
            World.ReportException((Component)h, ex, call switch
            {
                DragCall.Potential => "OnInitializePotentialDrag",
                DragCall.Begin => "OnBeginDrag",
                DragCall.Drag => "OnDrag",
                _ => "OnEndDrag",
            });
        }
    }

    private enum PointerCall { Down, Drag, Up, Click }

    private static void Send(Selectable s, PointerCall call, in PointerEvent e)
    {
        try
        {
            switch (call)
            {
                case PointerCall.Down: s.OnPointerDown(e); break;
                case PointerCall.Drag: s.OnDrag(e); break;
                case PointerCall.Up: s.OnPointerUp(e); break;
                case PointerCall.Click: s.OnPointerClick(e); break;
            }
        }
        catch (Exception ex)
        {
            World.ReportException(s, ex, call switch
            {
                PointerCall.Down => "OnPointerDown",
                PointerCall.Drag => "OnDrag",
                PointerCall.Up => "OnPointerUp",
                _ => "OnPointerClick",
            });
        }
    }

    // ---------------------------------------------------------------- tints

    protected internal override void LateUpdate()
    {
        float dt = World.Clock.UnscaledDeltaTime;
        for (int i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            var g = s.ResolveTarget();
            if (g != s.TintedGraphic)
            {
                if (s.TintedGraphic != null) s.TintedGraphic.Tint = Color.White;
                s.TintedGraphic = g;
                s.TintStarted = false;
            }
            if (g == null) continue;
            var colors = s.Colors;
            var target = colors.For(s.State);
            if (!s.TintStarted || colors.FadeDuration <= 0f)
            {
                // A selectable shows its state at once when it appears; fades are for changes.
                s.TintStarted = true;
                s.TintFrom = s.TintTo = g.Tint = target;
                continue;
            }
            if (target != s.TintTo)
            {
                s.TintFrom = g.Tint;
                s.TintTo = target;
                s.TintElapsed = 0f;
            }
            s.TintElapsed += dt;
            g.Tint = Color.Lerp(s.TintFrom, s.TintTo, s.TintElapsed / colors.FadeDuration);
        }
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>
    /// Fills <paramref name="list"/> with the UI of every active canvas, back to front, in window pixels (top-left
    /// origin), colours faded by canvas-group opacity. Allocates nothing once the list has grown to the UI's size.
    /// </summary>
    public void BuildDrawList(UiDrawList list)
    {
        list.Clear();
        FillOrder();
        float screenHeight = Math.Max(World.Screen.Height, 1);
        for (int i = 0; i < _order.Count; i++)
        {
            var canvas = _order[i];
            DrawTree(canvas.Transform, canvas.RootFrame(), 1f, UiClip.None, list, screenHeight);
        }
    }

    private static void DrawTree(Transform t, in UiFrame frame, float alpha, UiClip clip, UiDrawList list, float screenHeight)
    {
        var comps = t.Entity.ComponentList;
        bool masks = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is CanvasGroup g) alpha *= g.Alpha;
            else if (c is RectMask) masks = true;
        }
        if (alpha <= 0f) return;
        var px = frame.PixelRect;
        var emitter = new UiEmitter(list, screenHeight, clip);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true } g && !g.IsDestroyed) g.Emit(emitter, frame, px, alpha);
        if (masks)
        {
            clip = clip.Intersect(px);
            if (clip.IsEmpty) return;
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.Entity.ActiveInHierarchy) continue;
            DrawTree(child, frame.Child(UiLayout.Find<RectTransform>(child.Entity), child.LocalScale), alpha, clip, list, screenHeight);
        }
    }
}

/// <summary>A clip rect in pixels (bottom-left origin), or none.</summary>
internal readonly struct UiClip
{
    public readonly Rect Rect;
    public readonly bool On;

    private UiClip(Rect rect)
    {
        Rect = rect;
        On = true;
    }

    public static UiClip None => default;

    public bool IsEmpty => On && (Rect.Width <= 0 || Rect.Height <= 0);

    public bool Contains(Vector2 p) => !On || Rect.Contains(p);

    public bool Overlaps(Rect r) => !On || (r.X < Rect.XMax && r.XMax > Rect.X && r.Y < Rect.YMax && r.YMax > Rect.Y);

    public UiClip Intersect(Rect r)
    {
        if (!On) return new UiClip(r);
        var min = Vector2.Max(Rect.Min, r.Min);
        var max = Vector2.Max(min, Vector2.Min(Rect.Max, r.Max));
        return new UiClip(Rect.MinMax(min, max));
    }
}

/// <summary>Writes draw commands for one element: converts to top-left window pixels and stamps the clip rect.</summary>
internal readonly struct UiEmitter
{
    private readonly UiDrawList _list;
    private readonly float _screenHeight;
    private readonly UiClip _clip;

    public UiEmitter(UiDrawList list, float screenHeight, UiClip clip)
    {
        _list = list;
        _screenHeight = screenHeight;
        _clip = clip;
    }

    public bool Visible(Rect px) => _clip.Overlaps(px);

    public ref UiDrawCommand Add(UiDrawKind kind, Rect px)
    {
        ref var c = ref _list.Add();
        c.Kind = kind;
        c.X = px.X;
        c.Y = _screenHeight - px.YMax;
        c.Width = px.Width;
        c.Height = px.Height;
        c.FillAmount = 1f;
        if (_clip.On)
        {
            var r = _clip.Rect;
            c.ClipX = r.X;
            c.ClipY = _screenHeight - r.YMax;
            c.ClipWidth = r.Width;
            c.ClipHeight = r.Height;
        }
        return ref c;
    }
}

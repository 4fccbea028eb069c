using System.Numerics;

namespace Bonkaroo.Engine.UI;

/// <summary>
/// Something the UI draws in its entity's rect. <see cref="RaycastTarget"/> graphics catch pointers: they are what
/// buttons are hit through, and what <see cref="UiSystem.IsPointerOverUi(int)"/> reports.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    public Color Color { get => _color; set => _color = value; }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a selectable puts on its target graphic (pressed, hovered, disabled), multiplied into <see cref="Color"/>.</summary>
    [NotCopied] internal Color Tint = Color.White;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>The colour drawn this frame: <see cref="Color"/> times the selectable tint (before group opacity).</summary>
    public Color DrawColor => _color * Tint;

    protected internal sealed override void OnEnable() => UiSystem.ForWorld(Entity.World!).Register(this);

    protected internal sealed override void OnDisable()
    {
        Tint = Color.White;
        Entity.World?.GetSystem<UiSystem>()?.Unregister(this);
    }

    /// <summary>Adds this graphic's draw commands for an element at <paramref name="px"/> (pixels, bottom-left origin).</summary>
    internal abstract void Emit(in UiEmitter emitter, in UiFrame frame, Rect px, float alpha);
}

public enum ImageType { Simple, Filled }

/// <summary>
/// A coloured rect: square or with rounded corners, optionally outlined, optionally filled only in part
/// (a progress bar: horizontal from the left, vertical from the bottom; a timer: radial, clockwise from 12 o'clock).
/// A circle is an image whose corner radius is half its size.
/// With a <see cref="Texture"/> the rect shows the part <see cref="UvRect"/> of it, multiplied by the colour; with
/// <see cref="PreserveAspect"/> the picture keeps its proportions, as big as fits and centred (the outline follows
/// the picture). A horizontal or vertical fill crops the picture rather than squeezing it.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Rendering.Texture2D? Texture { get; set; }

    /// <summary>The part of <see cref="Texture"/> shown: x, y, width, height in texture coordinates (0..1, y up).</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Fit the picture inside the rect at its own aspect ratio instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// Where the picture goes in <paramref name="px"/>: all of it, or with <see cref="PreserveAspect"/> the largest
    /// centred rect of the shown part's aspect ratio (in pixels of the texture) that fits.
    /// </summary>
    public Rect FitRect(Rect px)
    {
        var t = Texture;
        if (!PreserveAspect || t == null) return px;
        float w = MathF.Abs(UvRect.Width) * t.Width, h = MathF.Abs(UvRect.Height) * t.Height;
        if (!(w > 0f) || !(h > 0f) || px.Width <= 0f || px.Height <= 0f) return px;
        float aspect = w / h;
        if (px.Width / px.Height > aspect)
        {
            float fw = px.Height * aspect;
            return new Rect(px.X + (px.Width - fw) * 0.5f, px.Y, fw, px.Height);
        }
        float fh = px.Width / aspect;
        return new Rect(px.X, px.Y + (px.Height - fh) * 0.5f, px.Width, fh);
    }

    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0..1, used when <see cref="Type"/> is Filled.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }

    /// <summary>Corner radius in canvas units (clamped to half the shorter side).</summary>
    public float CornerRadius { get; set; }

    /// <summary>An outline inside the edge, <see cref="OutlineWidth"/> canvas units thick; none when the width is 0.</summary>
    public Color OutlineColor { get; set; } = Color.Black;
    public float OutlineWidth { get; set; }

    internal override void Emit(in UiEmitter emitter, in UiFrame frame, Rect px, float alpha)
    {
        var fill = FillMethod.None;
        float amount = 1f;
        var texture = Texture;
        var uv = UvRect;
        px = FitRect(px);
        if (Type == ImageType.Filled)
        {
            if (_fillAmount <= 0f) return;
            switch (FillMethod)
            {
                case FillMethod.Horizontal:
                    px = px with { Width = px.Width * _fillAmount };
                    uv = uv with { Width = uv.Width * _fillAmount };
                    break;
                case FillMethod.Vertical:
                    px = px with { Height = px.Height * _fillAmount };
                    uv = uv with { Height = uv.Height * _fillAmount };
                    break;
                case FillMethod.Radial360:
                    if (_fillAmount < 1f)
                    {
                        fill = FillMethod.Radial360;
                        amount = _fillAmount;
                    }
                    break;
            }
        }
        if (px.Width <= 0 || px.Height <= 0 || !emitter.Visible(px)) return;
        float k = frame.UniformScale;
        float radius = MathF.Min(MathF.Max(CornerRadius, 0f) * k, MathF.Min(px.Width, px.Height) * 0.5f);

        var color = Color * Tint;
        if (color.A * alpha > 0f)
        {
            ref var c = ref emitter.Add(UiDrawKind.Rect, px);
            c.Color = color with { A = color.A * alpha };
            c.CornerRadius = radius;
            c.Fill = fill;
            c.FillAmount = amount;
            if (texture != null)
            {
                c.Texture = texture;
                c.U0 = uv.X;
                c.V0 = uv.Y;
                c.U1 = uv.X + uv.Width;
                c.V1 = uv.Y + uv.Height;
            }
        }
        var outline = OutlineColor * Tint;
        float width = OutlineWidth * k;
        if (width > 0f && outline.A * alpha > 0f)
        {
            ref var c = ref emitter.Add(UiDrawKind.Rect, px);
            c.Color = outline with { A = outline.A * alpha };
            c.CornerRadius = radius;
            c.OutlineWidth = MathF.Min(width, MathF.Min(px.Width, px.Height) * 0.5f);
            c.Fill = fill;
            c.FillAmount = amount;
        }
    }
}

/// <summary>
/// A label. The string is <see cref="Value"/> (Text.Value, as the class already owns the name Text).
/// <see cref="FontSize"/> is in canvas units; lines wrap to the rect width unless <see cref="Wrap"/> is off, and with
/// <see cref="BestFit"/> the size shrinks (not below <see cref="MinFontSize"/>) until the text fits the rect.
/// Unlike images, labels let pointers through by default (<see cref="Graphic.RaycastTarget"/> false), so a caption
/// never swallows a tap meant for the game; a label on a button still reads as the button's.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";

    // Best-fit cache: the size is searched again only when the string, the box or the font changes.
    [NotCopied] private string? _fitFor;
    [NotCopied] private Vector2 _fitBox;
    [NotCopied] private float _fitMax, _fitMin, _fitSize;
    [NotCopied] private bool _fitWrap;
    [NotCopied] private IFontMetrics? _fitFont;

    public Text() => RaycastTarget = false;

    public string Value { get => _value; set => _value = value ?? ""; }

    public float FontSize { get; set; } = 40f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 16f;

    /// <summary>A drop shadow drawn under the text, offset in canvas units (y up); none while fully transparent.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0f, -4f);

    /// <summary>An outline around the glyphs, <see cref="OutlineWidth"/> canvas units wide (titles, labels over busy scenes); none at 0.</summary>
    public Color OutlineColor { get; set; } = Color.Black;
    public float OutlineWidth { get; set; }

    // The outline is the text drawn eight times around its place, under the text itself.
    private static readonly Vector2[] OutlineDirections =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    /// <summary>Size of the text at <see cref="FontSize"/>, wrapped to <paramref name="width"/> if given (canvas units).</summary>
    public Vector2 GetPreferredSize(float width = float.PositiveInfinity) =>
        TextMetrics.Measure(_value, FontSize, width, Wrap && width < float.PositiveInfinity);

    /// <summary>The font size used in a rect of <paramref name="box"/> canvas units: <see cref="FontSize"/>, or the best fit.</summary>
    public float FontSizeFor(Vector2 box)
    {
        if (!BestFit) return FontSize;
        var font = TextMetrics.Font;
        if (!ReferenceEquals(_fitFor, _value) || _fitBox != box || _fitMax != FontSize || _fitMin != MinFontSize
            || _fitWrap != Wrap || !ReferenceEquals(_fitFont, font))
        {
            _fitFor = _value;
            _fitBox = box;
            _fitMax = FontSize;
            _fitMin = MinFontSize;
            _fitWrap = Wrap;
            _fitFont = font;
            _fitSize = TextMetrics.FitSize(_value, box, FontSize, MinFontSize, Wrap);
        }
        return _fitSize;
    }

    internal override void Emit(in UiEmitter emitter, in UiFrame frame, Rect px, float alpha)
    {
        if (_value.Length == 0 || px.Width <= 0 || px.Height <= 0 || !emitter.Visible(px)) return;
        float k = frame.UniformScale;
        float size = FontSizeFor(frame.Size) * k;
        if (size <= 0.5f) return;
        var shadow = ShadowColor * Tint;
        if (shadow.A * alpha > 0f)
        {
            var offset = ShadowOffset * k;
            Add(emitter, px with { X = px.X + offset.X, Y = px.Y + offset.Y }, shadow with { A = shadow.A * alpha }, size);
        }
        var outline = OutlineColor * Tint;
        float width = OutlineWidth * k;
        if (width > 0f && outline.A * alpha > 0f)
        {
            outline = outline with { A = outline.A * alpha };
            foreach (var d in OutlineDirections)
                Add(emitter, px with { X = px.X + d.X * width, Y = px.Y + d.Y * width }, outline, size);
        }
        var color = Color * Tint;
        if (color.A * alpha > 0f) Add(emitter, px, color with { A = color.A * alpha }, size);
    }

    private void Add(in UiEmitter emitter, Rect px, Color color, float size)
    {
        ref var c = ref emitter.Add(UiDrawKind.Text, px);
        c.Color = color;
        c.Text = _value;
        c.FontSize = size;
        c.Alignment = Alignment;
        c.Wrap = Wrap;
        c.FillAmount = 1f;
    }
}

/// <summary>Fades everything under it (<see cref="Alpha"/> multiplies down the hierarchy) and can switch off its buttons or its hits.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }

    /// <summary>False makes every selectable under it non-interactable (their graphics still catch pointers).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets pointers pass through everything under it.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips what is under it (not its own graphic) to its rect, for drawing and for hits.</summary>
public sealed class RectMask : Component
{
}

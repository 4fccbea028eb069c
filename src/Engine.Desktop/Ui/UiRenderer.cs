using System.Numerics;
using System.Text;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using ETexture = Bonkaroo.Engine.Rendering.Texture2D;

namespace Bonkaroo.Engine.Desktop.Ui;

/// <summary>
/// Draws the UI draw list with raylib, over whatever the frame has drawn so far (call it in 2D, after the 3D pass).
/// Rects go through a small signed-distance shader (smooth rounded corners, outlines and radial fills at any size);
/// text is laid out by <see cref="TextLines"/>, like the UI model measures it, and drawn glyph by glyph from font
/// atlases baked at a few sizes, so no string is marshalled and nothing is allocated per frame.
/// </summary>
public static unsafe class UiRenderer
{
    /// <summary>
    /// Atlas sizes in pixels. A text uses the smallest one at least 0.9 of its size, so glyphs are never shrunk by
    /// much more than 1.5× (bilinear filtering only stays crisp for small reductions). The subset font is small:
    /// all of them together take a few MB of texture.
    /// </summary>
    private static readonly int[] AtlasSizes = { 16, 24, 32, 48, 64, 96, 128 };

    private const float LineHeight = 1.25f;

    private sealed class Atlas
    {
        public Font Font;
        public readonly Dictionary<int, int> Index = new();
        public int Fallback;
        public bool Owned;
    }

    private sealed class Metrics : IFontMetrics
    {
        public readonly Dictionary<int, float> Advances = new();
        public float FallbackAdvance = 0.5f;
        public float Advance(int codepoint) => Advances.TryGetValue(codepoint, out var a) ? a : FallbackAdvance;
        public float LineHeight => UiRenderer.LineHeight;
    }

    private static Atlas[] _atlases = Array.Empty<Atlas>();
    private static Metrics? _metrics;
    private static readonly HashSet<int> ReportedMissing = new();

    private static Shader _shape;
    private static bool _shapeReady;
    private static int _locHalfSize, _locRadius, _locBorder, _locPie, _locUv;

    // GPU copies of the pictures images show, by texture id; re-uploaded when the texture's version moves on,
    // freed once no image has drawn them for EvictAfterDraws UI draws (menus come and go).
    private struct GpuSlot
    {
        public uint Id;
        public int Version;
        public int Width, Height;
        public long LastUsed;
    }

    private const long EvictAfterDraws = 600;
    private static readonly Dictionary<int, GpuSlot> Textures = new();
    private static readonly List<int> Evicted = new();
    private static long _draws;
    private static bool _inShape;
    private static bool _scissorOn;
    private static float _sx, _sy, _sw, _sh;

    /// <summary>The declared UI font (<see cref="UiFont.File"/>) beside the executable; null when none was declared.</summary>
    public static string? FontPath => UiFont.File is { } file ? Path.Combine(AppContext.BaseDirectory, file) : null;

    /// <summary>True once a real font is loaded (false when it fell back to raylib's built-in font).</summary>
    public static bool HasGameFont { get; private set; }

    /// <summary>Loads the font and plugs real text measurement into the UI. Call after the window exists.</summary>
    public static void Init()
    {
        Shutdown();
        LoadFonts();
        LoadShapeShader();
    }

    private static void LoadFonts()
    {
        var codepoints = UiFont.Codepoints();
        var atlases = new List<Atlas>();
        var path = FontPath;
        if (path is null)
        {
            Log.Info("No UI font declared; text uses raylib's built-in font (ASCII only).");
        }
        else if (File.Exists(path))
        {
            uint defaultTexture = Raylib.GetFontDefault().Texture.Id;
            foreach (int size in AtlasSizes)
            {
                var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
                // raylib falls back to its own font when it cannot read a file, and still calls that valid.
                if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == defaultTexture)
                {
                    Log.Error($"UI font '{path}' could not be loaded at {size} px.");
                    if (font.Texture.Id != defaultTexture && font.GlyphCount > 0) Raylib.UnloadFont(font);
                    continue;
                }
                if (font.GlyphCount != codepoints.Length)
                    Log.Warning($"UI font at {size} px has {font.GlyphCount} glyphs for {codepoints.Length} codepoints.");
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                atlases.Add(MakeAtlas(font, owned: true));
            }
        }
        else
        {
            Log.Error($"UI font not found at '{path}'; text falls back to raylib's built-in font (ASCII only).");
        }
        HasGameFont = atlases.Count > 0;
        if (!HasGameFont) atlases.Add(MakeAtlas(Raylib.GetFontDefault(), owned: false));
        _atlases = atlases.ToArray();

        // Layout uses the largest atlas's advances (the least rounded); every size draws at those positions.
        var reference = _atlases[^1];
        var metrics = new Metrics();
        float baseSize = reference.Font.BaseSize;
        for (int i = 0; i < reference.Font.GlyphCount; i++)
        {
            var g = reference.Font.Glyphs[i];
            float advance = g.AdvanceX != 0 ? g.AdvanceX : reference.Font.Recs[i].Width;
            metrics.Advances[g.Value] = advance / baseSize;
        }
        metrics.FallbackAdvance = metrics.Advance('?');
        _metrics = metrics;
        TextMetrics.SetFont(metrics);
    }

    private static Atlas MakeAtlas(Font font, bool owned)
    {
        var atlas = new Atlas { Font = font, Owned = owned };
        for (int i = 0; i < font.GlyphCount; i++) atlas.Index[font.Glyphs[i].Value] = i;
        atlas.Fallback = atlas.Index.TryGetValue('?', out int q) ? q : 0;
        return atlas;
    }

    private static void LoadShapeShader()
    {
        _shape = Raylib.LoadShaderFromMemory(ShapeVertex, ShapeFragment);
        _shapeReady = Raylib.IsShaderValid(_shape) && _shape.Id != Rlgl.GetShaderIdDefault();
        if (!_shapeReady)
        {
            Log.Warning("UI shape shader did not compile; rects are drawn with raylib's shapes (no smoothing).");
            return;
        }
        _locHalfSize = Raylib.GetShaderLocation(_shape, "halfSize");
        _locRadius = Raylib.GetShaderLocation(_shape, "radius");
        _locBorder = Raylib.GetShaderLocation(_shape, "border");
        _locPie = Raylib.GetShaderLocation(_shape, "pie");
        _locUv = Raylib.GetShaderLocation(_shape, "uvRect");
    }

    public static void Draw(UiDrawList list)
    {
        if (_atlases.Length == 0) return;
        _draws++;
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            SetClip(in c);
            if (c.Kind == UiDrawKind.Rect) DrawRect(in c);
            else DrawText(in c);
        }
        EndShape();
        if (_scissorOn)
        {
            Raylib.EndScissorMode();
            _scissorOn = false;
        }
        if ((_draws & 63) == 0) EvictTextures();
    }

    public static void Shutdown()
    {
        foreach (var a in _atlases)
            if (a.Owned) Raylib.UnloadFont(a.Font);
        _atlases = Array.Empty<Atlas>();
        if (_shapeReady) Raylib.UnloadShader(_shape);
        _shapeReady = false;
        foreach (var slot in Textures.Values) Rlgl.UnloadTexture(slot.Id);
        Textures.Clear();
        _metrics = null;
        HasGameFont = false;
        TextMetrics.SetFont(null);
    }

    // ---------------------------------------------------------------- clip

    private static void SetClip(in UiDrawCommand c)
    {
        bool on = c.ClipWidth > 0;
        if (on == _scissorOn && (!on || (c.ClipX == _sx && c.ClipY == _sy && c.ClipWidth == _sw && c.ClipHeight == _sh))) return;
        EndShape();
        if (_scissorOn) Raylib.EndScissorMode();
        _scissorOn = on;
        if (!on) return;
        _sx = c.ClipX;
        _sy = c.ClipY;
        _sw = c.ClipWidth;
        _sh = c.ClipHeight;
        int x0 = (int)MathF.Floor(_sx), y0 = (int)MathF.Floor(_sy);
        int x1 = (int)MathF.Ceiling(_sx + _sw), y1 = (int)MathF.Ceiling(_sy + _sh);
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
    }

    // ---------------------------------------------------------------- rects

    private static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private static void EndShape()
    {
        if (!_inShape) return;
        Raylib.EndShaderMode();
        _inShape = false;
    }

    private static void DrawRect(in UiDrawCommand c)
    {
        if (c.Width <= 0 || c.Height <= 0) return;
        var color = ToRl(c.Color);
        if (color.A == 0) return;
        float pie = c.Fill == FillMethod.Radial360 ? Math.Clamp(c.FillAmount, 0f, 1f) : 1f;
        if (pie <= 0f) return;
        uint texture = c.Texture is { } picture ? GpuTexture(picture) : Rlgl.GetTextureIdDefault();
        if (!_shapeReady)
        {
            if (c.Texture != null) DrawPictureFallback(in c, texture, color);
            else DrawRectFallback(in c, color, pie);
            return;
        }
        if (!_inShape)
        {
            Raylib.BeginShaderMode(_shape);
            _inShape = true;
        }
        // Uniforms belong to one rect: draw what is batched before changing them.
        Rlgl.DrawRenderBatchActive();
        float hw = c.Width * 0.5f, hh = c.Height * 0.5f;
        Raylib.SetShaderValue(_shape, _locHalfSize, new Vector2(hw, hh), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shape, _locRadius, Math.Max(c.CornerRadius, 0f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shape, _locBorder, Math.Max(c.OutlineWidth, 0f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shape, _locPie, pie, ShaderUniformDataType.Float);
        var uv = c.Texture != null ? new Vector4(c.U0, c.V0, c.U1, c.V1) : new Vector4(0f, 0f, 1f, 1f);
        Raylib.SetShaderValue(_shape, _locUv, uv, ShaderUniformDataType.Vec4);

        // One pixel of margin so the smoothed edge is not cut by the quad.
        const float m = 1f;
        float x0 = c.X - m, y0 = c.Y - m, x1 = c.X + c.Width + m, y1 = c.Y + c.Height + m;
        float u0 = -hw - m, v0 = -hh - m, u1 = hw + m, v1 = hh + m;
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void DrawPictureFallback(in UiDrawCommand c, uint id, RlColor color)
    {
        if (!Textures.TryGetValue(c.Texture!.Id, out var slot) && id == Rlgl.GetTextureIdDefault()) return;
        var tex = new Raylib_cs.Texture2D { Id = id, Width = slot.Width, Height = slot.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Row 0 of an engine texture is its bottom: a negative source height draws v1 at the top.
        var src = new Rectangle(c.U0 * slot.Width, c.V0 * slot.Height, (c.U1 - c.U0) * slot.Width, -(c.V1 - c.V0) * slot.Height);
        Raylib.DrawTexturePro(tex, src, new Rectangle(c.X, c.Y, c.Width, c.Height), Vector2.Zero, 0f, color);
    }

    private static void DrawRectFallback(in UiDrawCommand c, RlColor color, float pie)
    {
        var rec = new Rectangle(c.X, c.Y, c.Width, c.Height);
        float shorter = MathF.Min(c.Width, c.Height);
        float roundness = shorter > 0 ? Math.Clamp(2f * c.CornerRadius / shorter, 0f, 1f) : 0f;
        if (pie < 1f)
        {
            var center = new Vector2(c.X + c.Width * 0.5f, c.Y + c.Height * 0.5f);
            Raylib.DrawCircleSector(center, shorter * 0.5f, -90f, -90f + 360f * pie, 48, color);
        }
        else if (c.OutlineWidth > 0)
        {
            float w = c.OutlineWidth;
            var inner = new Rectangle(c.X + w, c.Y + w, c.Width - 2 * w, c.Height - 2 * w);
            float innerShorter = MathF.Min(inner.Width, inner.Height);
            float innerRound = innerShorter > 0 ? Math.Clamp(2f * MathF.Max(c.CornerRadius - w, 0f) / innerShorter, 0f, 1f) : 0f;
            if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(inner, innerRound, 0, w, color);
            else Raylib.DrawRectangleLinesEx(rec, w, color);
        }
        else if (roundness > 0) Raylib.DrawRectangleRounded(rec, roundness, 0, color);
        else Raylib.DrawRectangleRec(rec, color);
    }

    // ---------------------------------------------------------------- textures

    /// <summary>
    /// The GL texture that shows <paramref name="t"/>: its pixels uploaded on first use and again whenever its
    /// <see cref="ETexture.Version"/> changes, with its own filter (bilinear with mipmaps by default, so a 512 px
    /// picture shown at 120 px stays smooth) and wrap mode. The one place the UI maps engine textures to GPU
    /// ones: a texture drawn on the GPU itself (render-to-texture) is to be answered here with its own id.
    /// </summary>
    private static uint GpuTexture(ETexture t)
    {
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(Textures, t.Id, out bool exists);
        slot.LastUsed = _draws;
        if (exists && slot.Version == t.Version && slot.Id != 0) return slot.Id;
        fixed (byte* data = t.Pixels)
        {
            if (exists && slot.Id != 0) Rlgl.UpdateTexture(slot.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, data);
            else slot.Id = Rlgl.LoadTexture(data, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        if (slot.Id == 0)
        {
            Textures.Remove(t.Id);
            return Rlgl.GetTextureIdDefault();
        }
        slot.Width = t.Width;
        slot.Height = t.Height;
        slot.Version = t.Version;
        int mips = 1;
        bool point = t.FilterMode == Rendering.FilterMode.Point;
        if (!point && t.Width > 1 && t.Height > 1) Rlgl.GenTextureMipmaps(slot.Id, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, &mips);
        const int MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803;
        const int Nearest = 0x2600, Linear = 0x2601, MipLinear = 0x2703, Repeat = 0x2901, Clamp = 0x812F;
        Rlgl.TextureParameters(slot.Id, MinFilter, point ? Nearest : mips > 1 ? MipLinear : Linear);
        Rlgl.TextureParameters(slot.Id, MagFilter, point ? Nearest : Linear);
        int wrap = t.WrapMode == Rendering.TextureWrapMode.Repeat ? Repeat : Clamp;
        Rlgl.TextureParameters(slot.Id, WrapS, wrap);
        Rlgl.TextureParameters(slot.Id, WrapT, wrap);
        return slot.Id;
    }

    private static void EvictTextures()
    {
        Evicted.Clear();
        foreach (var kv in Textures)
            if (_draws - kv.Value.LastUsed > EvictAfterDraws) Evicted.Add(kv.Key);
        foreach (int id in Evicted)
        {
            Rlgl.UnloadTexture(Textures[id].Id);
            Textures.Remove(id);
        }
    }

    // ---------------------------------------------------------------- text

    private static Atlas Pick(float size)
    {
        foreach (var a in _atlases)
            if (a.Font.BaseSize >= size * 0.9f) return a;
        return _atlases[^1];
    }

    private static void DrawText(in UiDrawCommand c)
    {
        var text = c.Text;
        if (string.IsNullOrEmpty(text) || c.FontSize <= 0) return;
        var color = ToRl(c.Color);
        if (color.A == 0) return;
        EndShape();
        float size = c.FontSize;
        float lineHeight = TextMetrics.LineHeight(size);
        int count = 0;
        var counter = new TextLines(text, size, c.Width, c.Wrap);
        while (counter.MoveNext()) count++;
        float block = count * lineHeight;
        int row = (int)c.Alignment / 3, col = (int)c.Alignment % 3;
        float top = row switch
        {
            0 => c.Y,
            1 => c.Y + (c.Height - block) * 0.5f,
            _ => c.Y + c.Height - block,
        };
        var atlas = Pick(size);
        var lines = new TextLines(text, size, c.Width, c.Wrap);
        while (lines.MoveNext())
        {
            float x = col switch
            {
                0 => c.X,
                1 => c.X + (c.Width - lines.Width) * 0.5f,
                _ => c.X + c.Width - lines.Width,
            };
            float y = top + lines.Index * lineHeight + (lineHeight - size) * 0.5f;
            DrawRun(atlas, text, lines.Start, lines.End, MathF.Round(x), MathF.Round(y), size, color);
        }
    }

    private static void DrawRun(Atlas atlas, string text, int start, int end, float x, float y, float size, RlColor color)
    {
        var font = atlas.Font;
        float s = size / font.BaseSize;
        float pad = font.GlyphPadding;
        var metrics = _metrics!;
        float pen = x;
        int i = start;
        while (i < end)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var rune, out int used);
            i += Math.Max(used, 1);
            int cp = rune.Value;
            float advance = metrics.Advance(cp) * size;
            if (cp == ' ' || cp == 0xA0 || cp == '\t')
            {
                pen += advance;
                continue;
            }
            if (!atlas.Index.TryGetValue(cp, out int index))
            {
                index = atlas.Fallback;
                if (ReportedMissing.Add(cp))
                    Log.Warning($"The UI font has no glyph for U+{cp:X4} '{rune}' (declare it to UiFont, and add it to the font file).");
            }
            var g = font.Glyphs[index];
            var r = font.Recs[index];
            var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            var dst = new Rectangle(
                MathF.Round(pen + (g.OffsetX - pad) * s),
                y + (g.OffsetY - pad) * s,
                (r.Width + 2 * pad) * s,
                (r.Height + 2 * pad) * s);
            Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, color);
            pen += advance;
        }
    }

    // ---------------------------------------------------------------- shader

    private const string ShapeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // fragTexCoord is the pixel's offset from the rect's centre (y down). Coverage comes from the rounded box's
    // signed distance, so edges are smooth at any size; border > 0 keeps only a ring that thick inside the edge;
    // pie < 1 keeps the part clockwise from 12 o'clock. The colour is multiplied by texture0 at uvRect's point
    // for this pixel (u0, v0 at the bottom left, u1, v1 at the top right): raylib's white texel for plain rects.
    private const string ShapeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec2 halfSize;
        uniform float radius;
        uniform float border;
        uniform float pie;
        uniform vec4 uvRect;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec2 p = fragTexCoord;
            vec2 f = clamp(p / max(halfSize, vec2(1e-4)) * 0.5 + 0.5, 0.0, 1.0);
            vec4 texel = texture(texture0, vec2(mix(uvRect.x, uvRect.z, f.x), mix(uvRect.w, uvRect.y, f.y)));
            float r = min(radius, min(halfSize.x, halfSize.y));
            vec2 q = abs(p) - halfSize + vec2(r);
            float d = min(max(q.x, q.y), 0.0) + length(max(q, 0.0)) - r;
            float a = clamp(0.5 - d, 0.0, 1.0);
            if (border > 0.0) a *= clamp(d + border + 0.5, 0.0, 1.0);
            if (pie < 1.0)
            {
                const float TAU = 6.28318530718;
                float ang = atan(p.x, -p.y);
                if (ang < 0.0) ang += TAU;
                float len = length(p);
                a *= clamp(min(pie * TAU - ang, ang) * len + 0.5, 0.0, 1.0);
            }
            finalColor = vec4(fragColor.rgb * texel.rgb, fragColor.a * texel.a * a);
        }
        """;
}

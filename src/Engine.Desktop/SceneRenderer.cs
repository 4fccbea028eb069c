using System.Numerics;
using System.Runtime.InteropServices;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Rendering;
using Raylib_cs;
using EColor = Bonkaroo.Engine.Color;
using EMesh = Bonkaroo.Engine.Rendering.Mesh;
using ETexture = Bonkaroo.Engine.Rendering.Texture2D;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using Material = Bonkaroo.Engine.Rendering.Material;

namespace Bonkaroo.Engine.Desktop;

/// <summary>
/// Draws a world's <see cref="RenderScene"/> through its main camera with raylib: a shadow map of the first
/// directional light, the opaque meshes, outlines (when the camera asks), the sky behind them, the
/// transparent meshes back to front, and line renderers. Draws of one mesh with the same state are one
/// instanced call; round meshes small on screen are drawn coarser (<see cref="EMesh.ForScreenRadius"/>).
/// Without a camera only the clear colour is drawn. Meshes and textures
/// are uploaded once and again only when their version changes, and freed when unused for a while; nothing
/// is allocated per frame once every mesh is on the GPU. See <see cref="GlMath"/> for the handedness and
/// matrix conventions.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // Batch sizes of the instanced draws, as uniform arrays of vec4: seven per lit instance, three per depth
    // or outline instance. OpenGL 3.3 promises 256 vec4 of vertex uniforms; these stay under it with room
    // for the view-projection and the outline's width.
    internal const int LitBatch = 32, DepthBatch = 64;
    private const int LitVec4 = 7, DepthVec4 = 3;
    private const int EvictAfterFrames = 600;
    private const int CullFront = 0, CullBack = 1; // rlgl's RL_CULL_FACE_FRONT / BACK

    private struct GpuMesh
    {
        public RMesh Mesh;
        public int Version;
        public int DrawCount;
        public bool Indexed;
        public bool Flat; // no thickness along one axis: no outline
        public long LastUsed;
    }

    private struct GpuTexture
    {
        public uint Id;
        public int Version;
        public long LastUsed;
    }

    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public Material Material;
        public GpuMesh Mesh;
        public Matrix4x4 Model;
        public float Depth;
        // what the lit shader takes per instance
        public Vector4 Color, Emission, Surface, TexST;
        public uint Texture;
        public bool DoubleSided, Mirrored;
    }

    private struct Caster
    {
        public GpuMesh Mesh;
        public int MeshId, MeshVersion;
        public Matrix4x4 Model;
    }

    private const int StateDoubleSided = 1, StateMirrored = 2;

    private readonly Dictionary<int, GpuMesh> _meshes = new();
    private readonly Dictionary<int, GpuTexture> _textures = new();
    private readonly HashSet<int> _badMeshes = new();
    private readonly List<int> _evict = new();
    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _transparent = new DrawItem[64];
    private BatchKey[] _opaqueKeys = new BatchKey[256], _transparentKeys = new BatchKey[64], _outlineKeys = new BatchKey[256];
    private float[] _opaqueDepths = new float[256];
    private int[] _transparentOrder = new int[64], _outlineItems = new int[256];
    private Caster[] _casters = new Caster[256], _lastCasters = new Caster[256];
    private BatchKey[] _casterKeys = new BatchKey[256];
    private int _casterCount, _lastCasterCount = -1;
    private Matrix4x4 _lastLightVP;
    private int _shadowSize;
    private readonly BatchPlanner _planner = new();
    private readonly Vector4[] _inst = new Vector4[Math.Max(LitBatch * LitVec4, DepthBatch * DepthVec4)];
    private double[] _sortKeys = new double[64];
    private int _opaqueCount, _transparentCount;
    private long _frame;
    private readonly Vector4[] _planes = new Vector4[6];
    private Vector3[] _lineScratch = new Vector3[64];
    private LineVertex[] _ribbon = new LineVertex[384];

    /// <summary>Draw calls and triangles of the last frame, per pass (the frame-time overlay shows them).</summary>
    public RenderStats Stats;

    private Shader _lit, _sky, _depth, _outline;
    private LitLocs _litLoc;
    private int _skyInvVp, _skyRes, _skyTop, _skyHorizon, _skyBottom, _skyExp;
    private int _depthViewProj, _depthInst, _outlineViewProj, _outlineInst, _outlineNdc, _outlineColor;
    private uint _shadowFbo, _shadowTex;
    private bool _shadowsReady, _hardwarePcf;
    private bool _ready;

    private struct LitLocs
    {
        public int ViewProj, Inst, Texture0, ShadowMap, SunDir, SunColor,
            Ambient, SkyTop, SkyBottom, SkyTint, ViewPos, Fog, FogColor, ShadowVP, ShadowParams, ShadowBias;
    }

    public void Init()
    {
        static string Sized(string source, int batch) => source.Replace("INST_MAX", batch.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The shadow map compares in the texture unit when GL's glTexParameteri can be reached (always on
        // desktop GL); the shader then takes one lookup per bilinear tap instead of four.
        _hardwarePcf = GlInfo.CanSetDepthCompare;
        var litFragment = _hardwarePcf ? Shaders.LitFragment.Replace("#version 330\n", "#version 330\n#define HW_PCF\n") : Shaders.LitFragment;
        _lit = Raylib.LoadShaderFromMemory(Sized(Shaders.LitVertex, LitBatch), litFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _depth = Raylib.LoadShaderFromMemory(Sized(Shaders.DepthVertex, DepthBatch), Shaders.DepthFragment);
        _outline = Raylib.LoadShaderFromMemory(Sized(Shaders.OutlineVertex, DepthBatch), Shaders.OutlineFragment);
        if (!Raylib.IsShaderValid(_lit) || !Raylib.IsShaderValid(_sky) || !Raylib.IsShaderValid(_depth) || !Raylib.IsShaderValid(_outline))
            Log.Error("The 3D shaders did not compile; the scene is drawn without them.");

        int L(Shader s, string name) => Raylib.GetShaderLocation(s, name);
        _litLoc = new LitLocs
        {
            ViewProj = L(_lit, "viewProj"), Inst = L(_lit, "inst"),
            Texture0 = L(_lit, "texture0"), ShadowMap = L(_lit, "shadowMap"), SunDir = L(_lit, "sunDir"),
            SunColor = L(_lit, "sunColor"), Ambient = L(_lit, "ambient"), SkyTop = L(_lit, "skyTop"), SkyBottom = L(_lit, "skyBottom"),
            SkyTint = L(_lit, "skyTint"), ViewPos = L(_lit, "viewPos"), Fog = L(_lit, "fog"), FogColor = L(_lit, "fogColor"),
            ShadowVP = L(_lit, "shadowVP"), ShadowParams = L(_lit, "shadowParams"), ShadowBias = L(_lit, "shadowBias"),
        };
        _skyInvVp = L(_sky, "invViewProj");
        _skyRes = L(_sky, "resolution");
        _skyTop = L(_sky, "skyTop");
        _skyHorizon = L(_sky, "skyHorizon");
        _skyBottom = L(_sky, "skyBottom");
        _skyExp = L(_sky, "exponent");
        _depthViewProj = L(_depth, "viewProj");
        _depthInst = L(_depth, "inst");
        _outlineViewProj = L(_outline, "viewProj");
        _outlineInst = L(_outline, "inst");
        _outlineNdc = L(_outline, "outlineNdc");
        _outlineColor = L(_outline, "outlineColor");

        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowsReady = _shadowFbo != 0 && ResizeShadowMap(ShadowSizeFor(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        if (!_shadowsReady) Log.Warning("Shadow map framebuffer is not available; drawing without shadows.");
        _ready = true;
    }

    /// <summary>
    /// The shadow map's side for a view: about one texel per pixel of the view's long side (1024 or 2048).
    /// A 540×960 window takes 1024², which cost 11 % less of the frame than 2048² under llvmpipe.
    /// </summary>
    internal static int ShadowSizeFor(int width, int height) => Math.Max(width, height) <= 1024 ? 1024 : 2048;

    private bool ResizeShadowMap(int size)
    {
        if (size == _shadowSize && _shadowTex != 0) return true;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        if (_shadowTex != 0) Rlgl.UnloadTexture(_shadowTex);
        _shadowTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(_shadowFbo);
        BindViewTarget();
        if (_hardwarePcf)
        {
            Rlgl.EnableTexture(_shadowTex);
            GlInfo.SetDepthCompare();
            Rlgl.DisableTexture();
        }
        _shadowSize = size;
        _lastCasterCount = -1; // the new map holds nothing yet
        return ok;
    }

    // ------------------------------------------------------------------ frame

    /// <summary>Draws the scene into the current target (between BeginDrawing and EndDrawing).</summary>

    public void Draw(World world, int width, int height)
    {
        _frame++;
        Stats = default;
        var scene = world.GetSystem<RenderScene>();
        var cam = scene?.MainCamera;
        if (scene == null || cam == null || !_ready)
        {
            Raylib.ClearBackground(RColor.Black);
            return;
        }
        DrawView(world, scene, cam, width, height, particles: true);
    }

    private readonly List<RenderTexture> _dirtyTargets = new();

    /// <summary>
    /// Draws every dirty render texture's camera into its offscreen target (any world's: the menu icons have a world
    /// of their own), then copies the picture back into the texture's pixels. Call before the main view, inside
    /// BeginDrawing. A texture whose camera is missing, disabled or outside a world stays dirty for later.
    /// </summary>
    public void DrawTargets()
    {
        if (!_ready) return;
        RenderTexture.CollectDirty(_dirtyTargets);
        foreach (var rt in _dirtyTargets)
        {
            var cam = rt.Camera;
            if (cam == null || !cam.IsActiveAndEnabled || cam.Entity.World is not { } world || !ReferenceEquals(cam.TargetTexture, rt)) continue;
            var scene = RenderScene.Of(world);
            int ss = Math.Clamp(rt.Supersample, 1, 4);
            int w = rt.Width * ss, h = rt.Height * ss;
            var target = GpuTextures.TargetFor(rt);
            var into = ss > 1 ? GpuTextures.Scratch(w, h) : target;
            Raylib.BeginTextureMode(into);
            Rlgl.Viewport(0, 0, w, h);
            _viewFbo = into.Id;
            try
            {
                DrawView(world, scene, cam, w, h, particles: false);
            }
            finally
            {
                _viewFbo = 0;
            }
            Raylib.EndTextureMode();
            if (ss > 1)
            {
                // Each target pixel's centre falls on the corner of ss×ss scratch texels: bilinear filtering averages
                // four of them (all of them at 2×). Blending off, so the alpha is copied rather than multiplied in again.
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(new RColor(0, 0, 0, 0));
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                // raylib's 2D pass puts the source's first row at the top; a negative height keeps row 0 at the bottom in both.
                var src = new Rectangle(0, 0, w, -h);
                Raylib.DrawTexturePro(into.Texture, src, new Rectangle(0, 0, rt.Width, rt.Height), System.Numerics.Vector2.Zero, 0f, RColor.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                Raylib.EndTextureMode();
            }
            // Menus show these at about half their size: mipmaps keep them smooth there.
            int mips = 1;
            Rlgl.GenTextureMipmaps(target.Texture.Id, rt.Width, rt.Height, PixelFormat.UncompressedR8G8B8A8, &mips);
            if (mips > 1) Rlgl.TextureParameters(target.Texture.Id, 0x2801 /* min filter */, 0x2703 /* linear, mipmapped */);
            ReadBack(target, rt);
            rt.ClearDirty();
        }
        _dirtyTargets.Clear();
    }

    // The framebuffer the view being drawn goes to (0: the window). The shadow pass binds its own and comes back here.
    private uint _viewFbo;

    private void BindViewTarget()
    {
        if (_viewFbo != 0) Rlgl.EnableFramebuffer(_viewFbo);
        else Rlgl.DisableFramebuffer();
    }

    private static void ReadBack(RenderTexture2D target, RenderTexture rt)
    {
        var img = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            if (img.Data == null || img.Width != rt.Width || img.Height != rt.Height || img.Format != PixelFormat.UncompressedR8G8B8A8) return;
            new ReadOnlySpan<byte>(img.Data, rt.Pixels.Length).CopyTo(rt.Pixels);
            rt.Apply();
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private void DrawView(World world, RenderScene scene, Camera cam, int width, int height, bool particles)
    {
        var settings = scene.Settings;

        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix;
        var viewProj = view * proj;
        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;

        Raylib.ClearBackground(ToRl(cam.ClearColor));
        Rlgl.DrawRenderBatchActive();

        Collect(scene, cam, viewProj, camPos, camFwd, height);

        var sun = scene.Sun;
        bool shadows = _shadowsReady && sun != null && sun.Shadows && sun.ShadowStrength > 0f && sun.Intensity > 0f;
        if (shadows) shadows = ResizeShadowMap(ShadowSizeFor(width, height));
        Matrix4x4 shadowVP = Matrix4x4.Identity;
        float shadowTexelWorld = 0f, shadowDepthRange = 1f;
        if (shadows) shadowVP = DrawShadowMap(scene, cam, settings, sun!, out shadowTexelWorld, out shadowDepthRange, width, height);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        // ---- lit passes: opaque draws grouped by mesh and state, one instanced call per group
        Rlgl.EnableShader(_lit.Id);
        SetFrameUniforms(settings, sun, camPos, shadows, shadowVP, shadowTexelWorld, shadowDepthRange);
        SetMatrix(_litLoc.ViewProj, viewProj);
        var keys = _opaqueKeys.AsSpan(0, _opaqueCount);
        var order = _planner.Order(keys, _opaqueDepths.AsSpan(0, _opaqueCount));
        for (int i = 0; i < order.Length;)
        {
            int n = BatchPlanner.RunLength(keys, order, i, LitBatch);
            DrawLitRun(_opaque, order.Slice(i, n));
            i += n;
        }

        if (cam.OutlineEffect) DrawOutlines(cam, viewProj, width, height);

        // The sky after the opaque meshes and outlines, behind them: the ground alone hides half of it.
        if (cam.ClearFlags == CameraClearFlags.Sky) DrawSky(settings, viewProj, width, height);

        if (_transparentCount > 0)
        {
            // Back to front as sorted; only neighbours that share mesh and state share a call.
            Rlgl.EnableShader(_lit.Id);
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            var tkeys = _transparentKeys.AsSpan(0, _transparentCount);
            var torder = _transparentOrder.AsSpan(0, _transparentCount);
            for (int i = 0; i < torder.Length; i++) torder[i] = i;
            for (int i = 0; i < torder.Length;)
            {
                int n = BatchPlanner.RunLength(tkeys, torder, i, LitBatch);
                DrawLitRun(_transparent, torder.Slice(i, n));
                i += n;
            }
            Rlgl.EnableDepthMask();
        }
        UnbindTextures();
        Rlgl.DisableShader();

        DrawLines(scene, view, proj, camPos, onTop: false);
        if (particles) Particles.ParticleRenderer.Draw(world, view, proj, camPos);
        DrawLines(scene, view, proj, camPos, onTop: true);

        // back to raylib's 2D defaults for the UI
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        ClearRefs();
        if (particles && _frame % 300 == 0) Evict();
    }

    private void Collect(RenderScene scene, Camera cam, Matrix4x4 viewProj, Vector3 camPos, Vector3 camFwd, int height)
    {
        _opaqueCount = _transparentCount = 0;
        GlMath.FrustumPlanes(viewProj, _planes);
        var list = scene.Renderers;
        int mask = cam.CullingMask;
        // Pixels per world unit at unit depth (at any depth for an orthographic camera), for the LOD choice.
        float pixelsPerUnit = cam.Orthographic
            ? 0.5f * height / MathF.Max(cam.OrthographicSize, 1e-4f)
            : 0.5f * height / MathF.Tan(cam.FieldOfView * Mathf.Deg2Rad * 0.5f);
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0 || !r.Visible) continue;
            if ((mask & (1 << r.Entity.Layer)) == 0) continue;
            var model = r.RenderMatrix;
            var bounds = mesh.Bounds.Transformed(model);
            if (!GlMath.Intersects(_planes, bounds)) continue;
            float depth = Vector3.Dot(bounds.Center - camPos, camFwd);
            if (mesh.HasLods) mesh = mesh.ForScreenRadius(ScreenRadius(bounds, depth, cam, pixelsPerUnit));
            if (!TryGetMesh(mesh, out var gpu)) continue;
            bool mirrored = GlMath.Mirrors(model);
            var block = r.PropertyBlock;
            int slots = r.MaterialCount;
            for (int s = 0; s < slots; s++)
            {
                var m = r.GetDrawMaterial(s);
                var color = m.Color;
                var emission = m.Emission;
                float smooth = m.Smoothness;
                var st = new Vector4(m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, m.TextureOffset.Y);
                if (block != null)
                {
                    if (block.TryGetColor(out var c)) color = c;
                    if (block.TryGetEmission(out var e)) emission = e;
                    if (block.TryGetSmoothness(out var sm)) smooth = sm;
                    if (block.TryGetTextureScaleOffset(out var so)) st = so;
                }
                bool transparent = color.A < 0.999f || m.RenderQueue >= 3000;
                var item = new DrawItem
                {
                    Renderer = r, Material = m, Mesh = gpu, Model = model, Depth = depth,
                    Color = color.ToVector4(),
                    Emission = new Vector4(emission.R, emission.G, emission.B, m.DoubleSided ? (mirrored ? -1f : 1f) : 0f),
                    Surface = new Vector4(smooth, m.Specular, m.Unlit ? 1f : 0f, r.ReceiveShadows ? 1f : 0f),
                    TexST = st,
                    Texture = TextureId(m.Texture),
                    DoubleSided = m.DoubleSided,
                    Mirrored = mirrored,
                };
                if (transparent)
                {
                    if (_transparentCount == _transparent.Length)
                    {
                        Array.Resize(ref _transparent, _transparent.Length * 2);
                        Array.Resize(ref _sortKeys, _transparent.Length);
                        Array.Resize(ref _transparentKeys, _transparent.Length);
                        Array.Resize(ref _transparentOrder, _transparent.Length);
                    }
                    _transparent[_transparentCount++] = item;
                }
                else
                {
                    if (_opaqueCount == _opaque.Length)
                    {
                        Array.Resize(ref _opaque, _opaque.Length * 2);
                        Array.Resize(ref _opaqueKeys, _opaque.Length);
                        Array.Resize(ref _opaqueDepths, _opaque.Length);
                    }
                    _opaqueKeys[_opaqueCount] = KeyOf(in item);
                    _opaqueDepths[_opaqueCount] = depth - bounds.Extents.Length();
                    _opaque[_opaqueCount++] = item;
                }
            }
        }
        // Back to front; a higher render queue draws later.
        if (_transparentCount > 1)
        {
            for (int i = 0; i < _transparentCount; i++)
                _sortKeys[i] = _transparent[i].Material.RenderQueue * 1e6 - _transparent[i].Depth;
            Array.Sort(_sortKeys, _transparent, 0, _transparentCount);
        }
        for (int i = 0; i < _transparentCount; i++) _transparentKeys[i] = KeyOf(in _transparent[i]);
    }

    private static BatchKey KeyOf(in DrawItem it) => new(it.Material.RenderQueue, (int)it.Mesh.Mesh.VaoId, it.Texture,
        (it.DoubleSided ? StateDoubleSided : 0) | (it.Mirrored ? StateMirrored : 0));

    /// <summary>The radius in pixels a round mesh's bounds cover (infinite when the camera is inside or close).</summary>
    private static float ScreenRadius(Bounds bounds, float depth, Camera cam, float pixelsPerUnit)
    {
        float radius = bounds.Extents.Length();
        if (cam.Orthographic) return radius * pixelsPerUnit;
        float nearest = depth - radius;
        return nearest > cam.NearClipPlane ? radius * pixelsPerUnit / nearest : float.PositiveInfinity;
    }

    private void ClearRefs()
    {
        // Drop references so destroyed renderers are not kept alive by the buffers.
        Array.Clear(_opaque, 0, _opaqueCount);
        Array.Clear(_transparent, 0, _transparentCount);
    }

    // ------------------------------------------------------------------ sky

    private void DrawSky(RenderSettings settings, Matrix4x4 viewProj, int width, int height)
    {
        if (!TryGetMesh(EMesh.Quad, out var quad)) return;
        settings.GetSky(out var top, out var horizon, out var bottom, out float exponent);
        Matrix4x4.Invert(viewProj, out var inv);
        Rlgl.EnableShader(_sky.Id);
        SetMatrix(_skyInvVp, inv);
        SetVec2(_skyRes, new Vector2(width, height));
        SetColor3(_skyTop, top);
        SetColor3(_skyHorizon, horizon);
        SetColor3(_skyBottom, bottom);
        SetFloat(_skyExp, exponent);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (Rlgl.EnableVertexArray(quad.Mesh.VaoId))
        {
            Rlgl.DrawVertexArrayElements(0, quad.DrawCount, null);
            Rlgl.DisableVertexArray();
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // ------------------------------------------------------------------ shadows

    private Matrix4x4 DrawShadowMap(RenderScene scene, Camera cam, RenderSettings settings, Light sun,
        out float texelWorld, out float depthRange, int width, int height)
    {
        // Fit a sphere around the part of the view that gets shadows, then look at it along the light.
        float near = cam.NearClipPlane;
        float far = MathF.Min(cam.FarClipPlane, MathF.Max(settings.ShadowDistance, near + 1f));
        var toWorld = cam.CameraToWorldMatrix;
        Vector3 centre;
        float radius;
        if (cam.Orthographic)
        {
            float hh = cam.OrthographicSize, hw = hh * cam.Aspect;
            centre = Vector3.Transform(new Vector3(0, 0, (near + far) * 0.5f), toWorld);
            radius = new Vector3(hw, hh, (far - near) * 0.5f).Length();
        }
        else
        {
            float tan = MathF.Tan(cam.FieldOfView * Mathf.Deg2Rad * 0.5f);
            float k = tan * tan * (1f + cam.Aspect * cam.Aspect);
            // Centre along the view that minimises the sphere through the near and far corners.
            float z = MathF.Min(far, (near + far) * 0.5f * (1f + k));
            centre = Vector3.Transform(new Vector3(0, 0, z), toWorld);
            var farCorner = new Vector3(far * tan * cam.Aspect, far * tan, far);
            var nearCorner = new Vector3(near * tan * cam.Aspect, near * tan, near);
            radius = MathF.Max(Vector3.Distance(farCorner, new Vector3(0, 0, z)), Vector3.Distance(nearCorner, new Vector3(0, 0, z)));
        }
        radius = MathF.Max(radius, 1f);
        var dir = VectorMath.SafeNormalize(sun.Direction);
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        var rot = VectorMath.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);

        // Snap the centre to whole texels in light space so shadow edges do not crawl as the camera moves.
        texelWorld = 2f * radius / _shadowSize;
        var lightView0 = Camera.ViewMatrix(Vector3.Zero, rot);
        var c = Vector3.Transform(centre, lightView0);
        c.X = MathF.Floor(c.X / texelWorld) * texelWorld;
        c.Y = MathF.Floor(c.Y / texelWorld) * texelWorld;
        Matrix4x4.Invert(lightView0, out var lightToWorld0);
        centre = Vector3.Transform(c, lightToWorld0);

        const float behind = 60f; // casters up to this far before the sphere still cast into it
        depthRange = 2f * radius + behind;
        var lightView = Camera.ViewMatrix(centre - dir * (radius + behind), rot);
        var lightProj = Camera.OrthographicProjection(radius, 1f, 0f, depthRange);
        var lightVP = lightView * lightProj;

        // The casters this frame, at the detail the shadow map can show (a texel is texelWorld wide).
        GlMath.FrustumPlanes(lightVP, _planes);
        _casterCount = 0;
        var list = scene.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0 || !r.Visible || !r.ShadowCasting) continue;
            var m0 = r.GetDrawMaterial(0);
            if (m0.Transparent || m0.Unlit) continue;
            var model = r.RenderMatrix;
            var bounds = mesh.Bounds.Transformed(model);
            if (!GlMath.Intersects(_planes, bounds)) continue;
            if (mesh.HasLods) mesh = mesh.ForScreenRadius(bounds.Extents.Length() / texelWorld);
            if (!TryGetMesh(mesh, out var gpu)) continue;
            if (_casterCount == _casters.Length)
            {
                Array.Resize(ref _casters, _casters.Length * 2);
                Array.Resize(ref _casterKeys, _casters.Length);
            }
            _casterKeys[_casterCount] = new BatchKey(0, (int)gpu.Mesh.VaoId, 0, 0);
            _casters[_casterCount++] = new Caster { Mesh = gpu, MeshId = mesh.Id, MeshVersion = mesh.Version, Model = model };
        }

        // Nothing that casts moved and the light did not either: the map from the frame before still holds.
        if (SameCastersAsLastFrame(lightVP))
        {
            Stats.ShadowReused = true;
            return lightVP;
        }
        if (_lastCasters.Length < _casters.Length) _lastCasters = new Caster[_casters.Length];
        Array.Copy(_casters, _lastCasters, _casterCount);
        _lastCasterCount = _casterCount;
        _lastLightVP = lightVP;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, _shadowSize, _shadowSize);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_depth.Id);
        SetMatrix(_depthViewProj, lightVP);
        var keys = _casterKeys.AsSpan(0, _casterCount);
        var order = _planner.Order(keys);
        for (int i = 0; i < order.Length;)
        {
            int n = BatchPlanner.RunLength(keys, order, i, DepthBatch);
            for (int k = 0; k < n; k++) PutColumns(k * DepthVec4, _casters[order[i + k]].Model);
            UploadInstances(_depthInst, n * DepthVec4);
            DrawInstanced(ref _casters[order[i]].Mesh, n, ref Stats.Shadow);
            i += n;
        }
        Rlgl.DisableShader();
        BindViewTarget();
        Rlgl.Viewport(0, 0, width, height);
        return lightVP;
    }

    private bool SameCastersAsLastFrame(Matrix4x4 lightVP)
    {
        if (_casterCount != _lastCasterCount || lightVP != _lastLightVP) return false;
        for (int i = 0; i < _casterCount; i++)
        {
            ref var a = ref _casters[i];
            ref var b = ref _lastCasters[i];
            if (a.MeshId != b.MeshId || a.MeshVersion != b.MeshVersion || a.Model != b.Model) return false;
        }
        return true;
    }

    /// <summary>Writes the three columns of a row-vector affine matrix (what the shaders dot with (p, 1)) at <paramref name="at"/>.</summary>
    private void PutColumns(int at, in Matrix4x4 m)
    {
        _inst[at] = new Vector4(m.M11, m.M21, m.M31, m.M41);
        _inst[at + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
        _inst[at + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
    }

    private void UploadInstances(int loc, int vec4Count)
    {
        if (loc < 0) return;
        fixed (Vector4* p = _inst) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, vec4Count);
    }

    // ------------------------------------------------------------------ lit

    private void SetFrameUniforms(RenderSettings s, Light? sun, Vector3 camPos, bool shadows, Matrix4x4 shadowVP, float texelWorld, float depthRange)
    {
        ref var l = ref _litLoc;
        s.GetSky(out var top, out _, out var bottom, out _);
        var sunDir = sun != null ? VectorMath.SafeNormalize(sun.Direction) : -Vector3.UnitY;
        var sunColor = sun != null ? Rgb(sun.Color) * sun.Intensity : Vector3.Zero;
        SetVec3(l.SunDir, sunDir);
        SetVec3(l.SunColor, sunColor);
        SetVec3(l.Ambient, Rgb(s.AmbientColor) * s.AmbientIntensity);
        SetColor3(l.SkyTop, top);
        SetColor3(l.SkyBottom, bottom);
        SetFloat(l.SkyTint, s.AmbientSkyTint);
        SetVec3(l.ViewPos, camPos);
        SetVec4(l.Fog, new Vector4(s.Fog ? 1f : 0f, s.FogStart, s.FogEnd, 0f));
        SetColor3(l.FogColor, s.FogColor);
        SetVec4(l.ShadowParams, new Vector4(shadows ? 1f : 0f, shadows ? Math.Clamp(sun!.ShadowStrength, 0f, 1f) : 0f, 1f / _shadowSize, texelWorld * 1.2f));
        SetFloat(l.ShadowBias, shadows ? texelWorld * 1.5f / depthRange : 0f);
        SetMatrix(l.ShadowVP, shadowVP);
        int zero = 0, one = 1;
        Rlgl.SetUniform(l.Texture0, &zero, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(l.ShadowMap, &one, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(1);
        // The map stays bound without shadows too (unread then): a comparing sampler wants a depth texture.
        Rlgl.EnableTexture(_shadowTex != 0 ? _shadowTex : Rlgl.GetTextureIdDefault());
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>One instanced call for draws that share mesh, texture and face state.</summary>
    private void DrawLitRun(DrawItem[] items, ReadOnlySpan<int> run)
    {
        for (int k = 0; k < run.Length; k++)
        {
            ref var it = ref items[run[k]];
            int at = k * LitVec4;
            PutColumns(at, it.Model);
            _inst[at + 3] = it.Color;
            _inst[at + 4] = it.Emission;
            _inst[at + 5] = it.Surface;
            _inst[at + 6] = it.TexST;
        }
        UploadInstances(_litLoc.Inst, run.Length * LitVec4);
        ref var first = ref items[run[0]];
        Rlgl.EnableTexture(first.Texture);
        if (first.DoubleSided) Rlgl.DisableBackfaceCulling();
        else Rlgl.SetCullFace(first.Mirrored ? CullBack : CullFront);
        DrawInstanced(ref first.Mesh, run.Length, ref Stats.Lit);
        if (first.DoubleSided) Rlgl.EnableBackfaceCulling();
        if (first.Mirrored) Rlgl.SetCullFace(CullFront);
    }

    private void DrawOutlines(Camera cam, Matrix4x4 viewProj, int width, int height)
    {
        Rlgl.EnableShader(_outline.Id);
        float px = cam.OutlineWidth * height / 960f;
        SetVec2(_outlineNdc, new Vector2(2f * px / MathF.Max(1, width), 2f * px / MathF.Max(1, height)));
        SetVec4(_outlineColor, cam.OutlineColor.ToVector4());
        SetMatrix(_outlineViewProj, viewProj);
        if (_outlineItems.Length < _opaqueCount)
        {
            _outlineItems = new int[_opaque.Length];
            _outlineKeys = new BatchKey[_opaque.Length];
        }
        int count = 0;
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var it = ref _opaque[i];
            if (it.Mesh.Flat || it.Material.Unlit) continue;
            _outlineItems[count] = i;
            _outlineKeys[count++] = new BatchKey(0, (int)it.Mesh.Mesh.VaoId, 0, it.Mirrored ? StateMirrored : 0);
        }
        var keys = _outlineKeys.AsSpan(0, count);
        var order = _planner.Order(keys);
        for (int i = 0; i < order.Length;)
        {
            int n = BatchPlanner.RunLength(keys, order, i, DepthBatch);
            for (int k = 0; k < n; k++) PutColumns(k * DepthVec4, _opaque[_outlineItems[order[i + k]]].Model);
            UploadInstances(_outlineInst, n * DepthVec4);
            ref var first = ref _opaque[_outlineItems[order[i]]];
            // The hull's back faces only: cull our front faces, which GL calls back faces.
            Rlgl.SetCullFace(first.Mirrored ? CullFront : CullBack);
            DrawInstanced(ref first.Mesh, n, ref Stats.Outline);
            i += n;
        }
        Rlgl.SetCullFace(CullFront);
    }

    private static void DrawInstanced(ref GpuMesh m, int instances, ref PassStats pass)
    {
        if (!Rlgl.EnableVertexArray(m.Mesh.VaoId)) return;
        pass.Draws++;
        pass.Triangles += m.DrawCount / 3 * instances;
        if (m.Indexed) Rlgl.DrawVertexArrayElementsInstanced(0, m.DrawCount, null, instances);
        else Rlgl.DrawVertexArrayInstanced(0, m.DrawCount, instances);
        Rlgl.DisableVertexArray();
    }

    private static void UnbindTextures()
    {
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
    }

    // ------------------------------------------------------------------ lines

    /// <summary>The view's lines: those drawn in the scene (depth-tested), or those drawn over everything.</summary>
    private void DrawLines(RenderScene scene, Matrix4x4 view, Matrix4x4 proj, Vector3 camPos, bool onTop)
    {
        var lines = scene.Lines;
        if (lines.Count == 0) return;
        int wanted = 0;
        for (int li = 0; li < lines.Count; li++)
            if (lines[li].DrawOnTop == onTop) wanted++;
        if (wanted == 0) return;
        Rlgl.DrawRenderBatchActive();
        // rlgl's matrix stack is shared between its modes (and pushing the model-view switches to a CPU-side
        // transform), so save and restore its two matrices directly instead.
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(GlMath.ToShader(proj));
        Rlgl.SetMatrixModelView(GlMath.ToShader(view));
        Rlgl.DisableBackfaceCulling();
        if (onTop) Rlgl.DisableDepthTest();
        else Rlgl.EnableDepthTest();
        // Lines are see-through ribbons: tested against the scene but never writing depth, so one laid over another
        // in the same place (a bolt's core inside its glow) shows whole instead of fighting it pixel by pixel.
        Rlgl.DisableDepthMask();

        uint defaultTexture = Rlgl.GetTextureIdDefault();
        uint bound = defaultTexture;
        bool additive = false;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            if (line.PositionCount < 2 || !line.Visible || line.DrawOnTop != onTop) continue;
            int corners = LineRibbon.Build(line, camPos, ref _lineScratch, ref _ribbon);
            if (corners == 0) continue;
            uint texture = TextureId(line.SharedMaterial?.Texture);
            if (texture != bound || line.Additive != additive)
            {
                Rlgl.DrawRenderBatchActive();
                if (line.Additive != additive)
                {
                    additive = line.Additive;
                    Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                }
                bound = texture;
            }
            Rlgl.CheckRenderBatchLimit(corners);
            // After Begin: a Begin that changes the draw mode starts its draw on the default texture.
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(bound);
            for (int i = 0; i < corners; i++)
            {
                ref readonly var v = ref _ribbon[i];
                var (r, g, b, a) = v.Color.ToBytes();
                Rlgl.Color4ub(r, g, b, a);
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
            }
            Rlgl.End();
        }
        if (additive)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        Rlgl.SetTexture(defaultTexture);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    // ------------------------------------------------------------------ uploads

    private bool TryGetMesh(EMesh mesh, out GpuMesh gpu)
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_meshes, mesh.Id, out bool exists);
        if (exists && slot.Version == mesh.Version)
        {
            slot.LastUsed = _frame;
            gpu = slot;
            return true;
        }
        if (exists) Raylib.UnloadMesh(slot.Mesh);
        if (!Upload(mesh, out slot))
        {
            _meshes.Remove(mesh.Id);
            gpu = default;
            return false;
        }
        slot.LastUsed = _frame;
        gpu = slot;
        return true;
    }

    private bool Upload(EMesh mesh, out GpuMesh gpu)
    {
        gpu = default;
        var error = mesh.Validate();
        if (error != null)
        {
            if (_badMeshes.Add(mesh.Id)) Log.Warning(error + " It is not drawn.");
            return false;
        }
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uvs;
        var col = mesh.Colors;
        var tri = mesh.Triangles;
        // 16-bit indices: big meshes, and meshes without normals (they get flat ones), are drawn unindexed.
        bool indexed = v.Length <= ushort.MaxValue && n.Length == v.Length;
        int count = indexed ? v.Length : tri.Length;
        var pos = new float[count * 3];
        var nor = new float[count * 3];
        var tex = new float[count * 2];
        var rgba = new byte[count * 4];
        var outline = new float[count * 4];
        var welded = mesh.OutlineNormals ?? EMesh.WeldedNormals(v, n, tri);
        for (int k = 0; k < count; k++)
        {
            int i = indexed ? k : tri[k];
            var p = v[i];
            Vector3 normal;
            if (n.Length == v.Length) normal = n[i];
            else
            {
                int t0 = k - k % 3;
                normal = VectorMath.SafeNormalize(Vector3.Cross(v[tri[t0 + 1]] - v[tri[t0]], v[tri[t0 + 2]] - v[tri[t0]]));
            }
            pos[k * 3] = p.X; pos[k * 3 + 1] = p.Y; pos[k * 3 + 2] = p.Z;
            nor[k * 3] = normal.X; nor[k * 3 + 1] = normal.Y; nor[k * 3 + 2] = normal.Z;
            var w = welded[i];
            outline[k * 4] = w.X; outline[k * 4 + 1] = w.Y; outline[k * 4 + 2] = w.Z;
            if (uv != null) { tex[k * 2] = uv[i].X; tex[k * 2 + 1] = uv[i].Y; }
            var (r, g, b, a) = col != null ? col[i].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
            rgba[k * 4] = r; rgba[k * 4 + 1] = g; rgba[k * 4 + 2] = b; rgba[k * 4 + 3] = a;
        }
        ushort[]? idx = null;
        if (indexed)
        {
            idx = new ushort[tri.Length];
            for (int k = 0; k < tri.Length; k++) idx[k] = (ushort)tri[k];
        }

        var rm = new RMesh { VertexCount = count, TriangleCount = tri.Length / 3 };
        fixed (float* pp = pos, pn = nor, pt = tex, po = outline)
        fixed (byte* pc = rgba)
        fixed (ushort* pi = idx)
        {
            rm.Vertices = pp;
            rm.Normals = pn;
            rm.TexCoords = pt;
            rm.Tangents = po;
            rm.Colors = pc;
            rm.Indices = indexed ? pi : null;
            Raylib.UploadMesh(ref rm, false);
            // The GPU holds the data now; the arrays are ours, so raylib must not free them.
            rm.Vertices = null;
            rm.Normals = null;
            rm.TexCoords = null;
            rm.Tangents = null;
            rm.Colors = null;
            rm.Indices = null;
        }
        if (rm.VaoId == 0)
        {
            if (_badMeshes.Add(mesh.Id)) Log.Warning($"Mesh '{mesh.Name}' could not be uploaded.");
            return false;
        }
        var size = mesh.Bounds.Size;
        float maxSide = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        gpu = new GpuMesh
        {
            Mesh = rm,
            Version = mesh.Version,
            DrawCount = indexed ? tri.Length : count,
            Indexed = indexed,
            Flat = MathF.Min(size.X, MathF.Min(size.Y, size.Z)) <= maxSide * 1e-3f,
        };
        return true;
    }


    private uint TextureId(ETexture? t)
    {
        if (t == null) return Rlgl.GetTextureIdDefault();
        if (t is RenderTexture rt && GpuTextures.TargetTextureId(rt) is var drawn and not 0) return drawn;
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_textures, t.Id, out bool exists);
        if (exists && slot.Version == t.Version)
        {
            slot.LastUsed = _frame;
            return slot.Id;
        }
        fixed (byte* data = t.Pixels)
        {
            if (exists)
            {
                Rlgl.UpdateTexture(slot.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, data);
            }
            else
            {
                slot.Id = Rlgl.LoadTexture(data, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            }
        }
        int mips = 1;
        bool point = t.FilterMode == FilterMode.Point;
        if (!point) Rlgl.GenTextureMipmaps(slot.Id, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, &mips);
        const int MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803, Anisotropic = 0x3000;
        const int Nearest = 0x2600, Linear = 0x2601, MipLinear = 0x2703, Repeat = 0x2901, Clamp = 0x812F;
        Rlgl.TextureParameters(slot.Id, MinFilter, point ? Nearest : mips > 1 ? MipLinear : Linear);
        Rlgl.TextureParameters(slot.Id, MagFilter, point ? Nearest : Linear);
        int wrap = t.WrapMode == TextureWrapMode.Repeat ? Repeat : Clamp;
        Rlgl.TextureParameters(slot.Id, WrapS, wrap);
        Rlgl.TextureParameters(slot.Id, WrapT, wrap);
        if (!point) Rlgl.TextureParameters(slot.Id, Anisotropic, 4);
        slot.Version = t.Version;
        slot.LastUsed = _frame;
        return slot.Id;
    }

    /// <summary>Frees GPU copies of meshes and textures not drawn for a while (levels come and go).</summary>
    private void Evict()
    {
        _evict.Clear();
        foreach (var kv in _meshes)
            if (_frame - kv.Value.LastUsed > EvictAfterFrames) _evict.Add(kv.Key);
        foreach (var id in _evict)
        {
            Raylib.UnloadMesh(_meshes[id].Mesh);
            _meshes.Remove(id);
        }
        _evict.Clear();
        foreach (var kv in _textures)
            if (_frame - kv.Value.LastUsed > EvictAfterFrames) _evict.Add(kv.Key);
        foreach (var id in _evict)
        {
            Rlgl.UnloadTexture(_textures[id].Id);
            _textures.Remove(id);
        }
    }

    // ------------------------------------------------------------------ uniforms

    private static void SetMatrix(int loc, Matrix4x4 rowVector)
    {
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, GlMath.ToShader(rowVector));
    }

    private static void SetFloat(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    private static void SetVec2(int loc, Vector2 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    private static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void SetVec4(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static void SetColor3(int loc, EColor c) => SetVec3(loc, Rgb(c));

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    private static RColor ToRl(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        if (!_ready) return;
        _ready = false;
        Particles.ParticleRenderer.Unload();
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m.Mesh);
        _meshes.Clear();
        foreach (var t in _textures.Values) Rlgl.UnloadTexture(t.Id);
        _textures.Clear();
        if (_shadowTex != 0) Rlgl.UnloadTexture(_shadowTex);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_outline);
        GpuTextures.Unload();
    }
}

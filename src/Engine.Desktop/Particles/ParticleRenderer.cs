using System.Numerics;
using Bonkaroo.Engine.Particles;
using Raylib_cs;

namespace Bonkaroo.Engine.Desktop.Particles;

/// <summary>
/// Draws every enabled <see cref="ParticleSystem"/> of a world as camera-facing quads through raylib's batch:
/// one batched draw per system, alpha-blended, depth-tested against the scene but not writing depth, systems
/// far to near. Particles are unlit: they show their own colours. Call it after the opaque (and transparent)
/// meshes, with the same view and projection the scene was drawn with (engine row-vector matrices; see
/// <see cref="GlMath"/>). Allocates nothing per frame.
/// </summary>
public static unsafe class ParticleRenderer
{
    private const int DotSize = 64;
    private const int ParticlesPerBatch = 1024;

    private static uint _dotTexture;
    private static ParticleSystem?[] _order = new ParticleSystem?[16];
    private static float[] _keys = new float[16];

    public static void Draw(World world, Matrix4x4 view, Matrix4x4 projection, Vector3 cameraPosition)
    {
        var updater = world.GetSystem<ParticleSystemUpdater>();
        if (updater == null) return;
        int n = Collect(updater, view);
        if (n == 0) return;

        // Camera axes in the world: the columns of the view matrix's rotation part.
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(GlMath.ToShader(projection));
        Rlgl.SetMatrixModelView(GlMath.ToShader(view));
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        if (_dotTexture == 0) _dotTexture = MakeDot();

        for (int i = 0; i < n; i++)
        {
            var ps = _order[i]!;
            DrawSystem(ps, right, up, cameraPosition);
            Rlgl.DrawRenderBatchActive();
        }

        Array.Clear(_order, 0, n);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    /// <summary>Frees the GPU texture; call before the window closes. The next draw makes it again.</summary>
    public static void Unload()
    {
        if (_dotTexture != 0) Rlgl.UnloadTexture(_dotTexture);
        _dotTexture = 0;
    }

    /// <summary>Systems with particles, sorted far to near by their distance along the view.</summary>
    private static int Collect(ParticleSystemUpdater updater, Matrix4x4 view)
    {
        int n = 0;
        for (int i = 0; i < updater.Count; i++)
        {
            var ps = updater[i];
            if (ps == null || ps.ParticleCount == 0 || !ps.IsActiveAndEnabled) continue;
            if (n == _order.Length)
            {
                Array.Resize(ref _order, n * 2);
                Array.Resize(ref _keys, n * 2);
            }
            _order[n] = ps;
            // view-space depth (plus the system's fudge); negated so that the farthest sorts first
            _keys[n] = -(Vector3.Transform(ps.Transform.Position, view).Z + ps.SortingFudge);
            n++;
        }
        if (n > 1) Array.Sort(_keys, _order, 0, n);
        return n;
    }

    private static void DrawSystem(ParticleSystem ps, Vector3 right, Vector3 up, Vector3 cameraPosition)
    {
        var particles = ps.Particles;
        bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
        var toWorld = local ? ps.SimulationToWorld : Matrix4x4.Identity;
        bool stretched = ps.RenderMode == ParticleRenderMode.Stretched;
        float velocityScale = ps.VelocityScale;
        bool dot = ps.Sprite == ParticleSprite.SoftDot;
        Rlgl.SetTexture(dot ? _dotTexture : Rlgl.GetTextureIdDefault());

        for (int start = 0; start < particles.Length; start += ParticlesPerBatch)
        {
            int end = Math.Min(particles.Length, start + ParticlesPerBatch);
            Rlgl.CheckRenderBatchLimit(4 * (end - start));
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start; i < end; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.Size <= 0f || p.Color.A <= 0.002f) continue;
                var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                float half = p.Size * 0.5f;
                var (r, g, b, a) = p.Color.ToBytes();
                Rlgl.Color4ub(r, g, b, a);

                Vector3 c0, c1, c2, c3;
                var vel = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
                float speed = vel.Length();
                if (stretched && speed > 1e-3f)
                {
                    // A streak from the particle back along its velocity, turned to face the camera.
                    var dir = vel / speed;
                    var side = Vector3.Cross(dir, cameraPosition - pos);
                    float sideLength = side.Length();
                    side = sideLength > 1e-6f ? side / sideLength * half : right * half;
                    var tail = pos - dir * (p.Size + speed * velocityScale);
                    c0 = pos - side;
                    c1 = tail - side;
                    c2 = tail + side;
                    c3 = pos + side;
                }
                else
                {
                    float rad = p.Rotation * (MathF.PI / 180f);
                    float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
                    var rx = (right * cos + up * sin) * half;
                    var uy = (up * cos - right * sin) * half;
                    c0 = pos - rx - uy;
                    c1 = pos + rx - uy;
                    c2 = pos + rx + uy;
                    c3 = pos - rx + uy;
                }
                Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(c0.X, c0.Y, c0.Z);
                Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(c1.X, c1.Y, c1.Z);
                Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(c2.X, c2.Y, c2.Z);
                Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(c3.X, c3.Y, c3.Z);
            }
            Rlgl.End();
        }
    }

    /// <summary>A white dot whose alpha falls off smoothly to the edge.</summary>
    private static uint MakeDot()
    {
        var pixels = new byte[DotSize * DotSize * 4];
        float c = (DotSize - 1) * 0.5f;
        for (int y = 0; y < DotSize; y++)
        for (int x = 0; x < DotSize; x++)
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
            float t = Math.Clamp((1f - d) / 0.45f, 0f, 1f);
            float alpha = t * t * (3f - 2f * t);
            int k = (y * DotSize + x) * 4;
            pixels[k] = pixels[k + 1] = pixels[k + 2] = 255;
            pixels[k + 3] = (byte)MathF.Round(alpha * 255f);
        }
        fixed (byte* data = pixels)
            return Rlgl.LoadTexture(data, DotSize, DotSize, PixelFormat.UncompressedR8G8B8A8, 1);
    }
}

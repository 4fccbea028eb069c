using System.Runtime.InteropServices;
using Raylib_cs;
using ETexture = Bonkaroo.Engine.Rendering.Texture2D;
using RenderTexture = Bonkaroo.Engine.Rendering.RenderTexture;

namespace Bonkaroo.Engine.Desktop;

/// <summary>
/// The GPU side of engine textures for the window's 2D drawing (the UI): <see cref="TryGet"/> answers the raylib
/// texture to draw for an engine texture. A <see cref="RenderTexture"/> answers its offscreen target once the
/// scene renderer has drawn it; a plain texture is uploaded on first use and again when its version changes.
/// Either way row 0 is the bottom of the picture (texture coordinate v = 0), so a 2D draw flips both alike.
/// One window per process, so one table; call only on the window's thread.
/// </summary>
public static unsafe class GpuTextures
{
    private static readonly Dictionary<int, RenderTexture2D> Targets = new();
    private static readonly Dictionary<int, (Raylib_cs.Texture2D Gpu, int Version)> Uploads = new();
    private static RenderTexture2D _scratch;

    /// <summary>The texture to draw for <paramref name="texture"/>; false when there is none (no window yet).</summary>
    public static bool TryGet(ETexture texture, out Raylib_cs.Texture2D gpu)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture is RenderTexture rt && Targets.TryGetValue(rt.Id, out var target) && !rt.IsDirty)
        {
            gpu = target.Texture;
            return true;
        }
        if (!Raylib.IsWindowReady())
        {
            gpu = default;
            return false;
        }
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(Uploads, texture.Id, out bool exists);
        if (!exists || slot.Version != texture.Version)
        {
            fixed (byte* data = texture.Pixels)
            {
                if (exists) Rlgl.UpdateTexture(slot.Gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, data);
                else
                {
                    slot.Gpu = new Raylib_cs.Texture2D
                    {
                        Id = Rlgl.LoadTexture(data, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1),
                        Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
                    };
                    Raylib.SetTextureFilter(slot.Gpu, texture.FilterMode == Rendering.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                }
            }
            slot.Version = texture.Version;
        }
        gpu = slot.Gpu;
        return gpu.Id != 0;
    }

    /// <summary>The GL texture holding a drawn render texture's picture, for the scene's materials; 0 when not drawn yet.</summary>
    internal static uint TargetTextureId(RenderTexture rt) => Targets.TryGetValue(rt.Id, out var t) && !rt.IsDirty ? t.Texture.Id : 0;

    /// <summary>The offscreen target of <paramref name="rt"/>, made on first use.</summary>
    internal static RenderTexture2D TargetFor(RenderTexture rt)
    {
        if (Targets.TryGetValue(rt.Id, out var t)) return t;
        t = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        Targets[rt.Id] = t;
        return t;
    }

    /// <summary>One shared target to draw supersampled views into before filtering them down; grows as needed.</summary>
    internal static RenderTexture2D Scratch(int width, int height)
    {
        if (_scratch.Id != 0 && _scratch.Texture.Width >= width && _scratch.Texture.Height >= height) return _scratch;
        if (_scratch.Id != 0) Raylib.UnloadRenderTexture(_scratch);
        _scratch = Raylib.LoadRenderTexture(Math.Max(width, _scratch.Texture.Width), Math.Max(height, _scratch.Texture.Height));
        Raylib.SetTextureFilter(_scratch.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_scratch.Texture, TextureWrap.Clamp);
        return _scratch;
    }

    /// <summary>Frees every GPU copy (the window is closing).</summary>
    internal static void Unload()
    {
        foreach (var t in Targets.Values) Raylib.UnloadRenderTexture(t);
        Targets.Clear();
        foreach (var u in Uploads.Values) Rlgl.UnloadTexture(u.Gpu.Id);
        Uploads.Clear();
        if (_scratch.Id != 0) Raylib.UnloadRenderTexture(_scratch);
        _scratch = default;
    }
}

using System.Numerics;

namespace Bonkaroo.Engine.Rendering;

/// <summary>
/// Supplies the pose to draw a transform at, when it differs from the transform itself (physics bodies
/// drawn between two fixed steps). Return false to draw the transform's own pose.
/// </summary>
public interface IRenderPoseSource
{
    bool TryGetRenderMatrix(Transform transform, out Matrix4x4 localToWorld);
}

/// <summary>
/// What there is to draw in one world: the live (active and enabled) mesh renderers, line renderers,
/// cameras and lights, and the world's <see cref="RenderSettings"/>. Components register themselves
/// when enabled and leave when disabled or destroyed, so a backend walks only what is visible.
/// </summary>
public sealed class RenderScene : EngineSystem
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();

    public RenderSettings Settings { get; } = new();

    /// <summary>Live mesh renderers, in no particular order. Index it; do not keep it across frames.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<LineRenderer> Lines => _lines;

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Enabled lights, in the order they were enabled.</summary>
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Optional source of interpolated poses (set by the physics).</summary>
    public IRenderPoseSource? PoseSource { get; set; }

    /// <summary>
    /// The enabled screen camera tagged "MainCamera", else the first enabled screen camera, else null. Cameras
    /// drawing into a texture (<see cref="Camera.TargetTexture"/>) are never it.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (c.TargetTexture != null) continue;
                if (c.CompareTag(Camera.MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The first enabled directional light, or null.</summary>
    public Light? Sun
    {
        get
        {
            for (int i = 0; i < _lights.Count; i++)
                if (_lights[i].Type == LightType.Directional) return _lights[i];
            return null;
        }
    }

    public static RenderScene Of(World world) => world.GetOrAddSystem<RenderScene>();

    /// <summary>The current world's render scene, or null when no world runs.</summary>
    public static RenderScene? Current => World.CurrentOrNull is { } w ? Of(w) : null;

    internal static RenderScene? For(Component c) => c.Entity.World is { } w ? Of(w) : null;

    // Renderers are many and come and go with every spawn: swap-remove with the slot kept on the renderer.
    internal void Add(MeshRenderer r)
    {
        if (r.SceneSlot >= 0) return;
        r.SceneSlot = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.SceneSlot;
        if (i < 0 || i >= _renderers.Count || _renderers[i] != r) return;
        int last = _renderers.Count - 1;
        if (i != last)
        {
            _renderers[i] = _renderers[last];
            _renderers[i].SceneSlot = i;
        }
        _renderers.RemoveAt(last);
        r.SceneSlot = -1;
    }

    internal void Add(LineRenderer l)
    {
        if (!_lines.Contains(l)) _lines.Add(l);
    }

    internal void Remove(LineRenderer l) => _lines.Remove(l);

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(Light l)
    {
        if (!_lights.Contains(l)) _lights.Add(l);
    }

    internal void Remove(Light l) => _lights.Remove(l);
}

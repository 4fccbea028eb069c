namespace Bonkaroo.Engine.Rendering;

/// <summary>
/// A texture a camera draws into (<see cref="Camera.TargetTexture"/>) instead of the screen. The window backend
/// draws it before the frame's main view, and only while it is <see cref="IsDirty"/>: a picture drawn once (a menu
/// icon) costs nothing afterwards. After drawing, the backend copies the picture back into <see cref="Texture2D.Pixels"/>
/// (and bumps the version), so code that only knows plain textures still shows it. Headless runs draw nothing: the
/// texture keeps its size and transparent pixels, and stays dirty.
/// </summary>
public sealed class RenderTexture : Texture2D
{
    private static readonly object Gate = new();
    private static readonly List<RenderTexture> DirtyList = new();

    private Camera? _camera;

    public RenderTexture(int width, int height, string name = "RenderTexture") : base(width, height, name)
    {
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>
    /// Draw at this many times the size in each direction and filter down (2: four samples a pixel), for smooth
    /// edges where the window has no multisampling; 1 draws at the size itself.
    /// </summary>
    public int Supersample { get; set; } = 2;

    /// <summary>The camera drawing into this texture (the last one given it as its target), or null.</summary>
    public Camera? Camera
    {
        get => _camera;
        internal set
        {
            _camera = value;
            if (value != null) MarkDirty();
        }
    }

    /// <summary>True until the backend has drawn the camera's view into the texture since the last <see cref="MarkDirty"/>.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Asks for the picture to be drawn again (the scene it shows has changed).</summary>
    public void MarkDirty()
    {
        lock (Gate)
        {
            if (IsDirty) return;
            IsDirty = true;
            DirtyList.Add(this);
        }
    }

    /// <summary>The backend calls this once it has drawn the picture.</summary>
    public void ClearDirty()
    {
        lock (Gate)
        {
            if (!IsDirty) return;
            IsDirty = false;
            DirtyList.Remove(this);
        }
    }

    /// <summary>
    /// Every render texture waiting to be drawn, in any world (icons live in a world of their own), copied into
    /// <paramref name="into"/>. Process-wide: there is one window, and it draws them all.
    /// </summary>
    public static void CollectDirty(List<RenderTexture> into)
    {
        into.Clear();
        lock (Gate) into.AddRange(DirtyList);
    }

    public override string ToString() => $"RenderTexture({Name}, {Width}×{Height})";
}

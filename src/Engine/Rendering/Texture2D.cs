namespace Bonkaroo.Engine.Rendering;

public enum FilterMode { Point, Bilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// An RGBA8 image in memory, row 0 at the bottom (texture coordinate v = 0). Generated in code (checkers,
/// stripes, gradients); the window backend uploads it and uploads again when <see cref="Version"/> changes.
/// A <see cref="RenderTexture"/> is one whose picture a camera draws on the GPU instead.
/// </summary>
public class Texture2D
{
    private static int _nextId;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public int Id { get; }
    public int Version { get; private set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>RGBA bytes, row by row from the bottom. After editing in place call <see cref="Apply"/>.</summary>
    public byte[] Pixels { get; }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => Version++;

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
        Apply();
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}×{Height} texture.");
        return (y * Width + x) * 4;
    }

    /// <summary>A checkerboard of <paramref name="cells"/> × <paramref name="cells"/> squares, <paramref name="a"/> in the bottom-left one.</summary>
    public static Texture2D CreateChecker(Color a, Color b, int cells = 8, int size = 256)
    {
        cells = Math.Max(1, cells);
        var t = new Texture2D(size, size, "Checker");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int cx = x * cells / size, cy = y * cells / size;
                t.SetPixel(x, y, ((cx + cy) & 1) == 0 ? a : b);
            }
        t.Apply();
        return t;
    }

    /// <summary><paramref name="stripes"/> evenly wide bands alternating <paramref name="a"/> and <paramref name="b"/>; vertical stripes run along v.</summary>
    public static Texture2D CreateStripes(Color a, Color b, int stripes = 8, bool vertical = true, int size = 256)
    {
        stripes = Math.Max(1, stripes);
        var t = new Texture2D(size, size, "Stripes");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int k = (vertical ? x : y) * stripes / size;
                t.SetPixel(x, y, (k & 1) == 0 ? a : b);
            }
        t.Apply();
        return t;
    }

    /// <summary>A gradient from <paramref name="bottom"/> (v = 0) to <paramref name="top"/> (v = 1).</summary>
    public static Texture2D CreateVerticalGradient(Color bottom, Color top, int height = 64)
    {
        var t = new Texture2D(1, height, "Gradient") { WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < height; y++) t.SetPixel(0, y, Color.Lerp(bottom, top, height == 1 ? 0f : y / (float)(height - 1)));
        t.Apply();
        return t;
    }

    public override string ToString() => $"Texture2D({Name}, {Width}×{Height})";
}

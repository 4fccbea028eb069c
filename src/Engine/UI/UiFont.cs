namespace Bonkaroo.Engine.UI;

/// <summary>
/// The UI font the window loads, declared by the game before the window opens: the font file and every character
/// the UI can show. The window bakes its atlases from <see cref="Codepoints"/>; a character outside them draws as
/// '?'. Printable ASCII is always in (every font has it, and '?' is the stand-in). With no <see cref="File"/> the
/// window uses its backend's built-in font, which has ASCII only.
/// </summary>
public static class UiFont
{
    private static readonly SortedSet<int> Declared = new();
    private static readonly object Gate = new();
    private static string? _file;

    /// <summary>The font file, relative to the executable's folder (or absolute); null for the built-in font.</summary>
    public static string? File
    {
        get { lock (Gate) return _file; }
        set { lock (Gate) _file = string.IsNullOrWhiteSpace(value) ? null : value; }
    }

    /// <summary>Adds the codepoints <paramref name="first"/>..<paramref name="last"/>; takes effect when the font is next loaded.</summary>
    public static void AddRange(int first, int last)
    {
        if (first < 0 || last < first || last > 0x10FFFF)
            throw new ArgumentOutOfRangeException(nameof(last), $"not a range of codepoints: {first:X}..{last:X}");
        lock (Gate)
            for (int c = first; c <= last; c++) Declared.Add(c);
    }

    /// <summary>Adds the characters of <paramref name="text"/>; takes effect when the font is next loaded.</summary>
    public static void AddCharacters(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (Gate)
            foreach (var rune in text.EnumerateRunes()) Declared.Add(rune.Value);
    }

    /// <summary>The sorted, distinct codepoints to load.</summary>
    public static int[] Codepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        lock (Gate) set.UnionWith(Declared);
        return set.ToArray();
    }
}

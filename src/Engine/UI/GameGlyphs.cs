using System.Text;

namespace Bonkaroo.Engine.UI;

/// <summary>
/// Every character the game's UI can show, in one place. The window backend builds its font atlas from
/// <see cref="Codepoints"/>, and content/fonts/Bonkaroo-UI.ttf is subset to <see cref="SubsetUnicodes"/>;
/// a character outside this set draws as '?'. When a new string needs a character that is not here, add it to
/// <see cref="Symbols"/> or <see cref="Cjk"/> and regenerate the font (content/fonts/README.md).
/// Code can also call <see cref="Add"/> before the window starts, for characters the shipped font already has.
/// </summary>
public static class GameGlyphs
{
    /// <summary>Printable ASCII and Latin-1 (accents of the main European languages, ×, ©, °…).</summary>
    public static readonly (int First, int Last)[] Ranges =
    {
        (0x20, 0x7E),
        (0xA0, 0xFF),
    };

    /// <summary>Punctuation and symbols used by menus, results and level select.</summary>
    public const string Symbols = "…•×←→↑↓★☆✓✔✕♥▶“”‘’–—€™";

    /// <summary>CJK characters the game shows ("关卡" = level).</summary>
    public const string Cjk = "关卡";

    private static readonly SortedSet<int> Extra = new();
    private static readonly object Gate = new();

    /// <summary>Adds the characters of <paramref name="text"/>; takes effect when the font is next loaded.</summary>
    public static void Add(string text)
    {
        lock (Gate)
        {
            foreach (var rune in text.EnumerateRunes()) Extra.Add(rune.Value);
        }
    }

    /// <summary>The sorted, distinct codepoints to load.</summary>
    public static int[] Codepoints()
    {
        var set = new SortedSet<int>();
        foreach (var (first, last) in Ranges)
            for (int c = first; c <= last; c++) set.Add(c);
        foreach (var rune in Symbols.EnumerateRunes()) set.Add(rune.Value);
        foreach (var rune in Cjk.EnumerateRunes()) set.Add(rune.Value);
        lock (Gate) set.UnionWith(Extra);
        return set.ToArray();
    }

    /// <summary>The built-in set as an hb-subset --unicodes list ("20-7E,A0-FF,2026,…").</summary>
    public static string SubsetUnicodes()
    {
        var sb = new StringBuilder();
        foreach (var (first, last) in Ranges)
        {
            if (sb.Length > 0) sb.Append(',');
            sb.Append($"{first:X}-{last:X}");
        }
        var singles = new SortedSet<int>();
        foreach (var rune in Symbols.EnumerateRunes()) singles.Add(rune.Value);
        foreach (var rune in Cjk.EnumerateRunes()) singles.Add(rune.Value);
        foreach (var c in singles)
        {
            bool inRange = false;
            foreach (var (first, last) in Ranges) inRange |= c >= first && c <= last;
            if (!inRange) sb.Append($",{c:X}");
        }
        return sb.ToString();
    }
}

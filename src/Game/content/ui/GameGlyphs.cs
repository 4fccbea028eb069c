using System.Text;
using Bonkaroo.Engine.UI;

namespace Bonkaroo.Game.Content.Ui;

/// <summary>
/// The game's UI font and every character its UI can show, in one place. <see cref="Declare"/> hands them to the
/// engine's <see cref="UiFont"/> table (at install, before the window opens), and <see cref="FontFile"/> is subset to
/// <see cref="SubsetUnicodes"/>; a character outside this set draws as '?'. When a new string needs a character
/// that is not here, add it to <see cref="Symbols"/> or <see cref="Cjk"/> and regenerate the font
/// (content/fonts/README.md). Code can also call <see cref="UiFont.AddCharacters"/> before the window starts, for
/// characters the shipped font already has.
/// </summary>
public static class GameGlyphs
{
    /// <summary>The font, beside the executable (Game.csproj copies content/fonts there).</summary>
    public const string FontFile = "content/fonts/Bonkaroo-UI.ttf";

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

    /// <summary>Declares the font and the characters above to the engine; repeating it changes nothing.</summary>
    public static void Declare()
    {
        UiFont.File = FontFile;
        foreach (var (first, last) in Ranges) UiFont.AddRange(first, last);
        UiFont.AddCharacters(Symbols);
        UiFont.AddCharacters(Cjk);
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

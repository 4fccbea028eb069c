/*
 * Checks how text is split into lines, and that the font file shipped with the game covers the
 * characters the game uses. Line breaking runs on a made-up font with unit widths, set through
 * TextMetrics for the current world and taken out again afterwards. The font tests read real files
 * from the output folder: one looks up each codepoint in the font's own character table through
 * CharacterMap, the other compares the README's subset command with the list the game generates.
 */
using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game;
using Bonkaroo.Game.Content.Ui;
using Xunit;

namespace Bonkaroo.Tests.UI;

public class TextTests
{
    /// <summary>Every character one unit wide, lines one unit apart: widths are character counts.</summary>
    private sealed class Mono : IFontMetrics
    {
        public float Advance(int codepoint) => 1f;
        /// <summary>
        /// At size 1 this makes the measured height equal to the number of lines.
        /// </summary>
        public float LineHeight => 1f;
    }

    [Theory]
    [InlineData("hello world", 8f, true, "hello|world")]
    [InlineData("a b c", 3f, true, "a b|c")]
    [InlineData("hello world", 20f, true, "hello world")]
    [InlineData("abcdefghij", 4f, true, "abcd|efgh|ij")] // a word longer than the line breaks inside
    [InlineData("one  two", 4f, true, "one|two")] // spaces at a break are dropped
    [InlineData("关卡关卡", 3f, true, "关卡关|卡")] // CJK breaks anywhere
    [InlineData("Level 关卡7", 7f, true, "Level 关|卡7")]
    [InlineData("two\nlines", 100f, true, "two|lines")]
    [InlineData("gap\n\nbelow", 100f, false, "gap||below")]
    [InlineData("no wrap here", 3f, false, "no wrap here")]
    [InlineData("ends\n", 100f, true, "ends|")]
    [InlineData("", 10f, true, "")]
    public void Lines_break_at_newlines_and_before_the_word_that_overflows(string text, float width, bool wrap, string expected)
    {
        using var test = new Bonkaroo.Tests.Core.TestWorld(); // the font is the world's
        TextMetrics.SetFont(new Mono());
        try
        {
            var found = new List<string>();
            // TextLines gives one line per MoveNext as a range into the text, so nothing is copied
            // until the slice below.
            var lines = new TextLines(text, 1f, width, wrap);
            while (lines.MoveNext())
            {
                found.Add(text[lines.Start..lines.End]);
                // For "hello world" at width 8 the ranges are 0..5 and 6..11; the space at index 5
                // belongs to neither line.
                Assert.Equal(lines.End - lines.Start, lines.Width); // one unit per character, no dropped space counted
            }
            Assert.Equal(expected, string.Join("|", found));
            // Measure must break the text in the same places as TextLines, or elements would be
            // sized for a different number of lines.
            Assert.Equal(found.Count, TextMetrics.Measure(text, 1f, width, wrap).Y);
        }
        finally
        {
            // Runs even when an assert fails, and before the test world is disposed.
            TextMetrics.SetFont(null);
        }
    }

    private static string FontFolder => Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    [Fact]
    public void The_shipped_font_has_a_glyph_for_every_game_character()
    {
        GameSetup.Declare(); // what the app does before the window loads the font
        Assert.NotNull(UiFont.File);
        var path = Path.Combine(AppContext.BaseDirectory, UiFont.File);
        Assert.Equal(Path.Combine(FontFolder, "Bonkaroo-UI.ttf"), path);
        Assert.True(File.Exists(path), $"the UI font is copied next to the executable ({path})");
        var cmap = CharacterMap(File.ReadAllBytes(path));

        // Guards the check below, which would pass on an empty list.
        Assert.Contains((int)'关', UiFont.Codepoints());
        var missing = UiFont.Codepoints().Where(cp => !cmap(cp)).Select(cp => $"U+{cp:X4}").ToList();
        Assert.True(missing.Count == 0, "no glyph for " + string.Join(", ", missing) + " — regenerate the font (content/fonts/README.md)");
    }

    [Fact]
    public void The_regeneration_command_subsets_to_the_game_characters()
    {
        var readme = File.ReadAllText(Path.Combine(FontFolder, "README.md"));
        // Takes the text between the quotes after the option. The comparison is exact, so order
        // and formatting count too.
        var listed = Regex.Match(readme, "--unicodes='([^']*)'").Groups[1].Value;
        Assert.Equal(GameGlyphs.SubsetUnicodes(), listed);
    }

    /// <summary>A TrueType 'cmap' lookup (format 4 or 12 subtable): does the font map this codepoint to a glyph?</summary>
    private static Func<int, bool> CharacterMap(byte[] font)
    {
        // TrueType numbers are big-endian, whatever the machine uses.
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at));

        int tables = U16(4), cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // The table directory starts at byte 12 with 16 bytes per table: a four-letter tag
            // first, the table's offset from the start of the file at byte 8.
            int rec = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, rec, 4) == "cmap") cmap = (int)U32(rec + 8);
        }
        Assert.True(cmap >= 0, "the font has a cmap table");

        int best = -1, bestFormat = 0;
        for (int i = 0, n = U16(cmap + 2); i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            // Subtable offsets count from the start of the cmap table, not of the file.
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            // Platform 3 is Windows. Format 12 wins in whatever order the subtables come, since
            // format 4 stops at U+FFFF.
            if (U16(rec) == 3 && (format == 12 || (format == 4 && bestFormat != 12)))
            {
                best = sub;
                bestFormat = format;
            }
        }
        Assert.True(best >= 0, "the font has a Windows Unicode character map");

        if (bestFormat == 12)
        {
            int groups = (int)U32(best + 12);
            return cp =>
            {
                for (int g = 0; g < groups; g++)
                {
                    // Each group is 12 bytes and begins with its first and last codepoint, both
                    // inclusive.
                    int at = best + 16 + 12 * g;
                    if (cp >= U32(at) && cp <= U32(at + 4)) return true;
                }
                return false;
            };
        }

        // The file stores twice the segment count.
        int segments = U16(best + 6) / 2;
        // Four parallel arrays of 16-bit values, with two bytes of padding after the first. With 3
        // segments they start at 14, 22, 28 and 34 from the subtable.
        int ends = best + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        return cp =>
        {
            if (cp > 0xFFFF) return false;
            for (int s = 0; s < segments; s++)
            {
                // Segments are sorted by their last codepoint, so the first one that ends at or
                // after cp is the sole candidate. If it starts after cp, cp falls in a gap.
                if (cp > U16(ends + 2 * s)) continue;
                int start = U16(starts + 2 * s);
                if (cp < start) return false;
                int delta = (short)U16(deltas + 2 * s);
                int rangeOffset = U16(offsets + 2 * s);
                // Without a range offset the glyph is cp plus delta, modulo 65536: 65 with delta
                // -36 gives 29. Otherwise the offset counts in bytes from its own entry in the
                // array to a list of glyphs, and delta is added to a nonzero entry. Glyph 0 means
                // missing.
                int glyph = rangeOffset == 0
                    ? (cp + delta) & 0xFFFF
                    : U16(offsets + 2 * s + rangeOffset + 2 * (cp - start)) is var g && g != 0 ? (g + delta) & 0xFFFF : 0;
                return glyph != 0;
            }
            return false;
        };
    }
}

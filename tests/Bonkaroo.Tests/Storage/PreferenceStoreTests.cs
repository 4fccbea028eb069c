/*
 * Exercises a key-value preference store that keeps ints, floats and strings in one JSON file,
 * mostly by writing through one PreferenceStore and reading through another opened on the same
 * path. xUnit builds a new instance of the class for each test case and disposes it afterwards, so
 * each case gets its own temporary folder. A change marks the store dirty until Save or
 * FlushIfDirty writes it out, so a test must do one of these before it reopens the path. Later
 * tests block the path, race writers against flushes and plant damaged files, to pin down what is
 * kept, logged or moved aside.
 */
using System.Text;
using System.Text.Json;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Storage;
using Xunit;

namespace Bonkaroo.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// The folder starts empty, so a store opened here finds no file unless the test has written
    /// one first.
    /// </summary>
    private string PrefsPath => _dir.File("prefs.json");

    public void Dispose() => _dir.Dispose();

    /// <summary>Writes with one store, reads with a new one on the same file (a restart of the game).</summary>
    private PreferenceStore Restart(Action<PreferenceStore> write)
    {
        var first = new PreferenceStore(PrefsPath);
        write(first);
        // The second store sees only what reached the file. The assert after the flush makes a
        // failed write show up here and not later as a puzzling default value.
        first.FlushIfDirty();
        Assert.False(first.IsDirty);
        return new PreferenceStore(PrefsPath);
    }

    // ---- round trips ----

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Int_survives_restart(int value)
    {
        // The fallback 12345 is none of the tested values, so a lost key cannot pass for a round
        // trip.
        var store = Restart(s => s.SetInt("k", value));
        Assert.Equal(value, store.GetInt("k", 12345));
    }

    [Theory]
    [InlineData(0x3F800000u)] // 1
    [InlineData(0x3DCCCCCDu)] // 0.1f, not exact in decimal
    [InlineData(0x80000000u)] // -0
    [InlineData(0x00000001u)] // smallest subnormal
    [InlineData(0x7F7FFFFFu)] // float.MaxValue
    [InlineData(0xFF7FFFFFu)] // float.MinValue
    [InlineData(0x7F800000u)] // +infinity
    [InlineData(0xFF800000u)] // -infinity
    [InlineData(0xFFC00000u)] // float.NaN as .NET makes it
    [InlineData(0x7FC12345u)] // NaN with a payload
    public void Float_survives_restart_bit_for_bit(uint bits)
    {
        var value = BitConverter.UInt32BitsToSingle(bits);
        var store = Restart(s => s.SetFloat("k", value));
        // Comparing as floats would accept 0 for -0 and one NaN for another, so the bits are
        // compared as integers.
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(store.GetFloat("k", 42f)));
    }

    /// <summary>
    /// Each row strains a different part of the JSON text: an empty value that must not read as
    /// missing, characters outside ASCII including an emoji that takes two UTF-16 units, quotes and
    /// control characters that need escaping, and one very long value.
    /// </summary>
    public static TheoryData<string> Strings => new()
    {
        "",
        "plain",
        "héllo ✓ 日本語 😀 ﷽",
        "quote \" backslash \\ tab \t newline \n cr \r",
        "\0 nul and \u001f control",
        "</script><!-- & ' html-ish",
        new string('x', 100_000),
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void String_survives_restart(string value)
    {
        var store = Restart(s => s.SetString("k", value));
        Assert.Equal(value, store.GetString("k", "default"));
    }

    [Fact]
    public void Keys_are_compared_exactly_and_survive_restart()
    {
        // Near misses that trimming, case folding or Unicode normalization would merge: a space
        // before or after the 4, "key" against "Key", and é as one code point or as e plus a
        // combining accent. The empty string and a single space are valid keys too.
        string[] keys =
        [
            "PlayerPref_Weapon_Rewarded_4", "PlayerPref_Weapon_Rewarded_ 4", "PlayerPref_Weapon_Rewarded_4 ",
            "", " ", "key", "Key", "ключ", "😀", "a.b/c\\d", "e\u0301", "\u00e9",
        ];
        var store = Restart(s =>
        {
            // Values start at 1 because GetInt without a fallback gives 0 for a missing key. If
            // two keys were merged, the later number would be read back under both.
            for (var i = 0; i < keys.Length; i++) s.SetInt(keys[i], i + 1);
        });
        for (var i = 0; i < keys.Length; i++)
            Assert.Equal(i + 1, store.GetInt(keys[i]));
        // Ordinal order compares UTF-16 units, so it does not depend on the machine's culture.
        // Comparing the whole list also rules out extra keys.
        Assert.Equal(keys.Order(StringComparer.Ordinal), store.Keys);
    }

    // ---- typed semantics ----

    public enum Getter { Int, Float, String }

    /// <summary>One key of each type; every getter returns the value for its own type and the caller's default otherwise.</summary>
    [Theory]
    [InlineData("i", Getter.Int, "7")]
    [InlineData("i", Getter.Float, "default")]
    [InlineData("i", Getter.String, "default")]
    [InlineData("f", Getter.Int, "default")]
    [InlineData("f", Getter.Float, "2.5")]
    [InlineData("f", Getter.String, "default")]
    [InlineData("s", Getter.Int, "default")]
    [InlineData("s", Getter.Float, "default")]
    [InlineData("s", Getter.String, "7")]
    [InlineData("missing", Getter.Int, "default")]
    [InlineData("missing", Getter.Float, "default")]
    [InlineData("missing", Getter.String, "default")]
    public void Getter_of_another_type_returns_the_default(string key, Getter getter, string expected)
    {
        // Checked both live and after a restart, so the file keeps the types too.
        var live = new PreferenceStore(PrefsPath);
        // The int 7 and the string "7" look alike on purpose: a store that converted between types
        // would return 7 for Getter.Int on key "s", where the row expects the default.
        live.SetInt("i", 7);
        live.SetFloat("f", 2.5f);
        live.SetString("s", "7");
        live.Save();
        foreach (var store in new[] { live, new PreferenceStore(PrefsPath) })
        {
            var actual = getter switch
            {
                Getter.Int => store.GetInt(key, -99) is var i && i == -99 ? "default" : i.ToString(),
                Getter.Float => store.GetFloat(key, -99f) is var f && f == -99f ? "default" : f.ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => store.GetString(key, "\u0001") is var s && s == "\u0001" ? "default" : s,
            };
            Assert.Equal(expected, actual);
        }
    }

    [Fact]
    public void Defaults_when_nothing_is_stored()
    {
        var store = new PreferenceStore(PrefsPath);
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal(0f, store.GetFloat("k"));
        Assert.Equal("", store.GetString("k"));
        // The getters alone cannot tell a missing key from a stored 0 or empty string; HasKey is
        // what separates them.
        Assert.False(store.HasKey("k"));
    }

    [Fact]
    public void Setting_another_type_replaces_the_value()
    {
        var store = Restart(s =>
        {
            s.SetInt("k", 3);
            s.SetFloat("k", 1.5f);
            s.SetString("k", "now text");
        });
        Assert.Equal("now text", store.GetString("k"));
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(-1f, store.GetFloat("k", -1f));
        // One key remains, so the earlier int and float are not kept beside the string under the
        // same name.
        Assert.Single(store.Keys);
    }

    [Fact]
    public void Delete_and_has_key_survive_restart()
    {
        var store = Restart(s =>
        {
            s.SetInt("a", 1);
            s.SetString("b", "");
            s.SetFloat("c", 0f);
        });
        Assert.True(store.HasKey("b")); // an empty string is still a value
        Assert.True(store.HasKey("c")); // so is 0
        // The deletes run on the reopened store, so they must work on entries loaded from the file
        // and not only on ones set in memory. Deleting an absent key is allowed and does not
        // throw.
        store.DeleteKey("a");
        store.DeleteKey("not there");
        store.Save();

        store = new PreferenceStore(PrefsPath);
        Assert.False(store.HasKey("a"));
        Assert.Equal(5, store.GetInt("a", 5));
        Assert.Equal(["b", "c"], store.Keys);

        // An emptied store still has something to write: without the dirty flag, "b" and "c" would
        // stay in the file and return at the next start.
        store.DeleteAll();
        Assert.True(store.IsDirty);
        store.Save();
        Assert.Empty(new PreferenceStore(PrefsPath).Keys);
    }

    [Fact]
    public void Only_real_changes_make_the_store_dirty()
    {
        var store = Restart(s =>
        {
            s.SetInt("i", 1);
            s.SetFloat("nan", float.NaN);
            s.SetString("s", "x");
        });
        Assert.False(store.IsDirty);

        // Writing back what is already there must not cost a disk write every frame.
        store.SetInt("i", 1);
        // NaN never equals itself under ==, so a store that compared that way would become dirty
        // on each such write.
        store.SetFloat("nan", float.NaN);
        store.SetString("s", "x");
        store.DeleteKey("absent");
        Assert.False(store.IsDirty);

        store.SetFloat("zero", 0f);
        // This flush clears the flag raised by the new key, so only the step from 0 to -0 can
        // raise it again. The == operator calls those two equal, so it would miss the change.
        store.FlushIfDirty();
        store.SetFloat("zero", -0f); // different bits, different value on disk
        Assert.True(store.IsDirty);

        var empty = PreferenceStore.InMemory();
        // Clearing a store that holds nothing changes nothing, so there is nothing to write.
        empty.DeleteAll();
        Assert.False(empty.IsDirty);
    }

    [Fact]
    public void Bad_arguments_are_rejected_clearly()
    {
        // Assert.Throws demands the exact exception type: a null must give ArgumentNullException,
        // while a lone surrogate must give ArgumentException itself and not a subclass.
        var store = PreferenceStore.InMemory();
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => store.GetFloat(null!));
        Assert.Throws<ArgumentNullException>(() => store.GetString(null!));
        Assert.Throws<ArgumentNullException>(() => store.HasKey(null!));
        Assert.Throws<ArgumentNullException>(() => store.DeleteKey(null!));
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        // A lone surrogate cannot be written as JSON; it would come back as U+FFFD and collide.
        Assert.Throws<ArgumentException>(() => store.SetInt("k\uD800", 1));
        Assert.Throws<ArgumentException>(() => store.SetString("k", "x\uDC00"));
        // Arguments must be checked before anything is stored. A key "k" left behind by one of the
        // rejected SetString calls would show up here.
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void File_has_the_documented_shape()
    {
        var store = new PreferenceStore(PrefsPath);
        // The keys are set in the order b, a, c, so the sorted names below cannot come from
        // insertion order.
        store.SetInt("b", 3);
        store.SetFloat("a", 1f);
        store.SetString("c", "t");
        store.Save();

        // The file is parsed directly and not through the store, because a writer and a reader
        // that share the same mistake would still agree with each other.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("format").GetInt32());
        var values = root.GetProperty("values");
        Assert.Equal(["a", "b", "c"], values.EnumerateObject().Select(p => p.Name)); // sorted, stable
        Assert.Equal(3, values.GetProperty("b").GetProperty("int").GetInt32());
        // Floats are stored as the hex text of their bits, which keeps -0 and NaN payloads intact;
        // 0x3F800000 is 1.
        Assert.Equal("0x3F800000", values.GetProperty("a").GetProperty("float").GetString());
        Assert.Equal("t", values.GetProperty("c").GetProperty("string").GetString());
    }

    [Fact]
    public void Hand_edited_float_as_plain_number_is_read()
    {
        // The store writes floats as hex text but also accepts a JSON number. 0.75 is exact in
        // binary, so the comparison needs no tolerance.
        File.WriteAllText(PrefsPath, """{"format":1,"values":{"vol":{"float":0.75},"n":{"int":-4}}}""");
        var store = new PreferenceStore(PrefsPath);
        Assert.Equal(0.75f, store.GetFloat("vol"));
        Assert.Equal(-4, store.GetInt("n"));
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_is_read_not_moved_aside()
    {
        // Notepad's "UTF-8" puts EF BB BF in front; default_prefs.json goes through this reader too.
        var body = Encoding.UTF8.GetBytes("""{"format":1,"values":{"_Level_BonkarooGame_":{"int":7},"name":{"string":"Kiki"}}}""");
        // Encoding.GetBytes adds no mark of its own, so the three bytes are put in front by hand.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. body]);
        // Capturing has to begin before the store is built, because the constructor reads the file
        // and would log its warning there.
        using var log = new CapturedLog();
        var store = new PreferenceStore(PrefsPath);
        // A file judged damaged would leave two traces: a warning here, and a ".damaged-" name in
        // place of prefs.json in the folder.
        Assert.Empty(log.At(LogLevel.Warning));
        Assert.Equal(["prefs.json"], _dir.Entries());
        Assert.Equal(7, store.GetInt("_Level_BonkarooGame_"));
        Assert.Equal("Kiki", store.GetString("name"));
    }

    // ---- persistence ----

    [Fact]
    public void Saves_create_the_folder_and_leave_no_temp_files()
    {
        // Two folder levels are missing, so the save has to create the whole chain and not just
        // the last folder.
        var nested = Path.Combine(_dir.Path, "deep", "er", "prefs.json");
        var store = new PreferenceStore(nested);
        Assert.False(Directory.Exists(Path.GetDirectoryName(nested))); // nothing written just by opening
        for (var i = 0; i < 20; i++)
        {
            // The value differs on each pass, so the store is dirty each time and all 20 flushes
            // really write. The last value is 19.
            store.SetInt("i", i);
            store.FlushIfDirty();
        }
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(Path.GetDirectoryName(nested)!).Select(Path.GetFileName));
        Assert.Equal(19, new PreferenceStore(nested).GetInt("i"));
    }

    [Fact]
    public void In_memory_store_never_touches_disk()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("k", 1);
        Assert.True(store.IsDirty);
        // Save clears the flag even though there is no file, so code that flushes when dirty can
        // treat both kinds of store alike.
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Null(store.FilePath);
        Assert.Equal(1, store.GetInt("k"));
    }

    /// <summary>
    /// Two ways for a write to fail: the folder cannot be created because a file has its name, or
    /// the file cannot be put in place because a folder has its name.
    /// </summary>
    public enum WriteBlocker { ParentIsAFile, TargetIsAFolder }

    [Theory]
    [InlineData(WriteBlocker.ParentIsAFile)]
    [InlineData(WriteBlocker.TargetIsAFolder)]
    public void Failed_write_logs_keeps_dirty_and_retries(WriteBlocker blocker)
    {
        // (Running as root makes a read-only folder no obstacle, so block the path itself.)
        var path = blocker == WriteBlocker.ParentIsAFile ? _dir.File("data/prefs.json") : PrefsPath;
        // The store is opened before the obstacle is set up. With the order reversed, a folder at
        // the target path would be moved aside as damage on opening, and nothing would block the
        // write.
        var store = new PreferenceStore(path);
        if (blocker == WriteBlocker.ParentIsAFile) File.WriteAllText(_dir.File("data"), "a file, not a folder");
        else Directory.CreateDirectory(Path.Combine(path, "inside"));

        using var log = new CapturedLog();
        store.SetInt("score", 10);
        store.FlushIfDirty();
        store.SetInt("score", 11);
        store.FlushIfDirty(); // still failing: retried, but not logged again every frame

        // A failed write loses nothing in memory: the newer value 11 stays readable, and the flag
        // stays up so that the next flush tries again.
        Assert.True(store.IsDirty);
        Assert.Equal(11, store.GetInt("score"));
        var error = Assert.Single(log.At(LogLevel.Error));
        Assert.Contains(path, error);

        // The obstacle goes away: the next end-of-frame flush writes everything.
        if (blocker == WriteBlocker.ParentIsAFile) File.Delete(_dir.File("data"));
        else Directory.Delete(path, recursive: true);
        // Nothing is set after the obstacle goes, so this write happens only because the store
        // stayed dirty. The check for .tmp files below covers the failed attempts as well as this
        // one.
        store.FlushIfDirty();
        Assert.False(store.IsDirty);
        Assert.Equal(11, new PreferenceStore(path).GetInt("score"));
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(path)!), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_that_keeps_failing_is_reported_again_each_minute_with_a_count()
    {
        var clock = TimeSpan.Zero;
        var path = _dir.File("data/prefs.json");
        // The throttle reads the time through the lambda, which captures the local variable, so
        // assigning to clock moves its time without any waiting.
        var store = new PreferenceStore(path, new LogThrottle(() => clock));
        File.WriteAllText(_dir.File("data"), "a file, not a folder");
        using var log = new CapturedLog();

        // Frame 0 fails at time zero and is logged. Frames 1 to 3599 fail within the minute, the
        // last at 3598/60 or about 59.97 seconds, and stay silent. The failure at exactly one
        // minute is the 3600th repeat and produces the second line with the count.
        for (int frame = 0; frame < 3600; frame++) // a minute of frames that each change something
        {
            store.SetInt("frame", frame);
            store.FlushIfDirty();
            clock = TimeSpan.FromSeconds(frame / 60.0);
        }
        clock = TimeSpan.FromMinutes(1);
        store.SetInt("frame", 3600);
        store.FlushIfDirty();

        var errors = log.At(LogLevel.Error);
        Assert.Equal(2, errors.Count);
        Assert.EndsWith("(will retry) (repeated 3600 times in the last minute)", errors[1]);
    }

    [Fact]
    public async Task Concurrent_writers_and_flushes_lose_nothing()
    {
        var store = new PreferenceStore(PrefsPath);
        const int threads = 4, perThread = 300;
        using var stop = new CancellationTokenSource();
        var flusher = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested) store.FlushIfDirty();
        });
        Parallel.For(0, threads, t =>
        {
            for (var i = 0; i < perThread; i++)
            {
                // Each thread writes keys of its own, so the final state is known in advance.
                // "shared" is there for contention only; its last value depends on scheduling and
                // is not checked.
                store.SetInt($"t{t}_{i}", i);
                store.SetFloat("shared", i);
                // Half of i has been written by now but may already be deleted, so the result is
                // dropped: the read only has to survive the other threads' changes.
                _ = store.GetInt($"t{t}_{i / 2}");
                if (i % 3 == 0) store.DeleteKey($"t{t}_{i}");
            }
        });
        stop.Cancel();
        // Awaiting the task rethrows anything a flush threw in the background. The flush after it
        // picks up changes made since the last one in the loop.
        await flusher;
        store.FlushIfDirty();

        var reopened = new PreferenceStore(PrefsPath);
        // Indexes divisible by 3 were deleted and must give the fallback: t0_3 reads -1 while t0_4
        // reads 4. No thread writes -1, so the two cases cannot be confused.
        for (var t = 0; t < threads; t++)
            for (var i = 0; i < perThread; i++)
                Assert.Equal(i % 3 == 0 ? -1 : i, reopened.GetInt($"t{t}_{i}", -1));
    }

    [Fact]
    public void PlayerPrefs_forwards_to_the_current_store()
    {
        using var world = new Bonkaroo.Tests.Core.TestWorld(); // the store is the world's
        PlayerPrefs.Store = new PreferenceStore(PrefsPath);
        PlayerPrefs.SetInt("level", 4);
        PlayerPrefs.SetFloat("volume", 0.5f);
        PlayerPrefs.SetString("name", "Kiki");
        PlayerPrefs.SetInt("gone", 1);
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.Save();

        // A fresh store takes over, so the values below come from the file through the forwarding
        // calls and not from the first store's memory.
        PlayerPrefs.Store = new PreferenceStore(PrefsPath);
        Assert.Equal(4, PlayerPrefs.GetInt("level"));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("Kiki", PlayerPrefs.GetString("name"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("level"));
    }

    // ---- damaged files ----

    public static TheoryData<string, byte[]> DamagedContents()
    {
        // A well-formed file, used only to make the truncated row: half of its bytes end before
        // the braces close.
        var valid = Encoding.UTF8.GetBytes("""{"format":1,"values":{"frame":{"int":5},"name":{"string":"abc"}}}""");
        return new()
        {
            { "garbage bytes", [0xFF, 0xFE, 0x00, 0x9C, 0x42, 0x13, 0x37, 0xC3] },
            { "empty file", [] },
            { "truncated json", valid[..(valid.Length / 2)] },
            { "top level array", Encoding.UTF8.GetBytes("[1,2,3]") },
            { "json null", Encoding.UTF8.GetBytes("null") },
            { "no format", Encoding.UTF8.GetBytes("""{"values":{"frame":{"int":5}}}""") },
            { "newer format", Encoding.UTF8.GetBytes("""{"format":2,"values":{"frame":{"int":5}}}""") },
            { "values not an object", Encoding.UTF8.GetBytes("""{"format":1,"values":[5]}""") },
            { "int as text", Encoding.UTF8.GetBytes("""{"format":1,"values":{"frame":{"int":"5"}}}""") },
            { "int beyond 32 bits", Encoding.UTF8.GetBytes("""{"format":1,"values":{"frame":{"int":4294967296}}}""") },
            { "fractional int", Encoding.UTF8.GetBytes("""{"format":1,"values":{"frame":{"int":1.5}}}""") },
            { "two types in one entry", Encoding.UTF8.GetBytes("""{"format":1,"values":{"frame":{"int":5,"float":"0x00000000"}}}""") },
            { "empty entry", Encoding.UTF8.GetBytes("""{"format":1,"values":{"frame":{}}}""") },
            { "unknown type", Encoding.UTF8.GetBytes("""{"format":1,"values":{"frame":{"long":5}}}""") },
            { "bad float bits", Encoding.UTF8.GetBytes("""{"format":1,"values":{"frame":{"float":"0x3F80"}}}""") },
            { "duplicate key", Encoding.UTF8.GetBytes("""{"format":1,"values":{"frame":{"int":5},"frame":{"int":6}}}""") },
            { "lone surrogate", Encoding.UTF8.GetBytes("""{"format":1,"values":{"frame":{"string":"\uD800"}}}""") },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void Damaged_file_is_moved_aside_and_store_starts_empty(string why, byte[] contents)
    {
        File.WriteAllBytes(PrefsPath, contents);
        // The moved file must hold the same bytes as before, so that nothing the player had is
        // lost to the recovery.
        AssertRecoversFromDamage(why, aside => Assert.Equal(contents, File.ReadAllBytes(aside)));
    }

    [Fact]
    public void Folder_in_place_of_the_file_is_moved_aside()
    {
        Directory.CreateDirectory(PrefsPath);
        File.WriteAllText(Path.Combine(PrefsPath, "junk.txt"), "junk");
        AssertRecoversFromDamage("folder", aside => Assert.True(File.Exists(Path.Combine(aside, "junk.txt"))));
    }

    /// <summary>
    /// Expects the damaged item at PrefsPath and nothing else in the folder. It opens a store,
    /// checks the warning and the renamed item, hands the new path to checkAside, and then proves
    /// that the store can be used and saved again.
    /// </summary>
    private void AssertRecoversFromDamage(string why, Action<string> checkAside)
    {
        PreferenceStore store;
        using (var log = new CapturedLog())
        {
            store = new PreferenceStore(PrefsPath);
            var warning = Assert.Single(log.At(LogLevel.Warning));
            // A single entry means two things: the damaged item was renamed and not copied, and
            // opening the store wrote no new file in its place.
            var aside = Assert.Single(Directory.GetFileSystemEntries(_dir.Path));
            Assert.StartsWith(PrefsPath + ".damaged-", aside);
            Assert.Contains(PrefsPath, warning);
            Assert.Contains(aside, warning);
            checkAside(aside);
        }
        // The description of the row is the failure message, so a failing case can be told from
        // the others.
        Assert.False(store.HasKey("frame"), why);
        Assert.Empty(store.Keys);
        // Starting empty after damage is not a change in itself, so nothing is written until a
        // value is set.
        Assert.False(store.IsDirty);

        store.SetInt("frame", 9);
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(9, new PreferenceStore(PrefsPath).GetInt("frame"));
    }

    [Fact]
    public void Repeated_damage_gets_distinct_names()
    {
        for (var i = 0; i < 3; i++)
        {
            // The three rounds follow each other closely, so a name made only from a coarse time
            // could repeat and one file would replace another.
            File.WriteAllText(PrefsPath, "broken " + i);
            using var log = new CapturedLog();
            _ = new PreferenceStore(PrefsPath);
        }
        var aside = _dir.Entries();
        Assert.Equal(3, aside.Length);
        Assert.All(aside, name => Assert.StartsWith("prefs.json.damaged-", name));
        // Sorted by content, because nothing here says that the names sort in the order in which
        // the files were moved.
        var contents = aside.Select(n => File.ReadAllText(_dir.File(n))).Order().ToArray();
        Assert.Equal(["broken 0", "broken 1", "broken 2"], contents);
    }
}

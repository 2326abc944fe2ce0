/*
 * Exercises the preferences store against real files in a temporary directory. Setters change
 * values in memory; Save and TrySave write before returning, Flush hands the write to a background
 * writer, and Dispose writes what is left. Most tests change one store and then open a second on
 * the same directory, which can know just what reached the disk. Hooks before the write and after
 * the temp file stand in for slow or failing disks, and captured log lines show which failures
 * were reported. WaitForBackgroundWrites must come between a Flush and any check of its outcome.
 */
using System.Text;
using Crumbleworks.Engine.Diagnostics;
using Crumbleworks.Engine.Platform;

namespace Crumbleworks.Engine.Tests.Platform;

public sealed class FilePreferencesStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no files or log lines carry over
    /// between tests.
    /// </summary>
    readonly TempDirectory _dir = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Each call loads from disk again, so two stores opened here share no values in memory.
    /// </summary>
    FilePreferencesStore Open() => new(_dir.Path);

    string[] CorruptCopies(string fileName) =>
        Directory.GetFiles(_dir.Path, fileName + ".corrupt-*");

    [Fact]
    public void Every_kind_survives_a_new_instance_exactly()
    {
        // These are the values a text format loses most easily: JSON has no number for NaN or the
        // infinities, and negative zero or the smallest subnormal can turn into plain zero.
        float[] floats = [0.1f, -0f, float.Epsilon, float.MaxValue, float.MinValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        // Nothing calls Save here; leaving the block has to write the values.
        using (var store = Open())
        {
            store.SetString("empty", "");
            store.SetString("text", "quote \" backslash \\ newline \n Привет مرحبا 你好 🎲 <sprite=0>");
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            for (int i = 0; i < floats.Length; i++)
                store.SetFloat("f" + i, floats[i]);
        }

        using var reopened = Open();
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.Equal("quote \" backslash \\ newline \n Привет مرحبا 你好 🎲 <sprite=0>", reopened.GetString("text"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        // Comparing bits tells -0 from 0 and checks NaN exactly. The fallback of 7 would expose a
        // missing key.
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat("f" + i, 7f)));
        Assert.Equal(0, _log.Count(LogLevel.Error));
    }

    [Fact]
    public void Save_has_the_data_on_disk_when_it_returns()
    {
        var store = Open(); // deliberately not disposed: only Save may have written
        store.SetInt("coins", 250);

        store.Save();

        Assert.Equal(1, store.WriteCount);
        Assert.False(store.IsDirty);
        Assert.Contains("\"coins\"", File.ReadAllText(store.FilePath));
        using var other = Open();
        Assert.Equal(250, other.GetInt("coins"));
    }

    [Fact]
    public void Many_sets_then_one_flush_make_one_background_write()
    {
        using var store = Open();
        // The sets alone must not start a write; the single Flush below sends the last value, 999.
        for (int i = 0; i < 1000; i++)
            store.SetInt("counter", i);

        store.Flush();
        store.WaitForBackgroundWrites();

        Assert.Equal(1, store.WriteCount);
        using var other = Open();
        Assert.Equal(999, other.GetInt("counter"));
    }

    [Fact]
    public void Frames_flushed_while_the_writer_is_busy_are_coalesced_into_one_write()
    {
        using var store = Open();
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        bool first = true;
        // The hook runs on the writer's side and holds up the first write alone, until the test
        // releases it.
        store.BeforeWrite = () =>
        {
            if (!first) return;
            first = false;
            entered.Set();
            release.Wait();
        };

        store.SetInt("frame", 0);
        store.Flush();
        // Wait until the first write is under way. Otherwise the later flushes could merge with
        // it, and the count would be 1 instead of 2.
        Assert.True(entered.Wait(TimeSpan.FromSeconds(30)), "the writer never started");
        for (int frame = 1; frame <= 50; frame++)
        {
            store.SetInt("frame", frame);
            store.Flush(); // returns at once although the disk is "busy"
        }
        // Release before waiting, or the writer would stay blocked in the hook and the wait would
        // not end.
        release.Set();
        store.WaitForBackgroundWrites();

        // One write for frame 0 and one for everything flushed meanwhile; the second carries frame
        // 50, the latest value.
        Assert.Equal(2, store.WriteCount);
        using var other = Open();
        Assert.Equal(50, other.GetInt("frame"));
    }

    [Fact]
    public void Flush_without_changes_writes_nothing()
    {
        using var store = Open();
        store.SetString("name", "a");
        store.Save();

        store.SetString("name", "a"); // same value: not a change
        store.Flush();
        store.WaitForBackgroundWrites();
        store.Flush();
        store.WaitForBackgroundWrites();

        Assert.Equal(1, store.WriteCount);
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void A_failed_background_write_is_logged_once_and_retried_on_the_next_flush()
    {
        using var store = Open();
        // The first two attempts throw (2, then 1) and the third, at 0, succeeds. Waiting after
        // each flush keeps the three attempts separate.
        int failures = 2;
        store.BeforeWrite = () =>
        {
            if (failures-- > 0) throw new IOException("disk full");
        };
        store.SetInt("coins", 5);

        store.Flush();
        store.WaitForBackgroundWrites();
        Assert.Equal(0, store.WriteCount);
        Assert.True(store.IsDirty);

        store.Flush(); // no new change, but the failed write is retried
        store.WaitForBackgroundWrites();
        store.Flush();
        store.WaitForBackgroundWrites();

        Assert.Equal(1, store.WriteCount);
        Assert.False(store.IsDirty);
        // Two attempts failed in a row but one error is logged, so a full disk does not fill the
        // log at every flush.
        Assert.Equal(1, _log.Count(LogLevel.Error));
        using var other = Open();
        Assert.Equal(5, other.GetInt("coins"));
    }

    [Fact]
    public void A_failed_save_is_retried_by_the_next_flush()
    {
        using var store = Open();
        store.BeforeWrite = () => throw new IOException("disk full");
        store.SetInt("coins", 9);
        Assert.False(store.TrySave());

        // No value changes after the failed save, so the flush writes only because the store
        // stayed dirty.
        store.BeforeWrite = null;
        store.Flush();
        store.WaitForBackgroundWrites();

        Assert.False(store.IsDirty);
        using var other = Open();
        Assert.Equal(9, other.GetInt("coins"));
    }

    [Fact]
    public void A_crash_between_temp_file_and_rename_keeps_the_old_file()
    {
        // Left undisposed, as in a process that dies: no orderly shutdown follows the failed save.
        var store = Open();
        store.SetInt("level", 1);
        store.SetString("name", "old");
        store.Save();

        store.SetInt("level", 2);
        store.SetString("name", "new");
        // The exception strikes once the temp file is complete but before it takes the place of
        // the main file.
        store.AfterTempFileWritten = _ => throw new IOException("power cut");
        Assert.False(store.TrySave());
        Assert.True(File.Exists(store.TempPath)); // the new data had reached the temp file

        using var restarted = Open();
        Assert.Equal(1, restarted.GetInt("level"));
        Assert.Equal("old", restarted.GetString("name"));
        // The main file was never touched, so recovery must not treat it as damaged.
        Assert.Empty(CorruptCopies(FilePreferencesStore.DefaultFileName));

        restarted.SetInt("level", 3); // the stale temp file does not get in the way
        Assert.True(restarted.TrySave());
        using var again = Open();
        Assert.Equal(3, again.GetInt("level"));
    }

    [Fact]
    public void Each_write_keeps_the_previous_file_as_the_backup()
    {
        using var store = Open();
        store.SetInt("n", 1);
        store.Save();
        store.SetInt("n", 2);
        store.Save();

        // The second save turns the file holding 1 into the backup and puts 2 in the main file.
        Assert.True(PreferencesJsonReads(store.BackupPath, "n", 1));
        Assert.True(PreferencesJsonReads(store.FilePath, "n", 2));
    }

    /// <summary>
    /// Decodes the file directly instead of opening a store, whose recovery could hide a damaged
    /// main file behind the backup. The kind is checked too, so a number stored as another type
    /// does not pass.
    /// </summary>
    static bool PreferencesJsonReads(string path, string key, int expected) =>
        PreferencesJson.TryRead(File.ReadAllBytes(path), out var values, out _)
        && values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int && v.Int == expected;

    /// <summary>
    /// Covers broken syntax, a missing values object, an unknown version or type tag, values that
    /// do not fit their tag, a lone surrogate and deep nesting. 3000000000 fails because an int
    /// ends at 2147483647. One bad entry rejects the whole document; it is not skipped.
    /// </summary>
    public static TheoryData<string> UnreadableDocuments => new()
    {
        "{not json",
        "",
        "[]",
        "{\"version\":1}",
        "{\"version\":2,\"values\":{}}",
        "{\"version\":1,\"values\":{\"k\":{\"t\":\"i\",\"v\":\"3\"}}}",
        "{\"version\":1,\"values\":{\"k\":{\"t\":\"i\",\"v\":3000000000}}}",
        "{\"version\":1,\"values\":{\"k\":{\"t\":\"i\",\"v\":1.5}}}",
        "{\"version\":1,\"values\":{\"k\":{\"t\":\"x\",\"v\":1}}}",
        "{\"version\":1,\"values\":{\"k\":{\"t\":\"f\",\"v\":\"lots\"}}}",
        "{\"version\":1,\"values\":{\"k\":{\"t\":\"s\"}}}",
        "{\"version\":1,\"values\":{\"k\":{\"t\":\"s\",\"v\":\"x\\ud800\"}}}",
        "{\"version\":1,\"values\":{\"k\":{\"t\":\"s\",\"v\":\"ok\"}}",
        "{\"version\":1,\"values\":{\"k\":[[[[[[[[[[[[1]]]]]]]]]]]}}",
    };

    [Theory]
    [MemberData(nameof(UnreadableDocuments))]
    public void An_unreadable_file_is_kept_aside_and_the_backup_is_used(string damaged)
    {
        // Two saves are needed: they leave 200 in the main file and 100 in the backup, so reading
        // 100 later proves where the value came from.
        using (var store = Open())
        {
            store.SetInt("coins", 100);
            store.Save();
            store.SetInt("coins", 200);
            store.Save();
        }
        File.WriteAllText(Path.Combine(_dir.Path, FilePreferencesStore.DefaultFileName), damaged);

        using var reopened = Open();

        Assert.Equal(100, reopened.GetInt("coins"));
        string aside = Assert.Single(CorruptCopies(FilePreferencesStore.DefaultFileName));
        // The damaged text is kept unaltered, so it can still be inspected or rescued by hand.
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("unreadable"));

        reopened.Flush(); // the restored values become the main file again
        reopened.WaitForBackgroundWrites();
        Assert.True(PreferencesJsonReads(reopened.FilePath, "coins", 100));
        // The backup must still hold 100: writing the restored values must not push the damaged
        // text into it.
        Assert.True(PreferencesJsonReads(reopened.BackupPath, "coins", 100));
    }

    [Fact]
    public void A_file_over_the_size_limit_is_not_read()
    {
        using (var store = Open())
        {
            store.SetInt("coins", 100);
            store.Save();
            store.SetInt("coins", 200);
            store.Save();
        }
        // Replaces the main file with one exactly one byte over the limit; SetLength gives it that
        // size without composing any content.
        using (var big = new FileStream(Path.Combine(_dir.Path, FilePreferencesStore.DefaultFileName), FileMode.Create))
            big.SetLength(PreferencesJson.MaxFileBytes + 1L);

        using var reopened = Open();

        Assert.Equal(100, reopened.GetInt("coins"));
        Assert.Single(CorruptCopies(FilePreferencesStore.DefaultFileName));
    }

    [Fact]
    public void Both_files_unreadable_start_empty_and_log_both()
    {
        File.WriteAllText(_dir.File(FilePreferencesStore.DefaultFileName), "{broken");
        File.WriteAllText(_dir.File(FilePreferencesStore.DefaultFileName + ".bak"), "also broken");

        using var store = Open();

        Assert.False(store.HasKey("coins"));
        // One error for each of the two files, and each gets its own copy set aside.
        Assert.Equal(2, _log.Count(LogLevel.Error));
        Assert.Single(CorruptCopies(FilePreferencesStore.DefaultFileName));
        Assert.Single(CorruptCopies(FilePreferencesStore.DefaultFileName + ".bak"));

        store.SetInt("coins", 1); // and the store works from there
        Assert.True(store.TrySave());
        using var other = Open();
        Assert.Equal(1, other.GetInt("coins"));
    }

    [Fact]
    public void An_unreadable_file_without_a_backup_starts_empty_and_logs()
    {
        File.WriteAllText(_dir.File(FilePreferencesStore.DefaultFileName), "{broken");

        using var store = Open();

        Assert.False(store.HasKey("coins"));
        // Two errors although one damaged file exists, the same count as with both damaged, so it
        // is not a tally of damaged files.
        Assert.Equal(2, _log.Count(LogLevel.Error));
        Assert.Single(CorruptCopies(FilePreferencesStore.DefaultFileName));
    }

    [Fact]
    public void A_missing_file_with_a_backup_is_restored_from_the_backup()
    {
        using (var store = Open())
        {
            store.SetString("name", "kept");
            store.Save();
            store.SetString("name", "newer");
            store.Save();
            // The store has no unsaved changes at this point, so disposing it does not bring the
            // deleted file back.
            File.Delete(store.FilePath);
        }

        using var reopened = Open();

        Assert.Equal("kept", reopened.GetString("name"));
        // A missing main file is a warning, not an error. The store starts dirty, so the next
        // flush writes the restored values to the main file.
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning);
        Assert.True(reopened.IsDirty);
    }

    [Fact]
    public void A_first_run_without_files_is_empty_and_quiet()
    {
        using var store = Open();

        Assert.False(store.HasKey("anything"));
        Assert.False(store.IsDirty);
        // Absent files are normal on a first run, so not even a warning may appear.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Delete_key_and_delete_all_persist()
    {
        using (var store = Open())
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetInt("c", 3);
            store.Save();
            // Neither this deletion nor DeleteAll below is followed by a Save, so a deletion has
            // to mark the store dirty for Dispose to write it.
            store.DeleteKey("b");
        }
        using (var store = Open())
        {
            Assert.True(store.HasKey("a"));
            Assert.False(store.HasKey("b"));
            Assert.Equal(3, store.GetInt("c"));
            store.DeleteAll();
        }
        using (var store = Open())
        {
            Assert.False(store.HasKey("a"));
            Assert.False(store.HasKey("c"));
        }
    }

    [Fact]
    public void Too_many_keys_fail_the_write_and_keep_the_last_good_file()
    {
        using var store = Open();
        store.SetInt("coins", 7);
        store.Save();

        // Together with coins this makes MaxKeys + 1 keys, one too many. The setters accept them
        // all, and the limit shows when writing.
        for (int i = 0; i < PreferencesJson.MaxKeys; i++)
            store.SetInt("k" + i, i);

        Assert.False(store.TrySave());
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error);
        using var other = Open();
        Assert.Equal(7, other.GetInt("coins"));
        // The refused write must leave the file whole: the old value is there and none of the new
        // keys.
        Assert.False(other.HasKey("k0"));
    }

    [Fact]
    public void Changes_after_dispose_are_still_written()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.Dispose();

        store.SetInt("a", 2);
        // There is no wait after this flush, so on a disposed store the write must be finished
        // when Flush returns.
        store.Flush();

        using var other = Open();
        Assert.Equal(2, other.GetInt("a"));
    }

    [Fact]
    public void The_file_on_disk_is_the_documented_format()
    {
        using var store = Open();
        store.SetString("s", "x");
        store.SetInt("i", 3);
        store.SetFloat("f", 0.5f);
        store.Save();

        string json = File.ReadAllText(store.FilePath, Encoding.UTF8);
        // Parsed with the general JSON reader, not the store's own, so a change made to writer and
        // reader alike still fails here. Files already saved by players depend on this layout: a
        // version, then values, each with a type tag t and a value v.
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var values = doc.RootElement.GetProperty("values");
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        Assert.Equal("s", values.GetProperty("s").GetProperty("t").GetString());
        Assert.Equal("x", values.GetProperty("s").GetProperty("v").GetString());
        Assert.Equal("i", values.GetProperty("i").GetProperty("t").GetString());
        Assert.Equal(3, values.GetProperty("i").GetProperty("v").GetInt32());
        Assert.Equal("f", values.GetProperty("f").GetProperty("t").GetString());
        Assert.Equal(0.5f, values.GetProperty("f").GetProperty("v").GetSingle());
    }

    [Theory]
    [InlineData("")]
    [InlineData("sub/prefs.json")]
    [InlineData("..")]
    public void The_file_name_must_be_a_plain_name(string fileName)
    {
        // ThrowsAny also accepts types derived from ArgumentException. A name with a folder part
        // or a parent reference could place the file outside the given directory.
        Assert.ThrowsAny<ArgumentException>(() => new FilePreferencesStore(_dir.Path, fileName));
    }
}

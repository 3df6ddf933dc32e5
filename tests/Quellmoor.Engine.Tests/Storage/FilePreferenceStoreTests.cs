/*
 * Checks that the preference store keeps typed values on disk through reopening, delayed writes,
 * failed saves and damaged files. Most tests write through one store, dispose it and read with a
 * second one on the same path, because a value read from the first may come from memory alone.
 * Open gives the store a very long flush delay, which leaves Save and Dispose as the moments of
 * writing unless a test passes a shorter one. The second class checks how SafeFile names the files
 * it moves out of the way.
 */
using System.Text;
using Microsoft.Extensions.Time.Testing;

namespace Quellmoor.Engine.Tests.Storage;

public sealed class FilePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// An hour is far longer than a test runs, so the background flush cannot write in between and
    /// upset the checks on write counts and files.
    /// </summary>
    private static readonly TimeSpan Never = TimeSpan.FromHours(1);
    private readonly TempFolder _dir = new();
    private readonly GameLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string StorePath => _dir.File(FilePreferenceStore.FileName);

    private FilePreferenceStore Open(TimeSpan? flushDelay = null) => new(StorePath, _log, flushDelay ?? Never);

    /// <summary>
    /// Disposes the store before opening the next, which pushes pending writes to disk. The caller
    /// must put the result in its own variable, as the store passed in is finished.
    /// </summary>
    private FilePreferenceStore Reopen(FilePreferenceStore store)
    {
        store.Dispose();
        return Open();
    }

    [Fact]
    public void Values_keep_their_kind_and_survive_a_reopen()
    {
        var store = Open();
        store.SetInt("Coin", -42);
        store.SetInt("max", int.MaxValue);
        store.SetFloat("mins_played", 0.1f);
        store.SetFloat("tiny", float.Epsilon);
        store.SetFloat("big", float.MaxValue);
        // JSON has no number for NaN or infinity, so these two values check that the file format
        // carries them in some other way. NaN is compared with IsNaN below because it is unequal
        // to itself under the == operator.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetString("Username", "Ann \"the\" Archer\n✓");
        store.SetString("blank", "");

        store = Reopen(store);
        using (store)
        {
            Assert.Equal(-42, store.GetInt("Coin"));
            Assert.Equal(int.MaxValue, store.GetInt("max"));
            Assert.Equal(0.1f, store.GetFloat("mins_played"));
            Assert.Equal(float.Epsilon, store.GetFloat("tiny"));
            Assert.Equal(float.MaxValue, store.GetFloat("big"));
            Assert.True(float.IsNaN(store.GetFloat("nan")));
            Assert.Equal(float.NegativeInfinity, store.GetFloat("inf"));
            Assert.Equal("Ann \"the\" Archer\n✓", store.GetString("Username"));
            Assert.True(store.HasKey("blank"));
            // A stored empty text counts as present, so it wins over the fallback.
            Assert.Equal("", store.GetString("blank", "fallback"));

            // Read as another kind than stored: the fallback, as for an absent key.
            Assert.Equal(7, store.GetInt("mins_played", 7));
            Assert.Equal(0f, store.GetFloat("Coin"));
            Assert.Equal("x", store.GetString("Coin", "x"));
            Assert.Equal(0, store.GetInt("Username"));
        }
    }

    [Fact]
    public void Absent_keys_read_as_zero_or_empty_and_presence_tells_them_from_a_stored_zero()
    {
        using var store = Open();
        Assert.Equal(0, store.GetInt("enemy_shoot"));
        Assert.Equal(0f, store.GetFloat("soundvolume"));
        Assert.Equal("", store.GetString("Token"));
        Assert.Equal(1f, store.GetFloat("musicvolume", 1f));
        Assert.False(store.HasKey("enemy_shoot"));

        store.SetInt("enemy_shoot", 0);
        Assert.True(store.HasKey("enemy_shoot"));
        Assert.False(store.HasKey("Enemy_shoot")); // keys are case-sensitive

        // A key holds one value of one kind: setting a text replaces the int instead of standing
        // beside it.
        store.SetString("enemy_shoot", "now a text");
        Assert.Equal(-1, store.GetInt("enemy_shoot", -1)); // the int is gone
        Assert.Equal("now a text", store.GetString("enemy_shoot"));
    }

    [Fact]
    public void Clear_all_and_delete_key_persist()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetString("c", "3");
        store.Save();
        // No Save follows, so the deletion is still pending and has to reach the disk through the
        // dispose inside Reopen.
        store.DeleteKey("a");
        store = Reopen(store);
        Assert.False(store.HasKey("a"));
        Assert.Equal(2, store.GetInt("b"));

        store.DeleteAll();
        Assert.False(store.HasKey("b"));
        store = Reopen(store);
        using (store)
        {
            Assert.False(store.HasKey("b"));
            Assert.False(store.HasKey("c"));
            store.SetInt("b", 5); // usable as on a fresh install
            Assert.Equal(5, store.GetInt("b"));
        }
    }

    [Fact]
    public void Writes_are_coalesced_until_save_and_dispose_never_loses_them()
    {
        var store = Open();
        for (var i = 0; i < 10_000; i++) store.SetInt("arrows_shot", i);
        // Ten thousand sets have changed memory only: no write is counted and the file does not
        // exist yet.
        Assert.Equal(0, store.WriteCount);
        Assert.False(File.Exists(StorePath));

        store.Save();
        store.Save(); // nothing pending: no second write
        Assert.Equal(1, store.WriteCount);

        store.SetFloat("mins_played", 12.5f);
        store.Dispose();
        store.SetInt("late", 3); // after disposal each write goes straight to disk

        using var reopened = Open();
        Assert.Equal(9_999, reopened.GetInt("arrows_shot"));
        Assert.Equal(12.5f, reopened.GetFloat("mins_played"));
        Assert.Equal(3, reopened.GetInt("late"));
    }

    [Fact]
    public void The_background_flush_persists_without_a_save()
    {
        using var store = Open(TimeSpan.FromMilliseconds(10));
        store.SetInt("Coin", 77);

        // Poll with a generous bound: this checks that the flush happens, not how fast.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists(StorePath) && DateTime.UtcNow < deadline) Thread.Sleep(10);
        // Opened while the first store is still alive, so the 77 can only have come from the file
        // that the flush wrote.
        using var other = new FilePreferenceStore(StorePath, _log, Never);
        Assert.Equal(77, other.GetInt("Coin"));
    }

    [Fact]
    public void The_file_and_a_created_folder_are_readable_by_the_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        // Neither of the two folder levels exists yet, so opening the store has to create them;
        // the mode is checked on the inner one.
        var folder = Path.Combine(_dir.Path, "nested", "Quellmoor");
        using (var store = FilePreferenceStore.Open(folder, _log, Never))
        {
            store.SetString("Token", "Bearer secret");
            store.Save();
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
        }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));

        // A file that others could read is closed to them when opened.
        var path = Path.Combine(folder, FilePreferenceStore.FileName);
        // The bits give the owner read and write, and the group and others read (octal 644).
        // Opening must reduce this to the owner's two bits without waiting for a write.
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
        using (new FilePreferenceStore(path, _log, Never))
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
    }

    [Fact]
    public void A_failure_between_write_and_rename_leaves_the_old_file_and_the_write_pending()
    {
        var store = Open();
        store.SetInt("Coin", 1);
        store.Save();
        var before = File.ReadAllBytes(StorePath);

        store.SetInt("Coin", 2);
        // The hook runs once the new content is in a temporary file but before that file replaces
        // the real one. Throwing here must leave the old bytes in place, the new value in memory,
        // a line in the log and no temporary file.
        store.BeforeRename = _ => throw new IOException("power cut");
        store.Save(); // does not throw
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.Equal(2, store.GetInt("Coin"));
        Assert.True(_log.Contains("cannot save"));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));

        // With the hook gone, the dispose inside Reopen can retry the write that is still pending,
        // and the 2 reaches the disk.
        store.BeforeRename = null;
        store = Reopen(store);
        using (store) Assert.Equal(2, store.GetInt("Coin"));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_ignored_and_removed()
    {
        using (var store = Open())
        {
            store.SetString("arrow_type", "Gold Arrow");
        }
        // The name follows the pattern of the store path, a hex part and .tmp, by which the next
        // open finds leftovers. The content is cut off in the middle, so reading it instead of the
        // real file would lose the arrow type.
        var leftover = StorePath + ".0123456789abcdef.tmp";
        File.WriteAllText(leftover, "{\"format\":1,\"values\":{\"arrow_type\":{\"te");

        using var reopened = Open();
        Assert.Equal("Gold Arrow", reopened.GetString("arrow_type"));
        Assert.False(File.Exists(leftover));
    }

    /// <summary>
    /// Contents that cannot be used as a whole, each with a name that the test passes to an
    /// assertion as its failure message. The torn row is a valid file cut at half its length; the
    /// last row is sound JSON whose format number is not the 1 used elsewhere.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        var valid = "{\"format\":1,\"values\":{\"Coin\":{\"int\":5},\"Token\":{\"text\":\"Bearer abc\"}}}";
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "torn", Encoding.UTF8.GetBytes(valid[..(valid.Length / 2)]) },
            { "not json", Encoding.UTF8.GetBytes("Coin=5") },
            { "nul bytes", new byte[64] },
            { "not utf-8", [0x7b, 0xff, 0xfe, 0x7d] },
            { "array", Encoding.UTF8.GetBytes("[1,2]") },
            { "unknown format", Encoding.UTF8.GetBytes("{\"format\":2,\"values\":{}}") },
        };
    }

    /// <summary>
    /// The rows spoil one entry in different ways: a number as text, a value above the int limit of
    /// 2147483647, a fraction, an unknown kind, two kinds at once, no kind, and entries that are
    /// not objects.
    /// </summary>
    [Theory]
    [InlineData("{\"int\":\"5\"}")]
    [InlineData("{\"int\":99999999999}")]
    [InlineData("{\"int\":1.5}")]
    [InlineData("{\"long\":5}")]
    [InlineData("{\"int\":5,\"text\":\"5\"}")]
    [InlineData("{}")]
    [InlineData("7")]
    [InlineData("null")]
    public void A_bad_value_drops_only_its_key_and_the_log_says_which(string value)
    {
        // The bad entry stands between good ones, so the checks also show that reading goes on
        // after it: soundvolume comes later and must still load.
        var contents = "{\"format\":1,\"values\":{\"Coin\":{\"int\":5},\"Token\":{\"text\":\"bearer abc\"},\"lift_speed\":" + value + ",\"soundvolume\":{\"float\":0.5}}}";
        File.WriteAllText(StorePath, contents);

        using (var store = Open())
        {
            // One bad value is no reason to set the whole file aside, unlike the damage in
            // BadFiles.
            Assert.Null(store.SetAsidePath);
            Assert.False(store.HasKey("lift_speed"));
            Assert.Equal("bearer abc", store.GetString("Token"));
            Assert.Equal(5, store.GetInt("Coin"));
            Assert.Equal(0.5f, store.GetFloat("soundvolume"));
            Assert.Single(_log.Recent, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains("\"lift_speed\"", StringComparison.Ordinal));
            // This change makes the dispose write the file again, now without the dropped key.
            store.SetInt("Coin", 6);
        }
        using var reopened = Open();
        Assert.Equal(6, reopened.GetInt("Coin"));
        Assert.Equal("bearer abc", reopened.GetString("Token"));
        Assert.False(reopened.HasKey("lift_speed"));
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_corrupt_file_is_set_aside_and_the_store_starts_empty(string what, byte[] contents)
    {
        File.WriteAllBytes(StorePath, contents);

        using (var store = Open())
        {
            Assert.False(store.HasKey("Coin"), what);
            Assert.NotNull(store.SetAsidePath);
            // The damaged file is kept byte for byte, so its content can still be examined or
            // rescued.
            Assert.Equal(contents, File.ReadAllBytes(store.SetAsidePath!));
            Assert.StartsWith(StorePath + ".corrupt-", store.SetAsidePath);
            Assert.True(_log.Contains("unreadable"));

            store.SetInt("Coin", 9);
        }
        using var reopened = Open();
        Assert.Equal(9, reopened.GetInt("Coin"));
        // The first store wrote a sound file in place of the damaged one, so the second open has
        // nothing to set aside.
        Assert.Null(reopened.SetAsidePath);
    }
}

public sealed class SetAsideTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_file_set_aside_is_named_by_the_given_clock_and_a_second_one_the_same_second_gets_its_own_name()
    {
        // 12:30:05 at an offset of two hours is 10:30:05 UTC, which gives the 103005Z in the
        // expected names.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 1, 12, 30, 5, TimeSpan.FromHours(2)));
        var path = _dir.File("prefs.json");

        File.WriteAllText(path, "first");
        Assert.Equal(path + ".corrupt-20261201T103005Z", SafeFile.SetAside(path, clock));
        File.WriteAllText(path, "second");
        // The clock has not moved, so the time alone would give the same name; the suffix -1 keeps
        // the first file from being overwritten.
        Assert.Equal(path + ".corrupt-20261201T103005Z-1", SafeFile.SetAside(path, clock));
        Assert.Equal("first", File.ReadAllText(path + ".corrupt-20261201T103005Z"));
    }
}

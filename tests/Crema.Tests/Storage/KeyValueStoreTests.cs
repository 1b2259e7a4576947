/*
 * Checks a key-value store kept in a SQLite file: typed reads and writes, persistence across
 * reopening, and what happens when the file is damaged, unopenable or read-only. Most tests follow
 * one pattern: write through one KeyValueStore, dispose it, then open a second one on the same
 * path, so the values read must have come from disk. Each test has its own data folder and a log
 * capture, which lets the failure cases check how many messages were logged as well as what they
 * say. The last test goes through Prefs, where the current world owns the store.
 */
using Crema.Diagnostics;
using Crema.Hosting;
using Crema.Storage;
using Microsoft.Data.Sqlite;

namespace Crema.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempDataFolder data = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// The same path Prefs uses when a host from TempDataFolder is current, so tests can compare
    /// the two.
    /// </summary>
    private string DbPath => data.File(KeyValueStore.DefaultFileName);

    [Fact]
    public void Entries_list_every_value_by_key_with_its_kind()
    {
        using var store = new KeyValueStore(DbPath);
        store.SetString("b.name", "小店");
        store.SetInt("a.day", 3);
        store.SetFloat("c.volume", 0.25f);
        // Setting a key again replaces its value, so a.day is listed once, with 4. Entries hands
        // integers back as long and floats as double, hence 4L and 0.25 below; 0.25 is exact in
        // both float and double, so widening does not change it.
        store.SetInt("a.day", 4);

        Assert.Equal(
            [new("a.day", 4L), new("b.name", "小店"), new("c.volume", 0.25)],
            store.Entries());
    }

    [Fact]
    public void Values_survive_closing_and_reopening()
    {
        using (var store = new KeyValueStore(DbPath))
        {
            // The extremes of each kind show that nothing is narrowed or rounded on the way to
            // disk: the lowest int, and float.Epsilon, the smallest positive float.
            store.SetInt("coins", int.MinValue);
            store.SetInt("level", 42);
            store.SetFloat("volume", 0.1f);
            store.SetFloat("tiny", float.Epsilon);
            store.SetString("name", "咖啡馆 ☕");
            store.SetString("empty", "");
            store.SetInt("replaced", 1);
            store.SetInt("replaced", 2);
        }
        using (var store = new KeyValueStore(DbPath))
        {
            Assert.Equal(int.MinValue, store.GetInt("coins"));
            // The default differs from the stored value, so a lost key cannot pass as a successful
            // read.
            Assert.Equal(42, store.GetInt("level", -1));
            Assert.Equal(0.1f, store.GetFloat("volume"));
            Assert.Equal(float.Epsilon, store.GetFloat("tiny"));
            Assert.Equal("咖啡馆 ☕", store.GetString("name"));
            Assert.True(store.HasKey("empty"));
            // An empty string is a stored value and not a missing one, so the default must not
            // replace it.
            Assert.Equal("", store.GetString("empty", "default"));
            Assert.Equal(2, store.GetInt("replaced"));
            Assert.False(store.IsInMemory);
        }
    }

    /// <summary>
    /// Each row holds a setup step, a read and the expected result. The value is boxed as object,
    /// so its type counts too: 0 and 0f are different expectations.
    /// </summary>
    public static TheoryData<Action<KeyValueStore>, Func<KeyValueStore, object>, object> MissingOrOtherKind => new()
    {
        // Missing keys give the default of the call.
        { _ => { }, s => s.GetInt("k"), 0 },
        { _ => { }, s => s.GetInt("k", 7), 7 },
        { _ => { }, s => s.GetFloat("k"), 0f },
        { _ => { }, s => s.GetFloat("k", 2.5f), 2.5f },
        { _ => { }, s => s.GetString("k"), "" },
        { _ => { }, s => s.GetString("k", "d"), "d" },
        // A key read as another kind than it holds gives the default too, never a conversion.
        { s => s.SetInt("k", 3), s => s.GetFloat("k", -1f), -1f },
        { s => s.SetInt("k", 3), s => s.GetString("k", "d"), "d" },
        { s => s.SetFloat("k", 3.5f), s => s.GetInt("k", -1), -1 },
        { s => s.SetString("k", "12"), s => s.GetInt("k", -1), -1 },
        { s => s.SetString("k", "1.5"), s => s.GetFloat("k", -1f), -1f },
    };

    [Theory]
    [MemberData(nameof(MissingOrOtherKind))]
    public void Missing_keys_and_other_kinds_give_the_default(Action<KeyValueStore> setup, Func<KeyValueStore, object> read, object expected)
    {
        using var store = new KeyValueStore(DbPath);
        setup(store);
        Assert.Equal(expected, read(store));
    }

    [Fact]
    public void Delete_key_and_delete_all_remove_values_for_good()
    {
        using (var store = new KeyValueStore(DbPath))
        {
            store.SetInt("a", 1);
            store.SetString("b", "x");
            store.SetFloat("c", 1f);
            store.DeleteKey("a");
            // Deleting a key that was never set does nothing and does not throw.
            store.DeleteKey("never-set");
            Assert.False(store.HasKey("a"));
            Assert.True(store.HasKey("b"));
        }
        using (var store = new KeyValueStore(DbPath))
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal("x", store.GetString("b"));
            // Deletes in this second session so that the third one proves the removal reached the
            // file. The store must still accept writes afterwards.
            store.DeleteAll();
        }
        using (var store = new KeyValueStore(DbPath))
        {
            Assert.False(store.HasKey("b"));
            Assert.False(store.HasKey("c"));
            store.SetInt("after", 5);
            Assert.Equal(5, store.GetInt("after"));
        }
    }

    [Theory]
    [InlineData("it's")]
    [InlineData("'); DROP TABLE prefs; --")]
    [InlineData("\" OR 1=1 --")]
    [InlineData("$key")]
    [InlineData("a%_*")]
    [InlineData("")]
    [InlineData("key\nwith\0nul")]
    public void Keys_and_values_with_sql_text_are_stored_literally(string text)
    {
        using (var store = new KeyValueStore(DbPath))
        {
            store.SetString("neighbour", "kept");
            // The text serves as both key and value, so either one reaching SQL as code instead of
            // as data would show. The empty string is a valid key as well.
            store.SetString(text, text);
            store.SetInt(text + "#n", 9);
            Assert.Equal(text, store.GetString(text));
        }
        using (var store = new KeyValueStore(DbPath))
        {
            Assert.Equal(text, store.GetString(text));
            Assert.Equal(9, store.GetInt(text + "#n"));
            Assert.Equal("kept", store.GetString("neighbour"));
            // No case stores the plain key "a", so a match here could only come from treating a
            // key as a pattern.
            Assert.False(store.HasKey("a"), "a pattern key must not match other keys");
            store.DeleteKey(text);
            Assert.False(store.HasKey(text));
            Assert.Equal("kept", store.GetString("neighbour"));
        }
        // Three rows were written and one deleted, which leaves neighbour and the "#n" key. The
        // count also shows that the prefs table still exists and that the delete took nothing else
        // with it.
        Assert.Equal(3 - 1, CountRows(DbPath));
    }

    [Fact]
    public void A_set_is_on_disk_before_the_store_is_closed()
    {
        // What a killed process leaves behind is the files as they are now: copy them while the
        // store is still open (never disposed, never checkpointed) and open the copy.
        var store = new KeyValueStore(DbPath);
        store.SetInt("coins", 1234);
        store.SetFloat("volume", 0.75f);
        store.SetString("name", "Mocha");

        string crashDir = Directory.CreateDirectory(Path.Combine(data.Path, "crash")).FullName;
        string copy = Path.Combine(crashDir, KeyValueStore.DefaultFileName);
        Assert.True(File.Exists(DbPath + "-wal"), "the store runs with a write-ahead log");
        // Both files are needed: recent commits may exist only in the write-ahead log until a
        // checkpoint moves them into the main file.
        File.Copy(DbPath, copy);
        File.Copy(DbPath + "-wal", copy + "-wal");

        using (var reopened = new KeyValueStore(copy))
        {
            Assert.Equal(1234, reopened.GetInt("coins"));
            Assert.Equal(0.75f, reopened.GetFloat("volume"));
            Assert.Equal("Mocha", reopened.GetString("name"));
        }
        // A second store on the live file sees the same values while the first stays open.
        using (var second = new KeyValueStore(DbPath))
        {
            Assert.Equal(1234, second.GetInt("coins"));
        }
        // Disposed only now, because closing earlier could fold the log into the file and the copy
        // would no longer show the state of a killed process.
        store.Dispose();
    }

    /// <summary>
    /// These names only select the bytes built in the test: plain text that is no database at all,
    /// or a real database whose later pages are overwritten.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new() { "not a database", "malformed pages" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_one_warning_and_a_fresh_store_works(string damage)
    {
        byte[] original = damage == "not a database" ? "this is a text file, not settings"u8.ToArray() : MakeMalformed();
        File.WriteAllBytes(DbPath, original);

        using (var store = new KeyValueStore(DbPath))
        {
            // Damage does not lead to the in-memory fallback. The store starts empty on a new file
            // at the same path, so the value set here is saved.
            Assert.False(store.IsInMemory);
            Assert.Equal(0, store.GetInt("coins"));
            store.SetInt("coins", 5);
            Assert.Equal(5, store.GetInt("coins"));
        }

        // The moved file keeps its name with a ".corrupt-" suffix. A write-ahead log moved along
        // with it would match the pattern too, so it is filtered out to leave only the main file.
        string[] aside = Directory.GetFiles(data.Path, KeyValueStore.DefaultFileName + ".corrupt-*")
            .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal)).ToArray();
        string moved = Assert.Single(aside);
        // The damaged bytes are kept unchanged, so a user's data can still be examined or
        // recovered.
        Assert.Equal(original, File.ReadAllBytes(moved));
        string warning = Assert.Single(log.Of(LogSeverity.Warning));
        Assert.Contains(moved, warning, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', warning);
        Assert.Empty(log.Of(LogSeverity.Error));

        using (var reopened = new KeyValueStore(DbPath))
        {
            Assert.Equal(5, reopened.GetInt("coins"));
        }
        // Still one warning in total: reopening the fresh file must not report damage again.
        Assert.Single(log.Of(LogSeverity.Warning));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_falls_back_to_memory_with_an_error()
    {
        Directory.CreateDirectory(DbPath); // a folder where the file should be

        using var store = new KeyValueStore(DbPath);
        // Reads and writes keep working in memory, and the single error names the path that could
        // not be opened.
        Assert.True(store.IsInMemory);
        store.SetString("name", "Latte");
        Assert.Equal("Latte", store.GetString("name"));
        Assert.Contains(DbPath, Assert.Single(log.Of(LogSeverity.Error)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_read_only_file_still_applies_its_settings_and_says_changes_are_not_saved()
    {
        // A subfolder, so that only it is locked and not the whole data folder. Nothing here
        // creates it: the store makes the missing folder when it first opens.
        string folder = data.File("locked");
        string path = Path.Combine(folder, KeyValueStore.DefaultFileName);
        using (var store = new KeyValueStore(path))
        {
            store.SetInt("music", 3);
            store.SetString("name", "Latte");
        }
        // TryMake gives null when the folder cannot be made read-only here, with the reason in
        // why. The test is then skipped, since a writable folder would prove nothing.
        using (ReadOnlyFolder? locked = ReadOnlyFolder.TryMake(folder, out string why))
        {
            if (locked is null)
            {
                Assert.Skip(why);
            }
            using var store = new KeyValueStore(path);
            Assert.True(store.IsReadOnly);
            Assert.Equal(3, store.GetInt("music"));
            Assert.Equal("Latte", store.GetString("name"));
            // A change holds for this run.
            store.SetInt("music", 7);
            Assert.Equal(7, store.GetInt("music"));
            Assert.Contains($"Preferences file '{path}' is read-only", Assert.Single(log.Of(LogSeverity.Warning)), StringComparison.Ordinal);
            Assert.Contains("changes will not be saved", log.Of(LogSeverity.Warning)[0], StringComparison.Ordinal);
            Assert.Empty(log.Of(LogSeverity.Error));
        }
        using (var reopened = new KeyValueStore(path))
        {
            Assert.False(reopened.IsReadOnly);
            // The folder is writable again. The value is 3 and not 7, so the change made while
            // locked stayed in that store and never reached the file.
            Assert.Equal(3, reopened.GetInt("music"));
        }
    }

    [Fact]
    public void Null_keys_are_refused()
    {
        using var store = new KeyValueStore(DbPath);
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.GetString(null!));
        Assert.Throws<ArgumentNullException>(() => store.HasKey(null!));
    }

    [Fact]
    public void Prefs_opens_the_default_file_once_per_world_and_the_world_closes_it()
    {
        using (HeadlessHost host = data.Host())
        {
            // Prefs has no store passed to it. It finds the one belonging to the current world,
            // which data.Host() has pointed at this test's folder.
            Prefs.SetInt("music", 3);
            Assert.Same(Prefs.Store, host.World.GetService<KeyValueStore>());
            Assert.Equal(DbPath, Prefs.Store.FilePath);
        }
        // The world closed the store: the write-ahead log was folded into the file.
        Assert.False(File.Exists(DbPath + "-wal"));
        using (data.Host())
        {
            // A new world opens its own store on the same file, so the value came from disk and
            // not from the first world.
            Assert.Equal(3, Prefs.GetInt("music"));
        }
    }

    /// <summary>
    /// Builds a file that starts like a valid database but breaks further in, so the damage is not
    /// visible from its first bytes. The 400 values of 100 characters make it far longer than 4096
    /// bytes, which guarantees there are pages to overwrite.
    /// </summary>
    private byte[] MakeMalformed()
    {
        string source = data.File("source.db");
        using (var store = new KeyValueStore(source))
        {
            for (int i = 0; i < 400; i++)
            {
                store.SetString($"key{i}", new string('x', 100));
            }
        }
        byte[] bytes = File.ReadAllBytes(source);
        // Keep the header page, scribble over the pages behind it.
        for (int i = 4096; i < bytes.Length; i++)
        {
            // The cast keeps the low eight bits, giving a fixed pattern: index 4096 gives 0, 4097
            // gives 31, 4098 gives 62. The damage is therefore the same in every run.
            bytes[i] = (byte)(i * 31);
        }
        return bytes;
    }

    /// <summary>
    /// Reads the table over its own connection, so the count does not rely on the store under test.
    /// Pooling is off so that disposing the connection really closes the file instead of leaving it
    /// open in a pool.
    /// </summary>
    private static long CountRows(string path)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM prefs;";
        // SQLite returns count(*) as a boxed long, so this must unbox to long; a direct cast to
        // int would throw.
        return (long)cmd.ExecuteScalar()!;
    }
}

/*
 * Times writes and a read on a key-value store, next to a raw file append and a hand-made SQLite
 * upsert, all inside one temporary folder. Setup opens the three targets once and the benchmark
 * methods reuse them, so the timings leave out opening files, creating the table and building the
 * command. Both upsert methods take their values from the counter n and keep rewriting the key
 * "coins", while the floor file grows by one line per call.
 */
using BenchmarkDotNet.Attributes;
using Crema.Diagnostics;
using Crema.Storage;
using Microsoft.Data.Sqlite;

namespace VoCafe.Benchmarks;

/// <summary>
/// One settings write as the store does it (WAL, synchronous=NORMAL, one committed upsert) against
/// the floor, appending a few bytes to a file and handing them to the operating system, and
/// against the same upsert with synchronous=FULL (a disk flush per commit).
/// </summary>
[MemoryDiagnoser]
public class PrefsBenchmarks
{
    private string folder = null!;
    private KeyValueStore store = null!;
    private FileStream floor = null!;
    private SqliteConnection full = null!;
    private SqliteCommand fullUpsert = null!;
    private readonly byte[] line = "coins=1234567890\n"u8.ToArray();
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.SetSinks();
        folder = Directory.CreateTempSubdirectory("vocafe-bench-").FullName;
        store = new KeyValueStore(Path.Combine(folder, "prefs.db"));
        floor = new FileStream(Path.Combine(folder, "floor.txt"), FileMode.Append, FileAccess.Write);
        // Pooling is off so that Dispose really closes full.db; a pooled connection would stay
        // open while Cleanup deletes the folder.
        full = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(folder, "full.db"),
            Pooling = false,
        }.ToString());
        full.Open();
        // The synchronous setting belongs to a connection, so it has to run on the one that later
        // executes the upsert.
        foreach (string sql in new[]
        {
            "PRAGMA journal_mode=WAL;", "PRAGMA synchronous=FULL;",
            "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID;",
        })
        {
            using SqliteCommand c = full.CreateCommand();
            c.CommandText = sql;
            c.ExecuteNonQuery();
        }
        fullUpsert = full.CreateCommand();
        fullUpsert.CommandText =
            "INSERT INTO prefs (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;";
        fullUpsert.Parameters.Add(new SqliteParameter("$key", "coins"));
        fullUpsert.Parameters.Add(new SqliteParameter("$value", 0L));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        floor.Dispose();
        fullUpsert.Dispose();
        full.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void AppendAndFlushFile()
    {
        floor.Write(line);
        floor.Flush();
    }

    [Benchmark]
    public void StoreSetInt() => store.SetInt("coins", n++);

    [Benchmark]
    public int StoreGetInt() => store.GetInt("coins", -1);

    [Benchmark]
    public void UpsertWithSynchronousFull()
    {
        // Index 1 is $value, following the order of the Add calls in Setup.
        fullUpsert.Parameters[1].Value = (long)n++;
        fullUpsert.ExecuteNonQuery();
    }
}

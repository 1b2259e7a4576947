using System.Globalization;
using Crema.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Crema.Storage;

/// <summary>
/// Persistent player settings: integers, floats and strings by key, in one SQLite file.
/// <para>Every set is its own committed transaction, so a value that was set survives the process
/// being killed right after. The file runs in WAL mode with <c>synchronous=NORMAL</c>: a commit is
/// in the write-ahead log (in the operating system's hands) when the call returns, which is what a
/// process crash needs; only a power cut may lose the last few sets, and it can never damage the
/// file. FULL would add a disk flush to every set, and sets happen on the frame thread.</para>
/// <para>A key holds one kind of value: reading it as another kind gives the default. A file that
/// is not a database or is damaged is moved aside ("prefs.db.corrupt-20260102T030405Z") with one
/// warning, and an empty store takes its place. A file that can only be read is loaded into
/// memory: its settings apply, changes last for this run, and one warning says they are not
/// saved. When the file cannot be opened at all the store keeps its values in memory for this run
/// and says so once. Keys and values only ever travel as
/// SQL parameters. Safe to call from any thread.</para>
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    /// <summary>File name of the store in the user's data folder.</summary>
    public const string DefaultFileName = "prefs.db";

    // SQLite primary result codes that mean the bytes on disk are not a usable database.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly object gate = new();
    private SqliteConnection? connection;
    private SqliteCommand? selectCommand;
    private SqliteCommand? upsertCommand;
    private SqliteCommand? deleteCommand;
    private bool disposed;

    /// <summary>Opens (or creates) the store in the file <paramref name="path"/>; its folder is
    /// created when missing.</summary>
    public KeyValueStore(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = Path.GetFullPath(path);
        Open();
    }

    /// <summary>The store in the user's data folder (<see cref="DefaultFileName"/>).</summary>
    public static KeyValueStore OpenDefault() => new(Path.Combine(UserDataPaths.DataFolder, DefaultFileName));

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>True when the file could not be opened for writing and values last only for this run.</summary>
    public bool IsInMemory { get; private set; }

    /// <summary>True when the file could only be read: its values were loaded, changes are not saved.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>The integer stored under <paramref name="key"/>, or 0.</summary>
    public int GetInt(string key) => GetInt(key, 0);

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue) =>
        Read(key) is long value ? unchecked((int)value) : defaultValue;

    /// <summary>The float stored under <paramref name="key"/>, or 0.</summary>
    public float GetFloat(string key) => GetFloat(key, 0f);

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public float GetFloat(string key, float defaultValue) =>
        Read(key) is double value ? (float)value : defaultValue;

    /// <summary>The string stored under <paramref name="key"/>, or the empty string.</summary>
    public string GetString(string key) => GetString(key, string.Empty);

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue) =>
        Read(key) is string value ? value : defaultValue;

    /// <summary>Stores an integer under <paramref name="key"/>, replacing what was there.</summary>
    public void SetInt(string key, int value) => Write(key, (long)value);

    /// <summary>Stores a float under <paramref name="key"/>, replacing what was there.</summary>
    public void SetFloat(string key, float value) => Write(key, (double)value);

    /// <summary>Stores a string (null as empty) under <paramref name="key"/>, replacing what was there.</summary>
    public void SetString(string key, string? value) => Write(key, value ?? string.Empty);

    /// <summary>True when a value of any kind is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Run("read", key, () => Select(key) is not null, false);
    }

    /// <summary>Removes the value under <paramref name="key"/>, if any.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Run("delete", key, () =>
        {
            deleteCommand!.Parameters["$key"].Value = key;
            deleteCommand.ExecuteNonQuery();
            return true;
        }, false);
    }

    /// <summary>Removes every value.</summary>
    public void DeleteAll() =>
        Run("delete all", null, () =>
        {
            Execute(connection!, "DELETE FROM prefs;");
            return true;
        }, false);

    /// <summary>Every stored value in key order (ordinal): integers as <see cref="long"/>, floats
    /// as <see cref="double"/>, strings as they are. A recorded session keeps them so its replay
    /// starts from the same settings.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Entries() =>
        Run("read all", null, () =>
        {
            var entries = new List<KeyValuePair<string, object>>();
            using SqliteCommand all = connection!.CreateCommand();
            all.CommandText = "SELECT key, value FROM prefs;";
            using SqliteDataReader reader = all.ExecuteReader();
            while (reader.Read())
            {
                if (!reader.IsDBNull(1))
                {
                    entries.Add(new(reader.GetString(0), reader.GetValue(1)));
                }
            }
            entries.Sort((x, y) => string.CompareOrdinal(x.Key, y.Key));
            return (IReadOnlyList<KeyValuePair<string, object>>)entries;
        }, []);

    /// <summary>Kept for callers used to an explicit save: every set is already committed.</summary>
    public void Save()
    {
    }

    /// <summary>Closes the file (the write-ahead log is folded back into it).</summary>
    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            Close();
        }
    }

    private object? Read(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Run("read", key, () => Select(key), null);
    }

    private void Write(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Run("write", key, () =>
        {
            upsertCommand!.Parameters["$key"].Value = key;
            upsertCommand.Parameters["$value"].Value = value;
            upsertCommand.ExecuteNonQuery();
            return true;
        }, false);
    }

    private object? Select(string key)
    {
        selectCommand!.Parameters["$key"].Value = key;
        object? result = selectCommand.ExecuteScalar();
        return result is DBNull ? null : result;
    }

    /// <summary>Runs one operation under the lock. A file found damaged mid-run is replaced and the
    /// operation tried once more; any other failure is logged and gives <paramref name="fallback"/>.</summary>
    private T Run<T>(string what, string? key, Func<T> operation, T fallback)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            try
            {
                return operation();
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                Close();
                Recover(e.Message);
                try
                {
                    return operation();
                }
                catch (SqliteException again)
                {
                    LogFailure(what, key, again);
                    return fallback;
                }
            }
            catch (SqliteException e)
            {
                LogFailure(what, key, e);
                return fallback;
            }
        }
    }

    private void LogFailure(string what, string? key, SqliteException e)
    {
        // The key names a setting, never a secret; the value is not logged.
        string subject = key is null ? string.Empty : $" of '{key}'";
        EngineLog.Error($"Preferences {what}{subject} failed in '{FilePath}': {e.Message}");
    }

    private void Open()
    {
        try
        {
            OpenFile();
        }
        catch (Exception e) when (e is SqliteException sq && IsDamage(sq) || e is DamagedFileException)
        {
            Close();
            Recover(e.Message);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or ReadOnlyFileException)
        {
            Close();
            if (!TryCopyReadOnly(e.Message))
            {
                FallBackToMemory(e.Message);
            }
        }
    }

    /// <summary>
    /// A file that can be read but not written (a write-protected file, folder or card): its values
    /// are copied into memory, so the player's settings still apply, and changes last for this run.
    /// </summary>
    private bool TryCopyReadOnly(string reason)
    {
        if (!File.Exists(FilePath))
        {
            return false;
        }
        // Immutable: with the folder write-protected too, the shared-memory file beside a
        // write-ahead-log database cannot be made, and only then may the file be read without it.
        foreach (string source in new[] { FilePath, new Uri(FilePath).AbsoluteUri + "?immutable=1" })
        {
            try
            {
                using var file = new SqliteConnection(new SqliteConnectionStringBuilder
                {
                    DataSource = source,
                    Mode = SqliteOpenMode.ReadOnly,
                    Pooling = false,
                }.ToString());
                file.Open();
                Connect(new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString());
                file.BackupDatabase(connection!);
                CreateSchemaAndCommands();
                IsInMemory = true;
                IsReadOnly = true;
                EngineLog.Warning($"Preferences file '{FilePath}' is read-only ({reason}); its settings apply, but changes will not be saved");
                return true;
            }
            catch (SqliteException)
            {
                Close();
            }
        }
        return false;
    }

    private void Recover(string reason)
    {
        string aside;
        try
        {
            aside = MoveAside();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FallBackToMemory($"{reason}; moving it aside failed: {e.Message}");
            return;
        }
        EngineLog.Warning($"Preferences file '{FilePath}' is damaged ({reason}); moved it to '{aside}' and started an empty one");
        try
        {
            OpenFile();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or DamagedFileException or ReadOnlyFileException)
        {
            Close();
            FallBackToMemory(e.Message);
        }
    }

    private void FallBackToMemory(string reason)
    {
        EngineLog.Error($"Preferences file '{FilePath}' cannot be used ({reason}); settings last only until the game closes");
        IsInMemory = true;
        Connect(new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false }.ToString());
        CreateSchemaAndCommands();
    }

    private void OpenFile()
    {
        string? folder = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        // No pooling: a closed store must really let go of the file, or it could not be moved aside.
        Connect(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        SqliteConnection c = connection!;
        Execute(c, "PRAGMA journal_mode=WAL;");
        Execute(c, "PRAGMA synchronous=NORMAL;");
        // A write-protected file opens for reading only, and every set would fail.
        if (SQLitePCL.raw.sqlite3_db_readonly(c.Handle, "main") == 1)
        {
            throw new ReadOnlyFileException("the file is write-protected");
        }
        string check = Convert.ToString(Scalar(c, "PRAGMA quick_check;"), CultureInfo.InvariantCulture) ?? string.Empty;
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
        {
            throw new DamagedFileException($"integrity check: {OneLine(check)}");
        }
        CreateSchemaAndCommands();
    }

    private void Connect(string connectionString)
    {
        var c = new SqliteConnection(connectionString);
        connection = c;
        c.Open();
    }

    private void CreateSchemaAndCommands()
    {
        SqliteConnection c = connection!;
        // The value column has no declared type, so each value keeps the kind it was stored as.
        Execute(c, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, value) WITHOUT ROWID;");
        selectCommand = Command(c, "SELECT value FROM prefs WHERE key = $key;", "$key");
        upsertCommand = Command(c,
            "INSERT INTO prefs (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;",
            "$key", "$value");
        deleteCommand = Command(c, "DELETE FROM prefs WHERE key = $key;", "$key");
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, params string[] parameters)
    {
        SqliteCommand command = c.CreateCommand();
        command.CommandText = sql;
        foreach (string p in parameters)
        {
            command.Parameters.Add(new SqliteParameter(p, DBNull.Value));
        }
        return command;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using SqliteCommand command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using SqliteCommand command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private string MoveAside()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{FilePath}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = $"{FilePath}.corrupt-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        }
        if (File.Exists(FilePath))
        {
            File.Move(FilePath, aside);
        }
        // The log belongs to the damaged file: keep it beside it, never replay it into the new one.
        string wal = FilePath + "-wal";
        if (File.Exists(wal))
        {
            File.Move(wal, aside + "-wal");
        }
        string shm = FilePath + "-shm";
        if (File.Exists(shm))
        {
            File.Delete(shm);
        }
        return aside;
    }

    private void Close()
    {
        selectCommand?.Dispose();
        upsertCommand?.Dispose();
        deleteCommand?.Dispose();
        selectCommand = upsertCommand = deleteCommand = null;
        connection?.Dispose();
        connection = null;
    }

    /// <summary>The check lists every bad page on its own line: keep the log to one short line.</summary>
    private static string OneLine(string text)
    {
        string joined = string.Join("; ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return joined.Length <= 160 ? joined : string.Concat(joined.AsSpan(0, 160), "…");
    }

    private static bool IsDamage(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>The file opened for reading only.</summary>
    private sealed class ReadOnlyFileException(string message) : Exception(message);

    /// <summary>The file opened but failed the integrity check.</summary>
    private sealed class DamagedFileException(string message) : Exception(message);
}

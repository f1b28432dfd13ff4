using System.Globalization;
using Corral.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Corral.Engine.Prefs;

/// <summary>
/// The preference store in one SQLite file (prefs.db in the player's data folder). Each value keeps
/// its type. Every write is its own transaction, synced to disk (write-ahead log, synchronous=FULL)
/// before the call returns, so killing the process right after a write loses nothing. A file that is
/// not a database, fails its integrity check or holds a foreign table is moved aside
/// (prefs.db.damaged-yyyyMMdd-HHmmss) with a warning, and a fresh store is used. Other disk errors
/// are logged; reads then give the default and writes are lost.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.db";

    private const long IntKind = 1;
    private const long FloatKind = 2;
    private const long StringKind = 3;

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly object gate = new();
    private readonly Logger? log;
    private readonly TimeProvider clock;
    private SqliteConnection? connection;
    private SqliteCommand? select;
    private SqliteCommand? upsert;
    private SqliteCommand? delete;
    private SqliteCommand? stamp;
    private int storeId;
    private bool disposed;
    private MemoryPreferenceStore? fallback;
    private readonly HashSet<string> warnedKeys = new(StringComparer.Ordinal);

    /// <param name="path">The database file; its folder is created when missing.</param>
    /// <param name="log">Where damage and disk errors are reported; by default <see cref="Logger.Shared"/>.</param>
    /// <param name="clock">Stamps the name of a damaged file that is moved aside.</param>
    /// <exception cref="SqliteException">The file cannot be opened or created (a permission, a full disk).</exception>
    public SqlitePreferenceStore(string path, Logger? log = null, TimeProvider? clock = null)
    {
        FilePath = Path.GetFullPath(path);
        this.log = log;
#pragma warning disable RS0030 // Only names a damaged file that is moved aside; the game never reads it.
        this.clock = clock ?? TimeProvider.System;
#pragma warning restore RS0030
        if (Path.GetDirectoryName(FilePath) is { } folder)
            Directory.CreateDirectory(folder);
        lock (gate)
        {
            SetAsideDanglingLink();
            SetAsideForeignLog();
            OpenOrRecover();
        }
    }

    public string FilePath { get; }

    /// <summary>Where the last damaged file was moved, or null when none was.</summary>
    public string? MovedAsidePath { get; private set; }

    private Logger Log => log ?? Logger.Shared;

    /// <summary>
    /// The store in <paramref name="dataFolder"/>, or a store in memory (with an error in the log) when
    /// no file can be kept there, so the game still runs.
    /// </summary>
    public static IPreferenceStore OpenInFolder(string dataFolder, Logger? log = null)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            return new SqlitePreferenceStore(path, log);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            (log ?? Logger.Shared).Error($"Cannot keep preferences in '{path}' ({ex.Message}); they are kept in memory for this run only.");
            return new MemoryPreferenceStore();
        }
    }

    public bool HasKey(string key) => fallback?.HasKey(key) ?? Read(key, static _ => (true, true), false);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (fallback is not null)
            return fallback.GetInt(key, defaultValue);
        long? stored = Read<long?>(key, static r => (r.GetInt64(0) == IntKind && !r.IsDBNull(1), r.GetInt64(1)), null);
        if (stored is not { } value)
            return defaultValue;
        if (value is < int.MinValue or > int.MaxValue)
        {
            lock (gate)
            {
                if (!warnedKeys.Add(key))
                    return defaultValue;
            }
            // Only another program writes such a value; cutting it to 32 bits would read back as nonsense (-1).
            Log.Warning($"The preference store '{FilePath}' holds {value} for '{key}', outside the range of a whole number; {defaultValue} is used instead.");
            return defaultValue;
        }
        return (int)value;
    }

    // SQLite keeps NaN as NULL.
    public float GetFloat(string key, float defaultValue = 0f) =>
        fallback?.GetFloat(key, defaultValue) ?? Read(key, static r => (r.GetInt64(0) == FloatKind, r.IsDBNull(1) ? float.NaN : (float)r.GetDouble(1)), defaultValue);

    public string GetString(string key, string defaultValue = "") =>
        fallback?.GetString(key, defaultValue) ?? Read(key, static r => (r.GetInt64(0) == StringKind && !r.IsDBNull(1), r.IsDBNull(1) ? "" : r.GetString(1)), defaultValue);

    public void SetInt(string key, int value)
    {
        if (fallback is not null)
            fallback.SetInt(key, value);
        else
            Write(key, IntKind, (long)value);
    }

    public void SetFloat(string key, float value)
    {
        if (fallback is not null)
            fallback.SetFloat(key, value);
        else
            Write(key, FloatKind, float.IsNaN(value) ? DBNull.Value : (double)value);
    }

    public void SetString(string key, string value)
    {
        if (fallback is not null)
            fallback.SetString(key, value);
        else
            Write(key, StringKind, value ?? string.Empty);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (fallback is not null)
        {
            fallback.DeleteKey(key);
            return;
        }
        lock (gate)
        {
            Run("delete", () =>
            {
                using var transaction = connection!.BeginTransaction();
                delete!.Transaction = transaction;
                delete.Parameters["$key"].Value = key;
                delete.ExecuteNonQuery();
                Stamp(transaction);
                transaction.Commit();
                return true;
            }, false);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            Close();
        }
    }

    /// <summary>The mapped row for the key; <paramref name="fallback"/> when it is absent or of another type.</summary>
    private T Read<T>(string key, Func<SqliteDataReader, (bool Matches, T Value)> map, T fallback)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return Run("read", () =>
            {
                select!.Parameters["$key"].Value = key;
                using var reader = select.ExecuteReader();
                if (!reader.Read())
                    return fallback;
                var (matches, value) = map(reader);
                return matches ? value : fallback;
            }, fallback);
        }
    }

    private void Write(string key, long kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            Run("write", () =>
            {
                using var transaction = connection!.BeginTransaction();
                upsert!.Transaction = transaction;
                upsert.Parameters["$key"].Value = key;
                upsert.Parameters["$kind"].Value = kind;
                upsert.Parameters["$value"].Value = value;
                upsert.ExecuteNonQuery();
                Stamp(transaction);
                transaction.Commit();
                return true;
            }, false);
        }
    }

    /// <summary>Runs a statement; damage found now is recovered from once, other errors are logged.</summary>
    private T Run<T>(string what, Func<T> statement, T onError)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return statement();
            }
            catch (SqliteException ex) when (IsDamage(ex) && attempt == 0)
            {
                if (!TryRecover(ex.Message))
                    return onError;
            }
            catch (SqliteException ex)
            {
                Log.Error($"The preference store '{FilePath}' failed a {what}: {ex.Message}");
                return onError;
            }
        }
    }

    /// <summary>Moves a file found damaged while in use aside and opens a fresh one; failing that, keeps values in memory.</summary>
    private bool TryRecover(string reason)
    {
        Close();
        try
        {
            MoveAside(reason);
            Open();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SqliteException or DamagedStoreException)
        {
            Close();
            fallback = new MemoryPreferenceStore();
            Log.Error($"The preference store '{FilePath}' cannot be replaced ({ex.Message}); preferences are kept in memory for the rest of this run.");
            return false;
        }
    }

    private void OpenOrRecover()
    {
        try
        {
            Open();
        }
        catch (DamagedStoreException ex)
        {
            Close();
            MoveAside(ex.Message);
            Open();
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            Close();
            MoveAside(ex.Message);
            Open();
        }
    }

    private void Open()
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pool: closing must release the file, so a damaged one can be moved aside.
            Pooling = false,
        }.ToString();
        // SQLite reads an empty file as an empty database; for a store that was written, it means the data is
        // gone. (A pipe or a device reads as empty too, and is no place for the store either.)
        if (File.Exists(FilePath) && new FileInfo(FilePath).Length == 0)
            throw new DamagedStoreException("the file holds nothing: it is empty, or not a regular file");
        connection = new SqliteConnection(connectionString);
        connection.Open();
        // Checked before anything is written, so a file that is not ours is moved aside as it was.
        var check = Scalar("PRAGMA quick_check;");
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
            throw new DamagedStoreException($"integrity check: {check}");
        var tables = Column("SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite!_%' ESCAPE '!' ORDER BY name;");
        if (tables.Count > 0 && !tables.Contains("prefs"))
            throw new DamagedStoreException($"the file is another database (tables {string.Join(", ", tables.Take(5))}) with no preferences");
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
        try
        {
            select = Prepare("SELECT kind, value FROM prefs WHERE key = $key;", "$key");
            upsert = Prepare("INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value;", "$key", "$kind", "$value");
            delete = Prepare("DELETE FROM prefs WHERE key = $key;", "$key");
        }
        catch (SqliteException ex) when (!IsDamage(ex))
        {
            throw new DamagedStoreException($"the file holds a table 'prefs' of another shape ({ex.Message})");
        }
        // The store's number (see Stamp), given once when the file has none.
        storeId = int.Parse(Scalar("PRAGMA user_version;") ?? "0", CultureInfo.InvariantCulture);
        if (storeId == 0)
        {
            storeId = System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue);
            Execute($"PRAGMA user_version = {storeId};");
        }
        stamp = connection.CreateCommand();
        stamp.CommandText = $"PRAGMA user_version = {storeId};";
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = connection!.CreateCommand();
        command.CommandText = sql;
        foreach (var p in parameters)
            command.Parameters.Add(new SqliteParameter(p, null));
        command.Prepare();
        return command;
    }

    private void Execute(string sql)
    {
        using var command = connection!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private List<string> Column(string sql)
    {
        using var command = connection!.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var values = new List<string>();
        while (reader.Read())
            values.Add(reader.GetString(0));
        return values;
    }

    private string? Scalar(string sql)
    {
        using var command = connection!.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private void Close()
    {
        select?.Dispose();
        upsert?.Dispose();
        delete?.Dispose();
        stamp?.Dispose();
        stamp = null;
        connection?.Dispose();
        select = upsert = delete = null;
        connection = null;
    }

    private void MoveAside(string reason)
    {
        var stamp = clock.GetUtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside) || new FileInfo(aside).LinkTarget is not null; n++)
            aside = $"{FilePath}.damaged-{stamp}-{n}";
        File.Move(FilePath, aside);
        // The write-ahead log and its index belong to the damaged file; a fresh store must not replay them.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(FilePath + suffix))
                File.Move(FilePath + suffix, aside + suffix);
        }
        MovedAsidePath = aside;
        Log.Warning($"The preference store '{FilePath}' is damaged ({reason}); it was moved to '{aside}' and a fresh store is used.");
    }

    /// <summary>
    /// Every write also writes the store's number into the file header (page 1), so each transaction in the
    /// write-ahead log carries the number of the store it belongs to.
    /// </summary>
    private void Stamp(SqliteTransaction transaction)
    {
        stamp!.Transaction = transaction;
        stamp.ExecuteNonQuery();
    }

    /// <summary>
    /// A write-ahead log left beside the file by another database would be replayed into it and replace the
    /// player's progress. The log's last committed header page names the store it was written for; when that
    /// is not this file's number, the log is moved aside (the file keeps what it holds) with a warning.
    /// </summary>
    private void SetAsideForeignLog()
    {
        var wal = FilePath + "-wal";
        if (!File.Exists(wal) || !File.Exists(FilePath))
            return;
        int id;
        int? logged;
        try
        {
            id = ReadStoreNumber(FilePath);
            // 0: an older store without a number, or no database at all (opening finds that).
            if (id == 0)
                return;
            logged = LastLoggedStoreNumber(wal);
        }
        catch (IOException)
        {
            return;
        }
        if (logged is not { } other || other == id)
            return;
        var when = clock.GetUtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{wal}.foreign-{when}";
        for (int n = 2; File.Exists(aside); n++)
            aside = $"{wal}.foreign-{when}-{n}";
        File.Move(wal, aside);
        if (File.Exists(FilePath + "-shm"))
            File.Move(FilePath + "-shm", aside + "-shm");
        Log.Warning($"The preference store '{FilePath}' had a write-ahead log of another database beside it; it was moved to '{aside}' and the store's own contents are used.");
    }

    private const int HeaderStoreNumberOffset = 60;

    private static int ReadStoreNumber(string path)
    {
        var header = new byte[100];
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length
            || !header.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8))
            return 0;
        return System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(HeaderStoreNumberOffset));
    }

    /// <summary>The store number in the last header page of a committed transaction of the log; null when it has none.</summary>
    private static int? LastLoggedStoreNumber(string wal)
    {
        using var file = new FileStream(wal, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var header = new byte[32];
        if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
            return null;
        uint magic = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header);
        int pageSize = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(8));
        if ((magic & 0xFFFFFFFE) != 0x377F0682 || pageSize < 512 || pageSize > 65536)
            return null;
        var salts = header.AsSpan(16, 8).ToArray();
        var frame = new byte[24 + pageSize];
        int? pending = null, committed = null;
        while (file.ReadAtLeast(frame, frame.Length, throwOnEndOfStream: false) == frame.Length)
        {
            // Frames of an earlier round of the log carry other salts; the log's valid part ends there.
            if (!frame.AsSpan(8, 8).SequenceEqual(salts))
                break;
            if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(frame) == 1)
                pending = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(frame.AsSpan(24 + HeaderStoreNumberOffset));
            if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(frame.AsSpan(4)) != 0)
                committed = pending ?? committed;
        }
        return committed;
    }

    /// <summary>A link to nothing would make SQLite create the store wherever it points; the link is moved aside instead.</summary>
    private void SetAsideDanglingLink()
    {
        var info = new FileInfo(FilePath);
        if (info.LinkTarget is not { } target)
            return;
        try
        {
            if (info.ResolveLinkTarget(returnFinalTarget: true) is { Exists: true })
                return;
        }
        catch (IOException)
        {
            // A loop of links leads nowhere either.
        }
        MoveAside($"it is a link to '{target}', which does not exist");
    }

    private static bool IsDamage(SqliteException ex) => ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    private sealed class DamagedStoreException(string message) : Exception(message);
}

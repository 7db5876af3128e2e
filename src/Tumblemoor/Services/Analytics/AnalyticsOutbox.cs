using Microsoft.Data.Sqlite;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Shared;

namespace Tumblemoor.Services.Analytics;

/// <summary>One stored event: its place in the outbox and its JSON, ready to go into a batch.</summary>
public readonly record struct StoredEvent(long Seq, string Json);

/// <summary>How much the outbox keeps while events cannot be sent.</summary>
public sealed record OutboxLimits
{
    /// <summary>Unsent events kept at most; beyond it the oldest are dropped.</summary>
    public int MaxEvents { get; init; } = 50_000;

    /// <summary>The outbox's data at most, in bytes; beyond it the oldest unsent events are dropped.</summary>
    public long MaxBytes { get; init; } = 20L * 1024 * 1024;
}

/// <summary>
/// The events waiting to be sent, kept in a SQLite database in the data folder so that neither a kill nor
/// a missing network loses one. An event is marked sent (1) only after the endpoint accepted its batch, or
/// refused (2) when the endpoint will never take it; the newest sent and refused events are kept for a
/// developer to read, older ones are deleted and their space given back to the disk. While nothing can be
/// sent the outbox keeps at most its limits: the oldest unsent events go first, and how many went is kept
/// here until it can be reported.
/// </summary>
public sealed class AnalyticsOutbox : IDisposable
{
    public const string FileName = "analytics-outbox.db";
    const int KeepSent = 1000;
    const int KeepRefused = 1000;
    /// <summary>Free pages (of 4 KB) the file may hold before they are given back.</summary>
    const int FreePagesKept = 256;

    readonly SqliteConnection connection;
    readonly OutboxLimits limits;
    /// <summary>At least the number of unsent events: only this connection adds, others only take away.</summary>
    long pendingAtMost = -1;

    public AnalyticsOutbox(string path, bool readOnly = false, OutboxLimits? limits = null)
    {
        this.limits = limits ?? new OutboxLimits();
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        connection = new SqliteConnection(builder.ToString());
        connection.Open();
        if (readOnly) return;
        // Set before the first table: a new outbox gives freed pages back on request.
        Execute("PRAGMA auto_vacuum=INCREMENTAL;");
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA journal_size_limit=4194304;");
        Execute("PRAGMA synchronous=FULL;");
        Execute("PRAGMA busy_timeout=5000;");
        Execute("CREATE TABLE IF NOT EXISTS events (seq INTEGER PRIMARY KEY AUTOINCREMENT, json TEXT NOT NULL, sent INTEGER NOT NULL DEFAULT 0);");
        Execute("CREATE INDEX IF NOT EXISTS events_pending ON events (sent, seq);");
        Execute("CREATE TABLE IF NOT EXISTS counters (name TEXT PRIMARY KEY, value INTEGER NOT NULL);");
    }

    public string Path => connection.DataSource;

    /// <summary>The outbox at <paramref name="path"/>; one that is not an outbox (damaged, another kind of
    /// file, a folder) is kept aside under a new name, the log says so, and a new empty outbox takes its
    /// place. Throws <see cref="StartFailure"/> when it cannot be moved aside.</summary>
    public static AnalyticsOutbox OpenOrSetAside(string path, Log log)
    {
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            if (Engine.Storage.FileChecks.KindOf(path + suffix) is var kind and (Engine.Storage.FileKind.Folder or Engine.Storage.FileKind.Other))
            {
                var aside = SetAside.Move(path + suffix, kind == Engine.Storage.FileKind.Folder ? "is a folder, not the analytics outbox"
                    : "is not a regular file (a device, a named pipe or a socket)", "starting an empty outbox", log);
                if (suffix.Length == 0)
                {
                    SetAside.MoveCompanion(path, aside, "-wal");
                    SetAside.MoveCompanion(path, aside, "-shm");
                }
            }
        try
        {
            var outbox = new AnalyticsOutbox(path);
            try
            {
                if (outbox.Check() is > 0 and var damaged)
                    log.Warning($"{path}: {damaged} stored event(s) were damaged and are kept aside in the outbox, never sent");
            }
            catch
            {
                outbox.Dispose();
                throw;
            }
            return outbox;
        }
        catch (SqliteException e) when (!IsDiskFull(e, path))
        {
            SqliteConnection.ClearAllPools();
            var aside = SetAside.Move(path, $"could not be read ({e.Message})", "starting an empty outbox", log);
            SetAside.MoveCompanion(path, aside, "-wal");
            SetAside.MoveCompanion(path, aside, "-shm");
            return new AnalyticsOutbox(path);
        }
    }

    /// <summary>The disk (or the quota) is full: the outbox is whole, only nothing more fits, so it is
    /// never set aside for this. Making the write-ahead files on a full disk fails as an input/output error instead: that counts as
    /// full when the disk has next to no room left.</summary>
    public static bool IsDiskFull(SqliteException e, string path) =>
        e.SqliteErrorCode == 13 /* SQLITE_FULL */ || e.SqliteErrorCode == 10 /* SQLITE_IOERR */ && RoomLeft(path) < 64 * 1024;

    static long RoomLeft(string path)
    {
        try
        {
            return new DriveInfo(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return long.MaxValue;
        }
    }

    /// <summary>The file is whole and its tables are the outbox's own; returns how many of its rows were
    /// no event (not JSON text, or an unknown state) and are now set aside as refused.</summary>
    long Check()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check;";
        if (cmd.ExecuteScalar() is not "ok") throw new SqliteException("the database is damaged", 11);
        if (Columns("events") is not ["seq", "json", "sent"] || Columns("counters") is not ["name", "value"])
            throw new SqliteException("its tables are not those of an analytics outbox", 11);
        using var mark = connection.CreateCommand();
        mark.CommandText = "UPDATE events SET sent = 2 WHERE typeof(seq) != 'integer' OR sent IS NOT 2 AND "
            + "(typeof(json) != 'text' OR NOT json_valid(json) OR json_type(json) != 'object' OR typeof(sent) != 'integer' OR sent NOT IN (0, 1));";
        return mark.ExecuteNonQuery();
    }

    List<string> Columns(string table)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = $"SELECT name FROM pragma_table_info('{table}') ORDER BY cid;";
        var names = new List<string>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) names.Add(r.GetString(0));
        return names;
    }

    /// <summary>Brings an outbox of an earlier version within the limits and makes its freed space
    /// returnable (a one-time rewrite of the file). Runs off the main thread.</summary>
    public long Maintain()
    {
        long dropped;
        using (var tx = connection.BeginTransaction())
        {
            dropped = KeepWithinLimits(tx);
            tx.Commit();
        }
        if (Scalar("PRAGMA auto_vacuum;") != 2)
        {
            try
            {
                Execute("PRAGMA auto_vacuum=INCREMENTAL;");
                Execute("VACUUM;");
            }
            catch (SqliteException)
            {
                // The rewrite needs room for a copy of the file: without it the outbox works as it is, and
                // the next start tries again.
            }
        }
        else GiveBackFreePages();
        return dropped;
    }

    /// <summary>Stores <paramref name="events"/> in one transaction, in order, then keeps the outbox within
    /// its limits; <paramref name="droppedReported"/> is taken off the dropped count in the same
    /// transaction (the events include the report of it). Returns how many old events were dropped.</summary>
    public long Append(IReadOnlyList<string> events, long droppedReported = 0)
    {
        if (events.Count == 0) return 0;
        using var tx = connection.BeginTransaction();
        using (var insert = connection.CreateCommand())
        {
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO events (json) VALUES ($json);";
            var json = insert.Parameters.Add("$json", SqliteType.Text);
            foreach (var e in events)
            {
                json.Value = e;
                insert.ExecuteNonQuery();
            }
        }
        if (droppedReported > 0) AddDropped(tx, -droppedReported);
        if (pendingAtMost >= 0) pendingAtMost += events.Count;
        long dropped = KeepWithinLimits(tx);
        tx.Commit();
        return dropped;
    }

    /// <summary>Drops the oldest unsent events while there are more than the limits allow.</summary>
    long KeepWithinLimits(SqliteTransaction tx)
    {
        long dropped = 0;
        if (pendingAtMost < 0 || pendingAtMost > limits.MaxEvents)
        {
            pendingAtMost = Scalar("SELECT COUNT(*) FROM events WHERE sent = 0;", tx);
            if (pendingAtMost > limits.MaxEvents) dropped += DropOldest(tx, pendingAtMost - limits.MaxEvents);
        }
        while (UsedBytes(tx) > limits.MaxBytes && pendingAtMost > 0)
            dropped += DropOldest(tx, Math.Max(1, pendingAtMost / 10));
        if (dropped > 0) AddDropped(tx, dropped);
        return dropped;
    }

    long DropOldest(SqliteTransaction tx, long count)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "DELETE FROM events WHERE seq IN (SELECT seq FROM events WHERE sent = 0 ORDER BY seq LIMIT $n);";
        cmd.Parameters.AddWithValue("$n", count);
        int gone = cmd.ExecuteNonQuery();
        pendingAtMost = Math.Max(0, pendingAtMost - gone);
        return gone;
    }

    /// <summary>The pages that hold data, in bytes (free pages not counted).</summary>
    long UsedBytes(SqliteTransaction? tx = null) =>
        (Scalar("PRAGMA page_count;", tx) - Scalar("PRAGMA freelist_count;", tx)) * Scalar("PRAGMA page_size;", tx);

    void AddDropped(SqliteTransaction tx, long by)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO counters (name, value) VALUES ('dropped', max(0, $by)) ON CONFLICT(name) DO UPDATE SET value = max(0, value + $by);";
        cmd.Parameters.AddWithValue("$by", by);
        cmd.ExecuteNonQuery();
    }

    /// <summary>Unsent events dropped to keep within the limits and not yet reported.</summary>
    public long Dropped() => Scalar("SELECT COALESCE((SELECT value FROM counters WHERE name = 'dropped'), 0);");

    /// <summary>Up to <paramref name="max"/> unsent events, oldest first.</summary>
    public List<StoredEvent> Pending(int max)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT seq, json FROM events WHERE sent = 0 ORDER BY seq LIMIT $max;";
        cmd.Parameters.AddWithValue("$max", max);
        return Read(cmd);
    }

    public long PendingCount() => Scalar("SELECT COUNT(*) FROM events WHERE sent = 0;");

    /// <summary>Marks every event up to <paramref name="lastSeq"/> sent, deletes all but the newest sent
    /// ones and gives the freed space back once there is enough of it.</summary>
    public void MarkSent(long lastSeq)
    {
        using (var tx = connection.BeginTransaction())
        {
            using var cmd = connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "UPDATE events SET sent = 1 WHERE sent = 0 AND seq <= $last;"
                + "DELETE FROM events WHERE sent = 1 AND seq <= (SELECT seq FROM events WHERE sent = 1 ORDER BY seq DESC LIMIT 1 OFFSET $keep);";
            cmd.Parameters.AddWithValue("$last", lastSeq);
            cmd.Parameters.AddWithValue("$keep", KeepSent);
            cmd.ExecuteNonQuery();
            tx.Commit();
        }
        GiveBackFreePages();
    }

    /// <summary>Sets one event aside that the endpoint will not take: it stays in the outbox (the newest
    /// of them), never sent again.</summary>
    public void MarkRefused(long seq)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "UPDATE events SET sent = 2 WHERE seq = $seq;"
            + "DELETE FROM events WHERE sent = 2 AND seq <= (SELECT seq FROM events WHERE sent = 2 ORDER BY seq DESC LIMIT 1 OFFSET $keep);";
        cmd.Parameters.AddWithValue("$seq", seq);
        cmd.Parameters.AddWithValue("$keep", KeepRefused);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The events set aside as refused, oldest first.</summary>
    public List<StoredEvent> Refused()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT seq, json FROM events WHERE sent = 2 ORDER BY seq;";
        return Read(cmd);
    }

    void GiveBackFreePages()
    {
        if (Scalar("PRAGMA freelist_count;") > FreePagesKept) Execute("PRAGMA incremental_vacuum;");
    }

    /// <summary>The last <paramref name="count"/> events, sent or not, oldest first.</summary>
    public List<(StoredEvent Event, bool Sent)> Last(int count)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT seq, json, sent FROM (SELECT seq, json, sent FROM events ORDER BY seq DESC LIMIT $n) ORDER BY seq;";
        cmd.Parameters.AddWithValue("$n", count);
        var list = new List<(StoredEvent, bool)>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add((new StoredEvent(r.GetInt64(0), r.GetString(1)), r.GetInt64(2) != 0));
        return list;
    }

    static List<StoredEvent> Read(SqliteCommand cmd)
    {
        var list = new List<StoredEvent>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(new StoredEvent(r.GetInt64(0), r.GetString(1)));
        return list;
    }

    long Scalar(string sql, SqliteTransaction? tx = null)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    void Execute(string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose() => connection.Dispose();
}

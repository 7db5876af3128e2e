using Microsoft.Data.Sqlite;
using Tumblemoor.Engine.Logging;

namespace Tumblemoor.Services.Analytics;

/// <summary>One stored event: its place in the outbox and its JSON, ready to go into a batch.</summary>
public readonly record struct StoredEvent(long Seq, string Json);

/// <summary>
/// The events waiting to be sent, kept in a SQLite database in the data folder so that neither a kill nor
/// a missing network loses one. An event is marked sent (1) only after the endpoint accepted its batch, or
/// refused (2) when the endpoint will never take it; sent events are kept for a while so a developer can
/// still read them.
/// </summary>
public sealed class AnalyticsOutbox : IDisposable
{
    public const string FileName = "analytics-outbox.db";
    const int KeepSent = 1000;

    readonly SqliteConnection connection;

    public AnalyticsOutbox(string path, bool readOnly = false)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        connection = new SqliteConnection(builder.ToString());
        connection.Open();
        if (readOnly) return;
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        Execute("PRAGMA busy_timeout=5000;");
        Execute("CREATE TABLE IF NOT EXISTS events (seq INTEGER PRIMARY KEY AUTOINCREMENT, json TEXT NOT NULL, sent INTEGER NOT NULL DEFAULT 0);");
        Execute("CREATE INDEX IF NOT EXISTS events_pending ON events (sent, seq);");
    }

    public string Path => connection.DataSource;

    /// <summary>The outbox at <paramref name="path"/>; one that is not a database (or is damaged) is kept
    /// aside under a new name, the log says so, and a new empty outbox takes its place.</summary>
    public static AnalyticsOutbox OpenOrSetAside(string path, Log log)
    {
        try
        {
            var outbox = new AnalyticsOutbox(path);
            outbox.Check();
            return outbox;
        }
        catch (SqliteException e) when (!IsDiskFull(e, path))
        {
            SqliteConnection.ClearAllPools();
            var aside = $"{path}.bad-{DateTime.UtcNow:yyyyMMddHHmmss}";
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
            log.Warning($"{path} could not be read ({e.Message}); kept as {aside}, starting an empty outbox");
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

    void Check()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check;";
        if (cmd.ExecuteScalar() is not "ok") throw new SqliteException("the database is damaged", 11);
    }

    /// <summary>Stores <paramref name="events"/> in one transaction, in order.</summary>
    public void Append(IReadOnlyList<string> events)
    {
        if (events.Count == 0) return;
        using var tx = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = "INSERT INTO events (json) VALUES ($json);";
        var json = insert.Parameters.Add("$json", SqliteType.Text);
        foreach (var e in events)
        {
            json.Value = e;
            insert.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>Up to <paramref name="max"/> unsent events, oldest first.</summary>
    public List<StoredEvent> Pending(int max)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT seq, json FROM events WHERE sent = 0 ORDER BY seq LIMIT $max;";
        cmd.Parameters.AddWithValue("$max", max);
        return Read(cmd);
    }

    public long PendingCount()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM events WHERE sent = 0;";
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>Marks every event up to <paramref name="lastSeq"/> sent and forgets the oldest sent ones.</summary>
    public void MarkSent(long lastSeq)
    {
        using var tx = connection.BeginTransaction();
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "UPDATE events SET sent = 1 WHERE sent = 0 AND seq <= $last;"
            + "DELETE FROM events WHERE sent = 1 AND seq <= (SELECT seq FROM events WHERE sent = 1 ORDER BY seq DESC LIMIT 1 OFFSET $keep);";
        cmd.Parameters.AddWithValue("$last", lastSeq);
        cmd.Parameters.AddWithValue("$keep", KeepSent);
        cmd.ExecuteNonQuery();
        tx.Commit();
    }

    /// <summary>Sets one event aside that the endpoint will not take: it stays in the outbox, never sent again.</summary>
    public void MarkRefused(long seq)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "UPDATE events SET sent = 2 WHERE seq = $seq;";
        cmd.Parameters.AddWithValue("$seq", seq);
        cmd.ExecuteNonQuery();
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

    void Execute(string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose() => connection.Dispose();
}

/*
 * Stores analytics events in one SQLite table and reads them back newest first. The constructor
 * creates the folder, the file and the table, so the other methods can rely on them. Add writes a
 * batch under a lock and in one transaction, leaving it to the UNIQUE id column to turn away known
 * events. Newest and Count take no lock and read over connections of their own. Dispose comes last
 * and empties the connection pool.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace DevServer.Analytics;

/// <summary>
/// The collector's events in an SQLite database ("analytics.db" in the data folder), kept across restarts.
/// An event id is stored once: a batch sent again after a lost answer adds nothing. Every value reaches SQL
/// as a parameter. Thread-safe: writes are serialised, each call opens its own (pooled) connection.
/// </summary>
public sealed class AnalyticsStore : IDisposable
{
    public const string FileName = "analytics.db";

    readonly string _connectionString;
    /// <summary>
    /// Held for the whole of a batch. SQLite admits one writer at a time, so batches queue here
    /// instead of competing for the database's own lock.
    /// </summary>
    readonly object _writeLock = new();
    readonly TimeProvider _time;

    public AnalyticsStore(string dataDir, TimeProvider time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        // SQLite creates a missing database file but not its folder, so this must come before the
        // first Open.
        Directory.CreateDirectory(dataDir);
        DatabasePath = Path.Combine(dataDir, FileName);
        _time = time ?? TimeProvider.System;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        using var connection = Open();
        using var create = connection.CreateCommand();
        // Write-ahead logging lets the listing read while a batch is being written. The seq column
        // records the order of arrival. CREATE TABLE IF NOT EXISTS leaves an existing table
        // untouched, so a column added here does not reach a database that is already there.
        create.CommandText =
            """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS events (
                seq INTEGER PRIMARY KEY AUTOINCREMENT,
                id TEXT NOT NULL UNIQUE,
                app_id TEXT NOT NULL,
                event TEXT NOT NULL,
                time TEXT NOT NULL,
                distinct_id TEXT,
                properties TEXT NOT NULL,
                received_at TEXT NOT NULL
            );
            """;
        create.ExecuteNonQuery();
    }

    public string DatabasePath { get; }

    /// <summary>
    /// The caller owns the connection and must dispose it, which hands it back to the pool.
    /// </summary>
    SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Stores a checked batch in one transaction. Returns how many events were new and how many were known already.</summary>
    public (int Accepted, int Duplicates) Add(string appId, IReadOnlyList<IncomingEvent> events)
    {
        // Taken once, so all events of a batch carry the same arrival time, in UTC.
        string received = _time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        lock (_writeLock)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            using var insert = connection.CreateCommand();
            // The provider refuses to run a command on a connection with an open transaction
            // unless the command names that transaction.
            insert.Transaction = transaction;
            insert.CommandText =
                "INSERT OR IGNORE INTO events (id, app_id, event, time, distinct_id, properties, received_at) " +
                "VALUES ($id, $app, $event, $time, $distinct, $properties, $received)";
            var id = insert.Parameters.Add("$id", SqliteType.Text);
            var app = insert.Parameters.Add("$app", SqliteType.Text);
            var name = insert.Parameters.Add("$event", SqliteType.Text);
            var time = insert.Parameters.Add("$time", SqliteType.Text);
            var distinct = insert.Parameters.Add("$distinct", SqliteType.Text);
            var properties = insert.Parameters.Add("$properties", SqliteType.Text);
            var at = insert.Parameters.Add("$received", SqliteType.Text);
            int accepted = 0;
            foreach (var e in events)
            {
                id.Value = e.Id;
                app.Value = appId;
                name.Value = e.Event;
                time.Value = e.Time;
                // The provider wants DBNull for an SQL NULL; a plain null reference counts as a
                // value that was not set.
                distinct.Value = (object)e.DistinctId ?? DBNull.Value;
                properties.Value = e.PropertiesJson;
                at.Value = received;
                // Yields 1 for a new row and 0 for an ignored one. With five events of which two
                // ids are known, accepted ends at 3 and the result is (3, 2). Ids are unique
                // across apps, so one stored under another appId counts as known too.
                accepted += insert.ExecuteNonQuery();
            }
            // An exception before this point disposes the transaction uncommitted, which rolls the
            // whole batch back.
            transaction.Commit();
            return (accepted, events.Count - accepted);
        }
    }

    /// <summary>The newest <paramref name="limit"/> events, newest first; only of one event name when <paramref name="eventName"/> is given.</summary>
    public List<CollectedEvent> Newest(int limit, string eventName = null)
    {
        using var connection = Open();
        using var query = connection.CreateCommand();
        // A NULL $event switches the filter off. Sorting goes by arrival and not by the client's
        // time, which is free text with mixed offsets.
        query.CommandText =
            "SELECT id, app_id, event, time, distinct_id, properties, received_at FROM events " +
            "WHERE ($event IS NULL OR event = $event) ORDER BY seq DESC LIMIT $limit";
        query.Parameters.Add("$event", SqliteType.Text).Value = (object)eventName ?? DBNull.Value;
        query.Parameters.Add("$limit", SqliteType.Integer).Value = limit;
        var list = new List<CollectedEvent>();
        using var reader = query.ExecuteReader();
        while (reader.Read())
        {
            // Each row's document is disposed at the end of its turn, so the element must be
            // cloned to outlive it.
            using var properties = JsonDocument.Parse(reader.GetString(5));
            list.Add(new CollectedEvent(
                reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetString(4), properties.RootElement.Clone(), reader.GetString(6)));
        }
        return list;
    }

    /// <summary>Closes the pooled connections, so the database file is free.</summary>
    public void Dispose()
    {
        // Never opened: it only carries the connection string by which ClearPool finds the pool.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public long Count()
    {
        using var connection = Open();
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT COUNT(*) FROM events";
        // COUNT yields one row even for an empty table, and SQLite integers arrive as long, so the
        // cast holds.
        return (long)query.ExecuteScalar()!;
    }
}

/*
 * Prepares a PostgreSQL database for Orleans' ADO.NET clustering by creating three tables and
 * storing the SQL the provider looks up by key. EnsureAsync does it all on one connection and in
 * one transaction: it takes the advisory lock, runs the table script, then writes each entry of
 * the query list. It can run at every start, since existing tables are kept and stored statements
 * are overwritten. It has to finish before the silo starts, because the provider loads its
 * statements from OrleansQuery.
 */
using Npgsql;

namespace Quorvin.Server.Cluster;

/// <summary>
/// The tables and queries Orleans' ADO.NET membership reads on PostgreSQL: the silos of each cluster with their
/// status and heartbeat, a version row per cluster for its optimistic concurrency, and the OrleansQuery table that
/// names each statement the provider runs. Created when missing, in one transaction under an advisory lock, so
/// nodes starting at once do it once. Every statement answers the row count the provider expects as one integer.
/// </summary>
public static class ClusterSchema
{
    /// <summary>
    /// Key of the advisory lock. Starting nodes exclude each other only while they all pass this
    /// same number, and other code locking in this database must use a different one.
    /// </summary>
    private const long SchemaLock = 0x51_76_43_6C_75_73;

    /// <summary>
    /// The version table comes before the membership table, whose foreign key refers to it.
    /// Generation is part of the member key, so a silo restarted on the same address and port gets
    /// a new row beside its old one. IF NOT EXISTS skips a table that is already there, so a column
    /// edited here does not reach an existing database.
    /// </summary>
    private const string Tables = """
        CREATE TABLE IF NOT EXISTS OrleansQuery (
            QueryKey varchar(64) NOT NULL PRIMARY KEY,
            QueryText varchar(8000) NOT NULL
        );
        CREATE TABLE IF NOT EXISTS OrleansMembershipVersionTable (
            DeploymentId varchar(150) NOT NULL PRIMARY KEY,
            Timestamp timestamptz NOT NULL DEFAULT now(),
            Version integer NOT NULL DEFAULT 0
        );
        CREATE TABLE IF NOT EXISTS OrleansMembershipTable (
            DeploymentId varchar(150) NOT NULL REFERENCES OrleansMembershipVersionTable (DeploymentId),
            Address varchar(45) NOT NULL,
            Port integer NOT NULL,
            Generation integer NOT NULL,
            SiloName varchar(150) NOT NULL,
            HostName varchar(150) NOT NULL,
            Status integer NOT NULL,
            ProxyPort integer NULL,
            SuspectTimes varchar(8000) NULL,
            StartTime timestamptz NOT NULL,
            IAmAliveTime timestamptz NOT NULL,
            PRIMARY KEY (DeploymentId, Address, Port, Generation)
        );
        """;

    /// <summary>
    /// Keys, parameter names and result columns are a contract with the provider. Membership writes
    /// are guarded by the version: if two silos both read version 7, the first moves it to 8 and
    /// gets 1 back; the second matches no version row, so its CTE passes nothing on and it gets 0.
    /// Both reads use an outer join so that a cluster without members still returns its version,
    /// with null member columns. The delete removes members before the version row they reference.
    /// </summary>
    private static readonly (string Key, string Text)[] Queries =
    [
        ("UpdateIAmAlivetimeKey", """
            UPDATE OrleansMembershipTable SET IAmAliveTime = @IAmAliveTime
            WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation
            """),
        ("InsertMembershipVersionKey", """
            WITH i AS (
                INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES (@DeploymentId)
                ON CONFLICT (DeploymentId) DO NOTHING RETURNING 1)
            SELECT CAST(COUNT(*) AS integer) FROM i
            """),
        // The row goes in only while the cluster's version is the one the caller read; the version moves on with it.
        ("InsertMembershipKey", """
            WITH v AS (
                UPDATE OrleansMembershipVersionTable SET Version = Version + 1, Timestamp = now()
                WHERE DeploymentId = @DeploymentId AND Version = @Version
                  AND NOT EXISTS (SELECT 1 FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId
                                  AND Address = @Address AND Port = @Port AND Generation = @Generation)
                RETURNING DeploymentId),
            i AS (
                INSERT INTO OrleansMembershipTable (DeploymentId, Address, Port, Generation, SiloName, HostName, Status,
                    ProxyPort, StartTime, IAmAliveTime)
                SELECT DeploymentId, @Address, @Port, @Generation, @SiloName, @HostName, @Status, @ProxyPort,
                    @StartTime, @IAmAliveTime FROM v
                RETURNING 1)
            SELECT CAST(COUNT(*) AS integer) FROM i
            """),
        ("UpdateMembershipKey", """
            WITH v AS (
                UPDATE OrleansMembershipVersionTable SET Version = Version + 1, Timestamp = now()
                WHERE DeploymentId = @DeploymentId AND Version = @Version
                RETURNING DeploymentId),
            u AS (
                UPDATE OrleansMembershipTable m SET Status = @Status, SuspectTimes = @SuspectTimes, IAmAliveTime = @IAmAliveTime
                FROM v WHERE m.DeploymentId = v.DeploymentId AND m.Address = @Address AND m.Port = @Port
                  AND m.Generation = @Generation
                RETURNING 1)
            SELECT CAST(COUNT(*) AS integer) FROM u
            """),
        ("GatewaysQueryKey", """
            SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND Status = @Status AND ProxyPort > 0
            """),
        ("MembershipReadRowKey", """
            SELECT v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort,
                m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
            FROM OrleansMembershipVersionTable v
            LEFT OUTER JOIN OrleansMembershipTable m ON v.DeploymentId = m.DeploymentId
                AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation
            WHERE v.DeploymentId = @DeploymentId
            """),
        ("MembershipReadAllKey", """
            SELECT v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort,
                m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
            FROM OrleansMembershipVersionTable v
            LEFT OUTER JOIN OrleansMembershipTable m ON v.DeploymentId = m.DeploymentId
            WHERE v.DeploymentId = @DeploymentId
            """),
        ("DeleteMembershipTableEntriesKey", """
            DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId;
            DELETE FROM OrleansMembershipVersionTable WHERE DeploymentId = @DeploymentId;
            """),
        ("CleanupDefunctSiloEntriesKey", """
            DELETE FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND IAmAliveTime < @IAmAliveTime AND Status <> 3
            """),
    ];

    public static async Task EnsureAsync(string connectionString, CancellationToken ct = default)
    {
        await using var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // Waits while another node holds the lock. It must precede the table script, because
        // concurrent CREATE TABLE IF NOT EXISTS statements can still collide in PostgreSQL. The
        // lock belongs to the transaction, so no unlock call is needed.
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@k)", c, tx))
        {
            lockCmd.Parameters.AddWithValue("k", SchemaLock);
            await lockCmd.ExecuteNonQueryAsync(ct);
        }
        // Runs before the loop, which inserts into a table this script creates.
        await using (var create = new NpgsqlCommand(Tables, c, tx)) await create.ExecuteNonQueryAsync(ct);
        foreach (var (key, text) in Queries)
        {
            // The upsert brings a database prepared earlier up to the texts in this build. A key
            // dropped from the list keeps its old row, as nothing here deletes.
            await using var cmd = new NpgsqlCommand("""
                INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES (@k, @t)
                ON CONFLICT (QueryKey) DO UPDATE SET QueryText = EXCLUDED.QueryText
                """, c, tx);
            cmd.Parameters.AddWithValue("k", key);
            cmd.Parameters.AddWithValue("t", text);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        // Publishes tables and statements together and releases the lock to the next waiting node.
        // If a step before this throws or is cancelled, disposing the transaction rolls everything
        // back.
        await tx.CommitAsync(ct);
    }
}

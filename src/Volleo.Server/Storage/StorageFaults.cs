using System.Data;
using System.Data.Common;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Volleo.Server.Storage;

/// <summary>
/// The database cannot be reached or has no room for this call right now (down, restarting, out of connections).
/// Nothing of the call was stored, or, when the connection broke during a commit, its outcome is not known.
/// </summary>
public sealed class StorageUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Sorts database errors into the few kinds the server reacts to differently.</summary>
internal static class StorageFaults
{
    /// <summary>True when the error means "the storage is unavailable for now", not "this call was wrong".</summary>
    public static bool IsUnavailable(Exception ex)
    {
        for (var e = ex; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case StorageUnavailableException:
                    return true;
                case PostgresException pg:
                    return IsUnavailableState(pg.SqlState);
                case NpgsqlException npgsql when npgsql.IsTransient:
                    return true;
                case NpgsqlException { InnerException: SocketException or IOException or TimeoutException }:
                    return true;
                case SqliteException sqlite when sqlite.SqliteErrorCode is 5 or 6: // busy, locked
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// SQLSTATEs of a server that cannot take the call: connection exceptions (08), too many connections (53300) or
    /// other resource shortages (53), an administrator or crash shutdown (57P01-57P03).
    /// </summary>
    public static bool IsUnavailableState(string state) =>
        state.StartsWith("08", StringComparison.Ordinal) || state.StartsWith("53", StringComparison.Ordinal)
        || state is "57P01" or "57P02" or "57P03";

    /// <summary>A transaction that lost a deadlock or a serialization conflict; running it again is correct.</summary>
    public static bool IsRetryable(Exception ex) =>
        ex is PostgresException { SqlState: "40P01" or "40001" };

    /// <summary>The writer's connection is gone (or the server ended its session): it must be opened again.</summary>
    public static bool IsConnectionLost(Exception ex, DbConnection? connection)
    {
        if (connection is not null && connection.State != ConnectionState.Open)
            return true;
        return ex switch
        {
            PostgresException pg => pg.SqlState.StartsWith("08", StringComparison.Ordinal) || pg.SqlState.StartsWith("57P", StringComparison.Ordinal),
            NpgsqlException { InnerException: SocketException or IOException or EndOfStreamException } => true,
            NpgsqlException npgsql when npgsql.IsTransient && ex is not PostgresException => true,
            _ => false,
        };
    }

    /// <summary>A unique key refused the row (PostgreSQL 23505, SQLite's unique or primary key constraint).</summary>
    public static bool IsUniqueViolation(Exception ex) => ex switch
    {
        PostgresException pg => pg.SqlState == PostgresErrorCodes.UniqueViolation,
        SqliteException sqlite => sqlite.SqliteErrorCode == 19 && sqlite.SqliteExtendedErrorCode is 2067 or 1555,
        _ => false,
    };
}

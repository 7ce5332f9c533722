using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Volleo.Server.Tests;

/// <summary>
/// A PostgreSQL database of its own for one test (a random name, made by the test role, dropped at the end), so
/// tests that start several servers, limit connections or cut the network share nothing with other tests.
/// </summary>
public sealed class PostgresDatabase : IAsyncDisposable
{
    private readonly string _admin;

    private PostgresDatabase(string admin, string name)
    {
        _admin = admin;
        Name = name;
        ConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = false }.ConnectionString;
    }

    public string Name { get; }

    /// <summary>A connection string to the database (pooling off, so nothing of the test keeps it open).</summary>
    public string ConnectionString { get; }

    /// <summary>The connection string with another host and port (a proxy in front of the database).</summary>
    public string Via(int port, bool pooling = true) =>
        new NpgsqlConnectionStringBuilder(ConnectionString) { Host = "127.0.0.1", Port = port, Pooling = pooling }.ConnectionString;

    public static async Task<PostgresDatabase> CreateAsync(int? connectionLimit = null)
    {
        var admin = StoreUnderTest.PostgresConnection
            ?? throw new InvalidOperationException($"{StoreUnderTest.PostgresVariable} is not set");
        var name = "volleo_t_" + Guid.NewGuid().ToString("N")[..16];
        // The name is made here from hex digits and the limit is a number: neither comes from outside.
        var limit = connectionLimit is { } n ? $" CONNECTION LIMIT {n}" : "";
        await ExecAsync(admin, $"CREATE DATABASE {name}{limit}");
        return new PostgresDatabase(admin, name);
    }

    public async Task<long> ScalarAsync(string sql)
    {
        await using var c = new NpgsqlConnection(ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    /// <summary>Ends every session on this database except the caller's own (what a database restart does to them),
    /// and waits until they are gone.</summary>
    public async Task TerminateSessionsAsync()
    {
        var others = $"FROM pg_stat_activity WHERE datname = '{Name}' AND pid <> pg_backend_pid()";
        await ExecAsync(ConnectionString, $"SELECT pg_terminate_backend(pid) {others}");
        for (var i = 0; i < 100 && await ScalarAsync($"SELECT COUNT(*) {others}") > 0; i++)
            await Task.Delay(50);
    }

    private static async Task ExecAsync(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connection) { Pooling = false }.ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        // FORCE ends the database's sessions; an autovacuum worker on it belongs to the superuser, which a test role
        // may not end (42501): it finishes in a moment, so try again.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await ExecAsync(_admin, $"DROP DATABASE IF EXISTS {Name} WITH (FORCE)");
                return;
            }
            catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.InsufficientPrivilege && attempt < 20)
            {
                await Task.Delay(250);
            }
        }
    }
}

/// <summary>
/// A TCP relay between a server and PostgreSQL that the test can cut (every open connection dropped, new ones
/// refused, as when the database goes down) and join again.
/// </summary>
public sealed class CuttableProxy : IAsyncDisposable
{
    private readonly IPEndPoint _target;
    private readonly object _gate = new();
    private readonly List<TcpClient> _open = [];
    private readonly CancellationTokenSource _stop = new();
    private TcpListener? _listener;
    private Task _accepting = Task.CompletedTask;

    public CuttableProxy(int targetPort)
    {
        _target = new IPEndPoint(IPAddress.Loopback, targetPort);
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Join();
    }

    public int Port { get; }

    /// <summary>Drops every relayed connection and stops listening: connecting is refused until <see cref="Join"/>.</summary>
    public void Cut()
    {
        lock (_gate)
        {
            _listener?.Stop();
            _listener = null;
            foreach (var client in _open)
                client.Dispose();
            _open.Clear();
        }
    }

    /// <summary>Listens again on the same port.</summary>
    public void Join()
    {
        lock (_gate)
        {
            if (_listener is not null)
                return;
            var listener = new TcpListener(IPAddress.Loopback, Port);
            listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.Start();
            _listener = listener;
            _accepting = AcceptAsync(listener);
        }
    }

    private async Task AcceptAsync(TcpListener listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try
            {
                inbound = await listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
            {
                return;
            }
            var outbound = new TcpClient();
            try
            {
                await outbound.ConnectAsync(_target);
            }
            catch (SocketException)
            {
                inbound.Dispose();
                outbound.Dispose();
                continue;
            }
            lock (_gate)
            {
                if (!ReferenceEquals(_listener, listener))
                {
                    inbound.Dispose();
                    outbound.Dispose();
                    return;
                }
                _open.Add(inbound);
                _open.Add(outbound);
            }
            _ = PumpAsync(inbound, outbound);
            _ = PumpAsync(outbound, inbound);
        }
    }

    private static async Task PumpAsync(TcpClient from, TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream());
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or SocketException or InvalidOperationException)
        {
        }
        finally
        {
            from.Dispose();
            to.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        Cut();
        await _accepting;
        _stop.Dispose();
    }
}

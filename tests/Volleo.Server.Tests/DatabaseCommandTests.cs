/*
 * Runs the backup and restore commands against SQLite files that real servers create and use,
 * partly through DatabaseCommand.RunAsync in this process and partly through the built program
 * started with dotnet. A test takes fresh folders from NewFolder, and At turns a folder into the
 * argument that points the command at volleo.db inside it. Servers started with the same
 * sharedFolder open that same file, so a test can stop one server, restore, and start another on
 * the result. Outcomes are read from exit codes and output text, and checked against the files
 * themselves with Count, FileId and hashes.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Volleo.Server.Storage;
using Xunit.Abstractions;

namespace Volleo.Server.Tests;

/// <summary>The backup, restore and move commands on real servers (in this process and in processes of their own).</summary>
public sealed class DatabaseCommandTests(ITestOutputHelper output)
{
    /// <summary>
    /// The amount 3 is repeated as a plain number in the load test, which adds 3 for each
    /// acknowledged credit and divides totals by 3 to get ledger rows; change them together.
    /// </summary>
    private static readonly object Credit = new { amount = 3, type = "Test Credit", symbol = "BTC" };

    /// <summary>
    /// The reason "Test Credit" and the symbol must match those in Credit, and the maximum must
    /// stay at or above its amount. The load test counts any refused credit as a failure, so these
    /// settings have to let all its requests through.
    /// </summary>
    internal static Dictionary<string, string?> CreditLoad() => new()
    {
        ["Backend:PlayerRequestsPerSecond"] = "0",
        ["RewardPolicy:Reasons:Test Credit:Symbol"] = "BTC",
        ["RewardPolicy:Reasons:Test Credit:MaxAmount"] = "100",
    };

    internal static string NewFolder()
    {
        // The random name keeps tests that run at the same time, or were run earlier, from meeting
        // in one folder.
        var folder = Path.Combine(Path.GetTempPath(), "volleo-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// One command-line argument that sets the configuration key Storage:ConnectionString. The file
    /// name must stay volleo.db, because the tests build that path themselves when they look at the
    /// file.
    /// </summary>
    internal static string At(string folder) => $"--Storage:ConnectionString=Data Source={Path.Combine(folder, "volleo.db")}";

    /// <summary>
    /// Runs the command inside the test process, with its output and errors caught in separate
    /// strings so that a test can tell a report from a refusal. The tests expect 0 for success and
    /// 1 for a refused restore.
    /// </summary>
    internal static async Task<(int Code, string Out, string Err)> RunAsync(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = await DatabaseCommand.RunAsync(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>Runs the server's program in a process of its own.</summary>
    private static Process StartProgram(params string[] args)
    {
        // Both streams are redirected, so the caller has to read them: a child that fills an
        // unread pipe blocks on its next write.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The server's assembly is looked for beside the test assembly, in the test's own output
        // folder.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Volleo.Server.dll"));
        // ArgumentList passes each entry as one argument, so the space in "Data Source=" needs no
        // quoting.
        foreach (var a in args)
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    /// <summary>
    /// Both reads start before the wait. Waiting first, or reading one stream to its end before the
    /// other, could hang as soon as the program fills the pipe nobody reads.
    /// </summary>
    private static async Task<(int Code, string Out, string Err)> RunProgramAsync(params string[] args)
    {
        using var p = StartProgram(args);
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, await o, await e);
    }

    /// <summary>The file's device and inode number (stat): the same while the file is written to, another once a file
    /// is renamed over it.</summary>
    private static string FileId(string path)
    {
        var stat = new ProcessStartInfo("stat", ["-c", "%d:%i", path]) { RedirectStandardOutput = true };
        using var p = Process.Start(stat)!;
        var id = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return id;
    }

    /// <summary>
    /// Read-only mode makes a missing file an error instead of creating an empty database. Without
    /// pooling the file is closed on return, so no idle connection of the test stays open on a file
    /// that a restore is about to rename.
    /// </summary>
    private static long Count(string db, string sql)
    {
        using var c = new SqliteConnection($"Data Source={db};Pooling=False;Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    /// <summary>
    /// The bounds come from three readings of the acknowledged sums. What was acknowledged before
    /// the backup started must be in it, and what was acknowledged by the time all loops ended is
    /// the most it can hold. The copy itself may fall anywhere between, so no exact balance can be
    /// expected.
    /// </summary>
    [Fact]
    public async Task A_backup_taken_under_a_credit_load_restores_to_a_consistent_ledger_with_every_credit_acknowledged_before_it()
    {
        var folder = NewFolder();
        var db = Path.Combine(folder, "volleo.db");
        var backup = Path.Combine(NewFolder(), "volleo-backup.db");
        var server = await TestServer.StartAsync(CreditLoad(), sharedFolder: folder);
        var players = new List<(string Ticket, string Id)>();
        for (var p = 0; p < 16; p++)
            players.Add(await server.LoginAsync($"loaded-{p}"));

        // One sum per player, in units of currency and not in credits. The loops share the slots,
        // so they are changed and read through Interlocked until the loops have ended.
        var acknowledged = new long[players.Count];
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var stop = new CancellationTokenSource();
        // Twice as many loops as players, so the same balance is credited concurrently: loop 5 and
        // loop 21 both start at player 5, since 21 % 16 = 5.
        var loops = Enumerable.Range(0, 32).Select(loop => Task.Run(async () =>
        {
            // The stop is looked at only between requests. A request under way is finished and
            // counted, so the final sums miss no credit that was written.
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                var p = (loop + i) % players.Count;
                // An OK status is not enough, because the function's own failure comes back as an
                // Error property inside the data.
                var reply = await server.ExecuteAsync(players[p].Ticket, "UpdateBalance", Credit);
                if (reply.Status == HttpStatusCode.OK && !reply.Data.TryGetProperty("Error", out _))
                    Interlocked.Add(ref acknowledged[p], 3);
                else
                    failures.Enqueue(reply.Text);
            }
        })).ToList();

        // A database of some size first, then the backup from another process while the credits go on.
        while (acknowledged.Sum(a => Interlocked.Read(ref a)) < 3 * 20_000 && failures.IsEmpty)
            await Task.Delay(50);
        // Read before the process starts, so every credit in these sums was already answered when
        // the copy began. The loop above waited for a sum of 60,000, which is 20,000 credits of 3.
        var before = acknowledged.Select(a => Interlocked.Read(ref a)).ToArray();
        var clock = Stopwatch.StartNew();
        var (code, text, err) = await RunProgramAsync("backup", "--to", backup, At(folder));
        var took = clock.Elapsed;
        // Read while the loops still run: the difference from the first reading is the load that
        // went on during the backup.
        var atEnd = acknowledged.Select(a => Interlocked.Read(ref a)).ToArray();
        await stop.CancelAsync();
        await Task.WhenAll(loops);
        // All loops have ended, so a plain copy of the array is exact.
        var final = acknowledged.ToArray();
        output.WriteLine(text + err);
        output.WriteLine($"backup process {took.TotalSeconds:0.00} s; database {new FileInfo(db).Length:N0} bytes; " +
            $"credits acknowledged before {before.Sum() / 3:N0}, during {(atEnd.Sum() - before.Sum()) / 3:N0}, in all {final.Sum() / 3:N0}");
        Assert.True(code == 0, text + err);
        Assert.Empty(failures);
        Assert.Contains("ledger consistent", text);
        // The load really ran while the copy was taken.
        Assert.True(atEnd.Sum() > before.Sum(), "no credit was acknowledged during the backup");
        // With no write-ahead log beside it, the backup is complete in its one file.
        Assert.False(File.Exists(backup + "-wal"));

        // The server has to be gone first, because a restore refuses a database that a server is
        // using.
        await server.DisposeAsync();
        var restored = await RunAsync("restore", "--from", backup, At(folder));
        Assert.True(restored.Code == 0, restored.Out + restored.Err);
        // The database the backup replaced is kept whole, with every credit.
        Assert.Equal(final.Sum() / 3, Count(db + ".before-restore", "SELECT COUNT(*) FROM ledger"));

        await using var again = await TestServer.StartAsync(CreditLoad(), sharedFolder: folder);
        var audit = await again.Store.AuditLedgerAsync();
        Assert.True(audit.Consistent);
        long restoredTotal = 0;
        for (var p = 0; p < players.Count; p++)
        {
            // The sessions came back with the database: the players' tickets still hold.
            var balance = await again.BalanceAsync(players[p].Ticket, "BTC");
            // For example, a player with 3,600 before the backup and 4,200 at the end may come
            // back with 3,750, but not with 3,597 (a lost credit) or 4,203 (one that was never
            // acknowledged).
            Assert.InRange(balance, before[p], final[p]);
            restoredTotal += balance;
        }
        // Each ledger row is one credit of 3, so balances and ledger must give the same count.
        Assert.Equal(restoredTotal / 3, audit.LedgerRows);
        Assert.True(restoredTotal < final.Sum(), "the backup holds credits acknowledged after it ended");
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. It is released again before the server
    /// binds it, so it is not reserved, and the caller watches for a server that exits early.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// The server needs a process of its own here, because only a killed process shows what a crash
    /// leaves behind. The same backup is first refused while that process lives and then accepted
    /// once it is dead.
    /// </summary>
    [Fact]
    public async Task Restore_refuses_while_a_server_process_uses_the_database_and_runs_once_that_process_was_killed()
    {
        var folder = NewFolder();
        var db = Path.Combine(folder, "volleo.db");
        var port = FreePort();
        // No background writer of its own (metric samples, ledger figures, farm reports), so the file changes only
        // through what this test does.
        using var server = StartProgram("--urls", $"http://127.0.0.1:{port}", At(folder), "--Metrics:SampleInterval=00:00:00",
            "--LedgerFigures:RollupInterval=00:00:00", "--MoneyConsole:FarmReportInterval=00:00:00");
        // A failed assertion must not leave the server process running.
        using var stop = new Stop(server);
        // Reading starts at once, so the server cannot block on a full pipe during the long wait
        // below.
        var serverOut = server.StandardOutput.ReadToEndAsync();
        var serverErr = server.StandardError.ReadToEndAsync();
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        // This login does two jobs: its answer shows that the server is up, and it creates the
        // player whose row must be found after the restore.
        var login = new StringContent("""{"TitleId":"VOLLEO","CustomId":"survivor","CreateAccount":true}""",
            System.Text.Encoding.UTF8, "application/json");
        HttpResponseMessage? answer = null;
        // A busy machine may take a while to start the process; a server that stopped (its port taken) is reported.
        var waited = Stopwatch.StartNew();
        while (answer is null && !server.HasExited && waited.Elapsed < TimeSpan.FromMinutes(3))
        {
            try
            {
                // A refused connection and a timed-out request both mean that the server is not
                // ready yet, so both lead to another try.
                answer = await http.PostAsync("Client/LoginWithCustomID", login);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                await Task.Delay(100);
            }
        }
        if (answer is null)
        {
            // The server must end before its output is awaited, since the reads finish only when
            // its streams close.
            if (!server.HasExited) server.Kill();
            await server.WaitForExitAsync();
            Assert.Fail($"The server did not answer: {await serverOut}{await serverErr}");
        }
        Assert.Equal(HttpStatusCode.OK, answer?.StatusCode);

        var backup = Path.Combine(NewFolder(), "b.db");
        // Unlike a restore, a backup is allowed while the server runs.
        var taken = await RunAsync("backup", "--to", backup, At(folder));
        Assert.True(taken.Code == 0, taken.Out + taken.Err);
        // The running server may write (and checkpoint its log into the file) at any time, so "untouched" is the same
        // file (a restore renames another over it) with the same players, and no file a restore leaves beside it.
        var fileBefore = FileId(db);
        var playersBefore = Count(db, "SELECT COUNT(*) FROM players");

        var refused = await RunAsync("restore", "--from", backup, At(folder));
        Assert.Equal(1, refused.Code);
        Assert.Contains("A server is using", refused.Err);
        Assert.Equal(fileBefore, FileId(db));
        Assert.Equal(playersBefore, Count(db, "SELECT COUNT(*) FROM players"));
        Assert.False(File.Exists(db + ".before-restore"));
        Assert.False(File.Exists(db + ".restoring"));

        // A server that dies without stopping leaves its lock file, but not its lock.
        server.Kill();
        // Kill only asks for the end; the process's lock is surely released once it has exited.
        await server.WaitForExitAsync();
        Assert.True(File.Exists(DatabaseLock.PathFor(db)));
        var restored = await RunAsync("restore", "--from", backup, At(folder));
        Assert.True(restored.Code == 0, restored.Out + restored.Err);
        Assert.True(File.Exists(db + ".before-restore"));
        Assert.Equal(1, Count(db, "SELECT COUNT(*) FROM players WHERE custom_id = 'survivor'"));

        // While the restore holds the lock, no server starts on the file.
        using (DatabaseLock.TryExclusive(db))
        {
            // The lock is held until the using block ends, so this start meets it for certain.
            var start = await Assert.ThrowsAnyAsync<InvalidOperationException>(() => TestServer.StartAsync(sharedFolder: folder));
            Assert.Contains("being restored", start.Message);
        }
    }

    /// <summary>
    /// Every bad candidate is tried on the same target, whose bytes are hashed once beforehand.
    /// Seven cases would pass unnoticed if only the exit code were checked, so each also names the
    /// words its refusal must contain.
    /// </summary>
    [Fact]
    public async Task Restore_refuses_a_file_that_is_not_a_whole_volleo_database_of_a_schema_it_knows_and_changes_nothing()
    {
        var source = NewFolder();
        await using (var s = await TestServer.StartAsync(CreditLoad(), sharedFolder: source))
        {
            var (ticket, _) = await s.LoginAsync("kept");
            // The credit gives the source a balance and a ledger row, which the case of the
            // disagreeing ledger then sets against each other.
            Assert.Equal(HttpStatusCode.OK, (await s.ExecuteAsync(ticket, "UpdateBalance", Credit)).Status);
        }
        var good = Path.Combine(NewFolder(), "good.db");
        Assert.Equal(0, (await RunAsync("backup", "--to", good, At(source))).Code);
        var target = NewFolder();
        // Starting and stopping a server leaves a migrated database that nobody uses, so its bytes
        // can change only through a restore.
        await (await TestServer.StartAsync(sharedFolder: target)).Server.DisposeAsync();
        var db = Path.Combine(target, "volleo.db");
        var targetBytes = SHA256.HashData(File.ReadAllBytes(db));

        (string Case, Action<string> Make, string Says)[] cases =
        [
            ("a text file", f => File.WriteAllText(f, "not a database at all, but long enough to look like a file header"), "not a SQLite database"),
            ("an empty file", f => File.WriteAllBytes(f, []), "not a Volleo database"),
            ("another program's database", f => Change(f, null, "CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT)"), "not a Volleo database"),
            ("a newer core schema", f => Change(f, good, "INSERT INTO schema_version (version) VALUES (99)"), "newer schema (version 99"),
            ("a feature this server lacks", f => Change(f, good, "INSERT INTO feature_schema (feature, version) VALUES ('teleport', 1)"), "does not have ('teleport')"),
            ("a newer schema of a feature", f => Change(f, good, "UPDATE feature_schema SET version = version + 1 WHERE feature = 'balances'"), "newer schema of 'balances'"),
            ("a ledger that disagrees", f => Change(f, good, "UPDATE balances SET amount = amount + 1"), "ledger disagrees"),
            ("a damaged page", f => { File.Copy(good, f); Damage(f); }, "damaged"),
        ];
        foreach (var (name, make, says) in cases)
        {
            var file = Path.Combine(NewFolder(), "candidate.db");
            make(file);
            var (code, text, err) = await RunAsync("restore", "--from", file, At(target));
            Assert.True(code == 1, $"{name}: {code} {text} {err}");
            Assert.True(err.Contains(says, StringComparison.Ordinal), $"{name}: {err}");
            Assert.Equal(targetBytes, SHA256.HashData(File.ReadAllBytes(db)));
            Assert.False(File.Exists(db + ".before-restore"), name);
            Assert.False(File.Exists(db + ".restoring"), name);
        }
        // The good one is restored (the same checks pass it).
        Assert.Equal(0, (await RunAsync("restore", "--from", good, At(target))).Code);
        Assert.Equal(1, Count(db, "SELECT COUNT(*) FROM players WHERE custom_id = 'kept'"));
    }

    /// <summary>
    /// With no source file, SQLite creates the database on opening it; otherwise the copy is
    /// changed and the good backup stays as it was for the next case.
    /// </summary>
    private static void Change(string file, string? from, string sql)
    {
        if (from is not null)
            File.Copy(from, file);
        using var c = new SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Overwrites the start of the second page (a table's b-tree page, not the file's header).</summary>
    private static void Damage(string file)
    {
        using var f = new FileStream(file, FileMode.Open, FileAccess.ReadWrite);
        // With pages of 4096 bytes the second page starts here. The first page keeps its header,
        // so the file still opens as SQLite and the damage must be found by checking its content.
        f.Position = 4096;
        f.Write(Enumerable.Repeat((byte)0xA5, 512).ToArray());
    }

    /// <summary>
    /// Declared after the process it guards, so it is disposed first, while the Process object can
    /// still be used.
    /// </summary>
    private sealed class Stop(Process process) : IDisposable
    {
        public void Dispose()
        {
            // The process may end between the check and the kill. An exception from here would
            // replace the failed assertion that is on its way out.
            try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
        }
    }
}

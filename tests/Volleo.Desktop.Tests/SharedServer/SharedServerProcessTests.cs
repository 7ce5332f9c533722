/*
 * Starts the server through the game's own starter as a separate dotnet process, kills it under
 * two open sessions and checks that both end up on a replacement. Alice and Bob share one folder,
 * whose address file tells the test which process serves it. Each pid seen is noted in _servers,
 * so that Dispose can end a process that is still running before the folder is deleted.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Volleo.Desktop.Tests.Platform;
using Volleo.Engine;
using Volleo.Game.Backend.Wire;

namespace Volleo.Desktop.Tests.SharedServer;

/// <summary>The shared server in its own background process, as the game starts it.</summary>
public sealed class SharedServerProcessTests : IDisposable
{
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(90);
    private readonly TempFolder _root = new();
    private readonly List<int> _servers = [];

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private StartSharedServer Starter => SharedServerClient.InBackgroundProcess([], "dotnet", Path.Combine(AppContext.BaseDirectory, "Volleo.dll"));

    public void Dispose()
    {
        foreach (var pid in _servers)
        {
            try
            {
                // A pid that no longer runs makes GetProcessById throw ArgumentException. The
                // first server, killed by the test itself, normally ends up there.
                using var p = Process.GetProcessById(pid);
                // Signal 15 is SIGTERM, which a process can handle to shut down in order; the
                // test's own kill uses 9, SIGKILL, which it cannot.
                kill(pid, 15);
                p.WaitForExit(TimeSpan.FromSeconds(10));
            }
            catch (ArgumentException) { } // already gone
        }
        SqliteConnection.ClearAllPools();
        _root.Dispose();
    }

    [Fact]
    public async Task Games_starting_together_share_one_process_and_get_it_back_at_the_same_address_after_it_was_killed()
    {
        var folder = SharedServerFolder.Of(_root.Path);
        var log = new DebugLog();
        await using var alice = SharedServerSession.Begin(folder, "alice", Starter, log);
        await using var bob = SharedServerSession.Begin(folder, "bob", Starter, log);
        var first = await alice.Ready.WaitAsync(HangGuard);
        _servers.Add(first.Pid);
        Assert.Equal(first.Pid, (await bob.Ready.WaitAsync(HangGuard)).Pid);
        Assert.NotEqual(Environment.ProcessId, first.Pid);

        using var http = new HttpClient();
        var calls = new ClientOperationsHttp(http, first.Server!, BackendStartup.DefaultTitleId);
        Assert.True((await calls.LoginWithCustomIdAsync("device-alice")).IsSuccess);

        // The server dies without a word: its lock goes with it, its address file stays behind.
        Assert.Equal(0, kill(first.Pid, 9));
        var guard = Stopwatch.StartNew();
        // Each session took one lease at its start, so a count of 2 means it has taken another
        // since the kill. Only then is the address file read again.
        while (!(alice.LeasesTaken == 2 && bob.LeasesTaken == 2))
        {
            Assert.True(guard.Elapsed < HangGuard, "the games did not get a server again");
            await Task.Delay(50);
        }
        var again = folder.ReadInfo()!;
        _servers.Add(again.Pid);
        Assert.NotEqual(first.Pid, again.Pid);
        Assert.Equal(first.Server, again.Server);
        Assert.Equal(again.Server, alice.CurrentServer);
        // The account made before the kill is still there (its data was on disk).
        var back = await calls.LoginWithCustomIdAsync("device-alice");
        Assert.True(back.IsSuccess, back.Error?.ErrorMessage);
        Assert.False(back.Data!.NewlyCreated);
    }
}

using System.Net.Sockets;
using System.Text;
using Volleo.Engine;

namespace Volleo.Desktop.Platform;

/// <summary>
/// The local socket through which a second launch of the game hands its link to the game of the same profile that
/// is already running: a Unix domain socket in the profile's folder, readable by the user only. One link per
/// connection, as UTF-8 text ended by a line break; the game answers "ok" once it has taken the link.
/// </summary>
public static class DeepLinkChannel
{
    public const string SocketFileName = "links.sock";
    public const int MaxLinkBytes = 16 * 1024;

    public static string SocketPath(string profileDataFolder) => Path.Combine(profileDataFolder, SocketFileName);

    /// <summary>Hands <paramref name="link"/> to the running game; false when no game listens (or it did not take it in time).</summary>
    public static async Task<bool> TryHandOverAsync(string socketPath, string link, TimeSpan timeout)
    {
        if (!File.Exists(socketPath)) return false;
        using var cts = new CancellationTokenSource(timeout);
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            await socket.ConnectAsync(new UnixDomainSocketEndPoint(socketPath), cts.Token).ConfigureAwait(false);
            await socket.SendAsync(Encoding.UTF8.GetBytes(link + "\n"), SocketFlags.None, cts.Token).ConfigureAwait(false);
            var reply = await ReadLineAsync(socket, 64, cts.Token).ConfigureAwait(false);
            return reply == "ok";
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
        {
            return false;
        }
    }

    internal static async Task<string?> ReadLineAsync(Socket socket, int max, CancellationToken ct)
    {
        var buffer = new byte[Math.Min(max + 1, 4096)];
        var text = new MemoryStream();
        while (text.Length <= max)
        {
            var n = await socket.ReceiveAsync(buffer, SocketFlags.None, ct).ConfigureAwait(false);
            if (n == 0) break;
            var end = Array.IndexOf(buffer, (byte)'\n', 0, n);
            text.Write(buffer, 0, end < 0 ? n : end);
            if (end >= 0) return text.Length <= max ? Encoding.UTF8.GetString(text.ToArray()) : null;
        }
        return null;
    }
}

/// <summary>The running game's end of <see cref="DeepLinkChannel"/>: takes links from later launches and hands them on.</summary>
public sealed class DeepLinkListener : IDisposable
{
    private readonly Socket _socket;
    private readonly string _path;
    private readonly Func<string, bool> _take;
    private readonly DebugLog _log;
    private readonly CancellationTokenSource _stop = new();

    private DeepLinkListener(Socket socket, string path, Func<string, bool> take, DebugLog log)
    {
        _socket = socket;
        _path = path;
        _take = take;
        _log = log;
        _ = Task.Run(AcceptLoopAsync);
    }

    public string SocketPath => _path;

    /// <summary>
    /// Listens on <paramref name="socketPath"/>. <paramref name="take"/> gets each link (on a pool thread) and answers
    /// whether it was taken. Null when another game of the profile already listens there.
    /// </summary>
    public static DeepLinkListener? Start(string socketPath, Func<string, bool> take, DebugLog log)
    {
        if (File.Exists(socketPath))
        {
            if (Answers(socketPath))
            {
                log.LogWarning("Another game of this profile is running; links opened now go to it.");
                return null;
            }
            File.Delete(socketPath); // left behind by a game that ended without cleaning up
        }
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint(socketPath));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(8);
            return new DeepLinkListener(socket, socketPath, take, log);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static bool Answers(string socketPath)
    {
        using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _socket.AcceptAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(Socket client)
    {
        using (client)
        using (var cts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
        {
            cts.CancelAfter(TimeSpan.FromSeconds(5));
            try
            {
                var link = await DeepLinkChannel.ReadLineAsync(client, DeepLinkChannel.MaxLinkBytes, cts.Token).ConfigureAwait(false);
                // Nothing to answer: a probe of a starting game, or a request closed early or too long.
                if (link == null) return;
                var taken = _take(link);
                await client.SendAsync(Encoding.UTF8.GetBytes(taken ? "ok\n" : "refused\n"), SocketFlags.None, cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
            {
                _log.LogWarning("A link from another launch could not be read: " + e.Message);
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _socket.Dispose();
        try { File.Delete(_path); } catch (IOException) { }
        _stop.Dispose();
    }
}

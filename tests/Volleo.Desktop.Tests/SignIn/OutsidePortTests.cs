using System.Net;
using System.Net.Sockets;
using Volleo.Engine;
using Volleo.Game.Platform;

namespace Volleo.Desktop.Tests.SignIn;

/// <summary>The local stand-ins keep their address across starts of the game (the identity provider's address is the
/// issuer of its tokens), and move to a free port when theirs is taken.</summary>
public sealed class OutsidePortTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "volleo-outside-port", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private async Task<Uri> StartAndStopAsync()
    {
        // The session is disposed before the address reaches the caller, so the port is free again
        // for the next start.
        await using var session = OutsideStartup.Begin([], _folder, new DebugLog());
        return await session.Services.AddressOf(OutsideServices.WorldTime);
    }

    [Fact]
    public async Task A_second_start_listens_where_the_first_did()
    {
        var first = await StartAndStopAsync();
        var second = await StartAndStopAsync();

        Assert.Equal(first, second);
        Assert.Equal(first.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            File.ReadAllText(Path.Combine(_folder, OutsideStartup.PortFileName)));
    }

    [Fact]
    public async Task A_taken_port_is_given_up_for_a_free_one_that_is_remembered()
    {
        var first = await StartAndStopAsync();
        // The listener holds the first port until the test ends, so the second start cannot bind
        // it and has to choose another.
        using var squatter = new TcpListener(IPAddress.Loopback, first.Port);
        squatter.Start();

        var second = await StartAndStopAsync();

        Assert.NotEqual(first.Port, second.Port);
        Assert.Equal(second.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            File.ReadAllText(Path.Combine(_folder, OutsideStartup.PortFileName)));
    }
}

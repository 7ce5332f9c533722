using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Time.Testing;
using Volleo.Outside;
using Volleo.Outside.Zbd;
using Volleo.Server.ZbdLink;

namespace Volleo.Server.Tests;

/// <summary>"getUserData" against the ZBD stand-in on loopback: the exchange, the link, and every refusal.</summary>
public sealed class ZbdLinkTests : IAsyncLifetime
{
    private const string Redirect = "volleo://zbd/callback";
    private const string OtherRedirect = "volleo://zbd/other";
    private const string Secret = "server-only-secret-4c1d";
    /// <summary>
    /// PKCE pair: IssueCode binds Challenge to the code, and Args sends Verifier as code_verifier.
    /// Change them together, or the exchanges expected to succeed are refused.
    /// </summary>
    private const string Verifier = "dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk";
    private const string Challenge = "E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM";

    private readonly FakeTimeProvider _zbdTime = new(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero));
    private RunningOutside _zbd = null!;
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        _zbd = await EmbeddedOutside.StartAsync(new EmbeddedOutsideOptions
        {
            Settings = new Dictionary<string, string?>
            {
                ["Zbd:Clients:volleo:ClientSecret"] = Secret,
                ["Zbd:Clients:volleo:RedirectUris:0"] = Redirect,
                ["Zbd:Clients:volleo:RedirectUris:1"] = OtherRedirect,
            },
            Configure = b => b.Services.Replace(ServiceDescriptor.Singleton<TimeProvider>(_zbdTime)),
        });
        _server = await TestServer.StartAsync(ServerSettings(_zbd.BaseAddress.AbsoluteUri));
    }

    public async Task DisposeAsync()
    {
        // Reverse of the start order, so the server is gone before the ZBD it talks to.
        await _server.DisposeAsync();
        await _zbd.DisposeAsync();
    }

    /// <summary>
    /// Builds a new dictionary on each call, so a test may remove or add keys without touching
    /// another server's settings.
    /// </summary>
    private static Dictionary<string, string?> ServerSettings(string baseUrl) => new()
    {
        ["Zbd:BaseUrl"] = baseUrl,
        ["Zbd:ClientId"] = "volleo",
        ["Zbd:ClientSecret"] = Secret,
        ["Zbd:RedirectUris:0"] = Redirect,
    };

    private string IssueCode(string email, string gamertag, string redirect = Redirect)
    {
        var account = _zbd.Services.GetRequiredService<ZbdAccounts>().SignInOrCreate(email, gamertag).Account!;
        var client = _zbd.Services.GetRequiredService<ZbdClients>().Find("volleo")!;
        return _zbd.Services.GetRequiredService<ZbdTokens>().IssueCode(client, redirect, Challenge, account);
    }

    /// <summary>
    /// The defaults form a request that succeeds with a fresh code from IssueCode; a test overrides
    /// just the argument it wants to spoil.
    /// </summary>
    private static Dictionary<string, object?> Args(string? code, string verifier = Verifier, string redirect = Redirect,
        string clientId = "volleo", string grant = "authorization_code") => new()
    {
        ["client_id"] = clientId, ["code_verifier"] = verifier, ["grant_type"] = grant, ["redirect_uri"] = redirect, ["code"] = code,
    };

    private static Task<WireReply> GetUserData(TestServer s, string ticket, object args) => s.ExecuteAsync(ticket, "getUserData", args);

    /// <summary>
    /// Reads the store inside the given server, so a test proves what was saved and not merely what
    /// was answered. Null means the player has no link.
    /// </summary>
    private Task<ZbdLinkRecord?> LinkOf(TestServer s, string playerId) => s.Server.Services.GetRequiredService<ZbdLinkStore>().GetAsync(playerId);

    [Fact]
    public async Task A_good_code_and_verifier_link_the_ZBD_user_and_answer_email_and_gamertag()
    {
        var (ticket, player) = await _server.LoginAsync("zbd-ok");
        var code = IssueCode("cy@example.com", "cyan");
        var reply = await GetUserData(_server, ticket, Args(code));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var result = reply.Result;
        Assert.Equal("getUserData", result.GetProperty("type").GetString());
        Assert.True(result.GetProperty("success").GetBoolean());
        Assert.Equal(("cy@example.com", "cyan"),
            (result.GetProperty("data").GetProperty("email").GetString(), result.GetProperty("data").GetProperty("gamertag").GetString()));
        var link = await LinkOf(_server, player);
        Assert.NotNull(link);
        var zbdUser = _zbd.Services.GetRequiredService<ZbdAccounts>().All.Single(a => a.Email == "cy@example.com");
        Assert.Equal((zbdUser.Id, "cy@example.com", "cyan"), (link!.ZbdUserId, link.Email, link.Gamertag));
        // The secret stays on the server; the code and verifier appear in no log line.
        Assert.DoesNotContain(Secret, reply.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(_server.Logs.Lines, l => l.Contains(code, StringComparison.Ordinal) || l.Contains(Verifier, StringComparison.Ordinal) || l.Contains(Secret, StringComparison.Ordinal));
    }

    public enum Fault { WrongVerifier, ReusedCode, CodeForOtherRedirect, ExpiredCode, NoCode, OtherClient, UnlistedRedirect, OtherGrant }

    [Theory]
    [InlineData(Fault.WrongVerifier)]
    [InlineData(Fault.ReusedCode)]
    [InlineData(Fault.CodeForOtherRedirect)]
    [InlineData(Fault.ExpiredCode)]
    [InlineData(Fault.NoCode)]
    [InlineData(Fault.OtherClient)]
    [InlineData(Fault.UnlistedRedirect)]
    [InlineData(Fault.OtherGrant)]
    public async Task A_refused_exchange_answers_success_false_with_a_message_and_links_nothing(Fault fault)
    {
        var (ticket, player) = await _server.LoginAsync("zbd-" + fault);
        var code = IssueCode($"{fault}@example.com".ToLowerInvariant(), "tag" + (int)fault, fault == Fault.CodeForOtherRedirect ? OtherRedirect : Redirect);
        // The default arm serves ReusedCode, CodeForOtherRedirect and ExpiredCode: their arguments
        // are well formed, and the fault lies in the code itself. The wrong verifier keeps its
        // length and differs in the first character only.
        var args = fault switch
        {
            Fault.WrongVerifier => Args(code, verifier: "A" + Verifier[1..]),
            Fault.NoCode => Args(null),
            Fault.OtherClient => Args(code, clientId: "stranger"),
            Fault.UnlistedRedirect => Args(code, redirect: "volleo://zbd/unlisted"),
            Fault.OtherGrant => Args(code, grant: "refresh_token"),
            _ => Args(code),
        };
        if (fault == Fault.ReusedCode)
        {
            // The code goes to ZBD once for another player first.
            var (other, _) = await _server.LoginAsync("zbd-first-user-of-the-code");
            // The first use must succeed; otherwise the later refusal would not show that reuse
            // was the reason.
            Assert.True((await GetUserData(_server, other, Args(code))).Result.GetProperty("success").GetBoolean());
        }
        // Must come after IssueCode, since the code's age is what counts. The case relies on codes
        // living less than three minutes.
        if (fault == Fault.ExpiredCode) _zbdTime.Advance(TimeSpan.FromMinutes(3));

        var reply = await GetUserData(_server, ticket, args);
        // A refusal is still HTTP 200: success is false, and data is a message string where a
        // success carries an object.
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.False(reply.Result.GetProperty("success").GetBoolean());
        Assert.Equal(JsonValueKind.String, reply.Result.GetProperty("data").ValueKind);
        Assert.False(string.IsNullOrWhiteSpace(reply.Result.GetProperty("data").GetString()));
        Assert.Null(await LinkOf(_server, player));
        Assert.DoesNotContain(_server.Logs.Lines, l => l.Contains(code, StringComparison.Ordinal) || l.Contains(Verifier, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_ZBD_account_linked_to_one_player_is_not_linked_to_another()
    {
        var (first, firstId) = await _server.LoginAsync("zbd-holder");
        var (second, secondId) = await _server.LoginAsync("zbd-second");
        Assert.True((await GetUserData(_server, first, Args(IssueCode("dee@example.com", "dee")))).Result.GetProperty("success").GetBoolean());
        // A second, unused code for the same email, so the refusal comes from the existing link
        // and not from a spent code.
        var reply = await GetUserData(_server, second, Args(IssueCode("dee@example.com", "dee")));
        Assert.False(reply.Result.GetProperty("success").GetBoolean());
        Assert.Null(await LinkOf(_server, secondId));
        // The refused attempt must leave the first player's link as it was.
        Assert.Equal("dee", (await LinkOf(_server, firstId))!.Gamertag);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_client_secret_can_come_from_a_file(bool rightSecret)
    {
        var file = Path.Combine(Path.GetTempPath(), "volleo-tests", "zbd-secret-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The file ends in a newline, so the right secret works only if that newline is dropped on
        // reading. The wrong secret must fail, which shows the file's content is really used.
        await File.WriteAllTextAsync(file, (rightSecret ? Secret : "not-the-secret") + "\n");
        try
        {
            var settings = ServerSettings(_zbd.BaseAddress.AbsoluteUri);
            // Without the inline secret, the file is the only source left.
            settings.Remove("Zbd:ClientSecret");
            settings["Zbd:ClientSecretFile"] = file;
            // Declared inside the try, so the server is disposed before the finally block deletes
            // its secret file.
            await using var server = await TestServer.StartAsync(settings);
            var (ticket, player) = await server.LoginAsync("zbd-file");
            var reply = await GetUserData(server, ticket, Args(IssueCode("fi@example.com", "fil")));
            Assert.Equal(rightSecret, reply.Result.GetProperty("success").GetBoolean());
            Assert.Equal(rightSecret, await LinkOf(server, player) is not null);
            Assert.DoesNotContain(server.Logs.Lines, l => l.Contains(Secret, StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("")]                              // not set up
    [InlineData("http://127.0.0.1:9/")]           // nobody listens
    public async Task Without_a_reachable_ZBD_the_answer_is_success_false_and_nothing_is_linked(string baseUrl)
    {
        await using var server = await TestServer.StartAsync(ServerSettings(baseUrl));
        var (ticket, player) = await server.LoginAsync("zbd-offline");
        var reply = await GetUserData(server, ticket, Args(IssueCode("ed@example.com", "ed")));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.False(reply.Result.GetProperty("success").GetBoolean());
        Assert.Null(await LinkOf(server, player));
    }
}

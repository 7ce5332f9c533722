using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;
using Volleo.Server.Storage;
using Volleo.Server.Wire;

namespace Volleo.Server.SuiLink;

/// <summary>
/// The zkLogin link: "PrepareZkLogin" makes ephemeral key material with its nonce, "ZKLogin" checks an identity
/// token and the material, stores the player's link to the identity and answers the identity's Sui address. Neither
/// the identity token nor any private key is logged or stored.
/// </summary>
internal sealed class ZkLoginFeature : IServerFeature
{
    public const int RefusedCode = 2150;

    private const int ShortTextMaxLength = 128;
    private const int PlatformMaxLength = 32;

    public string Name => "zklogin";

    public IReadOnlyList<string> SchemaSteps => ZkLoginStorage.Steps;

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.Configure<ZkLoginOptions>(configuration.GetSection(ZkLoginOptions.Section));
        services.AddHttpClient(nameof(IdentityTokenValidator));
        services.AddSingleton<IdentityTokenValidator>();
        services.AddSingleton<IZkLoginStore, ZkLoginStorage>();
        services.AddSingleton(sp => new MasterSeedSource(() => ResolveSeedAsync(sp)));
        services.AddSingleton<ZkLoginService>();
    }

    public void AddFunctions(FunctionRegistry functions, IServiceProvider services)
    {
        var zk = services.GetRequiredService<ZkLoginService>();
        functions.Add(ServerFunctionNames.PrepareZkLogin, async call =>
        {
            var m = await Refusing(() => zk.PrepareAsync(call.PlayerId, call.Now));
            return FunctionReply.OkRecord(ServerFunctionNames.PrepareZkLogin, w =>
            {
                w.WriteStartObject();
                w.WriteString(nameof(PrepareZKLoginResponse.Data.nonce), m.Nonce);
                w.WriteString(nameof(PrepareZKLoginResponse.Data.privateKey), m.PrivateKey);
                w.WriteString(nameof(PrepareZKLoginResponse.Data.publicKey), m.PublicKey);
                w.WriteString(nameof(PrepareZKLoginResponse.Data.randomness), m.Randomness);
                w.WriteEndObject();
            });
        });
        functions.Add(ServerFunctionNames.ZKLogin, async call =>
        {
            var a = call.Args;
            var request = new ZkLoginRequest(
                a.RequireString(nameof(ZkLoginArgs.jwt), IdentityTokenValidator.MaxTokenLength),
                a.RequireString(nameof(ZkLoginArgs.randomness), ShortTextMaxLength),
                a.RequireString(nameof(ZkLoginArgs.nonce), ShortTextMaxLength),
                a.RequireString(nameof(ZkLoginArgs.publicKey), ShortTextMaxLength),
                a.RequireString(nameof(ZkLoginArgs.privateKey), ShortTextMaxLength),
                a.RequireString(nameof(ZkLoginArgs.platform), PlatformMaxLength));
            var link = await Refusing(() => zk.LinkAsync(call.PlayerId, request, call.Now));
            return FunctionReply.OkRecord(ServerFunctionNames.ZKLogin, w => WriteLink(w, link));
        });
    }

    private static void WriteLink(Utf8JsonWriter w, ZkLink link)
    {
        w.WriteStartObject();
        w.WriteStartObject(nameof(ZkData.user));
        w.WriteNumber(nameof(ZkUser.id), link.Id);
        w.WriteString(nameof(ZkUser.email), link.Email);
        w.WriteString(nameof(ZkUser.firstName), link.GivenName);
        w.WriteString(nameof(ZkUser.lastName), link.FamilyName);
        w.WriteBoolean(nameof(ZkUser.is2fa), false);
        w.WriteBoolean(nameof(ZkUser.emailVerified), link.EmailVerified);
        w.WriteString(nameof(ZkUser.createdAt), link.CreatedAt.ToString("O", CultureInfo.InvariantCulture));
        w.WriteString(nameof(ZkUser.updatedAt), link.UpdatedAt.ToString("O", CultureInfo.InvariantCulture));
        w.WriteNull(nameof(ZkUser.contactNumber));
        w.WriteNull(nameof(ZkUser.address));
        w.WriteBoolean(nameof(ZkUser.isBlocked), false);
        w.WriteEndObject();
        // This backend hands out no second credential for the link: the player's session already is one.
        w.WriteString(nameof(ZkData.token), "");
        w.WriteString(nameof(ZkData.suiAddress), link.Address);
        w.WriteEndObject();
    }

    private static async Task<T> Refusing<T>(Func<Task<T>> work)
    {
        try
        {
            return await work();
        }
        catch (ZkLoginRefusedException e)
        {
            throw new ApiException(400, "ZkLoginRefused", RefusedCode, e.Message,
                e.Field.Length == 0 ? null : new Dictionary<string, string[]> { [e.Field] = [e.Message] });
        }
    }

    private static async Task<MasterSeed> ResolveSeedAsync(IServiceProvider sp)
    {
        var options = sp.GetRequiredService<IOptions<ZkLoginOptions>>().Value;
        var logger = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Volleo.Server.ZkLogin");
        MasterSeed seed;
        if (!string.IsNullOrWhiteSpace(options.MasterSeed))
        {
            seed = MasterSeed.FromText(options.MasterSeed, "ZkLogin:MasterSeed");
        }
        else if (DataFolder(sp) is { } folder)
        {
            seed = MasterSeed.Resolve(null, folder);
        }
        else
        {
            var text = await sp.GetRequiredService<IZkLoginStore>().GetOrCreateSeedAsync(MasterSeed.NewText());
            seed = MasterSeed.FromText(text, "the database");
        }
        logger.LogInformation("zkLogin salts are derived from the master seed of {Source}", seed.Source);
        return seed;
    }

    /// <summary>The folder beside the SQLite database; null for PostgreSQL, whose servers share the database only.</summary>
    private static string? DataFolder(IServiceProvider sp)
    {
        var storage = sp.GetRequiredService<IOptions<StorageOptions>>().Value;
        if (!string.Equals(storage.Provider, "sqlite", StringComparison.OrdinalIgnoreCase))
            return null;
        if (!string.IsNullOrWhiteSpace(storage.DataFolder))
            return storage.DataFolder;
        if (!string.IsNullOrWhiteSpace(storage.ConnectionString)
            && new SqliteConnectionStringBuilder(storage.ConnectionString).DataSource is { Length: > 0 } file
            && file != ":memory:")
            return Path.GetDirectoryName(Path.GetFullPath(file));
        return Path.Combine(sp.GetRequiredService<IWebHostEnvironment>().ContentRootPath, "data");
    }
}

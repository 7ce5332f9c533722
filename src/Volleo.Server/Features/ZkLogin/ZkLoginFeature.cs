/*
 * Registers the zkLogin settings, services and two server functions, and translates between the
 * wire types and ZkLoginService. A client calls PrepareZkLogin first, then sends the returned
 * material back with an identity token to ZKLogin; both handlers run their service call through
 * Refusing, which turns a refusal into an API error. The master seed is found lazily:
 * MasterSeedSource calls ResolveSeedAsync when a link first needs a salt, and without a configured
 * seed DataFolder decides between a seed file and the database.
 */
using System.Globalization;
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

    public string Name => "zklogin";

    public IReadOnlyList<string> SchemaSteps => ZkLoginStorage.Steps;

    public void AddServices(IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<ZkLoginOptions>().Bind(configuration.GetSection(ZkLoginOptions.Section))
            .CheckedAtStart(ZkLoginOptions.Section, ZkLoginOptions.Check);
        services.AddHttpClient(nameof(IdentityTokenValidator));
        services.AddSingleton<IdentityTokenValidator>();
        services.AddSingleton<IZkLoginStore, ZkLoginStorage>();
        // The inner lambda runs at the first GetAsync, not at registration, because it needs the
        // options and perhaps the store from the built container. Its single task is kept, so
        // later links share one seed.
        services.AddSingleton(sp => new MasterSeedSource(() => ResolveSeedAsync(sp)));
        services.AddSingleton<ZkLoginService>();
    }

    public void AddFunctions(FunctionRegistry functions, IServiceProvider services)
    {
        var zk = services.GetRequiredService<ZkLoginService>();
        functions.Add<NoArgs, PrepareZKLoginResponse>(ServerFunctionNames.PrepareZkLogin, async (_, call) =>
        {
            var m = await Refusing(() => zk.PrepareAsync(call.PlayerId, call.Now));
            return new PrepareZKLoginResponse
            {
                type = ServerFunctionNames.PrepareZkLogin,
                success = true,
                data = new PrepareZKLoginResponse.Data
                {
                    nonce = m.Nonce,
                    privateKey = m.PrivateKey,
                    publicKey = m.PublicKey,
                    randomness = m.Randomness,
                },
            };
        });
        functions.Add<ZkLoginArgs, ZkLogin>(ServerFunctionNames.ZKLogin, async (args, call) =>
        {
            // Passed by position to parameters that are all strings: a swapped pair would still
            // compile, so keep the order of ZkLoginRequest.
            var request = new ZkLoginRequest(args.jwt, args.randomness, args.nonce, args.publicKey, args.privateKey, args.platform);
            var link = await Refusing(() => zk.LinkAsync(call.PlayerId, request, call.Now));
            return new ZkLogin { type = ServerFunctionNames.ZKLogin, success = true, data = Linked(link) };
        });
    }

    private static ZkData Linked(ZkLink link) => new()
    {
        user = new ZkUser
        {
            id = link.Id,
            email = link.Email,
            firstName = link.GivenName,
            lastName = link.FamilyName,
            is2fa = false,
            emailVerified = link.EmailVerified,
            createdAt = link.CreatedAt.ToString("O", CultureInfo.InvariantCulture),
            updatedAt = link.UpdatedAt.ToString("O", CultureInfo.InvariantCulture),
            contactNumber = null,
            address = null,
            isBlocked = false,
        },
        // This backend hands out no second credential for the link: the player's session already is one.
        token = "",
        suiAddress = link.Address,
    };

    private static async Task<T> Refusing<T>(Func<Task<T>> work)
    {
        try
        {
            // Awaited inside the try, since returning the bare task would carry the refusal past
            // the catch below.
            return await work();
        }
        catch (ZkLoginRefusedException e)
        {
            // A refusal about "jwt" yields the field errors { "jwt": [message] }; one with an
            // empty field, such as too many unused materials, yields none. Other exceptions pass
            // through unchanged.
            throw new ApiException(400, "ZkLoginRefused", RefusedCode, e.Message,
                e.Field.Length == 0 ? null : new Dictionary<string, string[]> { [e.Field] = [e.Message] });
        }
    }

    /// <summary>
    /// The order of the branches decides which seed wins. A different seed gives new identities
    /// different salts, and so different addresses.
    /// </summary>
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
            // The setting is known to be blank here, so null sends Resolve straight to the seed
            // file.
            seed = MasterSeed.Resolve(null, folder);
        }
        else
        {
            // The new text is only a candidate: the store answers the seed it keeps, which may be
            // another server's, so only the returned text may be used.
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
        // "Data Source=/srv/game/volleo.db" gives "/srv/game". The path is made absolute first, as
        // a bare "volleo.db" has no directory part. An in-memory database has no folder and falls
        // through to "data" under the content root.
        if (!string.IsNullOrWhiteSpace(storage.ConnectionString)
            && new SqliteConnectionStringBuilder(storage.ConnectionString).DataSource is { Length: > 0 } file
            && file != ":memory:")
            return Path.GetDirectoryName(Path.GetFullPath(file));
        return Path.Combine(sp.GetRequiredService<IWebHostEnvironment>().ContentRootPath, "data");
    }
}

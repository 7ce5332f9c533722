using Microsoft.AspNetCore.Antiforgery;
using Microsoft.Extensions.Options;

namespace Volleo.Server.OperatorConsole;

/// <summary>An entry of the console's sidebar: shown to users of <see cref="Role"/> and above.</summary>
/// <param name="Title">The link's text.</param>
/// <param name="Path">The page's path under /console ("" for the dashboard, "players", ...).</param>
/// <param name="Role">The least role that sees the entry (the page's endpoints check their own).</param>
/// <param name="Order">Place in the sidebar, lowest first (dashboard 0, users 900, audit 910, settings 920).</param>
public sealed record ConsoleNavItem(string Title, string Path, ConsoleRole Role, int Order);

/// <summary>
/// A page (or group of pages) of the console. Register it in a feature's <c>AddServices</c> with
/// <c>services.AddConsolePage&lt;MyPage&gt;()</c>; the console maps it and lists it in the sidebar.
/// </summary>
public interface IConsolePage
{
    /// <summary>The sidebar entry, or null for pages reached from other pages only.</summary>
    ConsoleNavItem? Nav { get; }

    /// <summary>Maps the page's GET and POST endpoints (paths relative to /console).</summary>
    void Map(ConsoleRoutes routes);
}

/// <summary>Who may reach an endpoint.</summary>
internal enum ConsoleGate
{
    /// <summary>No session needed (sign-in, sign-out, the style sheet).</summary>
    Anonymous,

    /// <summary>A session whose password is checked and whose code is awaited.</summary>
    SecondFactor,

    /// <summary>A complete session that may still owe an enrolment or a new password (the account pages).</summary>
    Account,

    /// <summary>A complete session with nothing owed, and the endpoint's role.</summary>
    Role,
}

/// <summary>
/// Maps console endpoints. Every endpoint mapped here reads the session from the database, sends users without one
/// to the sign-in page, answers 403 to a user below the endpoint's role, and refuses a POST without a valid
/// anti-forgery token (400) before anything else happens.
/// </summary>
public sealed class ConsoleRoutes
{
    public const string Base = "/console";
    internal const string SessionCookie = "volleo_console";
    internal const string FlashCookie = "volleo_console_flash";

    private readonly IEndpointRouteBuilder _group;

    internal ConsoleRoutes(IEndpointRouteBuilder group, IReadOnlyList<ConsoleNavItem> nav)
    {
        _group = group;
        Nav = nav;
    }

    /// <summary>Every sidebar entry, in order.</summary>
    public IReadOnlyList<ConsoleNavItem> Nav { get; }

    /// <summary>A page read with GET by users of <paramref name="role"/> and above. <paramref name="path"/> is
    /// relative to /console and may hold route values ("players/{id}", read with <c>request.Route("id")</c>).</summary>
    public void Get(string path, ConsoleRole role, Func<ConsoleRequest, Task<IResult>> handler) =>
        Map("GET", path, ConsoleGate.Role, role, handler);

    /// <summary>A form's action (POST, anti-forgery checked) for users of <paramref name="role"/> and above.</summary>
    public void Post(string path, ConsoleRole role, Func<ConsoleRequest, Task<IResult>> handler) =>
        Map("POST", path, ConsoleGate.Role, role, handler);

    internal void Map(string method, string path, ConsoleGate gate, ConsoleRole role, Func<ConsoleRequest, Task<IResult>> handler)
    {
        var route = Base + (path.Length == 0 ? "" : "/" + path.TrimStart('/'));
        // A plain request delegate: no parameter binding, and the anti-forgery check below is the console's own.
        _group.MapMethods(route, [method], async ctx =>
        {
            var result = await RunAsync(ctx, method == "POST", gate, role, handler);
            await result.ExecuteAsync(ctx);
        });
    }

    private async Task<IResult> RunAsync(HttpContext ctx, bool post, ConsoleGate gate, ConsoleRole role,
        Func<ConsoleRequest, Task<IResult>> handler)
    {
        var services = ctx.RequestServices;
        ConsoleHttp.SetSafetyHeaders(ctx);
        var request = new ConsoleRequest(ctx, this, services.GetRequiredService<TimeProvider>().GetUtcNow());
        if (post)
        {
            try
            {
                await services.GetRequiredService<IAntiforgery>().ValidateRequestAsync(ctx);
            }
            catch (AntiforgeryValidationException)
            {
                return request.Status(StatusCodes.Status400BadRequest, "Form refused",
                    "This form was not sent from a page of this console, or it is too old. Go back, reload the page and try again.");
            }
            request.Posted = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        if (gate == ConsoleGate.Anonymous)
            return await handler(request);

        var signedIn = await ConsoleHttp.AuthenticateAsync(ctx, request.Now);
        if (signedIn is not { } s)
            return Results.Redirect(Base + "/sign-in");
        request.SignedIn(s.Session, s.User);
        var options = services.GetRequiredService<IOptions<ConsoleOptions>>().Value;
        if (!s.Session.SecondFactorDone)
            return gate == ConsoleGate.SecondFactor ? await handler(request) : Results.Redirect(Base + "/sign-in/code");
        if (gate == ConsoleGate.SecondFactor)
            return Results.Redirect(Base);
        if (gate == ConsoleGate.Role)
        {
            if ((options.RequireTotp || s.User.TotpRequired) && !s.User.TotpEnrolled)
                return Results.Redirect(Base + "/account/totp");
            if (s.User.MustChangePassword)
                return Results.Redirect(Base + "/account/password");
            if (s.User.Role < role)
                return request.Status(StatusCodes.Status403Forbidden, "Not allowed",
                    $"This page needs the {role.Text()} role; you are signed in as {s.User.Role.Text()}.");
        }
        return await handler(request);
    }
}

public static class ConsolePageExtensions
{
    /// <summary>Adds a console page (see <see cref="IConsolePage"/>).</summary>
    public static IServiceCollection AddConsolePage<TPage>(this IServiceCollection services) where TPage : class, IConsolePage =>
        services.AddSingleton<IConsolePage, TPage>();

    /// <summary>Adds a card to the dashboard's grid (see <see cref="IConsoleDashboardCard"/>).</summary>
    public static IServiceCollection AddConsoleDashboardCard<TCard>(this IServiceCollection services) where TCard : class, IConsoleDashboardCard =>
        services.AddSingleton<IConsoleDashboardCard, TCard>();
}

/*
 * Takes a user from name and password, through a code if a second factor is enrolled, to a full
 * session, and ends sessions at sign-out. A right password creates the session at once, marked as
 * lacking its second factor when a code is still due; CodeAsync then completes that same session.
 * The browser's cookie holds the raw token, while the store is given its hash. Both steps reserve
 * an attempt before checking anything, and failures are written to the audit log.
 */
using System.Security.Cryptography;

namespace Volleo.Server.OperatorConsole.Pages;

/// <summary>Sign-in with name and password, the second factor's code, sign-out.</summary>
internal sealed class SignInPages : IConsolePage
{
    /// <summary>
    /// One text for an unknown name, a refused attempt and a wrong password, so the page does not
    /// tell which it was; the audit rows do.
    /// </summary>
    private const string Refused = "The name or password is wrong, or the user is locked for a while.";

    public ConsoleNavItem? Nav => null;

    public void Map(ConsoleRoutes routes)
    {
        // Only a session with its second factor done skips the form. One still waiting for its
        // code sees the form and can start again.
        routes.Map("GET", "sign-in", ConsoleGate.Anonymous, ConsoleRole.Viewer, async r =>
            await ConsoleHttp.AuthenticateAsync(r.Http, r.Now) is { Session.SecondFactorDone: true }
                ? Results.Redirect(ConsoleRoutes.Base)
                : SignInForm(r, null));
        routes.Map("POST", "sign-in", ConsoleGate.Anonymous, ConsoleRole.Viewer, SignInAsync);
        routes.Map("GET", "sign-in/code", ConsoleGate.SecondFactor, ConsoleRole.Viewer, r => Task.FromResult(CodeForm(r, null)));
        routes.Map("POST", "sign-in/code", ConsoleGate.SecondFactor, ConsoleRole.Viewer, CodeAsync);
        routes.Map("POST", "sign-out", ConsoleGate.Anonymous, ConsoleRole.Viewer, SignOutAsync);
    }

    private static IResult SignInForm(ConsoleRequest r, string? error, string? name = null, int status = StatusCodes.Status200OK)
    {
        var errorHtml = error is null ? H.Empty : H.Html($"<div class=\"flash flash-error\" role=\"alert\">{error}</div>");
        return r.Page("Sign in", H.Html($"""
            {errorHtml}
            <section class="card">
            {r.Form("sign-in", H.Html($"""
                {H.Field("Name", "name", value: name, required: true, autocomplete: "username", maxLength: 64)}
                {H.Field("Password", "password", "password", required: true, autocomplete: "current-password", maxLength: 256)}
                <button type="submit" class="btn btn-primary">Sign in</button>
                """))}
            </section>
            """), status);
    }

    /// <summary>
    /// Each failure path passes the password to a verifier, writes an audit row and returns the
    /// same 401 form with the typed name filled in. Keep these in step when adding a path, or the
    /// answers become distinguishable.
    /// </summary>
    private static async Task<IResult> SignInAsync(ConsoleRequest r)
    {
        var store = r.Service<ConsoleStore>();
        var options = r.Options;
        var typed = r.Field("name");
        var password = r.RawField("password");
        var name = ConsoleStore.NormaliseName(typed);
        var address = r.Http.Connection.RemoteIpAddress?.ToString();
        // A name that cannot be normalised is treated like one that has no user.
        var credentials = name is null ? null : await store.CredentialsAsync(name);
        if (credentials is null)
        {
            ConsolePasswords.VerifyNothing(password);
            // The typed text is not recorded: people type passwords into the name field.
            await ConsoleAudit.WriteAsync(store.Storage, new ConsoleActor("(anonymous)", r.Now, address), "sign-in.failed", "(unknown name)");
            return SignInForm(r, Refused, typed, StatusCodes.Status401Unauthorized);
        }
        var user = credentials.User;
        var actor = new ConsoleActor(user.Name, r.Now, address);
        // Must come before Verify: a refused attempt ends here without the password being compared
        // with the stored hash. False covers disabled users as well as locked ones, which the
        // audit detail separates.
        if (!await store.ReserveAttemptAsync(user.Id, r.Now, options.MaxFailedSignIns, options.LockoutDuration))
        {
            ConsolePasswords.VerifyNothing(password);
            await ConsoleAudit.WriteAsync(store.Storage, actor, "sign-in.refused", user.Name, null, user.Disabled ? "disabled" : "locked");
            return SignInForm(r, Refused, typed, StatusCodes.Status401Unauthorized);
        }
        if (!ConsolePasswords.Verify(credentials.PasswordHash, password))
        {
            // Read again because credentials.User was loaded before the attempt was reserved and
            // would not show a lock that this attempt brought about.
            var after = await store.GetAsync(user.Id);
            await ConsoleAudit.WriteAsync(store.Storage, actor, "sign-in.failed", user.Name, null,
                after?.IsLocked(r.Now) == true ? "wrong password; locked" : "wrong password");
            return SignInForm(r, Refused, typed, StatusCodes.Status401Unauthorized);
        }
        // 32 random bytes give 44 Base64 characters, the last a padding "="; trimmed, 43 remain.
        // Replacing + and / leaves characters that need no escaping in a cookie.
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // The session is stored before the cookie is sent, so the browser never holds a token the
        // store has not been given. Without an enrolled factor it counts as complete straight
        // away.
        await store.SignedInAsync(actor, user, ConsoleStore.HashToken(token), secondFactorDone: !user.TotpEnrolled, options);
        r.Http.Response.Cookies.Append(ConsoleRoutes.SessionCookie, token, ConsoleHttp.CookieOptions(r.Http));
        return r.Redirect(user.TotpEnrolled ? "sign-in/code" : "");
    }

    private static IResult CodeForm(ConsoleRequest r, string? error, int status = StatusCodes.Status200OK)
    {
        var errorHtml = error is null ? H.Empty : H.Html($"<div class=\"flash flash-error\" role=\"alert\">{error}</div>");
        return r.Page("Second factor", H.Html($"""
            {errorHtml}
            <section class="card">
            <p>Enter the six-digit code your authenticator app shows for <strong>{r.User.Name}</strong>.</p>
            {r.Form("sign-in/code", H.Html($"""
                {H.Field("Code", "code", required: true, autocomplete: "one-time-code", pattern: "[0-9 ]{6,7}", maxLength: 7)}
                <button type="submit" class="btn btn-primary">Continue</button>
                """))}
            {r.Form("sign-out", H.Raw("<button type=\"submit\" class=\"btn btn-link\">Cancel and sign out</button>"), "inline")}
            </section>
            """), status);
    }

    /// <summary>
    /// Runs on the half-finished session made by SignInAsync. A wrong or reused code leaves that
    /// session open for another try; a refused attempt ends it, and the user must start over with
    /// the password.
    /// </summary>
    private static async Task<IResult> CodeAsync(ConsoleRequest r)
    {
        var store = r.Service<ConsoleStore>();
        var options = r.Options;
        var actor = r.Actor;
        if (!await store.ReserveAttemptAsync(r.User.Id, r.Now, options.MaxFailedSignIns, options.LockoutDuration))
        {
            await store.EndSessionAsync(r.Session.TokenHash);
            await ConsoleAudit.WriteAsync(store.Storage, actor, "sign-in.refused", r.User.Name, null, "locked");
            // Deleted with the options it was set with, since a browser matches a cookie by
            // attributes such as its path.
            r.Http.Response.Cookies.Delete(ConsoleRoutes.SessionCookie, ConsoleHttp.CookieOptions(r.Http));
            return r.Redirect("sign-in", Refused, FlashKind.Error);
        }
        var credentials = await store.CredentialsAsync(r.User.Id);
        // With no stored secret there is nothing to match a code against, so the request goes back
        // to the start page without marking the factor as done.
        if (credentials?.ProtectedTotpSecret is not { } stored)
            return r.Redirect("");
        var secret = r.Service<ConsoleSecrets>().UnprotectStored(stored);
        var step = Totp.Match(secret, r.Field("code") ?? "", r.Now);
        if (step is null)
        {
            await ConsoleAudit.WriteAsync(store.Storage, actor, "sign-in.failed", r.User.Name, null, "wrong code");
            return CodeForm(r, "That code is not right. Check the clock of your device and try the current code.", StatusCodes.Status401Unauthorized);
        }
        // A correct code can still fail here: the store is given the step it matched, and false is
        // reported as a code already used.
        if (!await store.SecondFactorAsync(actor, r.User, r.Session.TokenHash, step.Value))
        {
            await ConsoleAudit.WriteAsync(store.Storage, actor, "sign-in.failed", r.User.Name, null, "code used before");
            return CodeForm(r, "That code was used already. Wait for the next one.", StatusCodes.Status401Unauthorized);
        }
        return r.Redirect("");
    }

    /// <summary>
    /// Open to anonymous requests, so a missing, stale or unknown cookie still ends in the same
    /// redirect with the cookie removed.
    /// </summary>
    private static async Task<IResult> SignOutAsync(ConsoleRequest r)
    {
        var token = r.Http.Request.Cookies[ConsoleRoutes.SessionCookie];
        // Tokens made at sign-in are 43 characters, so the limit passes them and spares hashing
        // and a lookup for oversized values.
        if (!string.IsNullOrEmpty(token) && token.Length <= 100)
        {
            var store = r.Service<ConsoleStore>();
            var hash = ConsoleStore.HashToken(token);
            // Looked up before the session is ended, because the actor's name comes from it; for
            // an unknown token the actor is null.
            var found = await store.SessionAsync(hash);
            await store.EndSessionAsync(hash, found is { } f ? new ConsoleActor(f.User.Name, r.Now, r.Http.Connection.RemoteIpAddress?.ToString()) : null);
        }
        r.Http.Response.Cookies.Delete(ConsoleRoutes.SessionCookie, ConsoleHttp.CookieOptions(r.Http));
        return r.Redirect("sign-in", "You are signed out.", FlashKind.Info);
    }
}

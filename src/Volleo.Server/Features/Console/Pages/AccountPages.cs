/*
 * Lets signed-in users enrol a second factor and change their password, with a GET form and a POST
 * handler for each. A handler that rejects input renders its form again with the message and
 * status 400; a success ends in a redirect. Nothing here stores a half-finished enrolment: the
 * form carries the new secret in a hidden field, protected together with the user's id, and the
 * POST unwraps it, matches a code against it and only then hands it to the store. A password
 * change passes its checks in a fixed order, with the stored hash read last.
 */
namespace Volleo.Server.OperatorConsole.Pages;

/// <summary>The signed-in user's own account: second factor enrolment and password change.</summary>
internal sealed class AccountPages : IConsolePage
{
    public ConsoleNavItem? Nav => null;

    public void Map(ConsoleRoutes routes)
    {
        // The GET lambdas wrap synchronous renderers in a finished task, passing null as the error
        // because a first visit has nothing to report; the POST handlers call the same renderers
        // with a message and a status.
        routes.Map("GET", "account", ConsoleGate.Account, ConsoleRole.Viewer, r => Task.FromResult(Overview(r)));
        routes.Map("GET", "account/totp", ConsoleGate.Account, ConsoleRole.Viewer, r => Task.FromResult(EnrolForm(r, null)));
        routes.Map("POST", "account/totp", ConsoleGate.Account, ConsoleRole.Viewer, EnrolAsync);
        routes.Map("GET", "account/password", ConsoleGate.Account, ConsoleRole.Viewer, r => Task.FromResult(PasswordForm(r, null)));
        routes.Map("POST", "account/password", ConsoleGate.Account, ConsoleRole.Viewer, ChangePasswordAsync);
    }

    private static IResult Overview(ConsoleRequest r)
    {
        var u = r.User;
        return r.Page("My account", H.Html($"""
            <section class="card">
              <h2>{u.Name}</h2>
              <p>Role: {H.Badge(u.Role.Text())}</p>
              <p>Second factor: {(u.TotpEnrolled ? H.Badge("enrolled", "ok") : H.Badge("not enrolled", "warn"))}
                 {(u.TotpEnrolled ? H.Empty : H.Html($"<a href=\"{ConsoleRoutes.Base}/account/totp\">Enrol now</a>"))}</p>
              <p>Signed in at {H.Time(r.Session.CreatedAt)}.</p>
              <p><a href="{ConsoleRoutes.Base}/account/password">Change your password</a></p>
            </section>
            """));
    }

    /// <summary>
    /// Rendering has a side effect of sorts: each call for a user who is not enrolled makes another
    /// secret, so the address, the typed secret and the hidden field must all come from the same
    /// call to agree.
    /// </summary>
    private static IResult EnrolForm(ConsoleRequest r, string? error, int status = StatusCodes.Status200OK)
    {
        var u = r.User;
        // An enrolled user leaves here before a secret is made, so reloading this address never
        // offers a replacement.
        if (u.TotpEnrolled)
            return r.Page("Second factor", H.Html($"""
                <section class="card"><p>{H.Badge("enrolled", "ok")} A second factor is enrolled for {u.Name}.</p>
                <p class="card-note">Lost the device? An admin can reset it (Users page, or <code>console reset-totp</code>).</p></section>
                """), status);
        var secret = Totp.NewSecret();
        var uri = Totp.Uri(r.Options.TotpIssuer, u.Name, secret);
        // The server-wide option or the user's own flag is enough to demand a second factor. Here
        // it only decides whether the notice appears.
        var required = r.Options.RequireTotp || u.TotpRequired;
        var errorHtml = error is null ? H.Empty : H.Html($"<div class=\"flash flash-error\" role=\"alert\">{error}</div>");
        var why = required
            ? H.Html($"<div class=\"flash flash-info\">A second factor is required for your account before you can go on.</div>")
            : H.Empty;
        return r.Page("Enrol a second factor", H.Html($"""
            {why}{errorHtml}
            <section class="card">
              <p>Add this account to an authenticator app (time-based, 6 digits, 30 seconds). The secret is shown only now.</p>
              <label>Address for the app</label>
              <div class="secret-box" id="totp-uri">{uri}</div>
              <label>Or type the secret</label>
              <div class="secret-box" id="totp-secret">{Base32.Encode(secret)}</div>
              {r.Form("account/totp", H.Html($"""
                  <input type="hidden" name="enrolment" value="{r.Service<ConsoleSecrets>().ProtectEnrolment(u.Id, secret)}">
                  {H.Field("Code from the app", "code", required: true, autocomplete: "one-time-code", pattern: "[0-9 ]{6,7}", maxLength: 7)}
                  <button type="submit" class="btn btn-primary">Enrol</button>
                  """))}
            </section>
            """), status);
    }

    /// <summary>
    /// Order matters: refuse a second enrolment, recover the secret from the form, match the code,
    /// then store. The secret is wrapped anew by ProtectStored, since the form's wrapping is
    /// unwrapped by a different method.
    /// </summary>
    private static async Task<IResult> EnrolAsync(ConsoleRequest r)
    {
        if (r.User.TotpEnrolled)
            return r.Redirect("account/totp");
        // Null means that the hidden field could not be turned back into a secret for this user
        // id, so there is nothing to match a code against and a fresh form is shown.
        var secret = r.Service<ConsoleSecrets>().UnprotectEnrolment(r.User.Id, r.Field("enrolment"));
        if (secret is null)
            return EnrolForm(r, "This enrolment expired. Add the new secret below to your app.", StatusCodes.Status400BadRequest);
        var step = Totp.Match(secret, r.Field("code") ?? "", r.Now);
        // The new form holds another secret, which is why the message tells the user to add it
        // again: codes from the entry just added will not match the form now on screen.
        if (step is null)
            return EnrolForm(r, "That code is not right; the secret changed, add the new one below to your app.", StatusCodes.Status400BadRequest);
        var stored = r.Service<ConsoleSecrets>().ProtectStored(secret);
        // The matched step goes to the store along with the secret. On false, the redirect leads
        // to the GET page, which reads the user's state again and shows either the enrolled notice
        // or a new form.
        if (!await r.Service<ConsoleStore>().EnrolTotpAsync(r.Actor, r.User, stored, step.Value, r.Session.TokenHash))
            return r.Redirect("account/totp");
        return r.Redirect("", "The second factor is enrolled. Your next sign-in asks for a code.");
    }

    private static IResult PasswordForm(ConsoleRequest r, string? error, int status = StatusCodes.Status200OK)
    {
        var errorHtml = error is null ? H.Empty : H.Html($"<div class=\"flash flash-error\" role=\"alert\">{error}</div>");
        var why = r.User.MustChangePassword
            ? H.Html($"<div class=\"flash flash-info\">You signed in with a one-time password: choose your own to go on.</div>")
            : H.Empty;
        return r.Page("Change password", H.Html($"""
            {why}{errorHtml}
            <section class="card">
            {r.Form("account/password", H.Html($"""
                {H.Field("Current password", "current", "password", required: true, autocomplete: "current-password")}
                {H.Field("New password", "password", "password", required: true, autocomplete: "new-password", hint: $"At least {r.Options.MinPasswordLength} characters.")}
                {H.Field("New password again", "repeat", "password", required: true, autocomplete: "new-password")}
                <button type="submit" class="btn btn-primary">Change password</button>
                """))}
            </section>
            """), status);
    }

    /// <summary>
    /// Checks that need no stored data come first, so a mistyped repeat or a refused new password
    /// returns before an attempt is reserved.
    /// </summary>
    private static async Task<IResult> ChangePasswordAsync(ConsoleRequest r)
    {
        var store = r.Service<ConsoleStore>();
        var options = r.Options;
        var next = r.RawField("password");
        if (next != r.RawField("repeat"))
            return PasswordForm(r, "The two new passwords differ.", StatusCodes.Status400BadRequest);
        // Refusal returns the text to show, or null when the password is acceptable; the user's
        // name is one of its inputs.
        if (ConsolePasswords.Refusal(next, options.MinPasswordLength, r.User.Name) is { } refusal)
            return PasswordForm(r, refusal, StatusCodes.Status400BadRequest);
        // Reserved before the hash is checked, so a request turned down here never learns whether
        // its current password was right. It takes the same limits as sign-in.
        if (!await store.ReserveAttemptAsync(r.User.Id, r.Now, options.MaxFailedSignIns, options.LockoutDuration))
            return PasswordForm(r, "Too many wrong passwords; try again later.", StatusCodes.Status400BadRequest);
        var credentials = await store.CredentialsAsync(r.User.Id);
        // Missing credentials are handled like a wrong password: same audit row, same message.
        if (credentials is null || !ConsolePasswords.Verify(credentials.PasswordHash, r.RawField("current")))
        {
            await ConsoleAudit.WriteAsync(store.Storage, r.Actor, "user.password-change.failed", r.User.Name, null, "wrong current password");
            return PasswordForm(r, "The current password is wrong.", StatusCodes.Status400BadRequest);
        }
        // Hashes cannot be compared as text here, so the new password is verified against the old
        // hash. Coming after the check of the current password, this answer reaches only someone
        // who already knows it.
        if (ConsolePasswords.Verify(credentials.PasswordHash, next))
            return PasswordForm(r, "The new password must differ from the current one.", StatusCodes.Status400BadRequest);
        // The current session's token hash is passed as the one to keep; without it the user would
        // not stay signed in after the change.
        await store.SetPasswordAsync(r.Actor, r.User.Name, ConsolePasswords.Hash(next), mustChange: false, keepSession: r.Session.TokenHash);
        return r.Redirect("", "Your password is changed; your other sessions are signed out.");
    }
}

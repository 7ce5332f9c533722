/*
 * Serves the console's page of users and carries out the changes an admin makes there. Every route
 * asks for the admin role and works through ConsoleStore, passing the actor along with each
 * change. The switches of role, access and second factor share ChangeAsync, which ends in a
 * redirect to the list with a message. Adding a user and resetting a password render the list in
 * the same response instead, because the new password is in plain text only during that request,
 * while the store gets its hash.
 */
namespace Volleo.Server.OperatorConsole.Pages;

/// <summary>Console users (admins only): add with a one-time password, change role, disable, second factor.</summary>
internal sealed class UsersPage : IConsolePage
{
    public ConsoleNavItem? Nav => new("Users", "users", ConsoleRole.Admin, 900);

    public void Map(ConsoleRoutes routes)
    {
        // A lambda rather than the method group, since ListAsync has optional parameters and a
        // method group conversion does not fill those in.
        routes.Get("users", ConsoleRole.Admin, r => ListAsync(r));
        routes.Post("users/add", ConsoleRole.Admin, AddAsync);
        // A role that does not parse never reaches the store: it counts as Unchanged, so the admin
        // reads "Nothing to change".
        routes.Post("users/{name}/role", ConsoleRole.Admin, r => ChangeAsync(r, (store, actor, name) =>
            ConsoleRoles.TryParse(r.Field("role"), out var role) ? store.SetRoleAsync(actor, name, role) : Task.FromResult(UserChange.Unchanged)));
        routes.Post("users/{name}/disable", ConsoleRole.Admin, r => ChangeAsync(r, (store, actor, name) => store.SetDisabledAsync(actor, name, true)));
        routes.Post("users/{name}/enable", ConsoleRole.Admin, r => ChangeAsync(r, (store, actor, name) => store.SetDisabledAsync(actor, name, false)));
        routes.Post("users/{name}/require-totp", ConsoleRole.Admin, r => ChangeAsync(r, (store, actor, name) => store.SetTotpRequiredAsync(actor, name, true)));
        routes.Post("users/{name}/optional-totp", ConsoleRole.Admin, r => ChangeAsync(r, (store, actor, name) => store.SetTotpRequiredAsync(actor, name, false)));
        routes.Post("users/{name}/reset-totp", ConsoleRole.Admin, r => ChangeAsync(r, (store, actor, name) => store.ResetTotpAsync(actor, name)));
        routes.Post("users/{name}/reset-password", ConsoleRole.Admin, ResetPasswordAsync);
    }

    /// <summary>
    /// Renders the whole page, table and add form. AddAsync and ResetPasswordAsync pass their
    /// message or password box as top; a failed add also sets the status (400 or 409), so the admin
    /// gets the error on a page that can be used again at once.
    /// </summary>
    private static async Task<IResult> ListAsync(ConsoleRequest r, Html top = default, int status = StatusCodes.Status200OK)
    {
        var users = await r.Service<ConsoleStore>().ListAsync();
        // Changes the badge only. Each user's own requirement is kept apart, so a row can read
        // "required for all" while its button still switches that user's setting.
        var everyone = r.Options.RequireTotp;
        // Six cells per user, in the order of the table's six headers below. The admin's own row
        // has no role form and no buttons, matching the refusal in ChangeAsync. Disabled is tested
        // before locked, so a user who is both shows as disabled.
        var rows = users.Select(u => (IEnumerable<Html>)
        [
            H.Html($"<strong>{u.Name}</strong>"),
            u.Name == r.User.Name ? H.Html($"{H.Badge(u.Role.Text())} <small>(you)</small>") : r.Form($"users/{u.Name}/role", H.Html($"""
                <select name="role" aria-label="Role of {u.Name}">{ConsoleRoles.All.Select(role => role == u.Role
                    ? H.Html($"<option value=\"{role.Text()}\" selected>{role.Text()}</option>")
                    : H.Html($"<option value=\"{role.Text()}\">{role.Text()}</option>"))}</select>
                <button type="submit" class="btn btn-secondary">Save</button>
                """), "inline"),
            u.Disabled ? H.Badge("disabled", "bad") : u.IsLocked(r.Now) ? H.Badge("locked", "warn") : H.Badge("active", "ok"),
            H.Html($"{(u.TotpEnrolled ? H.Badge("enrolled", "ok") : H.Badge("none", "muted"))} {(everyone ? H.Badge("required for all", "warn") : u.TotpRequired ? H.Badge("required", "warn") : H.Empty)}"),
            H.Text(H.Time(u.CreatedAt)),
            u.Name == r.User.Name ? H.Empty : H.Html($"""
                <div class="actions">
                {(u.Disabled ? r.Button($"users/{u.Name}/enable", "Enable") : r.Button($"users/{u.Name}/disable", "Disable", "danger"))}
                {(u.TotpRequired ? r.Button($"users/{u.Name}/optional-totp", "Make TOTP optional") : r.Button($"users/{u.Name}/require-totp", "Require TOTP"))}
                {(u.TotpEnrolled ? r.Button($"users/{u.Name}/reset-totp", "Reset TOTP", "danger") : H.Empty)}
                {r.Button($"users/{u.Name}/reset-password", "Reset password", "danger")}
                </div>
                """),
        ]);
        var add = r.Form("users/add", H.Html($"""
            {H.Field("Name", "name", required: true, maxLength: 64, hint: "2 to 64 characters: a-z, 0-9, . _ - @")}
            {H.Select("Role", "role", ConsoleRoles.All.Select(x => (x.Text(), x.Text())), "viewer")}
            <button type="submit" class="btn btn-primary">Add user</button>
            """));
        return r.Page("Users", H.Html($"""
            {top}
            <section class="card">{H.Table(["Name", "Role", "Status", "Second factor", "Created", ""], rows, "No users yet.")}</section>
            {H.Card("Add a user", add, "The new user signs in with a one-time password shown once, then chooses their own.")}
            """), status);
    }

    /// <summary>
    /// This class keeps the password nowhere else, so once the page is left it takes another reset
    /// to get a new one.
    /// </summary>
    private static Html OneTimePasswordBox(string name, string password) => H.Html($"""
        <section class="card">
          <h2>One-time password for {name}</h2>
          <p>Give it to {name} through a safe channel. It is shown only now; at the first sign-in {name} chooses a new password.</p>
          <div class="secret-box" id="one-time-password">{password}</div>
        </section>
        """);

    private static async Task<IResult> AddAsync(ConsoleRequest r)
    {
        // The store and the messages below use the normalised name, so they agree on one spelling;
        // null means the input cannot be a name.
        var name = ConsoleStore.NormaliseName(r.Field("name"));
        if (name is null)
            return await ListAsync(r, Error("A name has 2 to 64 characters: a-z, 0-9, . _ - @"), StatusCodes.Status400BadRequest);
        if (!ConsoleRoles.TryParse(r.Field("role"), out var role))
            return await ListAsync(r, Error("Choose a role."), StatusCodes.Status400BadRequest);
        // Made only after name and role have passed. The store receives just the hash; the plain
        // text goes into the success box.
        var password = ConsoleRequest.OneTimePassword();
        var user = await r.Service<ConsoleStore>().CreateAsync(r.Actor, name, role, ConsolePasswords.Hash(password), mustChangePassword: true);
        // Null from the store is answered as a name already taken, and the generated password is
        // dropped unseen.
        if (user is null)
            return await ListAsync(r, Error($"There is a user named {name} already."), StatusCodes.Status409Conflict);
        return await ListAsync(r, H.Html($"<div class=\"flash flash-ok\">Added {name} as {role.Text()}.</div>{OneTimePasswordBox(name, password)}"));
    }

    private static async Task<IResult> ResetPasswordAsync(ConsoleRequest r)
    {
        var name = r.Route("name") ?? "";
        // Admins change their own password on the account page, so this returns before a password
        // is generated or stored.
        if (name == r.User.Name)
            return r.Redirect("account/password");
        var password = ConsoleRequest.OneTimePassword();
        var result = await r.Service<ConsoleStore>().SetPasswordAsync(r.Actor, name, ConsolePasswords.Hash(password), mustChange: true);
        if (result != UserChange.Done)
            return r.Redirect("users", $"There is no user named {name}.", FlashKind.Error);
        return await ListAsync(r, H.Html($"<div class=\"flash flash-ok\">The password of {name} is reset and their sessions are ended.</div>{OneTimePasswordBox(name, password)}"));
    }

    /// <summary>
    /// Shared course of the six switch routes, which differ only in the store call they pass as
    /// change. The admin's own name is refused before that call runs, so the rule also holds for a
    /// request the page offers no button for.
    /// </summary>
    private static async Task<IResult> ChangeAsync(ConsoleRequest r, Func<ConsoleStore, ConsoleActor, string, Task<UserChange>> change)
    {
        var name = r.Route("name") ?? "";
        if (name == r.User.Name)
            return r.Redirect("users", "You cannot change your own role or access here; ask another admin.", FlashKind.Error);
        var result = await change(r.Service<ConsoleStore>(), r.Actor, name);
        // The last arm reports any result not named above as an unknown user, so a new UserChange
        // value needs an arm of its own.
        return result switch
        {
            UserChange.Done => r.Redirect("users", $"{name} is updated."),
            UserChange.Unchanged => r.Redirect("users", $"Nothing to change for {name}.", FlashKind.Info),
            UserChange.LastAdmin => r.Redirect("users", "That would leave no enabled admin.", FlashKind.Error),
            _ => r.Redirect("users", $"There is no user named {name}.", FlashKind.Error),
        };
    }

    private static Html Error(string message) => H.Html($"<div class=\"flash flash-error\" role=\"alert\">{message}</div>");
}

using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Volleo.Server.Storage;

namespace Volleo.Server.OperatorConsole;

/// <summary>A console user as the pages see it (no password hash, no secret).</summary>
public sealed record ConsoleUser(long Id, string Name, ConsoleRole Role, bool Disabled, bool MustChangePassword,
    bool TotpEnrolled, bool TotpRequired, long LockedUntil, long CreatedAt)
{
    public bool IsLocked(DateTimeOffset now) => LockedUntil > now.ToUnixTimeMilliseconds();
}

/// <summary>A user with what only sign-in may read.</summary>
internal sealed record ConsoleCredentials(ConsoleUser User, string PasswordHash, string? ProtectedTotpSecret, long TotpLastStep);

/// <summary>A signed-in session (the browser holds the token; the table only its SHA-256).</summary>
public sealed record ConsoleSession(string TokenHash, long UserId, long CreatedAt, long LastSeenAt, bool SecondFactorDone);

/// <summary>What a change of a user did.</summary>
public enum UserChange { Done, Unchanged, NotFound, LastAdmin, NameTaken }

/// <summary>
/// The console's users, sessions and sign-in counters over <see cref="ISqlStorage"/>. Everything lives in the shared
/// database, so a sign-out, a lockout or a disabled user holds on every server at its next request.
/// </summary>
public sealed class ConsoleStore(ISqlStorage storage)
{
    private const string UserColumns =
        "u.id, u.name, u.role, u.disabled, u.must_change_password, u.totp_secret, u.totp_required, u.locked_until, u.created_at";

    public ISqlStorage Storage => storage;

    internal static IReadOnlyList<string> SchemaSteps(bool postgres) =>
    [
        """
        CREATE TABLE console_users (
            id {ID},
            name TEXT NOT NULL UNIQUE,
            role TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            must_change_password INTEGER NOT NULL DEFAULT 0,
            totp_secret TEXT,
            totp_required INTEGER NOT NULL DEFAULT 0,
            totp_last_step {BIGINT} NOT NULL DEFAULT 0,
            disabled INTEGER NOT NULL DEFAULT 0,
            failed_sign_ins INTEGER NOT NULL DEFAULT 0,
            locked_until {BIGINT} NOT NULL DEFAULT 0,
            created_at {BIGINT} NOT NULL
        );
        CREATE TABLE console_sessions (
            token_hash TEXT PRIMARY KEY,
            user_id {BIGINT} NOT NULL,
            created_at {BIGINT} NOT NULL,
            last_seen_at {BIGINT} NOT NULL,
            second_factor_done INTEGER NOT NULL
        );
        CREATE INDEX console_sessions_user ON console_sessions (user_id);
        CREATE TABLE console_audit (
            id {ID},
            at {BIGINT} NOT NULL,
            actor TEXT NOT NULL,
            action TEXT NOT NULL,
            target TEXT NOT NULL,
            before_value TEXT,
            after_value TEXT,
            address TEXT
        );
        CREATE INDEX console_audit_actor ON console_audit (actor, id);
        CREATE TABLE console_keys (
            name TEXT PRIMARY KEY,
            xml TEXT NOT NULL
        );
        """,
        postgres
            ? """
              CREATE OR REPLACE FUNCTION console_audit_append_only() RETURNS trigger LANGUAGE plpgsql AS $$
              BEGIN
                  RAISE EXCEPTION 'console_audit rows cannot be changed or removed';
              END;
              $$;
              CREATE TRIGGER console_audit_no_change BEFORE UPDATE OR DELETE ON console_audit
                  FOR EACH ROW EXECUTE FUNCTION console_audit_append_only();
              CREATE TRIGGER console_audit_no_truncate BEFORE TRUNCATE ON console_audit
                  FOR EACH STATEMENT EXECUTE FUNCTION console_audit_append_only();
              """
            : """
              CREATE TRIGGER console_audit_no_update BEFORE UPDATE ON console_audit
              BEGIN SELECT RAISE(ABORT, 'console_audit rows cannot be changed or removed'); END;
              CREATE TRIGGER console_audit_no_delete BEFORE DELETE ON console_audit
              BEGIN SELECT RAISE(ABORT, 'console_audit rows cannot be changed or removed'); END;
              """,
    ];

    /// <summary>Names are 2 to 64 characters of a-z, 0-9 and . _ - @, kept in lower case.</summary>
    public static string? NormaliseName(string? name)
    {
        var n = (name ?? "").Trim().ToLowerInvariant();
        if (n.Length is < 2 or > 64)
            return null;
        foreach (var ch in n)
        {
            if (!(char.IsAsciiLetterLower(ch) || char.IsAsciiDigit(ch) || ch is '.' or '_' or '-' or '@'))
                return null;
        }
        return n;
    }

    public static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    // ---- users ----

    public Task<ConsoleUser?> FindAsync(string name) =>
        storage.ReadAsync(c => ReadUser(c, null, "u.name = @n", ("@n", name))?.User);

    public Task<ConsoleUser?> GetAsync(long id) =>
        storage.ReadAsync(c => ReadUser(c, null, "u.id = @id", ("@id", id))?.User);

    internal Task<ConsoleCredentials?> CredentialsAsync(string name) =>
        storage.ReadAsync(c => ReadUser(c, null, "u.name = @n", ("@n", name)));

    internal Task<ConsoleCredentials?> CredentialsAsync(long id) =>
        storage.ReadAsync(c => ReadUser(c, null, "u.id = @id", ("@id", id)));

    public Task<IReadOnlyList<ConsoleUser>> ListAsync() =>
        storage.ReadAsync<IReadOnlyList<ConsoleUser>>(c =>
        {
            using var cmd = Sql.Command(c, null, $"SELECT {UserColumns}, u.password_hash, u.totp_last_step FROM console_users u ORDER BY u.name");
            using var r = cmd.ExecuteReader();
            var list = new List<ConsoleUser>();
            while (r.Read())
                list.Add(ReadUser(r).User);
            return list;
        });

    /// <summary>Adds a user; null when the name is taken. The audit row commits with it.</summary>
    public Task<ConsoleUser?> CreateAsync(ConsoleActor actor, string name, ConsoleRole role, string passwordHash, bool mustChangePassword) =>
        storage.WriteAsync((c, tx) =>
        {
            if (Sql.Scalar(c, tx, "SELECT 1 FROM console_users WHERE name = @n", ("@n", name)) is not null)
                return null;
            var id = Convert.ToInt64(Sql.Scalar(c, tx,
                "INSERT INTO console_users (name, role, password_hash, must_change_password, created_at) " +
                "VALUES (@n, @r, @h, @m, @now) RETURNING id",
                ("@n", name), ("@r", role.Text()), ("@h", passwordHash), ("@m", mustChangePassword ? 1 : 0),
                ("@now", actor.At.ToUnixTimeMilliseconds())));
            ConsoleAudit.Write(c, tx, actor, "user.add", name, null, $"role={role.Text()}");
            return ReadUser(c, tx, "u.id = @id", ("@id", id))!.User;
        });

    /// <summary>Changes one user's row with <paramref name="change"/> (which answers the before and after text of
    /// the audit row, or null when there is nothing to change), in one transaction with its audit row.</summary>
    internal async Task<UserChange> ChangeAsync(ConsoleActor actor, string name, string action,
        Func<DbConnection, DbTransaction, ConsoleUser, (string Before, string After)?> change)
    {
        try
        {
            return await storage.WriteAsync((c, tx) =>
            {
                var user = ReadUser(c, tx, "u.name = @n", ("@n", name))?.User;
                if (user is null)
                    return UserChange.NotFound;
                var texts = change(c, tx, user);
                if (texts is not { } t)
                    return UserChange.Unchanged;
                // The last enabled admin stays one: the change is rolled back.
                if (user is { Role: ConsoleRole.Admin, Disabled: false }
                    && Convert.ToInt64(Sql.Scalar(c, tx, "SELECT COUNT(*) FROM console_users WHERE role = 'admin' AND disabled = 0")) == 0)
                    throw new LastAdminException();
                ConsoleAudit.Write(c, tx, actor, action, name, t.Before, t.After);
                return UserChange.Done;
            });
        }
        catch (LastAdminException)
        {
            return UserChange.LastAdmin;
        }
    }

    private sealed class LastAdminException : Exception;

    public Task<UserChange> SetRoleAsync(ConsoleActor actor, string name, ConsoleRole role) =>
        ChangeAsync(actor, name, "user.role", (c, tx, u) =>
        {
            if (u.Role == role)
                return null;
            Sql.Exec(c, tx, "UPDATE console_users SET role = @r WHERE id = @id", ("@r", role.Text()), ("@id", u.Id));
            return (u.Role.Text(), role.Text());
        });

    /// <summary>Disables (and ends every session of) a user, or enables one again.</summary>
    public Task<UserChange> SetDisabledAsync(ConsoleActor actor, string name, bool disabled) =>
        ChangeAsync(actor, name, disabled ? "user.disable" : "user.enable", (c, tx, u) =>
        {
            if (u.Disabled == disabled)
                return null;
            Sql.Exec(c, tx, "UPDATE console_users SET disabled = @d WHERE id = @id", ("@d", disabled ? 1 : 0), ("@id", u.Id));
            if (disabled)
                Sql.Exec(c, tx, "DELETE FROM console_sessions WHERE user_id = @id", ("@id", u.Id));
            return (u.Disabled ? "disabled" : "active", disabled ? "disabled" : "active");
        });

    public Task<UserChange> SetTotpRequiredAsync(ConsoleActor actor, string name, bool required) =>
        ChangeAsync(actor, name, "user.totp-required", (c, tx, u) =>
        {
            if (u.TotpRequired == required)
                return null;
            Sql.Exec(c, tx, "UPDATE console_users SET totp_required = @r WHERE id = @id", ("@r", required ? 1 : 0), ("@id", u.Id));
            return (u.TotpRequired ? "required" : "optional", required ? "required" : "optional");
        });

    /// <summary>Removes a user's second factor (a lost phone); the user's sessions end.</summary>
    public Task<UserChange> ResetTotpAsync(ConsoleActor actor, string name) =>
        ChangeAsync(actor, name, "user.totp-reset", (c, tx, u) =>
        {
            if (!u.TotpEnrolled)
                return null;
            Sql.Exec(c, tx, "UPDATE console_users SET totp_secret = NULL WHERE id = @id", ("@id", u.Id));
            Sql.Exec(c, tx, "DELETE FROM console_sessions WHERE user_id = @id", ("@id", u.Id));
            return ("enrolled", "not enrolled");
        });

    /// <summary>Sets a password (a one-time one by an admin, or the user's own) and unlocks the user. Every session
    /// of the user but <paramref name="keepSession"/> ends.</summary>
    public Task<UserChange> SetPasswordAsync(ConsoleActor actor, string name, string passwordHash, bool mustChange, string? keepSession = null) =>
        ChangeAsync(actor, name, mustChange ? "user.password-reset" : "user.password-change", (c, tx, u) =>
        {
            Sql.Exec(c, tx,
                "UPDATE console_users SET password_hash = @h, must_change_password = @m, failed_sign_ins = 0, locked_until = 0 WHERE id = @id",
                ("@h", passwordHash), ("@m", mustChange ? 1 : 0), ("@id", u.Id));
            Sql.Exec(c, tx, "DELETE FROM console_sessions WHERE user_id = @id AND token_hash <> @keep",
                ("@id", u.Id), ("@keep", keepSession ?? ""));
            return ("-", mustChange ? "one-time password set" : "password changed");
        });

    // ---- sign-in ----

    /// <summary>
    /// Counts a sign-in attempt before its password or code is checked, so attempts on many servers at once are all
    /// counted: the attempt that reaches <paramref name="max"/> locks the user for <paramref name="lockout"/> (a
    /// success clears the count and the lock). False: the user is locked or disabled, and the attempt is refused
    /// without a check.
    /// </summary>
    public Task<bool> ReserveAttemptAsync(long userId, DateTimeOffset now, int max, TimeSpan lockout) =>
        storage.WriteAsync((c, tx) =>
        {
            var nowMs = now.ToUnixTimeMilliseconds();
            return Sql.Exec(c, tx,
                "UPDATE console_users SET failed_sign_ins = CASE WHEN failed_sign_ins + 1 >= @max THEN 0 ELSE failed_sign_ins + 1 END, " +
                "locked_until = CASE WHEN failed_sign_ins + 1 >= @max THEN @until ELSE locked_until END " +
                "WHERE id = @id AND disabled = 0 AND locked_until <= @now",
                ("@max", (long)max), ("@until", nowMs + (long)lockout.TotalMilliseconds), ("@id", userId), ("@now", nowMs)) == 1;
        });

    /// <summary>A correct password: the count and lock are cleared and a session starts (waiting for the second
    /// factor unless <paramref name="secondFactorDone"/>).</summary>
    public Task SignedInAsync(ConsoleActor actor, ConsoleUser user, string tokenHash, bool secondFactorDone,
        ConsoleOptions options) =>
        storage.WriteAsync((c, tx) =>
        {
            var now = actor.At.ToUnixTimeMilliseconds();
            Sql.Exec(c, tx, "UPDATE console_users SET failed_sign_ins = 0, locked_until = 0 WHERE id = @id", ("@id", user.Id));
            // Expired sessions of anyone go while we are here.
            Sql.Exec(c, tx, "DELETE FROM console_sessions WHERE last_seen_at < @idle OR created_at < @life",
                ("@idle", now - (long)options.SessionIdleTimeout.TotalMilliseconds),
                ("@life", now - (long)options.SessionLifetime.TotalMilliseconds));
            Sql.Exec(c, tx,
                "INSERT INTO console_sessions (token_hash, user_id, created_at, last_seen_at, second_factor_done) VALUES (@h, @u, @now, @now, @f)",
                ("@h", tokenHash), ("@u", user.Id), ("@now", now), ("@f", secondFactorDone ? 1 : 0));
            ConsoleAudit.Write(c, tx, actor, secondFactorDone ? "sign-in" : "sign-in.password", user.Name);
            return true;
        });

    /// <summary>
    /// A correct code of <paramref name="step"/>: accepted only when the step is later than the last one the user
    /// signed in with (a code works once), and then the session is complete. False: the code was used already.
    /// </summary>
    public Task<bool> SecondFactorAsync(ConsoleActor actor, ConsoleUser user, string tokenHash, long step) =>
        storage.WriteAsync((c, tx) =>
        {
            if (Sql.Exec(c, tx,
                    "UPDATE console_users SET totp_last_step = @s, failed_sign_ins = 0, locked_until = 0 WHERE id = @id AND totp_last_step < @s",
                    ("@s", step), ("@id", user.Id)) != 1)
                return false;
            Sql.Exec(c, tx, "UPDATE console_sessions SET second_factor_done = 1, last_seen_at = @now WHERE token_hash = @h",
                ("@now", actor.At.ToUnixTimeMilliseconds()), ("@h", tokenHash));
            ConsoleAudit.Write(c, tx, actor, "sign-in", user.Name, null, "second factor");
            return true;
        });

    /// <summary>Stores an enrolled secret (protected) whose code of <paramref name="step"/> the user just typed; the
    /// session counts as having passed its second factor.</summary>
    public Task<bool> EnrolTotpAsync(ConsoleActor actor, ConsoleUser user, string protectedSecret, long step, string tokenHash) =>
        storage.WriteAsync((c, tx) =>
        {
            if (Sql.Exec(c, tx,
                    "UPDATE console_users SET totp_secret = @t, totp_last_step = @s WHERE id = @id AND totp_secret IS NULL",
                    ("@t", protectedSecret), ("@s", step), ("@id", user.Id)) != 1)
                return false;
            Sql.Exec(c, tx, "UPDATE console_sessions SET second_factor_done = 1 WHERE token_hash = @h", ("@h", tokenHash));
            Sql.Exec(c, tx, "DELETE FROM console_sessions WHERE user_id = @id AND token_hash <> @h", ("@id", user.Id), ("@h", tokenHash));
            ConsoleAudit.Write(c, tx, actor, "user.totp-enrol", user.Name, "not enrolled", "enrolled");
            return true;
        });

    // ---- sessions ----

    public Task<(ConsoleSession Session, ConsoleUser User)?> SessionAsync(string tokenHash) =>
        storage.ReadAsync<(ConsoleSession, ConsoleUser)?>(c =>
        {
            using var cmd = Sql.Command(c, null,
                $"SELECT {UserColumns}, u.password_hash, u.totp_last_step, s.created_at, s.last_seen_at, s.second_factor_done " +
                "FROM console_sessions s JOIN console_users u ON u.id = s.user_id WHERE s.token_hash = @h", ("@h", tokenHash));
            using var r = cmd.ExecuteReader();
            if (!r.Read())
                return null;
            var user = ReadUser(r).User;
            var session = new ConsoleSession(tokenHash, user.Id, Convert.ToInt64(r.GetValue(11)), Convert.ToInt64(r.GetValue(12)),
                Convert.ToInt64(r.GetValue(13)) != 0);
            return (session, user);
        });

    public Task TouchAsync(string tokenHash, DateTimeOffset now) =>
        storage.WriteAsync((c, tx) => Sql.Exec(c, tx,
            "UPDATE console_sessions SET last_seen_at = @now WHERE token_hash = @h AND last_seen_at < @now",
            ("@now", now.ToUnixTimeMilliseconds()), ("@h", tokenHash)));

    public Task EndSessionAsync(string tokenHash, ConsoleActor? actor = null) =>
        storage.WriteAsync((c, tx) =>
        {
            var ended = Sql.Exec(c, tx, "DELETE FROM console_sessions WHERE token_hash = @h", ("@h", tokenHash));
            if (actor is not null && ended > 0)
                ConsoleAudit.Write(c, tx, actor, "sign-out", actor.Name);
            return ended;
        });

    // ---- rows ----

    private static ConsoleCredentials? ReadUser(DbConnection c, DbTransaction? tx, string where, params (string, object?)[] args)
    {
        using var cmd = Sql.Command(c, tx, $"SELECT {UserColumns}, u.password_hash, u.totp_last_step FROM console_users u WHERE {where}", args);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadUser(r) : null;
    }

    private static ConsoleCredentials ReadUser(DbDataReader r)
    {
        var secret = r.IsDBNull(5) ? null : r.GetString(5);
        ConsoleRoles.TryParse(r.GetString(2), out var role);
        var user = new ConsoleUser(Convert.ToInt64(r.GetValue(0)), r.GetString(1), role == 0 ? ConsoleRole.Viewer : role,
            Convert.ToInt64(r.GetValue(3)) != 0, Convert.ToInt64(r.GetValue(4)) != 0, secret is not null,
            Convert.ToInt64(r.GetValue(6)) != 0, Convert.ToInt64(r.GetValue(7)), Convert.ToInt64(r.GetValue(8)));
        return new ConsoleCredentials(user, r.GetString(9), secret, Convert.ToInt64(r.GetValue(10)));
    }
}

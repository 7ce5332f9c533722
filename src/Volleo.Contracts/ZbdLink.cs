namespace Volleo.Contracts
{
    public static partial class ServerFunctionNames
    {
        /// <summary>Exchanges a ZBD authorization code (with its PKCE verifier), links the ZBD account to the player and
        /// answers its e-mail address and gamertag.</summary>
        public const string GetUserData = "getUserData";
    }

    /// <summary>The grant type "getUserData" exchanges.</summary>
    public static class ZbdGrant
    {
        public const string AuthorizationCode = "authorization_code";
    }
}

/// <summary>Arguments of "getUserData"; <c>code</c> is null when the redirect carried none.</summary>
public sealed record GetUserDataArgs(string client_id, string code_verifier, string grant_type, string redirect_uri, string? code);

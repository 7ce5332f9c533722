namespace Volleo.Contracts
{
    public static partial class ServerFunctionNames
    {
        /// <summary>Makes fresh ephemeral key material, its randomness and its zkLogin nonce for the player.</summary>
        public const string PrepareZkLogin = "PrepareZkLogin";

        /// <summary>Links an identity token to the player with the material of "PrepareZkLogin"; answers the Sui address.</summary>
        public const string ZKLogin = "ZKLogin";
    }

    /// <summary>The platform text the game sends with "ZKLogin".</summary>
    public static class ZkLoginPlatform
    {
        public const string Android = "android";
    }
}

namespace Volleo.Contracts
{
    /// <summary>The longest texts "ZKLogin" takes.</summary>
    public static class ZkLoginLimits
    {
        /// <summary>The longest identity token (characters, and bytes of its compact form).</summary>
        public const int Token = 16 * 1024;
        public const int ShortText = 128;
        public const int Platform = 32;
    }
}

/// <summary>Arguments of "ZKLogin".</summary>
public sealed record ZkLoginArgs(
    [property: Volleo.Contracts.PlainText(Volleo.Contracts.ZkLoginLimits.Token)] string jwt,
    [property: Volleo.Contracts.PlainText(Volleo.Contracts.ZkLoginLimits.ShortText)] string randomness,
    [property: Volleo.Contracts.PlainText(Volleo.Contracts.ZkLoginLimits.ShortText)] string nonce,
    [property: Volleo.Contracts.PlainText(Volleo.Contracts.ZkLoginLimits.ShortText)] string publicKey,
    [property: Volleo.Contracts.PlainText(Volleo.Contracts.ZkLoginLimits.ShortText)] string privateKey,
    [property: Volleo.Contracts.PlainText(Volleo.Contracts.ZkLoginLimits.Platform)] string platform);

/// <summary>The reply of "PrepareZkLogin".</summary>
public sealed class PrepareZKLoginResponse
{
    public string type = "";
    public bool success;
    public Data? data;

    /// <summary>A fresh ephemeral key pair (base64 of the 32-byte Ed25519 secret and public key), the randomness as a
    /// decimal number and the zkLogin nonce of the three (27 characters of base64url).</summary>
    public sealed class Data
    {
        public string nonce = "";
        public string privateKey = "";
        public string publicKey = "";
        public string randomness = "";
    }
}

/// <summary>The reply of "ZKLogin".</summary>
public sealed class ZkLogin
{
    public string type = "";
    public bool success;
    public ZkData? data;
}

/// <summary>The linked user, a token and the player's Sui address (0x and 64 hexadecimal digits).</summary>
public sealed class ZkData
{
    public ZkUser? user;
    public string token = "";
    public string suiAddress = "";
}

/// <summary>The backend's record of the linked user.</summary>
public sealed class ZkUser
{
    public long id;
    public string email = "";
    public string? firstName;
    public string? lastName;
    public bool is2fa;
    public bool emailVerified;
    public string createdAt = "";
    public string updatedAt = "";
    public string? contactNumber;
    public string? address;
    public bool isBlocked;
}

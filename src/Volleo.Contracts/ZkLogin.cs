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

/// <summary>Arguments of "ZKLogin".</summary>
public sealed record ZkLoginArgs(string jwt, string randomness, string nonce, string publicKey, string privateKey, string platform);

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
    public int id;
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

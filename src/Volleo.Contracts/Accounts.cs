using System.Text.Json;
using System.Text.Json.Serialization;

namespace Volleo.Contracts
{
    public static partial class ClientOperationNames
    {
        public const string LoginWithCustomID = "LoginWithCustomID";
        public const string GetAccountInfo = "GetAccountInfo";
        public const string UpdateUserTitleDisplayName = "UpdateUserTitleDisplayName";
    }

    public static partial class ServerFunctionNames
    {
        public const string CreateUser = "createUser";
        public const string HasDayPassed = "hasDayPassed";
    }

    public sealed class LoginResult
    {
        public string SessionTicket { get; set; } = "";
        public string PlayFabId { get; set; } = "";
        public bool NewlyCreated { get; set; }
        public DateTime? LastLoginTime { get; set; }
    }

    public sealed class GetAccountInfoResult
    {
        public UserAccountInfo? AccountInfo { get; set; }
    }

    public sealed class UserAccountInfo
    {
        public string? PlayFabId { get; set; }
        public DateTime? Created { get; set; }
        public UserTitleInfo? TitleInfo { get; set; }
        public UserCustomIdInfo? CustomIdInfo { get; set; }
    }

    public sealed class UserTitleInfo
    {
        public string? DisplayName { get; set; }
        public DateTime? Created { get; set; }
        public DateTime? LastLogin { get; set; }
    }

    public sealed class UserCustomIdInfo
    {
        public string? CustomId { get; set; }
    }

    public sealed class UpdateUserTitleDisplayNameResult
    {
        public string? DisplayName { get; set; }
    }
}

namespace Volleo.Contracts.Requests
{
    public sealed class LoginWithCustomIdRequest
    {
        /// <summary>The title to log in to; the game's client fills in its configured title when this is empty.</summary>
        public string? TitleId { get; set; }

        public string? CustomId { get; set; }
        public bool? CreateAccount { get; set; }

        /// <summary>What the login should answer about the player besides the session. The server answers the session
        /// only and ignores this whatever its shape; a value that is not such a record reads as none.</summary>
        [JsonConverter(typeof(IgnoredInfoRequestConverter))]
        public GetPlayerCombinedInfoRequestParams? InfoRequestParameters { get; set; }
    }

    /// <summary>What a login asks to be answered about the player besides the session.</summary>
    public sealed class GetPlayerCombinedInfoRequestParams
    {
        public bool GetUserAccountInfo { get; set; }
        public bool GetPlayerProfile { get; set; }
        public bool GetUserVirtualCurrency { get; set; }
    }

    /// <summary>
    /// Writes <see cref="GetPlayerCombinedInfoRequestParams"/> as a record (every key, in declaration order) and reads
    /// it leniently: a login is never refused over what it asks for besides the session, so another JSON kind reads
    /// as none, and a key of another kind or name is skipped.
    /// </summary>
    public sealed class IgnoredInfoRequestConverter : JsonConverter<GetPlayerCombinedInfoRequestParams>
    {
        public override GetPlayerCombinedInfoRequestParams? Read(ref Utf8JsonReader reader, Type typeToConvert,
            JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                return null;
            }
            var info = new GetPlayerCombinedInfoRequestParams();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var accountInfo = reader.ValueTextEquals(nameof(info.GetUserAccountInfo));
                var profile = reader.ValueTextEquals(nameof(info.GetPlayerProfile));
                var currency = reader.ValueTextEquals(nameof(info.GetUserVirtualCurrency));
                reader.Read();
                if (reader.TokenType is not (JsonTokenType.True or JsonTokenType.False))
                {
                    reader.Skip();
                    continue;
                }
                var value = reader.GetBoolean();
                if (accountInfo) info.GetUserAccountInfo = value;
                else if (profile) info.GetPlayerProfile = value;
                else if (currency) info.GetUserVirtualCurrency = value;
            }
            return info;
        }

        public override void Write(Utf8JsonWriter writer, GetPlayerCombinedInfoRequestParams value,
            JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteBoolean(nameof(value.GetUserAccountInfo), value.GetUserAccountInfo);
            writer.WriteBoolean(nameof(value.GetPlayerProfile), value.GetPlayerProfile);
            writer.WriteBoolean(nameof(value.GetUserVirtualCurrency), value.GetUserVirtualCurrency);
            writer.WriteEndObject();
        }
    }

    public sealed class GetAccountInfoRequest
    {
        public string? PlayFabId { get; set; }
        public string? Email { get; set; }
        public string? Username { get; set; }
        public string? TitleDisplayName { get; set; }
    }

    public sealed class UpdateUserTitleDisplayNameRequest
    {
        public string? DisplayName { get; set; }
    }
}
